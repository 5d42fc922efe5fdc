/*
 * Measures how far a fighter's head moves sideways relative to its hip, standing and walking, in
 * the real match scene. Both tests let the fighter settle, sample it through Wander, and then
 * check a least width of sway and a least head height, so that falling over cannot pass for
 * swaying.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Fighters;

/// <summary>Fighters that look alive: a standing fighter sways and shifts its weight, a walking one waddles in step, and neither falls over for it.</summary>
public class IdleSwayTests
{
    // how far the head wanders across, seen from the hip, over a stretch of the match
    private static (float across, float lowest) Wander(StageFixture f, double seconds)
    {
        Assert.NotNull(f.player);
        var info = f.player.skinMainInfo;
        float min = float.MaxValue, max = float.MinValue, lowest = float.MaxValue;
        // Samples every 0.05 s, so 3 s give 60 looks.
        for (int i = 0; i < (int)(seconds / 0.05); i++)
        {
            f.Run(0.05);
            Assert.NotNull(info);
            Assert.NotNull(info.hip);
            var hip = info.hip.position;
            Assert.NotNull(info.head);
            var head = info.head.position - hip;
            // The sideways axis turns with the hip, so a fighter changing direction does not count
            // as swaying.
            var side = Vector3.Transform(Vector3.UnitX, info.hip.rotation);
            float s = Vector3.Dot(head, side);
            min = MathF.Min(min, s);
            max = MathF.Max(max, s);
            lowest = MathF.Min(lowest, head.Y);
        }
        return (max - min, lowest);
    }

    [Fact]
    public void AStandingFighterVisiblySwaysOverThreeSecondsAndStaysUp()
    {
        using var f = new StageFixture(mode: 0);
        f.Run(2);
        var (across, lowest) = Wander(f, 3);
        Assert.True(across > 0.4f, $"the head moved only {across:F3} across in 3 s");
        Assert.True(lowest > 0.5f, $"the fighter slumped: head {lowest:F2} above the hip");
    }

    [Fact]
    public void AWalkingFighterWaddlesInStepAndKeepsWalking()
    {
        using var f = new StageFixture(mode: 0);
        f.Run(1.5);
        Assert.NotNull(f.player);
        // Taken before the stick is pushed: the distance at the end covers the 0.5 s run-up and
        // the 1.5 s of sampling, and shows that the sway was measured on a fighter really under
        // way.
        var start = f.player.transform.position;
        f.Move(new Vector2(0f, 1f));
        f.Run(0.5);
        var (across, lowest) = Wander(f, 1.5);
        f.Move(Vector2.Zero);
        Assert.True(across > 0.3f, $"the walk swayed only {across:F3} across");
        Assert.True(lowest > 0.5f, $"the fighter folded while walking: head {lowest:F2} above the hip");
        Assert.True(Vector3.Distance(start, f.player.transform.position) > 2f, "the fighter walked on");
    }
}
