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
