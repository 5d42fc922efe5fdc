using BenchmarkDotNet.Running;

public static class BenchProgram
{
    public static int Main(string[] args)
    {
        // "render": the windowed frame-time run; anything else goes to BenchmarkDotNet
        if (args.Length > 0 && args[0] == "render") return RenderingBench.Run(args[1..]);
        // "physics": the timed arena run with median, 99th percentile and allocations per step
        if (args.Length > 0 && args[0] == "physics") return PhysicsBench.Run(args[1..]);
        // "navigation": path and nearest-point query times on each arena's navigation mesh
        if (args.Length > 0 && args[0] == "navigation") return NavigationBench.Run(args[1..]);
        // "stage": how long the match scene with its arenas and variants takes to build
        if (args.Length > 0 && args[0] == "stage") return StageBuildBench.Run(args[1..]);
        // "match": a whole headless match, its processor time and physics load every ten seconds of game time
        if (args.Length > 0 && args[0] == "match") return MatchBench.Run(args[1..]);
        // "store": a store tab holding every weapon opened in a window, then scrolled
        if (args.Length > 0 && args[0] == "store") return StoreBench.Run(args[1..]);
        // "alloc": the bytes a whole match allocates frame by frame, headless or in a window
        if (args.Length > 0 && args[0] == "alloc") return AllocationBench.Run(args[1..]);
        // "menu": frame times of the boot screen, the main menu, the settings or a store tab in a window
        if (args.Length > 0 && args[0] == "menu") return MenuBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
