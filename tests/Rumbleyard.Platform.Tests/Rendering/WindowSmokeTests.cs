/*
 * Opens real windows through DesktopLoop.Run and checks colours, icons, focus, pacing, full screen
 * and mesh clean-up from what the run leaves behind. Each test gets its engine from WindowEngine,
 * adds scene objects or systems, then calls Run, which blocks until a frame limit, a screenshot or
 * a quit request ends it. What happens during the run is recorded by AtFrame callbacks and small
 * behaviours into locals the test captured, and most checks follow once Run has returned. Anything
 * read from the graphics card has to be read inside the run, while the window is still open.
 */
using System.Numerics;
using Rumbleyard.Platform.Desktop;

namespace Rumbleyard.Platform.Tests.Rendering;

/// <summary>A test that opens a real window; skipped where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // A null reason leaves Skip unset and the test runs; any other text makes xUnit report the
        // test as skipped with that reason.
        if (DisplayCheck.WhyNoWindow() is string why) Skip = why;
    }
}

/// <summary>Raylib has one window per process: tests that open it take turns.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

[Collection("Window")]
public class WindowSmokeTests
{
    /// <summary>
    /// Judges the picture by a few sampled pixels instead of a stored image, with wide margins
    /// because lighting and shadow filtering shift the exact shades between quality levels.
    /// </summary>
    [WindowTheory]
    [InlineData(QualitySettings.Normal)] // the smaller shadow map, one filtered read
    [InlineData(QualitySettings.High)]   // the larger map, four filtered reads
    public void AScreenshotShowsTheLitShadowedScene(int quality)
    {
        string path = Path.Combine(Path.GetTempPath(), $"rumbleyard-smoke-{Environment.ProcessId}.png");
        File.Delete(path);
        var sky = Color.Hex("#336699");
        // Assigned while the scene is built and filled by its own Update on frame 2, so its
        // colours mean something only after the run.
        IconProbe? probe = null;
        using var engine = WindowEngine(quality);
        engine.Build(() =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.backgroundColor = sky;
            cam.transform.position = new Vector3(0, 6, -8);
            cam.transform.LookAt(Vector3.Zero);
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.transform.rotation = Mathx.Euler(60, 0, 0); // shining down and forward, shadows fall toward +Z
            // The box is 0.2 high and centred at -0.1, which puts the floor's upper face at y = 0,
            // the height the floor samples below use.
            MeshRenderer.AddTo(new GameObject("floor"), Primitives.Box(20, 0.2f, 20), new Material(Color.white)).transform.position = new Vector3(0, -0.1f, 0);
            var cube = MeshRenderer.AddTo(new GameObject("cube"), Primitives.Cube(2), new Material(Color.red));
            // A cube of size 2 centred at y = 1 stands on the floor with its top face at y = 2,
            // where cubeTop is sampled.
            cube.transform.position = new Vector3(0, 1, 0);
            // Layer 5 pairs with the icon camera's mask of 1 << 5; change one and the other must
            // follow, or the icon comes out empty.
            cube.gameObject.layer = 5;
            // an icon camera, drawn on request into a texture with a see-through background
            var icon = new GameObject("icon cam").AddComponent<Camera>();
            icon.transform.position = new Vector3(0, 10, 0);
            icon.transform.rotation = Mathx.Euler(90, 0, 0);
            // From height 10 the cube's top face is 8 away, where a 20 degree view reaches 8 *
            // tan(10°) = 1.41 to each side. The cube reaches only 1, so it covers the icon's
            // centre and leaves the corners as background.
            icon.fieldOfView = 20;
            icon.backgroundColor = Color.clear;
            icon.targetTexture = new RenderTexture(32, 32);
            icon.cullingMask = 1 << 5; // the cube alone, not the floor
            icon.enabled = false;
            probe = icon.gameObject.AddComponent<IconProbe>();
        });

        // The run has to last past frame 2, or the probe never takes its picture and the icon
        // checks below fail.
        int rc = DesktopLoop.Run(engine, new DesktopOptions { Width = 640, Height = 360, ScreenshotPath = path, ScreenshotAfter = 0.1, Unpaced = true });

        Assert.Equal(0, rc);
        Assert.True(File.Exists(path));
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal(640, img.Width);
            Assert.Equal(360, img.Height);
            // Turns a world point into the screenshot pixel that shows it. Dividing by W gives -1
            // to 1 on both axes, which is stretched to 640 by 360 with y turned over. The world
            // origin, which the camera looks at, gives 0 and 0 and so lands on pixel (320, 180).
            Vector2 Px(Vector3 world)
            {
                // project with the same view as above, screen y flipped to image rows
                var view = Camera.ViewMatrix(new Vector3(0, 6, -8), Mathx.LookRotation(-new Vector3(0, 6, -8)));
                // The main camera sets no field of view, so the 60 degrees here must equal the
                // camera's default; if that default changes, the samples land on the wrong pixels.
                var clip = Vector4.Transform(Vector4.Transform(new Vector4(world, 1), view), Camera.Perspective(60, 640f / 360f, 0.3f, 1000f));
                return new Vector2((clip.X / clip.W + 1) * 320, 360 - (clip.Y / clip.W + 1) * 180);
            }
            Raylib_cs.Color At(Vector3 world) { var p = Px(world); return Raylib_cs.Raylib.GetImageColor(img, (int)p.X, (int)p.Y); }

            var corner = Raylib_cs.Raylib.GetImageColor(img, 2, 2);
            // The camera looks about 37 degrees down and sees 30 degrees either side of that, so
            // the top rows look only about 7 degrees down. The floor's far edge lies about 18
            // degrees down, so this corner shows bare sky.
            Assert.InRange(corner.R, 0x33 - 3, 0x33 + 3);
            Assert.InRange(corner.G, 0x66 - 3, 0x66 + 3);
            Assert.InRange(corner.B, 0x99 - 3, 0x99 + 3);
            var cubeTop = At(new Vector3(0, 2, 0));
            Assert.True(cubeTop.R > 120 && cubeTop.G < 80, $"the cube is red, got {cubeTop}");
            var litFloor = At(new Vector3(-4, 0, -2));
            var shadowed = At(new Vector3(0, 0, 2.2f)); // just behind the cube, away from the sun
            int Sum(Raylib_cs.Color c) => c.R + c.G + c.B;
            Assert.NotNull(probe);
            Assert.True(probe.center.R > 120 && probe.center.G < 80 && probe.center.A == 255, $"the icon shows the red cube, got {probe.center}");
            Assert.Equal(0, probe.corner.A); // the icon background is see-through
            // The three channels add up to 765 at most, so 400 asks for a little over half of full
            // white.
            Assert.True(Sum(litFloor) > 400, $"sunlit floor is bright, got {litFloor}");
            Assert.True(Sum(shadowed) < Sum(litFloor) - 120, $"the cube shadows the floor: lit {litFloor}, shadow {shadowed}");
        }
        finally
        {
            // The image lives in native memory the garbage collector does not manage, so it is
            // released here even when an assertion above throws.
            Raylib_cs.Raylib.UnloadImage(img);
            File.Delete(path);
        }
    }

    /// <summary>
    /// Both icons are asked for before the loop runs, so the bakes have to wait for a later frame;
    /// the test checks that they are done by frame 2, and that neither model shows up in the main
    /// camera's picture.
    /// </summary>
    [WindowFact]
    public void ABakedIconShowsItsModelAloneOnASeeThroughBackground()
    {
        using var engine = WindowEngine(QualitySettings.High);
        GameObject? model = null, kept = null;
        Rumbleyard.Platform.UI.Sprite? icon = null, keptIcon = null;
        Raylib_cs.Color centre = default, corner = default, keptCentre = default, screen = default;
        // No count can be -1, so if the frame callback never runs the comparison with 0 fails
        // instead of passing by accident.
        int pendingAfterFirstFrame = -1;
        engine.Scenes.Register("Shop", () =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.backgroundColor = Color.Hex("#336699");
            cam.transform.position = new Vector3(0, 0, -6);
            new GameObject("sun").AddComponent<Light>().transform.rotation = Mathx.Euler(50, 30, 0);
            // a scene object right where the camera looks, which must stay out of the icons
            MeshRenderer.AddTo(new GameObject("scenery"), Primitives.Cube(4), new Material(Color.green));
        });
        engine.Build(() =>
        {
            // icons baked at start-up, then the first scene loads before anything is drawn
            engine.Scenes.LoadScene("Shop");
            // the models sit in front of the main camera too: baking hides them from the scene
            model = new GameObject("Hammer");
            // The hammer at z = -3 and the ball at z = -4 stand between the camera at -6 and the
            // green cube's front face at -2. Were either still drawn in the scene, it would cover
            // the green at the middle of the screen.
            model.transform.position = new Vector3(0, 0, -3);
            MeshRenderer.AddTo(new GameObject("head", model.transform), Primitives.Box(1.2f, 0.6f, 0.6f), new Material(Color.red)).transform.localPosition = new Vector3(0, 0.8f, 0);
            MeshRenderer.AddTo(new GameObject("handle", model.transform), Primitives.Cylinder(0.12f, 1.6f), new Material(Color.red));
            // This blue cube is big enough to swallow the whole hammer, so the icon's centre can
            // be red with blue under 60 only if inactive children are left out of the bake.
            var hidden = MeshRenderer.AddTo(new GameObject("switched off", model.transform), Primitives.Cube(5), new Material(Color.blue));
            hidden.gameObject.SetActive(false);
            icon = IconBaker.Bake(model, new IconOptions { size = 64 });
            kept = new GameObject("Ball");
            kept.transform.position = new Vector3(0, 0, -4);
            MeshRenderer.AddTo(kept, Primitives.Sphere(), new Material(Color.white));
            // Keeps its model, unlike the hammer's bake, which leaves destroyModel at its default;
            // the last assertions check both outcomes.
            keptIcon = IconBaker.Bake(kept, new IconOptions { size = 32, destroyModel = false, background = Color.black });
        });
        // Copies the icon's texture back from the graphics card and picks one pixel. It needs the
        // open window's graphics context, so it is called from the frame callback and not after
        // the run.
        Raylib_cs.Color Read(Rumbleyard.Platform.UI.Sprite s, int x, int y)
        {
            var rt = s.texture.renderSource;
            Assert.NotNull(rt);
            var img = Raylib_cs.Raylib.LoadImageFromTexture(rt.target.Texture);
            var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
            Raylib_cs.Raylib.UnloadImage(img);
            return c;
        }
        engine.AddSystem(new AtFrame(engine, f =>
        {
            // The sample points follow the icon sizes: 32 is the middle of the 64 pixel icon and
            // 16 the middle of the 32 pixel one.
            if (f == 2)
            {
                pendingAfterFirstFrame = IconBaker.pending;
                Assert.NotNull(icon);
                centre = Read(icon, 32, 32);
                corner = Read(icon, 1, 1);
                Assert.NotNull(keptIcon);
                keptCentre = Read(keptIcon, 16, 16);
            }
        }));
        string path = Path.Combine(Path.GetTempPath(), $"rumbleyard-icons-{Environment.ProcessId}.png");
        int rc = DesktopLoop.Run(engine, new DesktopOptions { Width = 320, Height = 200, ScreenshotPath = path, ScreenshotAfter = 0.05, Unpaced = true });
        Assert.Equal(0, rc);
        var shot = Raylib_cs.Raylib.LoadImage(path);
        // The middle of the 320 by 200 window, where the camera looks straight at the green cube.
        screen = Raylib_cs.Raylib.GetImageColor(shot, 160, 100);
        Raylib_cs.Raylib.UnloadImage(shot);
        File.Delete(path);

        Assert.Equal(0, pendingAfterFirstFrame);
        Assert.True(centre.R > 100 && centre.G < 60 && centre.B < 60 && centre.A == 255, $"the icon shows the red hammer, got {centre}");
        Assert.Equal(0, corner.A);
        Assert.True(keptCentre.R > 120 && keptCentre.G > 120 && keptCentre.B > 120, $"the ball's icon shows the white ball, got {keptCentre}");
        // Nothing ever sets this variable back to null, so the check relies on == treating a
        // destroyed engine object as equal to null.
        Assert.True(model == null, "a model built for its picture is destroyed once taken");
        Assert.True(kept != null && !kept.activeSelf, "a model kept is left switched off");
        Assert.True(screen.G > screen.R + 40, $"the scene shows its own green cube, not the hidden models: {screen}");
    }

    /// <summary>
    /// Moves the input focus from the test window to an xmessage window and back with xdotool, and
    /// checks both the engine's own flag and the notices behaviours get.
    /// </summary>
    [WindowFact]
    public void AnotherWindowTakingTheFocusIsReportedAsFocusLostAndRegained()
    {
        static bool Has(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
        // Without both tools the test returns here and counts as passed, not as skipped.
        if (!Has("xdotool") || !Has("xmessage")) return; // nothing here to move the focus with
        static void Run(string tool, string args)
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true });
            Assert.NotNull(p);
            // The limit of five seconds keeps a search that never finds its window from hanging
            // the test.
            p.WaitForExit(5000);
        }
        using var engine = WindowEngine(QualitySettings.Low);
        var seen = new List<bool>();
        var notified = new List<bool>();
        engine.Build(() => new GameObject("listener").AddComponent<FocusListener>().seen = notified);
        System.Diagnostics.Process? other = null;
        Task? mover = null;
        engine.AddSystem(new AtFrame(engine, f =>
        {
            seen.Add(engine.IsFocused);
            if (f == 3)
            {
                // The script runs on another thread because it sleeps and waits for processes.
                // Done inside the callback it would stop the loop, and the window could not notice
                // the focus changing.
                mover = Task.Run(() =>
                {
                    // With --sync the search waits until a window of that title exists; the title
                    // must match the one passed to DesktopLoop.Run.
                    Run("xdotool", "search --sync --name ^FocusTest$ windowfocus");
                    other = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xmessage", "-name rumbleyard-focus-thief -geometry 200x80+0+0 focus") { RedirectStandardError = true });
                    Thread.Sleep(300);
                    Run("xdotool", "search --sync --classname rumbleyard-focus-thief windowfocus");
                    // Leaves the focus away long enough for several frames to record it before it
                    // is handed back.
                    Thread.Sleep(400);
                    Run("xdotool", "search --name ^FocusTest$ windowfocus");
                    Thread.Sleep(400);
                });
            }
            // Ends the run as soon as the script is over, whether it succeeded or threw; MaxFrames
            // is only the backstop for a script that never finishes.
            if (mover is not null && mover.IsCompleted) engine.RequestQuit();
        }));
        try
        {
            DesktopLoop.Run(engine, new DesktopOptions { Title = "FocusTest", Width = 320, Height = 200, MaxFrames = 5000 });
        }
        finally
        {
            // The xmessage window would otherwise stay on the desktop after the test, also when
            // the run throws.
            if (other is not null && !other.HasExited) other.Kill();
            other?.Dispose();
        }
        // IndexOf gives -1 if the focus was never lost and 0 if the window started without it, and
        // both fail the check: the first recorded frame must be focused.
        int lost = seen.IndexOf(false);
        Assert.True(lost > 0, "the window noticed losing the focus");
        Assert.Contains(true, seen.Skip(lost));
        Assert.Equal(seen[^1], engine.IsFocused);
        // The first notice has to be the loss, so a notice sent merely for opening with the focus
        // would fail here.
        Assert.True(notified.Count >= 2 && !notified[0] && notified[1], $"behaviours were told of losing and regaining the focus: {string.Join(",", notified)}");
    }

    private sealed class FocusListener : Behaviour
    {
        /// <summary>
        /// The test puts its own list in this field while building the scene, so it can read the
        /// notices after the run.
        /// </summary>
        public List<bool> seen = new();
        protected internal override void OnApplicationFocus(bool focus) => seen.Add(focus);
    }

    /// <summary>
    /// A plain theory, not a window one, because it must also run on machines without a display.
    /// Null removes DISPLAY altogether, while ":987" names a display that is expected not to exist.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void WithNoDisplayTheWindowRunFailsWithoutBringingTheProcessDown(string? display)
    {
        // DISPLAY decides whether a window can open only on Linux without Wayland; elsewhere
        // changing it would prove nothing.
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        // The variable belongs to the whole process, so the finally block puts it back for the
        // window tests that take their turn later.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            Assert.NotNull(DisplayCheck.WhyNoWindow());
            using var engine = WindowEngine(QualitySettings.Low);
            // The failure comes back as exit code 1 instead of an exception, and the frame count
            // of 0 shows that no frame was run.
            Assert.Equal(1, DesktopLoop.Run(engine, new DesktopOptions { Width = 320, Height = 200, MaxFrames = 2, Unpaced = true }));
            Assert.Equal(0, engine.Time.frameCount);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    [WindowFact]
    public void MeshesNothingDrawsAnyMoreLeaveTheCard()
    {
        using var engine = WindowEngine(QualitySettings.Low);
        MeshRenderer? keep = null, gone = null;
        engine.Build(() =>
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -5);
            keep = MeshRenderer.AddTo(new GameObject("keep"), Primitives.Cube(), new Material());
            gone = MeshRenderer.AddTo(new GameObject("gone"), Primitives.Sphere(), new Material());
            // out of sight but still in the scene: kept
            MeshRenderer.AddTo(new GameObject("behind"), Primitives.Cylinder(), new Material()).transform.position = new Vector3(0, 0, -50);
        });
        // The test adds the renderer itself so that it holds a reference whose UploadedMeshes it
        // can read.
        var renderer = engine.AddSystem(new SceneRenderer());
        int before = -1, after = -1;
        engine.AddSystem(new AtFrame(engine, f =>
        {
            Assert.NotNull(gone);
            if (f == 10) { before = renderer.UploadedMeshes; EngineObject.Destroy(gone.gameObject); }
            // The ball is destroyed on frame 10, so by now it has gone undrawn for about 190
            // frames more than KeepUnusedFrames. The run's limit is one frame later, so this
            // callback is sure to be reached.
            if (f == SceneRenderer.KeepUnusedFrames + 200) after = renderer.UploadedMeshes;
        }));
        DesktopLoop.Run(engine, new DesktopOptions { Width = 320, Height = 200, Unpaced = true, MaxFrames = SceneRenderer.KeepUnusedFrames + 201 });
        Assert.Equal(2, before);  // the cylinder behind the camera was never sent
        Assert.Equal(1, after);
    }

    [WindowFact]
    public void AWindowRunsItsFramesAtTheTargetRateAndReportsTheScreen()
    {
        using var engine = WindowEngine(QualitySettings.Normal);
        engine.TargetFrameRate = 30;
        var sizes = new List<(int, int)>();
        engine.AddSystem(new AtFrame(engine, _ => sizes.Add((Screen.width, Screen.height))));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int rc = DesktopLoop.Run(engine, new DesktopOptions { Width = 800, Height = 450, MaxFrames = 15 });
        double seconds = clock.Elapsed.TotalSeconds;
        Assert.Equal(0, rc);
        Assert.Equal(15, engine.Time.frameCount);
        Assert.All(sizes, s => Assert.Equal((800, 450), s));
        Assert.False(engine.IsPaused);
        Assert.True(engine.IsFocused, "a window that has just opened does not report losing focus");
        // Fifteen frames have 14 gaps between them, at least 14 / 30 = 0.47 s; a fifth is allowed
        // for timer error, giving 0.37 s. There is no upper bound, as a busy machine may be
        // slower.
        Assert.True(seconds > 14 / 30.0 * 0.8, $"paced to 30 frames a second, took {seconds:F2} s for 15 frames");
        Assert.True(engine.QuitRequested); // closing the window ends the game's run
    }

    [WindowFact]
    public void FullScreenFillsTheMonitorAndComesBackToTheWindowSize()
    {
        using var engine = WindowEngine(QualitySettings.Low);
        var seen = new List<(long frame, int w, int h, bool full)>();
        engine.AddSystem(new AtFrame(engine, f =>
        {
            // Recorded before the switches below, so frame 3 is still noted as windowed. Five
            // frames are left for full screen to take effect and six for the window to come back.
            seen.Add((f, Screen.width, Screen.height, Screen.fullScreen));
            if (f == 3) Screen.fullScreen = true;
            if (f == 8) Screen.fullScreen = false;
        }));
        DesktopLoop.Run(engine, new DesktopOptions { Width = 800, Height = 450, MaxFrames = 14, Unpaced = true });
        // Passes only on a monitor wider than 800 pixels, the width the window starts with.
        Assert.Contains(seen, s => s.full && s.w > 800);
        var last = seen[^1];
        Assert.False(last.full);
        Assert.Equal((800, 450), (last.w, last.h));
    }

    /// <summary>
    /// Each switch is followed by four frames, enough for shadows, smoothing and particles to be
    /// drawn at the new level and for a failure to show.
    /// </summary>
    [WindowFact]
    public void TheQualityLevelCanChangeWhileTheWindowRuns()
    {
        using var engine = WindowEngine(QualitySettings.High);
        var levels = new List<int>();
        engine.Build(() =>
        {
            new GameObject("cam").AddComponent<Camera>().transform.position = new Vector3(0, 1, -6);
            new GameObject("sun").AddComponent<Light>().transform.rotation = Mathx.Euler(50, 20, 0);
            MeshRenderer.AddTo(new GameObject("floor"), Primitives.Plane(10, 10), new Material(Color.gray));
            MeshRenderer.AddTo(new GameObject("ball"), Primitives.Sphere(), new Material(Color.yellow)).transform.position = Vector3.UnitY;
            var sparks = new GameObject("sparks").AddComponent<ParticleSystem>();
            sparks.looping = true;
            sparks.rateOverTime = 200;
        });
        engine.AddSystem(new AtFrame(engine, f =>
        {
            // high (shadow map, edge smoothing), low (blobs), normal, high again
            if (f == 4) QualitySettings.qualityLevel = QualitySettings.Low;
            if (f == 8) QualitySettings.qualityLevel = QualitySettings.Normal;
            if (f == 12) QualitySettings.qualityLevel = QualitySettings.High;
            // Noted after the switches, so a frame that changes the level counts under its new
            // one.
            levels.Add(QualitySettings.qualityLevel);
        }));
        var renderer = engine.AddSystem(new SceneRenderer());
        int rc = DesktopLoop.Run(engine, new DesktopOptions { Width = 480, Height = 270, MaxFrames = 16, Unpaced = true });
        Assert.Equal(0, rc);
        Assert.Equal(0, engine.ErrorCount);
        // One drawn frame for each of the 16 run: no level change may cost a picture.
        Assert.Equal(16, renderer.FramesDrawn);
        Assert.Equal(new[] { 0, 1, 2 }, levels.Distinct().OrderBy(l => l));
    }

    /// <summary>
    /// The caller owns the engine and disposes it. MakeCurrent comes before the quality level and
    /// the scene code, since those name no engine of their own.
    /// </summary>
    private static Rumbleyard.Platform.Engine WindowEngine(int quality)
    {
        var engine = new Rumbleyard.Platform.Engine(new EngineOptions { Headless = false, RethrowErrors = true });
        engine.MakeCurrent();
        QualitySettings.qualityLevel = quality;
        return engine;
    }

    /// <summary>
    /// Calls back once per late frame with the frame count of the engine it was built with, which
    /// lets a test act on a chosen frame.
    /// </summary>
    private sealed class AtFrame(Rumbleyard.Platform.Engine engine, Action<long> act) : ILateFrameSystem
    {
        public void OnLateFrame(Rumbleyard.Platform.Engine e) => act(engine.Time.frameCount);
    }

    private sealed class IconProbe : Behaviour
    {
        public Raylib_cs.Color center, corner;

        protected internal override void Update()
        {
            // Takes its picture once, on the second frame, when the loop is already running and
            // the window is open.
            if (Time.frameCount != 2) return;
            var cam = GetComponent<Camera>();
            Assert.NotNull(cam);
            cam.Render();
            Assert.NotNull(cam.targetTexture);
            // Wraps the camera's texture id by hand so Raylib can read it back; the width, height
            // and pixel format must match the RenderTexture(32, 32) the scene gave the camera.
            var img = Raylib_cs.Raylib.LoadImageFromTexture(cam.targetTexture.isCreated ? new Raylib_cs.Texture2D { Id = cam.targetTexture.textureId, Width = 32, Height = 32, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 } : default);
            center = Raylib_cs.Raylib.GetImageColor(img, 16, 16);
            corner = Raylib_cs.Raylib.GetImageColor(img, 0, 0);
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }
}
