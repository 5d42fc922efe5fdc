/*
 * Builds a headless engine, an in-memory profile and the match scene for the fighter tests, which
 * then advance it with Run. The order in the constructor matters: the engine is made current
 * first, the profile is adjusted before the scene is built, and scenes are registered before one
 * is loaded.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Tests.Fighters;

/// <summary>The real match scene with real fighters, on the shipped catalogue and an in-memory profile.</summary>
public sealed class StageFixture : IDisposable
{
    public readonly Engine engine;
    public readonly GameData gd;

    public StageFixture(int mode, int level = 1, int seed = 1, string input = null, int stage = 0, Action<GameData> profile = null, string report = null)
    {
        engine = new Engine(new EngineOptions { Seed = seed, Headless = true, RethrowErrors = true });
        engine.MakeCurrent();
        gd = ProfileInstaller.Create(CatalogueLoader.Shipped, new InMemoryKeyValueStore(), new SimulatedDevice());
        gd.currentStage = stage;
        profile?.Invoke(gd);
        var options = new GameOptions { Mode = mode, Level = level, Input = input, Report = report };
        engine.Scenes.Register(StageScene.Name, () => StageScene.Build(options));
        engine.Scenes.Register("MainMenu", () => new GameObject("menu"));
        engine.Scenes.LoadNow(StageScene.Name);
    }

    public MainScript ms => MainScript.mainScript;
    public RagdollPlayer player => ms.mainRP;

    public void Run(double seconds) => engine.RunSeconds(seconds, 1.0 / 60.0);

    /// <summary>Pushes the movement stick (the desktop stick the scene reads) for the player.</summary>
    public void Move(Vector2 stick) => InputSystem.Current.Simulated.SimulateStick(true, stick);

    /// <summary>
    /// Angle from upright in degrees: 0 standing, 90 lying flat. Rounding can push the dot product
    /// past 1, where Acos gives NaN, hence the clamp.
    /// </summary>
    public static float Tilt(Transform t) => MathF.Acos(Math.Clamp(Vector3.Dot(t.up, Vector3.UnitY), -1f, 1f)) * Mathx.Rad2Deg;

    public void Dispose() => engine.Dispose();
}
