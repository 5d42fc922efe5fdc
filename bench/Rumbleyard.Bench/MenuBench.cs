using System.Globalization;
using System.Runtime.InteropServices;
using Rumbleyard;
using Rumbleyard.Frontend;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Desktop;

/// <summary>
/// Frame time of the front end's screens in a real window, drawn as fast as the machine allows: the boot
/// screen, the main menu, the settings over it, or a store tab (its grid standing, not scrolled; the
/// store bench scrolls). Options: --screen boot|menu|settings|store, --size WIDTHxHEIGHT, --quality L,
/// --frames N, --warmup N, --screenshot FILE (a picture of the screen after 2 s of game time instead
/// of the timing), --without sky,smoothing,shadows,3d,ui,reuse (leaves those out of the picture, to see
/// what each costs: the sky's gradient and clouds, the edge smoothing, the sun's shadows, the whole 3D
/// view, the screen UI; or, with reuse, draws the whole 3D view every frame instead of only where it changed, and with
/// uireuse the whole interface; uicache draws a store grid's buttons layer by layer instead of from their kept pictures). With BENCH_SPLIT=1 it also prints the mean update, 3D, UI and present times,
/// each phase waiting for the graphics driver to finish its work (so the software renderer's drawing
/// is counted in the phase that asked for it; the frame as a whole is timed without those waits).
/// </summary>
public static class MenuBench
{
    public static readonly string[] Screens = ["boot", "menu", "settings", "store"];

    public static int Run(string[] args)
    {
        int frames = 600, warmup = 120, width = 1280, height = 720, quality = QualitySettings.Normal;
        string screen = "menu";
        string[] without = [];
        string? shot = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--warmup") warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--quality") quality = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--screen") screen = args[i + 1];
            if (args[i] == "--without") without = args[i + 1].Split(',');
            if (args[i] == "--screenshot") shot = Path.GetFullPath(args[i + 1]);
            if (args[i] == "--size" && !RenderingBench.TryParseSize(args[i + 1], out width, out height))
            {
                Console.Error.WriteLine($"--size wants WIDTHxHEIGHT, for example 1920x1080, not '{args[i + 1]}'");
                return 2;
            }
        }
        if (!Screens.Contains(screen))
        {
            Console.Error.WriteLine($"--screen wants one of {string.Join(", ", Screens)}, not '{screen}'");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the menu benchmark needs a display; run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return 2;
        }
        bool split = Environment.GetEnvironmentVariable("BENCH_SPLIT") == "1";
        string dataDir = BenchFolder.Fresh("rumbleyard-menu-bench");
        try
        {
            using var engine = new Engine(new EngineOptions { Seed = 1, Headless = false, DataDir = dataDir });
            engine.MakeCurrent();
            QualitySettings.qualityLevel = quality;
            GameScenes.Register(engine, new GameOptions { DataDir = dataDir });
            // a new player's boot screen waits for a tap once its bar is full, so it stays up
            engine.Scenes.LoadNow(screen == "boot" ? GameScenes.First : GameScenes.Menu);
            QualitySettings.qualityLevel = quality; // the scene may apply the profile's setting
            var renderer = engine.AddSystem(new SceneRenderer());
            var passes = Environment.GetEnvironmentVariable("BENCH_PASSES") == "1" ? new PassTimer(() => engine.Time.frameCount > warmup) : null;
            if (passes != null) renderer.PassDone = passes.Mark;
            // --without leaves parts of the picture out, to see what each costs
            if (without.Contains("smoothing")) renderer.AntiAliasing = false;
            if (without.Contains("reuse")) renderer.RedrawOnlyChanges = false;
            var ui = Rumbleyard.Platform.UI.UISystem.Get(engine);
            if (without.Contains("uireuse")) ui.RedrawOnlyChanges = false;
            if (without.Contains("uicache")) ui.KeepGroupPictures = false;
            var world = RenderWorld.For(engine);
            if (without.Contains("sky") && world.MainCamera != null) world.MainCamera.skyGradient = 0;
            if (without.Contains("shadows") && world.Sun != null) world.Sun.shadows = false;
            if (without.Contains("3d") && world.MainCamera != null) world.MainCamera.enabled = false;
            if (without.Contains("ui")) foreach (var c in Rumbleyard.Platform.UI.UISystem.Get(engine).activeCanvases.ToArray()) c.enabled = false;
            var opener = new GameObject("MenuBench").AddComponent<Opener>();
            opener.screen = screen;
            var timer = new PhaseTimer(() => engine.Time.frameCount > warmup) { finish = split };
            if (split) timer.AddTo(engine);
            var probe = new AllocationProbe(() => engine.Time.frameCount > warmup, _ => { });
            long startBytes = 0, endBytes = 0;
            // the processor time of the whole process, the software renderer's threads included: less
            // disturbed by the machine's load than the frame's length
            var process = System.Diagnostics.Process.GetCurrentProcess();
            TimeSpan startCpu = default, endCpu = default;
            var times = new List<double>(frames);
            double redrawn = 0, uiRedrawn = 0;
            DesktopLoop.Run(engine, new DesktopOptions
            {
                Title = "Rumbleyard menu bench", Width = width, Height = height, Unpaced = true,
                MaxFrames = frames + warmup,
                ScreenshotPath = shot, ScreenshotAfter = 2,
                FrameDone = t =>
                {
                    long f = engine.Time.frameCount;
                    if (f == warmup) { startBytes = GC.GetAllocatedBytesForCurrentThread(); process.Refresh(); startCpu = process.TotalProcessorTime; }
                    if (f > warmup) { times.Add(t); redrawn += renderer.LastRedrawnShare; uiRedrawn += ui.LastRedrawnShare; endBytes = GC.GetAllocatedBytesForCurrentThread(); }
                    if (f == warmup + frames) { process.Refresh(); endCpu = process.TotalProcessorTime; }
                },
            });
            if (shot != null) return File.Exists(shot) ? 0 : 1;
            if (times.Count == 0) { Console.Error.WriteLine("no frames measured"); return 1; }
            var sorted = times.OrderBy(t => t).ToArray();
            double median = sorted[sorted.Length / 2] * 1000;
            double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)] * 1000;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{screen} at {width}x{height}, quality {quality}: {times.Count} frames after {warmup}, median {median:F2} ms, 99th percentile {p99:F2} ms, processor {(endCpu - startCpu).TotalMilliseconds / times.Count:F1} ms a frame (all threads), {(endBytes - startBytes) / (double)times.Count:F1} bytes allocated a frame, {redrawn / times.Count * 100:F0}% of the 3D view and {uiRedrawn / times.Count * 100:F0}% of the interface redrawn a frame"));
            if (split) Console.WriteLine(timer.Report());
            if (passes != null) Console.WriteLine(passes.Report());
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private sealed class Opener : Behaviour
    {
        public string screen = "menu";
        private int frame;

        protected internal override void Update()
        {
            if (++frame != 2) return;
            var menu = MainMenuCanvas.mmc;
            if (menu == null) return;
            if (screen == "settings") menu.SettingPanel();
            if (screen == "store") menu.Weapon1Panel();
        }
    }
}

/// <summary>Waits for the graphics driver to finish the work asked of it so far (timing the software renderer's phases).</summary>
internal static class GlFinish
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void Finish();

    public static void Now()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Finish();
    }
}
