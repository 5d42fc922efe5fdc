using System.Globalization;
using Rumbleyard;
using Rumbleyard.Economy;
using Rumbleyard.Frontend;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Desktop;
using Rumbleyard.Platform.UI;

/// <summary>
/// The store in a real window: a melee tab made to hold every weapon of the catalogue is opened on the
/// menu's first frames (before any picture was taken), then its grid is scrolled up and down. Reports the
/// frames until the first row stands and the time until the whole grid stands with every picture taken,
/// then the frame times while scrolling. Options: --frames N (scrolling frames), --quality L, --open-at N (open
/// it on the menu's frame N instead of 2, as a player would after a look at the menu), --menu-only
/// (the frame times of the main menu without a store, for comparison), --without reuse (the whole 3D view
/// drawn every frame instead of only where it changed), --without uireuse (the whole interface drawn every frame), --without uicache (the grid's
/// buttons drawn layer by layer instead of from their kept pictures).
/// </summary>
public static class StoreBench
{
    public static int Run(string[] args)
    {
        int frames = 600, quality = QualitySettings.Normal, openAt = 2;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--quality") quality = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--open-at") openAt = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        bool baseline = args.Contains("--menu-only");
        // --without reuse: the whole 3D view drawn every frame, to compare with keeping a still view's picture
        var without = args.SkipWhile(a => a != "--without").Skip(1).FirstOrDefault()?.Split(',') ?? [];
        bool wholeView = without.Contains("reuse");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the store benchmark needs a display; run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return 2;
        }
        string dataDir = BenchFolder.Fresh("rumbleyard-store-bench");
        try
        {
            using var engine = new Engine(new EngineOptions { Seed = 1, Headless = false, DataDir = dataDir });
            engine.MakeCurrent();
            QualitySettings.qualityLevel = quality;
            GameScenes.Register(engine, new GameOptions { DataDir = dataDir });
            engine.Scenes.LoadNow(GameScenes.Menu);
            QualitySettings.qualityLevel = quality;
            var renderer = engine.AddSystem(new SceneRenderer { RedrawOnlyChanges = !wholeView });
            var ui = Rumbleyard.Platform.UI.UISystem.Get(engine);
            ui.RedrawOnlyChanges = !without.Contains("uireuse");
            ui.KeepGroupPictures = !without.Contains("uicache");
            var driver = new GameObject("StoreBench").AddComponent<Driver>();
            // BENCH_SPLIT=1: the scrolling frames' update, 3D, interface and presenting times, as the menu bench gives them
            bool split = Environment.GetEnvironmentVariable("BENCH_SPLIT") == "1";
            var timer = new PhaseTimer(() => driver.scrolling) { finish = split };
            if (split) timer.AddTo(engine);
            driver.scrollFrames = frames;
            driver.menuOnly = baseline;
            driver.openAt = openAt;
            var times = new List<double>();
            // the processor time of the whole process, the software renderer's threads included
            var process = System.Diagnostics.Process.GetCurrentProcess();
            TimeSpan startCpu = default, endCpu = default;
            double openingWorst = 0, redrawn = 0, uiRedrawn = 0;
            List<Rumbleyard.Platform.UI.CachedGroup> pictures = [];
            int madeAtStart = 0, madeAtEnd = 0;
            DesktopLoop.Run(engine, new DesktopOptions
            {
                Title = "Rumbleyard store bench", Width = 1280, Height = 720, Unpaced = true,
                MaxFrames = 400 + openAt + frames,
                FrameDone = t =>
                {
                    if (driver.opened && !driver.scrolling) openingWorst = Math.Max(openingWorst, t);
                    if (!driver.scrolling) return;
                    process.Refresh();
                    if (times.Count == 0)
                    {
                        startCpu = process.TotalProcessorTime;
                        pictures = engine.FindObjectsOfType<Rumbleyard.Platform.UI.CachedGroup>();
                        madeAtStart = pictures.Sum(g => g.made);
                    }
                    else
                    {
                        endCpu = process.TotalProcessorTime;
                        madeAtEnd = 0;
                        foreach (var g in pictures) madeAtEnd += g.made;
                    }
                    times.Add(t);
                    redrawn += renderer.LastRedrawnShare;
                    uiRedrawn += ui.LastRedrawnShare;
                },
            });
            Console.WriteLine($"store tab with all {driver.itemCount} weapons, opened on the menu's frame {openAt} at 1280x720, quality {quality}");
            Console.WriteLine($"first row built after {driver.firstRowFrames} frames; whole grid with every picture after {driver.fullSeconds * 1000:F0} ms ({driver.fullFrames} frames, the longest {openingWorst * 1000:F0} ms)");
            if (times.Count == 0) { Console.Error.WriteLine("no scrolling frames measured"); return 1; }
            var sorted = times.OrderBy(t => t).ToArray();
            double median = sorted[sorted.Length / 2] * 1000, p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)] * 1000;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scrolling: {times.Count} frames, median {median:F2} ms, 99th percentile {p99:F2} ms, worst {sorted[^1] * 1000:F2} ms, processor {(endCpu - startCpu).TotalMilliseconds / Math.Max(1, times.Count - 1):F1} ms a frame (all threads), {redrawn / times.Count * 100:F0}% of the 3D view and {uiRedrawn / times.Count * 100:F0}% of the interface redrawn a frame"));
            if (split) Console.WriteLine(timer.Report());
            Console.WriteLine($"item pictures: {pictures.Count} kept, made {madeAtEnd - madeAtStart} times while scrolling");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private sealed class Driver : Behaviour
    {
        public int openAt = 2;
        public int scrollFrames, itemCount, firstRowFrames = -1, fullFrames = -1;
        public double fullSeconds;
        public bool scrolling, menuOnly, opened;
        private int frame, openedFrame, scrolled;
        private double openedAt;
        private StorePanel? store;

        protected internal override void Update()
        {
            frame++;
            var gd = GameData.gameData;
            var menu = MainMenuCanvas.mmc;
            if (gd == null || menu == null) return;
            if (menuOnly)
            {
                // the menu alone, for comparison
                scrolling = frame > 120;
                if (frame > 120 + scrollFrames) Application.Quit();
                return;
            }
            if (frame == openAt)
            {
                // every weapon in the melee store's first tab
                for (int i = 0; i < gd.weapon.Length; i++) { gd.weaponType[i] = 1; gd.weaponTab[i] = 1; }
                gd.selectedWeapon1 = 0;
                itemCount = gd.weapon.Length;
                menu.Weapon1Panel();
                store = menu.weapon1Panel.GetComponent<StorePanel>();
                openedFrame = frame;
                openedAt = Time.realtimeSinceStartup;
                opened = true;
                return;
            }
            if (store == null) return;
            var content = store.selectedPanelContent ?? throw new InvalidOperationException("the store opened no page");
            if (firstRowFrames < 0 && content.items.Count >= StorePanel.Columns) firstRowFrames = frame - openedFrame;
            if (fullFrames < 0 && content.built && IconBaker.pending == 0)
            {
                fullFrames = frame - openedFrame;
                fullSeconds = Time.realtimeSinceStartup - openedAt;
                scrolling = true;
            }
            if (!scrolling) return;
            // down and up the whole list, a screenful every 40 frames
            float t = (scrolled++ % 240) / 120f;
            (content.scrollRect ?? throw new InvalidOperationException("the store's list has no scroll view")).verticalNormalizedPosition = t <= 1f ? 1f - t : t - 1f;
            if (scrolled >= scrollFrames) Application.Quit();
        }
    }
}
