/*
 * Checks that a renderer on an interpolated body is drawn between the poses of the last two
 * physics steps, and that a move made by hand is not smoothed. Tests advance frames with Tick,
 * then call UpdateDrawMatrix and compare its translation with a position worked out from the
 * body's transform and the engine's step counter and interpolation fraction.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Rendering;

public class InterpolationTests : IDisposable
{
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate, true)]
    [InlineData(RigidbodyInterpolation.None, false)]
    public void ABodyIsDrawnBetweenItsLastTwoStepPoses(RigidbodyInterpolation mode, bool between)
    {
        MeshRenderer onBody = null, onChild = null;
        Rigidbody rb = null;
        engine.Build(() =>
        {
            var go = new GameObject("body");
            go.transform.position = new Vector3(0, 50, 0);
            go.AddComponent<BoxCollider>();
            rb = go.AddComponent<Rigidbody>();
            rb.interpolation = mode;
            onBody = MeshRenderer.AddTo(go, Primitives.Cube(), new Material());
            var child = new GameObject("arm", go.transform);
            child.transform.localPosition = new Vector3(1, 0, 0);
            onChild = MeshRenderer.AddTo(child, Primitives.Cube(), new Material());
        });
        // The spin makes the arm swing while the body falls, so the child's drawn pose is tested
        // under turning as well as moving.
        rb.angularVelocity = new Vector3(0, 2, 0);

        float prevY = 50, currY = 50;
        long steps = engine.Time.physicsSteps;
        int checkedFrames = 0;
        for (int f = 0; f < 40; f++)
        {
            engine.Tick(1 / 60.0);
            // A frame may run no physics step, so the pair of heights shifts only when the step
            // counter has moved. With 50 before, 49.9 now and a fraction of 0.5, the body should
            // be drawn at 49.95.
            if (engine.Time.physicsSteps != steps)
            {
                Assert.Equal(steps + 1, engine.Time.physicsSteps); // one step at most per frame at this rate
                steps = engine.Time.physicsSteps;
                prevY = currY;
                currY = rb.transform.position.Y;
            }
            // Both matrices are updated before the early frames are skipped, so the renderers see
            // each frame from the first.
            var drawn = onBody.UpdateDrawMatrix().Translation;
            var arm = onChild.UpdateDrawMatrix().Translation;
            if (f < 3) continue; // the first poses are still being gathered
            float alpha = engine.Time.fixedInterpolation;
            float expected = between ? prevY + (currY - prevY) * alpha : currY;
            Assert.Equal(expected, drawn.Y, 3);
            // the arm keeps its reach from the body's drawn centre
            Assert.Equal(1f, Vector3.Distance(new Vector3(drawn.X, arm.Y, drawn.Z), arm), 3);
            Assert.Equal(drawn.Y, arm.Y, 3);
            // Only frames in which the blended height clearly differs from both step poses count;
            // without enough of them the test could pass with no blending at all.
            if (alpha > 0.05f && alpha < 0.95f && prevY != currY) checkedFrames++;
        }
        if (between) Assert.True(checkedFrames > 5);
    }

    [Fact]
    public void AMoveByHandIsShownAtOnce()
    {
        MeshRenderer r = null;
        Rigidbody rb = null;
        engine.Build(() =>
        {
            var go = new GameObject("body");
            go.AddComponent<SphereCollider>();
            rb = go.AddComponent<Rigidbody>();
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            rb.useGravity = false;
            r = MeshRenderer.AddTo(go, Primitives.Sphere(), new Material());
        });
        engine.RunFrames(5, 1 / 60.0);
        r.UpdateDrawMatrix();
        // No Tick follows the move, and the comparison is exact: any blend with the earlier pose
        // near the origin would fall short of x = 30.
        rb.transform.position = new Vector3(30, 0, 0); // a respawn, say
        Assert.Equal(new Vector3(30, 0, 0), r.UpdateDrawMatrix().Translation);
    }
}
