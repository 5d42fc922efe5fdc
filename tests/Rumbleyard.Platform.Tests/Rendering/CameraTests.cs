/*
 * Checks how a camera maps world points to screen pixels and back, which boxes its view frustum
 * lets through, and which camera counts as the main one. xUnit makes a new instance of the class
 * for each test case and disposes it afterwards, so each case has its own engine. The screen size
 * is set through a static call, so the tests that depend on pixels or aspect set it before they
 * make their camera through the shared helper.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Rendering;

public class CameraTests : IDisposable
{
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The camera is created inside engine.Build and handed out through a captured local, hence the
    /// null start and the check before the return. The 60 degree field of view is fixed here
    /// because the top-edge test below works with half of it, 30 degrees.
    /// </summary>
    private Camera Make(Vector3 pos, Quaternion rot, bool ortho = false)
    {
        Camera? cam = null;
        engine.Build(() =>
        {
            var go = new GameObject("cam");
            go.transform.SetPositionAndRotation(pos, rot);
            cam = go.AddComponent<Camera>();
            cam.fieldOfView = 60;
            cam.orthographic = ortho;
        });
        Assert.NotNull(cam);
        return cam;
    }

    [Fact]
    public void ScreenSidesMatchTheWorldsAxes()
    {
        Screen.SetSimulatedSize(1280, 720);
        var cam = Make(Vector3.Zero, Quaternion.Identity);
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640, ahead.X, 3);
        Assert.Equal(360, ahead.Y, 3);
        Assert.Equal(10, ahead.Z, 4);
        // +X is to the right, +Y is up (screen y grows upward from the bottom)
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 360);
        // the top edge of the view at distance d is d * tan(fov / 2) up
        float top = 10 * MathF.Tan(30 * MathF.PI / 180);
        // 10 * tan(30°) is about 5.77, so a point that high at depth 10 must land on the top edge,
        // y = 720.
        Assert.Equal(720, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0); // behind the camera
    }

    public static IEnumerable<object[]> Views() => new[]
    {
        new object[] { new Vector3(0, 5, -10), new Vector3(20, 0, 0), false },
        new object[] { new Vector3(3, 2, 1), new Vector3(-35, 130, 10), false },
        new object[] { new Vector3(-4, 8, 2), new Vector3(60, -45, 0), true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ScreenPointRaysPassBackThroughTheirPixel(Vector3 pos, Vector3 euler, bool ortho)
    {
        Screen.SetSimulatedSize(1000, 600);
        var cam = Make(pos, Mathx.Euler(euler), ortho);
        foreach (var px in new[] { new Vector2(0, 0), new Vector2(500, 300), new Vector2(999, 17), new Vector2(123, 580) })
        {
            var ray = cam.ScreenPointToRay(px);
            Assert.Equal(1f, ray.direction.Length(), 4);
            foreach (float d in new[] { 1f, 7.5f, 40f })
            {
                var world = ray.GetPoint(d);
                var back = cam.WorldToScreenPoint(world);
                Assert.Equal(px.X, back.X, 1);
                Assert.Equal(px.Y, back.Y, 1);
                // and ScreenToWorldPoint with the depth returned gets the same world point
                Assert.Equal(world, cam.ScreenToWorldPoint(back), new Vector3Comparer(1e-3f));
            }
            Assert.True(Vector3.Dot(ray.direction, cam.transform.forward) > 0);
        }
    }

    /// <summary>
    /// At depth 10 the view reaches 10 * tan(30°) * 16 / 9, about 10.26, to each side. The box
    /// centred at x = 11 therefore has its centre outside and counts as seen only because its left
    /// side reaches in, which a test of centres alone would miss.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, true)]      // straight ahead
    [InlineData(0, 0, -3, false)]     // behind
    [InlineData(0, 0, 120, false)]    // past the far plane
    [InlineData(40, 0, 10, false)]    // well off to the right
    [InlineData(11f, 0, 10, true)]    // pokes in over the right edge (10.3 wide at this depth)
    [InlineData(0, 0, 0.1f, true)]    // round the camera itself, crossing the near plane
    public void TheViewSkipsOnlyWhatLiesWhollyOutsideIt(float x, float y, float z, bool seen)
    {
        Screen.SetSimulatedSize(1600, 900);
        var cam = Make(Vector3.Zero, Quaternion.Identity);
        cam.farClipPlane = 100;
        var frustum = new SceneRenderer.Frustum(cam.worldToCameraMatrix * cam.projectionMatrix);
        Assert.Equal(seen, frustum.Sees(new Bounds(new Vector3(x, y, z), new Vector3(2, 2, 2))));
    }

    /// <summary>
    /// Each step changes one thing and asks again at once, with no Tick between: the tag outranks
    /// creation order, an inactive object loses its claim despite the tag, and with no enabled
    /// camera left the answer is null.
    /// </summary>
    [Fact]
    public void MainCameraIsTheTaggedOneElseTheFirstEnabled()
    {
        var a = Make(Vector3.Zero, Quaternion.Identity);
        var b = Make(Vector3.One, Quaternion.Identity);
        Assert.Same(a, Camera.main);
        b.gameObject.tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.main);
        b.gameObject.SetActive(false);
        Assert.Same(a, Camera.main);
        a.enabled = false;
        Assert.Null(Camera.main);
    }
}
