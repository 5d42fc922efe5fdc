using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Tests.Profile;

/// <summary>
/// Entry point of the test assembly when it runs as a child process: "save-loop FILE" saves the profile
/// into FILE over and over, every field set from the save's number, and prints each number once it has landed.
/// </summary>
public static class SaveChild
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "save-loop") return SaveLoop(args[1]);
        if (args.Length == 2 && args[0] == Economy.BuyChild.Mode) return Economy.BuyChild.Run(args[1]);
        Console.Error.WriteLine("usage: save-loop FILE");
        return 2;
    }

    private static int SaveLoop(string path)
    {
        Log.ToConsole = false;
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Version = "1.0.0" });
        engine.MakeCurrent();
        var store = new SqliteKeyValueStore(path);
        var g = ProfileInstaller.Create(CatalogueLoader.Load(CatalogueLoader.DefaultFolder), store, new SimulatedDevice(ProfileFixture.Noon));
        g.startupCount = 1;
        for (int salt = 1; ; salt++)
        {
            ProfileValues.Scramble(g, salt);
            g.SaveGame();
            Console.Out.WriteLine(salt);
            Console.Out.Flush();
        }
    }
}
