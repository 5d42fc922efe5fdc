using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Cameras;

/// <summary>The match's opening view: drawn back to hold the player's fighter and every opponent, then closing in once the match is on.</summary>
public sealed class OpeningViewTests
{
    // on the wide dock these seeds put fighters at both ends of its curve, out of the usual view
    [Theory]
    [InlineData(0, 4), InlineData(0, 5), InlineData(0, 6), InlineData(0, 10), InlineData(0, 11), InlineData(1, 4), InlineData(2, 4), InlineData(3, 4)]
    public void Before_go_every_fighter_stands_whole_in_the_view_and_after_it_the_view_closes_in(int arena, int seed)
    {
        using var game = new GameFixture(new GameOptions { Mode = 1, Arena = [arena, 0, 0] }, seed);
        game.CreateProfile();
        game.Load(StageScene.Name);
        var ms = game.match;
        // the count-in: every fighter is in once "READY?" shows, "GO" a second later
        double until = game.engine.Time.timeAsDouble + 0.8;
        while ((ms == null || ms.playersAlive.Count < 6) && game.engine.Time.timeAsDouble < until) { game.engine.Tick(GameFixture.Frame); ms = game.match; }
        game.Run(0.3);
        Assert.NotNull(ms);
        Assert.False(ms.startGame);
        Assert.Equal(6, ms.playersAlive.Count);
        var cam = ms.mainCamera.Must<Camera>();
        foreach (var rp in ms.playersAlive)
        {
            Assert.NotNull(rp.head);
            foreach (var point in new[] { rp.transform.position - new Vector3(0f, OrbitMath.FeetBelowRoot, 0f), rp.head.position })
            {
                var at = cam.WorldToScreenPoint(point);
                Assert.True(at.Z > 0f && at.X >= 0f && at.X <= cam.pixelWidth && at.Y >= 0f && at.Y <= cam.pixelHeight,
                    $"{rp.username}{(rp == ms.mainRP ? " (the player)" : "")} at {point} is seen at {at} of {cam.pixelWidth}x{cam.pixelHeight}");
            }
        }

        var rig = game.engine.FindObjectOfType<CameraController>().Must("the camera rig");
        game.Run(4);
        Assert.True(ms.startGame);
        Assert.Equal(0f, rig.openingExtra);
        Assert.NotNull(ms.camTarget);
        float now = Vector3.Distance(rig.transform.position, rig.targetPosition);
        Assert.Equal(rig.newDistance, now, 2);
    }
}
