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
}

public interface IStoreBatch : IDisposable
{
    void Commit();
}
