using System.Numerics;
using Rumbleyard.Platform.Desktop;

namespace Rumbleyard.Platform.Tests.Rendering;

/// <summary>
/// A still camera keeps its picture and redraws only where things changed: the picture must stay the
/// one a whole redraw gives, whatever moves, goes, comes or changes colour (no trails, no ghosts, no
/// stale shadows), and a camera that moves gets the whole view again.
/// </summary>
[Collection("Window")]
public class StillViewTests
{
    // frames at which the two runs' pictures are compared, and what happened just before each
    private static readonly (int frame, string after)[] Checks =
    [
        (9, "the first frames of a still camera, a cube swaying and throwing its shadow"),
        (13, "a cube switched off on frame 12"),
        (15, "a cube turned blue on frame 14"),
        (17, "a cube switched on on frame 16"),
        (19, "a cube carried across the floor on frame 18, shadow and all"),
        (24, "the camera moved on frame 23"),
        (26, "two frames after the camera stopped again"),
    ];

    // without the rolling band what the boxes miss would show; with it a frame has two boxes to draw
    [WindowTheory]
    [InlineData(QualitySettings.Normal, 0)]
    [InlineData(QualitySettings.High, 0)]
    [InlineData(QualitySettings.Normal, 8)]
    public void KeptPicturesMatchWholeRedraws(int quality, int bands)
    {
        var kept = Run(quality, reuse: true, bands);
        var whole = Run(quality, reuse: false, bands);
        foreach (var (frame, after) in Checks)
        {
            var a = kept.pictures[frame];
            var b = whole.pictures[frame];
            int differing = WindowPixels.Differing(a, b, out int worst);
            // a pixel or two may round differently at a box's edge; a trail or a ghost is hundreds
            Assert.True(differing <= 8, $"after {after} (frame {frame}) {differing / 4} pixels differ from a whole redraw (worst by {worst})");
        }
        // the point of it: a still view redraws a small part, a moving one all of it
        Assert.InRange(kept.shares[15], 0f, 0.35f + (bands > 0 ? 1f / bands : 0f));
        Assert.Equal(1f, kept.shares[23]);
        Assert.Equal(1f, whole.shares[15]);
    }

    private sealed record Result(Dictionary<int, byte[]> pictures, Dictionary<int, float> shares);

    private static Result Run(int quality, bool reuse, int bands)
    {
        var engine = new Rumbleyard.Platform.Engine(new EngineOptions { Headless = false, RethrowErrors = true });
        using var _ = engine;
        engine.MakeCurrent();
        QualitySettings.qualityLevel = quality;
        var renderer = engine.AddSystem(new SceneRenderer { RedrawOnlyChanges = reuse });
        renderer.still.bandCount = bands;
        var pictures = new Dictionary<int, byte[]>();
        var shares = new Dictionary<int, float>();
        engine.Build(() =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.backgroundColor = Color.Hex("#4a6fa5");
            cam.skyGradient = 0f; // the clouds drift with the clock, which differs between the runs
            cam.transform.position = new Vector3(0, 5, -9);
            cam.transform.LookAt(new Vector3(0, 0.5f, 0));
            new GameObject("sun").AddComponent<Light>().transform.rotation = Mathx.Euler(50, -30, 0);
            MeshRenderer.AddTo(new GameObject("floor"), Primitives.Box(12, 0.2f, 8), new Material(Color.white)).transform.position = new Vector3(0, -0.1f, 0);
            MeshRenderer.AddTo(new GameObject("pillar"), Primitives.Box(0.6f, 2.5f, 0.6f), new Material(Color.Hex("#c08040"))).transform.position = new Vector3(3.5f, 1.25f, 2f);
            var swaying = MeshRenderer.AddTo(new GameObject("swaying"), Primitives.Cube(1), new Material(Color.red));
            var leaving = MeshRenderer.AddTo(new GameObject("leaving"), Primitives.Cube(0.8f), new Material(Color.green));
            leaving.transform.position = new Vector3(-3f, 1.2f, 1f);
            var recolour = MeshRenderer.AddTo(new GameObject("recolour"), Primitives.Sphere(), new Material(Color.yellow));
            recolour.transform.position = new Vector3(1.5f, 0.5f, -2f);
            var arriving = MeshRenderer.AddTo(new GameObject("arriving"), Primitives.Cube(0.7f), new Material(Color.Hex("#aa44cc")));
            arriving.transform.position = new Vector3(-1.5f, 0.35f, -2.5f);
            arriving.gameObject.SetActive(false);
            var carried = MeshRenderer.AddTo(new GameObject("carried"), Primitives.Box(0.5f, 1.4f, 0.5f), new Material(Color.Hex("#226644")));
            carried.transform.position = new Vector3(-4f, 0.7f, -1f);
            var script = cam.gameObject.AddComponent<FrameScript>();
            script.act = f =>
            {
                swaying.transform.position = new Vector3(MathF.Sin(f * 0.4f) * 0.8f, 1.5f + MathF.Sin(f * 0.7f) * 0.3f, 0);
                swaying.transform.rotation = Mathx.Euler(0, f * 9f, f * 4f);
                if (f == 12) leaving.gameObject.SetActive(false);
                if (f == 14) recolour.material!.color = Color.Hex("#3355ff");
                if (f == 16) arriving.gameObject.SetActive(true);
                if (f == 18) carried.transform.position = new Vector3(2f, 0.7f, 1.5f);
                if (f == 23) cam.transform.position = new Vector3(0.5f, 5.2f, -9f);
            };
        });
        engine.AddSystem(new Grab(engine, renderer, pictures, shares));
        int rc = DesktopLoop.Run(engine, new DesktopOptions { Width = 480, Height = 270, Unpaced = true, MaxFrames = 27 });
        Assert.Equal(0, rc);
        return new Result(pictures, shares);
    }

    /// <summary>Reads the window's pixels after the 3D view is drawn.</summary>
    private sealed class Grab(Rumbleyard.Platform.Engine engine, SceneRenderer renderer, Dictionary<int, byte[]> pictures, Dictionary<int, float> shares) : IRenderSystem
    {
        public int RenderOrder => 1000;

        public void OnRender(Rumbleyard.Platform.Engine e)
        {
            int f = (int)engine.Time.frameCount;
            shares[f] = renderer.LastRedrawnShare;
            if (!Checks.Any(c => c.frame == f)) return;
            pictures[f] = WindowPixels.Read();
        }
    }
}
