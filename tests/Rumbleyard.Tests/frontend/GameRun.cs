using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Frontend;

/// <summary>The real game's scenes in a headless engine with a data folder of its own.</summary>
public sealed class GameRun : IDisposable
{
    public readonly string dir;
    public readonly GameFixture game;
    public readonly Engine engine;
    private readonly bool keepDir;

    /// <summary>A run on a fresh data folder, or on <paramref name="dataDir"/> (left in place) to play on from an earlier run; it starts on the boot screen.</summary>
    public GameRun(string dataDir = null, int seed = 1, string version = "0.0.0")
    {
        keepDir = dataDir != null;
        dir = dataDir ?? Path.Combine(Path.GetTempPath(), "ry-run-" + Guid.NewGuid().ToString("N"));
        game = new GameFixture(seed: seed, dataDir: dir, version: version);
        engine = game.engine;
        game.Load(GameScenes.First);
        game.Frames(2);
    }

    public GameData gd => GameData.gameData;
    public string Scene => engine.Scenes.ActiveScene;

    /// <summary>Runs frames until the condition holds (at most the given game seconds); false when it never did.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 10)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames && !engine.QuitRequested; i++)
        {
            if (done()) return true;
            engine.RunFrames(1);
        }
        return done();
    }

    /// <summary>Opens the main menu straight away, as a finished boot screen would.</summary>
    public MainMenuCanvas ToMenu()
    {
        engine.Scenes.LoadScene(GameScenes.Menu);
        engine.RunFrames(12); // past the entry check
        return MainMenuCanvas.mmc;
    }

    public void Dispose()
    {
        game.Dispose();
        if (keepDir) return;
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }
}
