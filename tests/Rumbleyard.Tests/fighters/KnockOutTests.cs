/*
 * Strikes a standing fighter with a critical blow from five directions and follows it down and up
 * again. The standing heights are taken first, the extremes are gathered in short steps during the
 * fall and the rise, and the final pose is compared with the start.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Fighters;

public class KnockOutTests
{
    public static TheoryData<float, float> Blows => new() { { 1f, 0f }, { 0f, 1f }, { 0f, -1f }, { -1f, 0f }, { 0.7f, 0.7f } };

    /// <summary>
    /// A critical blow from any side knocks the fighter off its feet: its capsule tips over and its hip comes
    /// down to the floor; getting up, no limb is swung into the floor, and it stands straight again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blows))]
    public void A_critical_blow_drops_the_fighter_to_the_floor_and_it_gets_up_again(float x, float z)
    {
        using var f = new StageFixture(mode: -1);
        f.Run(1.5);
        var p = f.player;
        Assert.NotNull(p);
        Assert.NotNull(p.hip);
        Assert.NotNull(p.head);
        Assert.NotNull(p.col);
        // The floor is half a capsule below the root, which holds only while the fighter stands
        // upright, so it is worked out before the blow.
        float floor = p.transform.position.Y - global::Rumbleyard.Content.Fighters.FighterTemplate.CapsuleHeight / 2f;
        float standingHip = p.hip.position.Y, standingHead = p.head.position.Y;
        p.isCritical = true;
        p.isExplodeHit = true;
        p.attackedDamage = 1;
        // Seen from a point three units out on the chosen side, the nearest spot on the collider's
        // bounds lies on the side the blow comes from.
        p.hitPosition = p.col.ClosestPointOnBounds(p.transform.position + new Vector3(x, 0f, z) * 3f + Vector3.UnitY * 0.5f);
        p.isHit = true;

        float lowestHip = float.MaxValue, mostTilt = 0f, deepestLimb = float.MaxValue;
        string deepestName = "";
        var parts = p.partBodies;
        for (int i = 0; i < 150; i++)
        {
            f.Run(0.02);
            lowestHip = MathF.Min(lowestHip, p.hip.position.Y);
            mostTilt = MathF.Max(mostTilt, StageFixture.Tilt(p.transform));
            // Limbs are measured against the floor only while the fighter is getting up; how they
            // lie during the knock-out is not judged.
            if (!p.isWaking) continue;
            foreach (var part in parts)
            {
                float above = part.position.Y - floor;
                if (above < deepestLimb) { deepestLimb = above; deepestName = part.name; }
            }
        }
        Assert.True(mostTilt > 60f, $"tipped only {mostTilt:0} degrees");
        Assert.True(lowestHip < standingHip - 0.35f, $"hip {standingHip:0.00} came down only to {lowestHip:0.00}");
        Assert.True(deepestLimb > 0f, $"{deepestName} carried {-deepestLimb:0.00} into the floor while getting up");

        f.Run(2);
        Assert.False(p.isSleeping);
        Assert.False(p.isWaking);
        Assert.True(StageFixture.Tilt(p.transform) < 1f);
        Assert.True(p.head.position.Y > standingHead - 0.3f, $"head back at {p.head.position.Y:0.00} of {standingHead:0.00}");
    }
}
