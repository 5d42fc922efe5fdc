using System.Globalization;
using Rumbleyard;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Desktop;

/// <summary>
/// Frame time of a real match (the Stage scene in levels mode: six fighters, the HUD and its labels,
/// pick-ups and effects; or another scene, with --scene) in a real window at each quality level,
/// drawn as fast as the machine allows (no waiting for the display). Needs a display: run under
/// xvfb-run where there is none. A window frame is not something BenchmarkDotNet can measure, so this
/// is a plain timed run. Options: --frames N, --warmup N, --quality L (one level), --scene NAME,
/// --arena A,G,P (as on the game's command line), --msaa (a multisampled window instead of the edge-smoothing pass).
/// </summary>
public static class RenderingBench
{
    public static int Run(string[] args)
    {
        int frames = 600, warmup = 120, width = 1280, height = 720, onlyLevel = -1;
        bool msaa = args.Contains("--msaa");
        string scene = StageScene.Name;
        int[]? arena = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--warmup") warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--quality") onlyLevel = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--scene") scene = args[i + 1];
            if (args[i] == "--size" && !TryParseSize(args[i + 1], out width, out height))
            {
                Console.Error.WriteLine($"--size wants WIDTHxHEIGHT, for example 1920x1080, not '{args[i + 1]}'");
                return 2;
            }
            if (args[i] == "--arena") arena = GameOptions.Parse(["--arena", args[i + 1]], out _)?.Arena;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the renderer benchmark needs a display; run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return 2;
        }
        Console.WriteLine($"{scene} scene at {width}x{height}, {frames} frames after {warmup} warm-up frames, unpaced{(msaa ? ", multisampled window instead of edge smoothing" : "")}");
        Console.WriteLine("quality | median ms | p99 ms | mean fps | drawing allocates (bytes/frame)");
        // a first, unreported run lets the runtime finish compiling the game's code, which would
        // otherwise slow the first level measured
        for (int pass = 0; pass < 4; pass++)
        {
            int q = pass - 1;
            bool discard = pass == 0;
            if (discard) q = onlyLevel >= 0 ? onlyLevel : QualitySettings.Normal;
            else if (onlyLevel >= 0 && q != onlyLevel) continue;
            var times = new List<double>(frames + warmup);
            long renderBytes = 0, renderFrames = 0;
            string dataDir = BenchFolder.Fresh("rumbleyard-render-bench");
            using var engine = new Engine(new EngineOptions { Seed = 1, Headless = false, DataDir = dataDir });
            engine.MakeCurrent();
            QualitySettings.qualityLevel = q;
            var options = new GameOptions { Scene = scene, Mode = 1, DataDir = dataDir, Arena = arena };
            GameScenes.Register(engine, options);
            engine.Scenes.LoadNow(scene);
            QualitySettings.qualityLevel = q; // scenes may apply the profile's setting
            var renderer = new SceneRenderer { AntiAliasing = !msaa };
            engine.AddSystem(renderer);
            // measures the bytes the scene renderer allocates while it draws (the goal is none)
            var probe = new AllocationProbe(() => engine.Time.frameCount > warmup, b => { renderBytes += b; renderFrames++; });
            probe.AddTo(engine);
            var split = new PhaseTimer(() => engine.Time.frameCount > warmup);
            split.AddTo(engine);
            var passes = Environment.GetEnvironmentVariable("BENCH_PASSES") == "1" ? new PassTimer(() => engine.Time.frameCount > warmup) : null;
            if (passes is not null)
            {
                renderer.PassDone = passes.Mark;
                engine.AddSystem(new RenderMark(1000, () => passes.Mark("screen UI")));
            }
            var cpu = new ProcessorClock();
            DesktopLoop.Run(engine, new DesktopOptions
            {
                Title = "Rumbleyard bench", Width = width, Height = height, Unpaced = true,
                MaxFrames = discard ? 240 : frames + warmup, Msaa = msaa,
                FrameDone = t =>
                {
                    times.Add(t);
                    if (times.Count == warmup) cpu.Start();
                },
            });
            if (discard) continue;
            cpu.Stop();
            var measured = times.Skip(warmup).OrderBy(t => t).ToArray();
            if (measured.Length == 0) { Console.Error.WriteLine("no frames measured"); return 1; }
            double median = measured[measured.Length / 2] * 1000;
            double p99 = measured[Math.Min(measured.Length - 1, (int)Math.Ceiling(measured.Length * 0.99) - 1)] * 1000;
            double fps = measured.Length / measured.Sum();
            double perFrame = renderFrames > 0 ? renderBytes / (double)renderFrames : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{q,7} | {median,9:F2} | {p99,6:F2} | {fps,8:F1} | {perFrame,8:F1}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"        processor time a frame: {cpu.Process / measured.Length:F2} ms in all threads, {cpu.GameThread / measured.Length:F2} ms on the game's thread"));
            if (Environment.GetEnvironmentVariable("BENCH_SPLIT") == "1") Console.WriteLine(split.Report());
            if (passes is not null) Console.WriteLine(passes.Report());
            Console.WriteLine($"        last frame: {renderer.LastDrawnRenderers} meshes drawn in {renderer.LastDrawCalls} draws ({renderer.LastDrawnTriangles} triangles), " +
                $"{renderer.LastShadowCasters} into the shadow map in {renderer.LastShadowDrawCalls} draws ({renderer.LastShadowTriangles} triangles); {renderer.BatchesMerged} figures merged for batched drawing");
        }
        return 0;
    }

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 320 && height >= 240;
    }
}

/// <summary>
/// Render systems round the scene renderer (order 0) that count the bytes allocated while it draws:
/// marks at -2, -1 and 1; the gap from -2 to -1 holds only the engine's own call overhead, which is
/// taken off the gap from -1 to 1.
/// </summary>
internal sealed class AllocationProbe
{
    private readonly Func<bool> measuring;
    private readonly Action<long> report;
    private long first, second;

    public AllocationProbe(Func<bool> measuring, Action<long> report)
    {
        this.measuring = measuring;
        this.report = report;
    }

    public void AddTo(Engine engine)
    {
        engine.AddSystem(new RenderMark(-2, () => first = GC.GetAllocatedBytesForCurrentThread()));
        engine.AddSystem(new RenderMark(-1, () => second = GC.GetAllocatedBytesForCurrentThread()));
        engine.AddSystem(new RenderMark(1, () =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (measuring()) report(Math.Max(0, (now - second) - (second - first)));
        }));
    }
}

/// <summary>Mean time (on the processor) in the game update, the 3D drawing and the screen UI, and the rest (presenting the frame).</summary>
internal sealed class PhaseTimer(Func<bool> measuring)
{
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private double renderStart, sceneEnd, uiEnd, lastFrameEnd;
    private double update, scene, ui, rest;
    private int frames;
    /// <summary>Wait for the graphics driver at each mark, so each phase holds the drawing it asked for.</summary>
    public bool finish;

    public void AddTo(Engine engine)
    {
        // the update is the time from the end of the last frame to the start of this frame's drawing
        engine.AddSystem(new RenderMark(-3, () =>
        {
            if (finish) GlFinish.Now();
            renderStart = clock.Elapsed.TotalMilliseconds;
            if (measuring() && lastFrameEnd > 0) update += renderStart - lastFrameEnd;
        }));
        engine.AddSystem(new RenderMark(2, () => { if (finish) GlFinish.Now(); sceneEnd = clock.Elapsed.TotalMilliseconds; }));
        engine.AddSystem(new RenderMark(1000, () =>
        {
            if (finish) GlFinish.Now();
            uiEnd = clock.Elapsed.TotalMilliseconds;
            if (measuring() && lastFrameEnd > 0)
            {
                frames++;
                scene += sceneEnd - renderStart;
                ui += uiEnd - sceneEnd;
            }
        }));
        engine.AddSystem(new Start(() =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (measuring() && lastFrameEnd > 0) rest += now - uiEnd;
            lastFrameEnd = now;
        }));
    }

    public string Report() => frames == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
        $"        update {update / frames:F2} ms, 3D {scene / frames:F2} ms, UI {ui / frames:F2} ms, present and wait {rest / frames:F2} ms");

    private sealed class Start(Action atStart) : IFrameStartSystem
    {
        public void OnFrameStart(Engine engine) => atStart();
    }
}

/// <summary>
/// The processor time of the whole process and of the game's own thread between <see cref="Start"/> and
/// <see cref="Stop"/>: far steadier than wall time on a busy machine, and the game thread's share is the
/// part of a frame the software renderer's other threads cannot take over.
/// </summary>
internal sealed class ProcessorClock
{
    private double processStart, threadStart;
    public double Process { get; private set; }
    public double GameThread { get; private set; }

    public void Start() { processStart = ProcessMs(); threadStart = ThreadMs(); }
    public void Stop() { Process = ProcessMs() - processStart; GameThread = ThreadMs() - threadStart; }

    private static double ProcessMs() => ClockMs(2); // CLOCK_PROCESS_CPUTIME_ID
    internal static double ThreadMs() => ClockMs(3); // CLOCK_THREAD_CPUTIME_ID

    private static double ClockMs(int clock)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var ts = default(TimeSpec);
        return ClockGetTime(clock, ref ts) == 0 ? ts.sec * 1000.0 + ts.nsec / 1e6 : 0;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, ref TimeSpec ts);
}

/// <summary>
/// Wall time of each pass of the scene renderer (with BENCH_PASSES=1): the driver is made to finish at each
/// pass's end, so a pass holds its own drawing; run with LP_NUM_THREADS=1 to see each pass's full processor cost.
/// </summary>
internal sealed class PassTimer(Func<bool> measuring)
{
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly List<(string name, double ms, double gameMs)> totals = new();
    private double last, lastThread;
    private int frames;

    public void Mark(string pass)
    {
        // the game thread's own processor time in a pass is what it spends issuing it (the waiting at the finish is asleep)
        double thread = ProcessorClock.ThreadMs();
        GlFinish.Now();
        double now = clock.Elapsed.TotalMilliseconds;
        if (pass == SceneRenderer.FrameStartPass || !measuring())
        {
            if (pass == SceneRenderer.FrameStartPass && measuring()) frames++;
            last = now; lastThread = ProcessorClock.ThreadMs();
            return;
        }
        int i = totals.FindIndex(t => ReferenceEquals(t.name, pass));
        if (i < 0) { totals.Add((pass, 0, 0)); i = totals.Count - 1; }
        totals[i] = (pass, totals[i].ms + now - last, totals[i].gameMs + thread - lastThread);
        last = now; lastThread = ProcessorClock.ThreadMs();
    }

    public string Report() => frames == 0 ? "" : "        passes (ms a frame, wall / issuing on the game thread): " + string.Join(", ",
        totals.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.name} {t.ms / frames:F2} / {t.gameMs / frames:F2}")));
}

/// <summary>A render system that runs an action at its place in the render order (timing and allocation marks).</summary>
internal sealed class RenderMark(int order, Action act) : IRenderSystem
{
    public int RenderOrder => order;
    public void OnRender(Engine engine) => act();
}
