/*
 * Times bot-style navigation queries on every arena and prints one line for each. Run gives each
 * arena its own engine, builds it, bakes its mesh several times and queries the mesh left by the
 * last bake. Start and goal points are drawn from the mesh's triangles or from a box over the
 * arena before any timing starts. One timed query is a path calculation plus a nearest-point
 * lookup for the same goal.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rumbleyard.Content.Arenas;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.Storage;

/// <summary>
/// Path and nearest-point queries on the navigation mesh of each real arena, as bots ask them: from a point on the
/// floor to another floor point, to a point anywhere over the arena (over water, on a crate, in the air) and to the
/// nearest floor point within 5 of the agent. Prints the bake time, the mesh size and the query times per arena.
/// </summary>
public static class NavigationBench
{
    public static int Run(string[] args)
    {
        int queries = 20000, warmup = 2000;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            // Parsed only when called, so the values of other options need not be numbers.
            int n() => int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--queries") queries = n();
            if (args[i] == "--warmup") warmup = n();
        }
        Console.WriteLine($"navigation: {queries} path queries per arena after {warmup} warm-up ones; half the goals on the floor, half anywhere over the arena");
        for (int stage = 0; stage < ArenaBuilder.Count; stage++)
        {
            using var engine = new Engine(new EngineOptions { Seed = 3, Headless = true });
            engine.MakeCurrent();
            var gd = ProfileInstaller.Create(CatalogueLoader.Shipped, new InMemoryKeyValueStore(), new SimulatedDevice());
            gd.currentStage = stage;
            engine.Build(() => ArenaBuilder.Build(stage, gd));
            var bakes = new double[5];
            for (int b = 0; b < bakes.Length; b++)
            {
                var sw0 = Stopwatch.StartNew();
                ArenaBuilder.BakeNavigation();
                bakes[b] = sw0.Elapsed.TotalMilliseconds;
            }
            // Sorted so that bakes[2], printed below, is the median of the five.
            Array.Sort(bakes);
            var t = NavMesh.CalculateTriangulation();
            int tris = t.indices.Length / 3;
            // Seeded by the arena's number, so each run asks the same questions.
            var rng = new Random(stage);
            Vector3 Floor()
            {
                // Triangles are equally likely whatever their area, so finely divided floor gets
                // more of the points.
                int tri = rng.Next(tris);
                float u = rng.NextSingle(), v = rng.NextSingle();
                // Folds the far half of the parallelogram back into the triangle: 0.8 and 0.6
                // become 0.2 and 0.4.
                if (u + v > 1) { u = 1 - u; v = 1 - v; }
                var a = t.vertices[t.indices[tri * 3]];
                return a + (t.vertices[t.indices[tri * 3 + 1]] - a) * u + (t.vertices[t.indices[tri * 3 + 2]] - a) * v;
            }
            // A box with x and z from -20 to 20 and y from -1 to 3.
            Vector3 Anywhere() => new(rng.NextSingle() * 40 - 20, rng.NextSingle() * 4 - 1, rng.NextSingle() * 40 - 20);
            int total = warmup + queries;
            var from = new Vector3[total]; var to = new Vector3[total];
            for (int i = 0; i < total; i++) { from[i] = Floor(); to[i] = i % 2 == 0 ? Floor() : Anywhere(); }

            var path = new NavMeshPath();
            var times = new double[queries];
            var offTimes = new List<double>(queries / 2);
            int complete = 0;
            var sw = new Stopwatch();
            long bytes0 = 0;
            for (int i = 0; i < total; i++)
            {
                // Read before the first counted query, so warm-up allocations stay out.
                if (i == warmup) bytes0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);
                NavMesh.SamplePosition(to[i], out _, 5f, NavMesh.AllAreas);
                double ms = sw.Elapsed.TotalMilliseconds;
                if (i < warmup) continue;
                times[i - warmup] = ms;
                if (path.status == NavMeshPathStatus.PathComplete) complete++;
                else offTimes.Add(ms);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            Array.Sort(times);
            offTimes.Sort();
            // Needs sorted input. For 20000 times and 0.99 it takes index 19800; the cap keeps the
            // index inside the list, and an empty list gives 0.
            double P(IReadOnlyList<double> x, double q) => x.Count == 0 ? 0 : x[Math.Min(x.Count - 1, (int)(x.Count * q))];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{ArenaBuilder.Picture(null, stage).name,-12} bake {bakes[2],5:F1} ms | {tris,5} triangles | query mean {times.Average():F4} ms, p99 {P(times, 0.99):F4} ms, max {times[^1]:F3} ms | partial {queries - complete} (mean {(offTimes.Count > 0 ? offTimes.Average() : 0):F4} ms, p99 {P(offTimes, 0.99):F4} ms) | allocated {(double)bytes / queries:F2} bytes/query"));
        }
        return 0;
    }
}
