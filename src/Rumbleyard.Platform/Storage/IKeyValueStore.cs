namespace Rumbleyard.Platform.Storage;

/// <summary>
/// The persistent key-value store the profile lives in. Absent keys read 0, 0.0 or the empty text
/// (as does a key stored with another kind of value). A set outside a batch is written at once.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    bool HasKey(string key);

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Starts a batch: every set until <see cref="IStoreBatch.Commit"/> lands as one transaction.
    /// Disposing an uncommitted batch throws its writes away; a crash mid-batch leaves the previous values whole.
    /// </summary>
    IStoreBatch BeginBatch();

    /// <summary>The kind of value stored under a key; false when the key is absent (or the store cannot tell).</summary>
    bool TryGetKind(string key, out StoredKind kind)
    {
        kind = default;
        return false;
    }

    /// <summary>Why the store's values will not outlast this run, or <see cref="StoreProblem.None"/> when they are kept.</summary>
    StoreProblem Problem => StoreProblem.None;

    /// <summary>
    /// Keeps a copy of what the store holds now beside it, before something replaces it; <paramref name="where"/>
    /// names the copy (null when there is nothing on disk to copy). False when a copy was needed and could not be made.
    /// </summary>
    bool TryKeepCopy(string why, out string? where)
    {
        where = null;
        return true;
    }
}

/// <summary>Why a store keeps its values for this run only (or what it had to do to start).</summary>
public enum StoreProblem
{
    None,
    /// <summary>The file could not be read; it was moved aside and a fresh store started in its place.</summary>
    MovedAside,
    /// <summary>Another copy of the program holds the file; its values were read and nothing is written.</summary>
    InUse,
    /// <summary>The file was written by a newer build (a later format or more columns); it is left untouched.</summary>
    Newer,
    /// <summary>The file cannot be used at all; values last for this run only.</summary>
    Unusable,
}

public interface IStoreBatch : IDisposable
{
    void Commit();
}
