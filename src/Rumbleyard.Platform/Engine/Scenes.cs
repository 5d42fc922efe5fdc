namespace Rumbleyard.Platform;

/// <summary>
/// Scenes by name. A scene is a builder that creates its objects; loading a scene (or reloading
/// the current one) replaces the scene's objects at the end of the frame, keeping those marked to
/// survive scene loads.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(Engine engine) => this.engine = engine;

    public string ActiveScene { get; private set; } = "";
    internal string? BuildingScene { get; private set; }
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action build) => builders[name] = build;
    public bool Has(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Replaces the current scene with the named one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        pending = name;
    }

    public void ReloadScene() => LoadScene(ActiveScene);

    public bool IsLoadPending => pending is not null;

    /// <summary>Loads a scene at once (at start-up, before the first frame).</summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        pending = null;
        engine.MakeCurrent();
        if (ActiveScene.Length > 0) engine.NotifySceneUnloading(ActiveScene);
        engine.DestroySceneObjects();
        ActiveScene = name;
        BuildingScene = name;
        try { engine.Build(build); }
        finally { BuildingScene = null; }
        LoadCount++;
        engine.NotifySceneLoaded(name);
        SceneLoaded?.Invoke(name);
    }

    internal void ApplyPendingLoad()
    {
        if (pending is null) return;
        LoadNow(pending);
    }
}
