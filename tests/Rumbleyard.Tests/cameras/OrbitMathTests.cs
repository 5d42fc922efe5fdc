/*
 * Pins the pure calculations of OrbitMath, without an engine or a match: the angle limits, the two
 * settings tables, the orbit position and the offset of the look point. The tests are independent
 * and share no state. CameraControllerTests sees the same figures at work in the running rig, so a
 * changed constant will usually show up in both.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Cameras;

public class OrbitMathTests
{
    /// <summary>
    /// A single turn of 360 is added or taken off before clamping: -800 becomes -440, which is
    /// still below -20 and ends there.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(-25f, -20f)]
    [InlineData(95f, 80f)]
    [InlineData(-370f, -10f)]   // folded once to -10, inside the limits
    [InlineData(430f, 70f)]     // folded once to 70
    [InlineData(-800f, -20f)]   // folded only once, still below the limit
    public void ClampAngleFoldsOnceThenClamps(float angle, float expected)
        => Assert.Equal(expected, OrbitMath.ClampAngle(angle, -20f, 80f), 4);

    /// <summary>
    /// The multiplier falls by 0.25 per setting and the speed is 12.5 times it. For setting 7 the
    /// fallback passed in is used: 0.8 x 12.5 = 10.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f, 18.75f)]
    [InlineData(1, 1.25f, 15.625f)]
    [InlineData(2, 1.0f, 12.5f)]
    [InlineData(3, 0.75f, 9.375f)]
    [InlineData(4, 0.5f, 6.25f)]
    [InlineData(7, 0.8f, 10f)]   // unknown setting keeps the scene's multiplier
    public void ResponsivenessTable(int setting, float multiplier, float speed)
    {
        var (m, s) = OrbitMath.Responsiveness(setting, 0.8f);
        Assert.Equal(multiplier, m, 5);
        Assert.Equal(speed, s, 4);
    }

    /// <summary>
    /// Runs the other way from responsiveness, rising by 0.25 per setting; a setting outside 0 to 4
    /// returns the fallback.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(1, 0.75f)]
    [InlineData(2, 1.0f)]
    [InlineData(3, 1.25f)]
    [InlineData(4, 1.5f)]
    [InlineData(-1, 0.9f)]
    public void TurnFactorTable(int setting, float expected) => Assert.Equal(expected, OrbitMath.TurnFactor(setting, 0.9f), 5);

    [Fact]
    public void DefaultViewSitsBehindAndAboveTheHead()
    {
        // yaw 315, pitch 15: up and behind, off to the side
        var head = OrbitMath.HeadPoint(new Vector3(2, 0, 3));
        Assert.Equal(new Vector3(2, 1.4f, 3), head);
        var p = OrbitMath.OrbitPosition(head, 315f, 15f, 11f);
        Assert.Equal(11f, Vector3.Distance(p, head), 3);
        Assert.True(p.Y > head.Y + 2.8f && p.Y < head.Y + 2.9f); // 11 sin 15
        // yaw 0, pitch 0 puts the rig straight behind (toward -Z)
        var straight = OrbitMath.OrbitPosition(Vector3.Zero, 0, 0, 5);
        // With both angles zero the whole distance lies on one axis, which fixes the sign
        // convention for yaw.
        Assert.Equal(-5f, straight.Z, 4);
        Assert.Equal(0f, straight.X, 4);
    }

    [Fact]
    public void SphericalStepTurnsTheDirectionAndBlendsTheLength()
    {
        var a = new Vector3(10, 0, 0);
        var b = new Vector3(0, 0, 20);
        var half = OrbitMath.SphericalStep(a, b, 0.5f);
        // Halfway between lengths 10 and 20, where a straight blend would give only about 11.2.
        Assert.Equal(15f, half.Length(), 3);
        Assert.Equal(45f, Mathx.Angle(a, half), 2);
        Assert.Equal(b, OrbitMath.SphericalStep(a, b, 3f));       // clamped to 1
        Assert.Equal(a, OrbitMath.SphericalStep(a, b, -1f));      // clamped to 0
        // Opposite directions have no single plane to turn in. The step must still swing through a
        // right angle at full length and not collapse to zero.
        var opposite = OrbitMath.SphericalStep(a, -a, 0.5f);
        Assert.Equal(10f, opposite.Length(), 3);
        Assert.Equal(90f, Mathx.Angle(a, opposite), 2);
        // A zero vector has no direction to turn from, so only the length is blended: half of 4.
        Assert.Equal(new Vector3(0, 0, 2), OrbitMath.SphericalStep(Vector3.Zero, new Vector3(0, 0, 4), 0.5f));
    }

    [Fact]
    public void LookOffsetOnlyForAWallCloseToTheHead()
    {
        var target = Vector3.Zero;
        var head = OrbitMath.HeadPoint(target);
        var cam = new Vector3(0, 0, -8);
        // A hit 1.2 from the head is close enough, and the camera at -Z pushes the look point 1.5
        // towards +Z.
        Assert.Equal(new Vector3(0, 0, 1.5f), OrbitMath.LookOffsetGoal(head + new Vector3(0, 0, -1.2f), head, target, cam));
        // The limit itself is excluded: at exactly 1.5 there is no offset.
        Assert.Equal(Vector3.Zero, OrbitMath.LookOffsetGoal(head + new Vector3(0, 0, -1.5f), head, target, cam));
        // The hit is close, but the camera almost touches the target, leaving no usable direction,
        // so the result is zero.
        Assert.Equal(Vector3.Zero, OrbitMath.LookOffsetGoal(head, head, target, target + new Vector3(0, 0, 0.000001f)));
    }
}
