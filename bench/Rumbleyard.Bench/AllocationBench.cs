using System.Globalization;
using Rumbleyard;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Desktop;

/// <summary>
/// What a whole mode-1 match allocates, frame by frame: the game's own bytes on the game's thread (what the
/// physics library allocates inside its step is counted apart), in blocks of ten seconds of game time, with
/// the lightning phase's frames apart. Headless at 60 frames a second by default; --window plays the match in
/// a real window (needs a display) and reports from its tenth second on. The frames around each fighter made in
/// play (after a fall) are also summed apart from the rest, and the frames after the match is over apart from the
/// match. Options: --seconds S, --seed N, --warm S (seconds not counted in the summary), --window.
/// </summary>
public static class AllocationBench
{
    public static int Run(string[] args)
    {
        double seconds = 120, warm = 10;
        int seed = 1;
        bool window = args.Contains("--window");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--warm") warm = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--window needs a display; run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return 2;
        }
        string dataDir = BenchFolder.Fresh("rumbleyard-alloc-bench");
        using var engine = new Engine(new EngineOptions { Seed = seed, Headless = !window, DataDir = dataDir });
        engine.MakeCurrent();
        var options = new GameOptions { Scene = StageScene.Name, Mode = 1, DataDir = dataDir, Headless = !window };
        GameScenes.Register(engine, options);
        var tally = new Tally(engine, warm);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a mode-1 match, seed {seed}, {(window ? "in a window" : "headless at 60 frames a second")}, {seconds} s of game time; the first {warm} s are not counted"));
        if (window)
        {
            engine.Scenes.LoadNow(StageScene.Name);
            engine.AddSystem(new SceneRenderer());
            tally.Mark();
            DesktopLoop.Run(engine, new DesktopOptions
            {
                Title = "Rumbleyard allocation bench", Width = 1280, Height = 720,
                FrameDone = _ => { tally.Frame(); if (engine.Time.timeAsDouble >= seconds) engine.RequestQuit(); },
            });
        }
        else
        {
            engine.Scenes.LoadNow(StageScene.Name);
            tally.Mark();
            while (engine.Time.timeAsDouble < seconds && !engine.QuitRequested)
            {
                engine.Tick(1.0 / 60.0);
                tally.Frame();
            }
        }
        tally.Print();
        return 0;
    }

    /// <summary>The bytes of each frame, summed by blocks of ten game seconds and by phase.</summary>
    private sealed class Tally
    {
        private readonly Engine engine;
        private readonly double warm;
        private long last;
        private readonly SortedDictionary<int, (long bytes, int frames, int allocating, long worst)> blocks = new();
        private long phaseBytes, lightningBytes;
        private int phaseFrames, lightningFrames, allocatingFrames;
        private double lightningAt = double.NaN;
        // the fighters seen so far: one not seen before was made (a start or a fighter made again after a fall)
        private readonly HashSet<RagdollPlayer> fighters = new();
        private double makingUntil = double.NegativeInfinity;
        private int made;
        private long makingBytes, quietBytes, afterBytes, simulationBytes, lastSimulation;
        private int makingFrames, quietFrames, afterFrames;

        /// <summary>Seconds after a fighter is made that its start-up (body, weapons, first joints and contacts) counts as its making.</summary>
        private const double Making = 2.0;

        public Tally(Engine engine, double warm) { this.engine = engine; this.warm = warm; }

        private long Own() => GC.GetAllocatedBytesForCurrentThread() - Physics.SimulationAllocatedBytes(engine);

        public void Mark()
        {
            last = Own();
            lastSimulation = Physics.SimulationAllocatedBytes(engine);
        }

        public void Frame()
        {
            long now = Own();
            long bytes = now - last;
            double t = engine.Time.timeAsDouble;
            var ms = MainScript.mainScript;
            bool lightning = ms != null && ms.isAutoKilling;
            if (lightning && double.IsNaN(lightningAt)) lightningAt = t;
            int block = (int)(t / 10);
            blocks.TryGetValue(block, out var b);
            blocks[block] = (b.bytes + bytes, b.frames + 1, b.allocating + (bytes > 0 ? 1 : 0), Math.Max(b.worst, bytes));
            long simulation = Physics.SimulationAllocatedBytes(engine) - lastSimulation;
            // (what is looked at from here on is not counted: the frame's bytes are taken)
            bool over = ms == null || ms.endGame;
            if (ms != null)
                foreach (var rp in ms.playersAlive)
                    if (fighters.Add(rp)) { made++; makingUntil = t + Making; }
            if (t >= warm)
            {
                if (over) { afterBytes += bytes; afterFrames++; }
                else if (lightning) { lightningBytes += bytes; lightningFrames++; }
                else { phaseBytes += bytes; phaseFrames++; }
                if (!over && t < makingUntil) { makingBytes += bytes; makingFrames++; }
                else if (!over) { quietBytes += bytes; quietFrames++; }
                if (!over) simulationBytes += simulation;
                if (bytes > 0) allocatingFrames++;
            }
            last = Own();
            lastSimulation = Physics.SimulationAllocatedBytes(engine);
        }

        public void Print()
        {
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine("game seconds | bytes/frame | frames allocating | worst frame (bytes)");
            foreach (var (k, b) in blocks)
                Console.WriteLine(string.Create(inv, $"{k * 10,5}-{k * 10 + 10,-6} | {(double)b.bytes / Math.Max(1, b.frames),11:F1} | {b.allocating,5} of {b.frames,-5} | {b.worst}"));
            Console.WriteLine(string.Create(inv, $"lightning began at {(double.IsNaN(lightningAt) ? "never" : lightningAt.ToString("F1", inv) + " s")}"));
            Console.WriteLine(string.Create(inv, $"after {warm} s, before the lightning: {(double)phaseBytes / Math.Max(1, phaseFrames):F1} bytes/frame over {phaseFrames} frames"));
            Console.WriteLine(string.Create(inv, $"during the lightning: {(double)lightningBytes / Math.Max(1, lightningFrames):F1} bytes/frame over {lightningFrames} frames"));
            Console.WriteLine(string.Create(inv, $"frames that allocated after {warm} s: {allocatingFrames}"));
            Console.WriteLine(string.Create(inv, $"fighters made: {made} (the first {Math.Min(made, 6)} at the start); the {Making} s after each one made in play: {(double)makingBytes / Math.Max(1, makingFrames):F1} bytes/frame over {makingFrames} frames"));
            Console.WriteLine(string.Create(inv, $"the rest of the match after {warm} s: {(double)quietBytes / Math.Max(1, quietFrames):F1} bytes/frame over {quietFrames} frames"));
            Console.WriteLine(string.Create(inv, $"inside the physics library's step (not counted above): {(double)simulationBytes / Math.Max(1, phaseFrames + lightningFrames):F1} bytes/frame"));
            if (afterFrames > 0) Console.WriteLine(string.Create(inv, $"after the match ended (the results): {(double)afterBytes / afterFrames:F1} bytes/frame over {afterFrames} frames"));
        }
    }
}
