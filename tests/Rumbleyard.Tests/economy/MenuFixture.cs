using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Tests.Economy;

/// <summary>
/// The main menu on a profile with a settable clock and an in-memory store: the economy's panels as the
/// player meets them. The profile can be set up before the menu opens.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public readonly ProfileFixture profile;
    public GameData gd => profile.g;
    public SimulatedDevice device => profile.device;
    public IKeyValueStore store => profile.store;
    public Engine engine => profile.engine;

    public MenuFixture(Action<GameData>? before = null, DateTime? now = null, IKeyValueStore? store = null, int seed = 1)
    {
        profile = new ProfileFixture(store: store, now: now, seed: seed, scene: g =>
        {
            g.au = g.gameObject.AddComponent<AudioSource>();
            g.notification = [SoundSynth.Silence("a", 0.1f), SoundSynth.Silence("b", 0.1f), SoundSynth.Tone("reward", 660, 0.2f)];
        });
        before?.Invoke(gd);
        ToMenu();
    }

    public MainMenuCanvas menu => MainMenuCanvas.mmc.Must("mmc");

    /// <summary>Opens the menu again (its entry check included).</summary>
    public MainMenuCanvas ToMenu()
    {
        engine.MakeCurrent();
        profile.game.Load(GameScenes.Menu);
        Frames(12);
        Assert.NotNull(MainMenuCanvas.mmc);
        return MainMenuCanvas.mmc;
    }

    public void Frames(int n) => engine.RunFrames(n);

    /// <summary>Puts away the notice the menu opened with, so the menu answers.</summary>
    public void CloseNotice()
    {
        Assert.NotNull(gd.msgPanel);
        gd.msgPanel.gameObject.SetActive(false);
        Frames(1);
    }

    /// <summary>The notice put away, opens the shop from the menu's shop button.</summary>
    public ShopPanel OpenShop()
    {
        CloseNotice();
        Assert.NotNull(menu.shopBtn);
        menu.shopBtn.Press();
        Frames(2);
        Assert.NotNull(gd.shopPanel);
        return gd.shopPanel.Must<ShopPanel>();
    }

    public void Run(double seconds) => engine.RunSeconds(seconds, Frame);

    private const double Frame = 1.0 / 60.0;

    /// <summary>Pays a reward id as an earned ad would.</summary>
    public void Earn(string id)
    {
        var ads = AdController.For(gd);
        Assert.NotNull(ads);
        ads.rewardID = id;
        RewardDispatch.Run(ads);
    }

    /// <summary>The stored value of a saved field, as the next start would read it.</summary>
    public int Stored(string key) => store.GetInt(key);

    public void Dispose() => profile.Dispose();
}
