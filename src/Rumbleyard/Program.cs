using System.Reflection;
using System.Text.Json;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Desktop;

namespace Rumbleyard;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out string error);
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
    public static int Run(GameOptions options, TextWriter output)
    {
        if (options.CheckContent) return ContentCheck.Run(output, Console.Error);
        if (options.Headless && options.Screenshot is not null)
        {
            // a headless run draws nothing, so there would be no picture to save
            Console.Error.WriteLine("Rumbleyard: --screenshot needs a window and cannot be used with --headless");
            return 2;
        }
        string dataDir = DataFolder.Resolve(options.DataDir);
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(Path.Combine(dataDir, "rumbleyard.log"));
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                Seed = options.Seed,
                Headless = options.Headless,
                Version = Version,
                DataDir = dataDir,
            });
            engine.MakeCurrent();
            if (options.Notifications) return ProfileInstaller.PrintReminders(engine, output);
            if (!MatchReport.CheckInput(options.Input, out string inputError))
            {
                Console.Error.WriteLine($"Rumbleyard: --input: {inputError}");
                return 2;
            }
            GameScenes.Register(engine, options);
            string first = options.Scene ?? GameScenes.First;
            if (!engine.Scenes.Has(first))
            {
                Console.Error.WriteLine($"Rumbleyard: no scene named '{first}' (scenes: {string.Join(", ", engine.Scenes.Names)})");
                return 2;
            }
            engine.Scenes.LoadNow(first);

            if (!options.Headless)
            {
                // RUMBLEYARD_WINDOW=1920x1080 opens the window at another size (screenshots, testing)
                var desktop = new DesktopOptions { Title = "Rumbleyard", ScreenshotPath = options.Screenshot, ScreenshotAfter = options.After };
                var size = (Environment.GetEnvironmentVariable("RUMBLEYARD_WINDOW") ?? "").Split('x');
                if (size.Length == 2 && int.TryParse(size[0], out int w) && int.TryParse(size[1], out int h) && w > 0 && h > 0) { desktop.Width = w; desktop.Height = h; }
                return DesktopLoop.Run(engine, desktop);
            }

            double seconds = double.IsNaN(options.Seconds) ? 10 : options.Seconds;
            engine.RunSeconds(seconds, options.FrameTime);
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
}
