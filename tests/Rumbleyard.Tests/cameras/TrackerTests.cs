/*
 * Checks two components that follow the match's scene references: a CamTracker that moves toward
 * camTarget and a TrackToCamera label that takes on the rotation of mainCamera. Each test creates
 * its objects inside the engine's Build callback, sets the reference on the fixture's ms, then
 * steps time and reads the transforms.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Tests.Match;

namespace Rumbleyard.Tests.Cameras;

public class TrackerTests
{
    [Fact]
    public void TheTrackerSettlesOnTheHeadPointWithoutOvershootAndWaitsWithoutATarget()
    {
        using var f = new MatchFixture(mode: -1);
        Transform? target = null;
        CamTracker? tracker = null;
        f.engine.Build(() =>
        {
            target = new GameObject("target").transform;
            target.position = new Vector3(10, 0, 0);
            tracker = new GameObject("tracker").AddComponent<CamTracker>();
        });
        f.engine.Tick(0);
        f.ms.camTarget = null;
        f.Run(0.5);
        Assert.NotNull(tracker);
        Assert.Equal(Vector3.Zero, tracker.transform.position);

        f.ms.camTarget = target;
        float lastX = 0;
        for (int i = 0; i < 100; i++)
        {
            f.engine.Tick(0.02);
            float x = tracker.transform.position.X;
            // Each step may slip back by at most 0.0001 and pass x = 10 by no more than that, so
            // an overshoot fails at the step where it happens.
            Assert.True(x >= lastX - 1e-4f && x <= 10.0001f, $"step {i}: {x}");
            lastX = x;
        }
        // The target stands at y = 0, so the 1.4 is height the tracker adds itself.
        Assert.True(Vector3.Distance(tracker.transform.position, new Vector3(10, 1.4f, 0)) < 0.01f);
    }

    [Fact]
    public void LabelsFaceTheWayTheMatchCameraFaces()
    {
        using var f = new MatchFixture(mode: -1);
        TrackToCamera? label = null;
        Transform? cam = null;
        f.engine.Build(() =>
        {
            cam = new GameObject("cam").transform;
            label = new GameObject("label").AddComponent<TrackToCamera>();
        });
        Assert.NotNull(cam);
        f.ms.mainCamera = cam;
        cam.rotation = Mathx.Euler(20, 135, 0);
        f.Run(0.05);
        Assert.NotNull(label);
        Assert.True(Mathx.Angle(cam.rotation, label.transform.rotation) < 0.01f);
    }
}
