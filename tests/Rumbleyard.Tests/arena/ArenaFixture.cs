using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Tests.Arena;

/// <summary>
/// A bare arena for the arena objects: the shipped profile, a flat floor, no match controller, and real
/// fighters (awake, standing, steered by nobody) put wherever a test wants them.
/// </summary>
public sealed class ArenaFixture : IDisposable
{
    public readonly GameFixture game;
    public readonly Engine engine;
    public readonly GameData gd;

    public ArenaFixture(int seed = 1, int mode = 1)
    {
        game = new GameFixture(seed: seed);
        engine = game.engine;
        gd = game.CreateProfile();
        gd.selectedMode = mode;
        gd.startupCount = 1;
        if (gd.allBase.Count == 0) gd.UpdateListings();
        gd.ragdollPlayer ??= FighterTemplate.Create();
        gd.dizzyPar ??= FighterEffects.Dizzy();
        engine.Build(() =>
        {
            var floor = new GameObject("floor") { layer = 0 };
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
        });
    }

    /// <summary>A fighter standing at <paramref name="at"/> (on the floor), on <paramref name="team"/>.</summary>
    public RagdollPlayer Fighter(Vector3 at, int team = 1)
    {
        RagdollPlayer? rp = null;
        engine.Build(() =>
        {
            var go = EngineObject.Instantiate(gd.ragdollPlayer.Must("the fighter template"), at + new Vector3(0f, 1.35f, 0f), Quaternion.Identity);
            rp = go.GetComponent<RagdollPlayer>();
            Assert.NotNull(rp);
            rp.isPlayer = true;
            rp.team = team;
        });
        Assert.NotNull(rp);
        return rp;
    }

    /// <summary>Builds scene objects with their start held back until the build is done.</summary>
    public T Make<T>(Func<T> build)
    {
        T? made = default;
        engine.Build(() => made = build());
        Assert.NotNull(made);
        return made;
    }

    public void Run(double seconds) => engine.RunSeconds(seconds, 1.0 / 60.0);

    public void Frames(int n) => engine.RunFrames(n, 1.0 / 60.0);

    public void Dispose() => game.Dispose();
}
