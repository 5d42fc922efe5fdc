using System.Globalization;
using Rumbleyard;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Desktop;

/// <summary>
/// Frame time of the sandbox scene in a real window at each quality level, drawn as fast as the
/// machine allows (no waiting for the display). Needs a display: run under xvfb-run where there is none.
/// A window frame is not something BenchmarkDotNet can measure, so this is a plain timed run.
/// </summary>
public static class RenderingBench
{
    public static int Run(string[] args)
    {
        int frames = 600, warmup = 90, width = 1280, height = 720;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--warmup") warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the renderer benchmark needs a display; run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return 2;
        }
        Console.WriteLine($"sandbox scene at {width}x{height}, {frames} frames after {warmup} warm-up frames, unpaced");
        Console.WriteLine("quality | median ms | p99 ms | mean fps | drawing allocates (bytes/frame)");
        for (int q = 0; q <= 2; q++)
        {
            var times = new List<double>(frames + warmup);
            long renderBytes = 0, renderFrames = 0;
            using var engine = new Engine(new EngineOptions { Seed = 1, Headless = false, DataDir = Path.GetTempPath() });
            engine.MakeCurrent();
            QualitySettings.qualityLevel = q;
            GameScenes.Register(engine, new GameOptions());
            engine.Scenes.LoadNow(SandboxScene.Name);
            // measures the bytes the scene renderer allocates while it draws (the goal is none)
            var probe = new AllocationProbe(() => engine.Time.frameCount > warmup, b => { renderBytes += b; renderFrames++; });
            probe.AddTo(engine);
            DesktopLoop.Run(engine, new DesktopOptions
            {
                Title = "Rumbleyard bench", Width = width, Height = height, Unpaced = true,
                MaxFrames = frames + warmup, FrameDone = t => times.Add(t),
            });
            var measured = times.Skip(warmup).OrderBy(t => t).ToArray();
            if (measured.Length == 0) { Console.Error.WriteLine("no frames measured"); return 1; }
            double median = measured[measured.Length / 2] * 1000;
            double p99 = measured[Math.Min(measured.Length - 1, (int)Math.Ceiling(measured.Length * 0.99) - 1)] * 1000;
            double fps = measured.Length / measured.Sum();
            double perFrame = renderFrames > 0 ? renderBytes / (double)renderFrames : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{q,7} | {median,9:F2} | {p99,6:F2} | {fps,8:F1} | {perFrame,8:F1}"));
        }
        return 0;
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
        engine.AddSystem(new Mark(-2, () => first = GC.GetAllocatedBytesForCurrentThread()));
        engine.AddSystem(new Mark(-1, () => second = GC.GetAllocatedBytesForCurrentThread()));
        engine.AddSystem(new Mark(1, () =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (measuring()) report(Math.Max(0, (now - second) - (second - first)));
        }));
    }

    private sealed class Mark(int order, Action act) : IRenderSystem
    {
        public int RenderOrder => order;
        public void OnRender(Engine engine) => act();
    }
}
