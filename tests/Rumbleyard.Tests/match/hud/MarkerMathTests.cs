/*
 * Checks the pure geometry behind the off-screen fighter markers, with no engine or scene running.
 * The inputs are view points in which x and y run from 0 to 1 across the screen and z is the depth
 * in front of the camera; ScreenSpot turns them into pixels, with y counted upwards. The cases go
 * from a point in view, to one off the side, to one behind the camera.
 */
using System.Numerics;

namespace Rumbleyard.Tests.Match.Hud;

public class MarkerMathTests
{
    private const float W = 1920, H = 1080, Edge = 40;

    [Fact]
    public void MaxamizeDividesByTheLargestCountingFromZero()
    {
        Assert.Equal(new Vector3(0.5f, 1f, 0f), OffscreenIndicator.Vector3Maxamize(new Vector3(1f, 2f, 0f)));
        // The largest is 4, so -1 becomes -0.25: the sign survives.
        Assert.Equal(new Vector3(-0.25f, 1f, 0f), OffscreenIndicator.Vector3Maxamize(new Vector3(-1f, 4f, 0f)));
        // With nothing above zero the division is 0/0, which gives NaN and no exception.
        Assert.True(float.IsNaN(OffscreenIndicator.Vector3Maxamize(Vector3.Zero).X));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10f, false)]
    [InlineData(1.2f, 0.5f, 10f, true)]
    [InlineData(0.5f, -0.1f, 10f, true)]
    [InlineData(0.5f, 0.5f, -3f, true)]
    public void OutOfScreen(float x, float y, float z, bool expected)
        => Assert.Equal(expected, OffscreenIndicator.IsOutOfScreen(new Vector3(x, y, z)));

    [Fact]
    public void InViewTheSpotIsThePixelPoint()
        => Assert.Equal(new Vector2(960, 270), OffscreenIndicator.ScreenSpot(new Vector3(0.5f, 0.25f, 8f), W, H, Edge));

    [Fact]
    public void OffToTheSideTheSpotIsClampedToTheMargin()
    {
        // 3 * 1920 is far past the right side, so x stops at 1920 - 40 = 1880, while y stays at
        // 0.5 * 1080.
        Assert.Equal(new Vector2(W - Edge, 540), OffscreenIndicator.ScreenSpot(new Vector3(3f, 0.5f, 8f), W, H, Edge));
        Assert.Equal(new Vector2(Edge, Edge), OffscreenIndicator.ScreenSpot(new Vector3(-1f, -2f, 8f), W, H, Edge));
    }

    [Fact]
    public void BehindTheCameraTheSpotIsPinnedToTheOppositeEdge()
    {
        // projected right and low while behind: mirrored to (0.2, 0.6), then stretched until y reaches the top
        var spot = OffscreenIndicator.ScreenSpot(new Vector3(0.8f, 0.4f, -5f), W, H, Edge);
        Assert.Equal(H - Edge, spot.Y);          // y 0.6 is the largest, pushed to 1: the top edge
        Assert.Equal(0.2f / 0.6f * W, spot.X, 2);
        // projected low and left while behind: pinned to the top right
        var other = OffscreenIndicator.ScreenSpot(new Vector3(0.1f, 0.3f, -5f), W, H, Edge);
        // Mirrored to (0.9, 0.7): x is the largest here, so it is the one pushed to 1 and then
        // clamped to the margin.
        Assert.Equal(W - Edge, other.X);
        Assert.Equal(0.7f / 0.9f * H, other.Y, 2);
    }

    [Fact]
    public void DeadCentreBehindGivesNoSpot()
    {
        // Mirroring (1, 1) gives (0, 0), so the stretch divides 0 by 0 and the NaN comes through
        // the clamp.
        var spot = OffscreenIndicator.ScreenSpot(new Vector3(1f, 1f, -5f), W, H, Edge);
        Assert.True(float.IsNaN(spot.X) || float.IsNaN(spot.Y));
    }

    /// <summary>
    /// The four results fit atan2(y, x) in degrees minus 180, for example 90 - 180 = -90 straight
    /// up.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -90f)]    // straight above the view centre
    [InlineData(1f, 0f, -180f)]   // to the right
    [InlineData(-1f, 0f, 0f)]     // to the left
    [InlineData(0f, -1f, -270f)]  // below
    public void ArrowAngle(float x, float y, float degrees)
        => Assert.Equal(degrees, OffscreenIndicator.ArrowAngle(new Vector3(x, y, 4f)), 3);
}
