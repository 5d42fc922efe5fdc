namespace Rumbleyard.Platform.Storage;

/// <summary>A store that lives only as long as the run: for tests, and for a data folder that cannot be written.</summary>
public sealed class InMemoryKeyValueStore : CachedKeyValueStore
{
    protected override void Write(string key, StoredValue value) { }
    protected override void Delete(string key) { }
    protected override void DeleteEverything() { }
    protected override void BeginTransaction() { }
    protected override void CommitTransaction() { }
    protected override void RollbackTransaction() { }
}
