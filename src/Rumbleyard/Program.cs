using System.Reflection;
using System.Text.Json;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Desktop;

namespace Rumbleyard;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"Rumbleyard: {error}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        return Run(options, Console.Out);
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "0.0.0";

    /// <summary>Runs the game with the given options; a headless run writes its summary line to <paramref name="output"/>.</summary>
    // runs once a process and is long: compiled quickly rather than well, it costs start-up less
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    public static int Run(GameOptions options, TextWriter output)
    {
        if (options.CheckContent) return ContentCheck.Run(output, Console.Error);
        if (options.Tournament > 0) return Tournament.Run(options, output);
        if (options.Headless && options.Screenshot is not null)
            // a headless run draws nothing, so there would be no picture to save
            return Refuse("--screenshot needs a window and cannot be used with --headless");
        if (!MatchReport.CheckInput(options.Input, out string? inputError)) return Refuse($"--input: {inputError}");
        for (int k = 0; options.Screenshot is not null && k < options.Shots.Length; k++)
        {
            string? why = DesktopLoop.ScreenshotProblem(options.ShotPath(k));
            if (why is not null) return Refuse("--" + why);
        }

        int seed = SeedFor(options);
        string dataDir = DataFolder.Resolve(options.DataDir, GameInfo.DataFolderName);
        using var engine = new Engine(new EngineOptions
        {
            Seed = seed,
            Headless = options.Headless,
            Version = Version,
            DataDir = dataDir,
        });
        engine.MakeCurrent();
        GameScenes.Register(engine, options);
        string first = options.Scene ?? GameScenes.First;
        if (!engine.Scenes.Has(first))
            return Refuse($"no scene named '{first}' (scenes: {string.Join(", ", engine.Scenes.Names)})");

        // nothing is written before every check that can fail has passed: the display, then the data folder
        if (!options.Headless && !options.Notifications)
        {
            string? noWindow = DisplayCheck.WhyNoWindow();
            if (noWindow is not null)
            {
                Console.Error.WriteLine("Rumbleyard: the window cannot be opened: " + noWindow);
                return 1;
            }
        }
        string? folderProblem = DataFolder.Prepare(dataDir);
        if (folderProblem is not null)
        {
            Console.Error.WriteLine($"Rumbleyard: {(options.DataDir != null ? "--data-dir " : "the data folder ")}'{dataDir}' cannot be used: {folderProblem}");
            return 1;
        }

        Log.OpenFile(Path.Combine(dataDir, "rumbleyard.log"));
        if (!options.Headless) Log.Info($"seed {seed} (replay this run with --seed {seed})");
        using var signals = QuitSignals.Listen(engine);
        try
        {
            if (options.Notifications) return ProfileInstaller.PrintReminders(engine, output);
            if (options.Input != null && first != StageScene.Name)
                Log.Warn("--input drives the player's fighter in matches only (the Stage scene); menus take no scripted input");

            if (!options.Headless)
            {
                // RUMBLEYARD_WINDOW=1920x1080 opens the window at another size (screenshots, testing)
                var desktop = new DesktopOptions { Title = GameInfo.Name, ScreenshotRealTime = options.RealTime };
                if (options.Screenshot is not null)
                {
                    desktop.Screenshots = new (string, double)[options.Shots.Length];
                    for (int k = 0; k < options.Shots.Length; k++) desktop.Screenshots[k] = (options.ShotPath(k), options.Shots[k]);
                }
                var size = (Environment.GetEnvironmentVariable("RUMBLEYARD_WINDOW") ?? "").Split('x');
                if (size.Length == 2 && int.TryParse(size[0], out int w) && int.TryParse(size[1], out int h) && w > 0 && h > 0) { desktop.Width = w; desktop.Height = h; }
                // the code of the boot screen's first frame is compiled beside the window while it opens
                if (first == GameScenes.First) AheadCompiler.Begin(AheadCompiler.FramePath, SplashScreen.FirstFrame);
                // the first scene is built once the window exists, so the profile reads the real screen
                desktop.WindowReady = () => engine.Scenes.LoadNow(first);
                bool drawn = false;
                desktop.FrameDone = _ =>
                {
                    if (drawn) return;
                    drawn = true;
                    LogFirstFrame();
                };
                return DesktopLoop.Run(engine, desktop);
            }

            engine.Scenes.LoadNow(first);
            double seconds = double.IsNaN(options.Seconds) ? 10 : options.Seconds;
            // a frame longer than the clock's cap still moves the game by the cap only: count game time
            double perFrame = Math.Min(options.FrameTime, engine.Time.maximumDeltaTime);
            engine.RunFrames((int)Math.Round(seconds / perFrame), options.FrameTime);
            // the end of a headless run leaves the game the way closing the window does
            engine.RequestQuit();
            output.WriteLine(JsonSerializer.Serialize(new
            {
                scene = engine.Scenes.ActiveScene,
                seconds = Math.Round(engine.Time.timeAsDouble, 6),
                frames = engine.Time.frameCount,
                physicsSteps = engine.Time.physicsSteps,
                errors = engine.ErrorCount,
            }));
            if (options.Report != null && !MatchReport.Write(options.Report, output)) return 1;
            return engine.ErrorCount == 0 ? 0 : 1;
        }
        catch (CatalogueException e)
        {
            // broken content stops the game before anything is built from it
            Console.Error.WriteLine("Rumbleyard: " + e.Message);
            return 3;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    // how long a start takes to show something, as the README's speed figures quote it
    private static void LogFirstFrame()
        => Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"first frame drawn {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started"));

    /// <summary>A command line that cannot run: the reason and the usage text, status 2.</summary>
    private static int Refuse(string reason)
    {
        Console.Error.WriteLine($"Rumbleyard: {reason}");
        Console.Error.WriteLine(GameOptions.Usage);
        return 2;
    }

    /// <summary>
    /// The run's seed: the one given, else 1 for a headless run (so it replays), else one from the
    /// clock, so every new player gets a name and daily tasks of their own.
    /// </summary>
    internal static int SeedFor(GameOptions options) => options.SeedGiven || options.Headless ? options.Seed : ClockSeed();

    private static int ClockSeed()
    {
        long t = DateTime.UtcNow.Ticks ^ System.Diagnostics.Stopwatch.GetTimestamp() ^ ((long)Environment.ProcessId << 20);
        return (int)(t ^ (t >> 32));
    }
}
