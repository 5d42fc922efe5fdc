using System.Diagnostics;
using System.Globalization;
using Rumbleyard;
using Rumbleyard.Platform;

/// <summary>
/// How long the match scene takes to build: every arena with all its ground variants and prop sets, the
/// chosen ones switched on, their navigation mesh baked and the first frame run. Options: --runs N, --arena A,G,P[,P2].
/// </summary>
public static class StageBuildBench
{
    public static int Run(string[] args)
    {
        int runs = 40;
        string[] arenas = ["0,9,4,5", "1,8,3,4", "2,7,2,9", "3,5,8,7"];
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--arena") arenas = [args[i + 1]];
        }
        string dataDir = BenchFolder.Fresh("rumbleyard-stage-bench");
        Console.WriteLine($"match scene build, {runs} runs of each arena after a warm-up; median and slowest in ms");
        foreach (var arena in arenas)
        {
            var times = new List<double>();
            for (int r = 0; r < runs + 3; r++)
            {
                var options = GameOptions.Parse(["--headless", "--scene", "Stage", "--mode", "1", "--arena", arena, "--data-dir", dataDir], out string? error) ?? throw new InvalidOperationException(error);
                using var engine = new Engine(new EngineOptions { Seed = r + 1, Headless = true, DataDir = dataDir });
                engine.MakeCurrent();
                GameScenes.Register(engine, options);
                var clock = Stopwatch.StartNew();
                engine.Scenes.LoadNow("Stage");
                engine.RunFrames(1);
                clock.Stop();
                if (r >= 3) times.Add(clock.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"--arena {arena,-9} | median {times[times.Count / 2],6:F1} | slowest {times[^1],6:F1}"));
        }
        return 0;
    }
}
