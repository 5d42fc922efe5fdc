using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Tests.Profile;

/// <summary>A running engine with a profile on the shipped catalogue, an in-memory (or given) store and a settable clock.</summary>
internal sealed class ProfileFixture : IDisposable
{
    public readonly Engine engine;
    public readonly IKeyValueStore store;
    public readonly SimulatedDevice device;
    public readonly GameData g;

    public static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

    public ProfileFixture(IKeyValueStore store = null, DateTime? now = null, Action<GameData> scene = null,
        string version = "1.0.0", int seed = 1, SimulatedDevice device = null, Catalogue catalogue = null)
    {
        engine = new Engine(new EngineOptions { RethrowErrors = true, Version = version, Seed = seed });
        engine.MakeCurrent();
        this.store = store ?? new InMemoryKeyValueStore();
        this.device = device ?? new SimulatedDevice(now ?? Noon);
        g = ProfileInstaller.Create(catalogue ?? CatalogueLoader.Shipped, this.store, this.device, sceneValues: scene);
    }

    /// <summary>A second start of the game on the same store (a new engine and profile).</summary>
    public ProfileFixture Restart(DateTime? now = null, Action<GameData> scene = null, string version = "1.0.0", Catalogue catalogue = null)
        => new(store, now ?? device.Now, scene, version, device: now == null ? device : null, catalogue: catalogue);

    public void Dispose()
    {
        engine.MakeCurrent();
        engine.Dispose();
    }
}

/// <summary>A store that counts what is written to it.</summary>
internal sealed class CountingStore(IKeyValueStore inner) : IKeyValueStore
{
    public readonly List<string> writes = new();
    public int batches;

    public int GetInt(string key) => inner.GetInt(key);
    public float GetFloat(string key) => inner.GetFloat(key);
    public string GetString(string key) => inner.GetString(key);
    public bool HasKey(string key) => inner.HasKey(key);
    public void SetInt(string key, int value) { writes.Add(key); inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { writes.Add(key); inner.SetFloat(key, value); }
    public void SetString(string key, string value) { writes.Add(key); inner.SetString(key, value); }
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public IStoreBatch BeginBatch() { batches++; return inner.BeginBatch(); }
    public void Dispose() => inner.Dispose();
}

/// <summary>Whole-profile values for save tests: every saved field set from one number, and the saved fields as text.</summary>
internal static class ProfileValues
{
    /// <summary>Gives every saved field a value of its own, unlike its first-start value.</summary>
    public static void Scramble(GameData g, int salt)
    {
        for (int n = 1; n < GameData.scalarKeys.Length; n++)
        {
            var k = GameData.scalarKeys[n];
            switch (k.kind)
            {
                case 'i': k.setInt(g, n * 7 + salt - 40); break;
                case 'f': k.setFloat(g, n + 0.25f + salt); break;
                default: k.setString(g, $"it's '{k.key}'; DROP TABLE kv;-- {salt}"); break;
            }
        }
        foreach (var a in GameData.arrayKeys)
        {
            var arr = a.get(g);
            for (int i = 0; i < arr.Length; i++) arr[i] = i * 3 - 5 + salt;
        }
        // today's date, so the next start does not mark the deals for refill
        g.date = g.device.ShortDateText(g.device.Now);
    }

    /// <summary>The saved fields of a profile, by key.</summary>
    public static Dictionary<string, string> Saved(GameData g)
    {
        var d = new Dictionary<string, string>();
        foreach (var k in GameData.scalarKeys)
            d[k.key] = k.kind switch { 'i' => k.getInt(g).ToString(), 'f' => k.getFloat(g).ToString("R"), _ => k.getString(g) };
        foreach (var a in GameData.arrayKeys) d[a.key] = string.Join(",", a.get(g));
        return d;
    }

}
