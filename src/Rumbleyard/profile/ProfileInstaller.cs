using System;
using System.IO;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.Notifications;
using Rumbleyard.Platform.Storage;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Profile;

/// <summary>
/// Creates the profile object of a run: the profile with its catalogue, store, device, notice panel and
/// ad controller. The object survives every scene change; its first child holds the ad controller, its
/// second the music player, its third the catalogue's item objects.
/// </summary>
public static class ProfileInstaller
{
    /// <summary>The profile's canvas (the notice) draws above every screen.</summary>
    public const int NoticeSortingOrder = 1000;

    /// <summary>The profile of this run, created on the game's own store, device and content if there is none yet.</summary>
    public static GameData Ensure()
    {
        var existing = GameData.gameData;
        if (existing != null) return existing;
        var engine = Engine.Current;
        var services = engine.GetOrAddSystem(() => new ProfileServices());
        // an engine without a data folder (a test, a tool) keeps its profile in memory, never in the working folder
        string folder = Application.persistentDataPath;
        services.store ??= string.IsNullOrEmpty(folder) ? new InMemoryKeyValueStore() : SqliteKeyValueStore.OpenInFolder(folder);
        // a window's engine knows its real screen (refresh rate, size); a headless one keeps the fixed one
        services.device ??= new DesktopDevice(new DesktopDeviceOptions { Headless = Application.isHeadless, NetworkVariable = GameInfo.NetworkVariable })
        {
            Screen = engine.GetSystem<IScreenMetrics>() ?? FixedScreenMetrics.Headless,
        };
        return Create(CatalogueLoader.Shipped, services.store, services.device);
    }

    /// <summary>
    /// Creates the profile object on the given catalogue, store and device (tests pass their own);
    /// <paramref name="sceneValues"/> may change the scene's values before the profile starts up.
    /// </summary>
    public static GameData Create(Catalogue? catalogue, IKeyValueStore store, IDeviceServices device,
        LocalNotifications? notifications = null, Action<GameData>? sceneValues = null)
    {
        GameData? g = null;
        Engine.Current.Build(() =>
        {
            var go = new GameObject("GameData");
            var ads = new GameObject("AdsManager", go.transform);
            var music = new GameObject("MusicPlayer", go.transform);
            music.AddComponent<MusicPlayer>();
            music.AddComponent<WindowWatch>();
            g = go.AddComponent<GameData>();
            g.au = go.AddComponent<AudioSource>();
            ProfileSounds.Fill(g);
            g.store = store;
            g.device = device;
            g.notifications = notifications;
            if (catalogue != null) CatalogueLoader.Apply(catalogue, g);

            var canvasObject = new GameObject("DataCanvas", go.transform);
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.sortingOrder = NoticeSortingOrder;
            // the profile's area keeps the reference width, so its height tells the cameras the window's shape
            canvas.heightWeight = 0f;
            g.dataCanvasRect = canvas.rectTransform;
            g.msgPanel = MessagePanel.Build(canvasObject.transform);

            g.adsManager = ads.AddComponent<AdController>();
            sceneValues?.Invoke(g);
        });
        return g!; // Build runs the builder above before it returns
    }

    /// <summary>Prints the reminders a start of the game schedules (the profile's start-up reschedules them) and how they are kept.</summary>
    public static int PrintReminders(Engine engine, TextWriter output)
    {
        engine.MakeCurrent();
        var g = Ensure();
        var list = g.notifications!.Scheduled; // the profile makes its notifications when it wakes, inside Ensure
        output.WriteLine($"{list.Count} reminders scheduled on channel \"{GameData.NotificationChannelId}\":");
        foreach (var n in list)
            output.WriteLine($"  {LocalNotifications.Stamp(n.FireTime)}  {n.Title}  {n.Text}");
        return list.Count == GameData.NotificationHours.Length ? 0 : 1;
    }

    /// <summary>The store and device of a run, closed with the engine.</summary>
    private sealed class ProfileServices : IDisposable
    {
        public IKeyValueStore? store;
        public IDeviceServices? device;

        public void Dispose()
        {
            store?.Dispose();
            store = null;
        }
    }
}
