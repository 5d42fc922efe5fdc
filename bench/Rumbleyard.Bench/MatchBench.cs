/*
 * Plays one seeded, headless match in this process and prints a table of its processor cost and
 * physics load. Run loads the stage and runs one frame, then hands the physics world an array into
 * which it adds the ticks of each step phase. Each row covers a window of 600 frames, advanced ten
 * at a time so that the load can be sampled in between. The array is cleared before each window
 * and unhooked at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Jitter2;
using Rumbleyard;
using Rumbleyard.Platform;

/// <summary>
/// A whole headless match played in this process, as the game plays it: the time to build the match, then
/// for every ten seconds of game time the processor time it took, the frames and the physics load
/// (bodies awake of all, contacts awake, constraints) and each phase of the physics step.
/// Options: --seconds S (default 120), --mode M (1), --arena A,G,P.
/// </summary>
public static class MatchBench
{
    public static int Run(string[] args)
    {
        double seconds = 120;
        string mode = "1";
        string? arena = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--mode") mode = args[i + 1];
            if (args[i] == "--arena") arena = args[i + 1];
        }
        string dataDir = BenchFolder.Fresh("rumbleyard-match-bench");
        var argv = new List<string> { "--headless", "--scene", "Stage", "--mode", mode, "--data-dir", dataDir };
        if (arena != null) argv.AddRange(["--arena", arena]);
        var options = GameOptions.Parse([.. argv], out string? error) ?? throw new InvalidOperationException(error);
        var clock = Stopwatch.StartNew();
        using var engine = new Engine(new EngineOptions { Seed = 1, Headless = true, DataDir = dataDir });
        engine.MakeCurrent();
        GameScenes.Register(engine, options);
        engine.Scenes.LoadNow("Stage");
        engine.RunFrames(1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"match built and first frame run in {clock.Elapsed.TotalMilliseconds:F0} ms"));
        var physics = PhysicsWorld.For(engine);
        var phases = new long[(int)PhysicsWorld.StepPhase.Count];
        physics.phaseTicks = phases;
        Console.WriteLine("game s | cpu ms | frames | bodies awake/all | contacts awake | constraints awake | pairs | phase ms (static, compound, teleport, drive, drag, look-ahead, Jitter2, after)");
        // Frames in one row. The loop and the row labels take a row as ten game seconds, which
        // holds at 60 frames a second.
        int perWindow = 600;
        var cpu = Process.GetCurrentProcess();
        // Windows are run whole: 120 seconds give 12 rows, 125 give 13 with the last labelled 130.
        for (int w = 0; w * 10 < seconds; w++)
        {
            // Cleared in place, because the physics world holds this same array and keeps adding
            // to it.
            Array.Clear(phases);
            // Process keeps the figures it has read until Refresh, so both readings need one.
            cpu.Refresh();
            var before = cpu.TotalProcessorTime;
            long awake = 0, all = 0, contacts = 0, constraints = 0, pairs = 0;
            for (int f = 0; f < perWindow; f += 10)
            {
                engine.RunFrames(10);
                var data = physics.world.RawData;
                awake += data.ActiveRigidBodies.Length;
                all += data.RigidBodies.Length;
                contacts += data.ActiveContacts.Length;
                constraints += data.ActiveConstraints.Length + data.ActiveSmallConstraints.Length;
                pairs += physics.world.DynamicTree.HashSetInfo.Count;
            }
            cpu.Refresh();
            double ms = (cpu.TotalProcessorTime - before).TotalMilliseconds;
            // 600 / 10 = 60 samples. The averages divide whole numbers and drop the remainder: a
            // sum of 119 prints as 1.
            int samples = perWindow / 10;
            var line = string.Create(CultureInfo.InvariantCulture, $"{(w + 1) * 10,6} | {ms,6:F0} | {perWindow,6} | {awake / samples,5}/{all / samples,-5} | {contacts / samples,14} | {constraints / samples,17} | {pairs / samples,6} |");
            var text = new System.Text.StringBuilder(line);
            // Total for the window in milliseconds, not per frame.
            foreach (var t in phases) text.Append(CultureInfo.InvariantCulture, $" {t * 1000.0 / Stopwatch.Frequency,5:F0}");
            Console.WriteLine(text.ToString());
        }
        physics.phaseTicks = null;
        return 0;
    }
}
