namespace Rumbleyard.Platform.Storage;

/// <summary>The kind of value a key holds; a read of another kind sees the key as absent.</summary>
public enum StoredKind : byte { Int = 0, Float = 1, String = 2 }

/// <summary>One stored value with its kind.</summary>
public readonly struct StoredValue : IEquatable<StoredValue>
{
    public readonly StoredKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? Text;

    private StoredValue(StoredKind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; Text = s; }

    public static StoredValue Of(int v) => new(StoredKind.Int, v, 0f, null);
    public static StoredValue Of(float v) => new(StoredKind.Float, 0, v, null);
    public static StoredValue Of(string v) => new(StoredKind.String, 0, 0f, v);

    public bool Equals(StoredValue o) => Kind == o.Kind && Kind switch
    {
        StoredKind.Int => Int == o.Int,
        StoredKind.Float => Float.Equals(o.Float),
        _ => string.Equals(Text, o.Text, StringComparison.Ordinal),
    };

    public override bool Equals(object? obj) => obj is StoredValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, Int, Float, Text);

    public override string ToString() => Kind switch
    {
        StoredKind.Int => $"int {Int}",
        StoredKind.Float => $"float {Float.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"string \"{Text}\"",
    };
}

/// <summary>
/// The part every store shares: all values live in memory so reads cost a dictionary look-up; writes
/// go through to the backing medium. A batch keeps the values it started from, so a batch that is
/// thrown away (or fails to land) puts the memory back exactly as the medium still has it.
/// </summary>
public abstract class CachedKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoredValue> beforeBatch = new(StringComparer.Ordinal);
    private Batch? openBatch;
    private bool disposed;

    /// <summary>Number of keys held.</summary>
    public int Count => values.Count;

    public int GetInt(string key) => values.TryGetValue(Key(key), out var v) && v.Kind == StoredKind.Int ? v.Int : 0;
    public float GetFloat(string key) => values.TryGetValue(Key(key), out var v) && v.Kind == StoredKind.Float ? v.Float : 0f;
    public string GetString(string key) => values.TryGetValue(Key(key), out var v) && v.Kind == StoredKind.String ? v.Text ?? "" : "";
    public bool HasKey(string key) => values.ContainsKey(Key(key));

    public bool TryGetKind(string key, out StoredKind kind)
    {
        bool found = values.TryGetValue(Key(key), out var v);
        kind = v.Kind;
        return found;
    }

    /// <summary>The stored value under a key with its kind; false when absent.</summary>
    public bool TryGet(string key, out StoredValue value) => values.TryGetValue(Key(key), out value);

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, StoredValue.Of(value));
    public void SetString(string key, string value) => Set(key, StoredValue.Of(value ?? ""));

    private void Set(string key, StoredValue value)
    {
        ThrowIfDisposed();
        Key(key);
        bool had = values.TryGetValue(key, out var old);
        if (had && old.Equals(value)) return;
        values[key] = value;
        if (BatchFailed) return;
        try
        {
            Write(key, value);
        }
        catch (Exception e) when (IsMediumFailure(e))
        {
            Failed($"writing '{key}'", e);
            // memory mirrors the medium, so the next save still sees this key as not yet stored
            if (openBatch is null) { if (had) values[key] = old; else values.Remove(key); }
        }
    }

    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        if (!values.Remove(Key(key), out var old) || BatchFailed) return;
        try
        {
            Delete(key);
        }
        catch (Exception e) when (IsMediumFailure(e))
        {
            Failed($"deleting '{key}'", e);
            if (openBatch is null) values[key] = old;
        }
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        if (BatchFailed) { values.Clear(); return; }
        try
        {
            DeleteEverything();
            values.Clear();
        }
        catch (Exception e) when (IsMediumFailure(e))
        {
            Failed("deleting every key", e);
            if (openBatch is not null) values.Clear();
        }
    }

    public IStoreBatch BeginBatch()
    {
        ThrowIfDisposed();
        if (openBatch is not null) throw new InvalidOperationException("a batch is already open on this store");
        beforeBatch.Clear();
        foreach (var kv in values) beforeBatch.Add(kv.Key, kv.Value);
        openBatch = new Batch(this);
        try
        {
            BeginTransaction();
        }
        catch (Exception e) when (IsMediumFailure(e))
        {
            Failed("starting a batch of writes", e);
        }
        return openBatch;
    }

    private void EndBatch(Batch batch, bool commit)
    {
        if (!ReferenceEquals(openBatch, batch)) return;
        openBatch = null;
        if (commit && !batch.failed)
        {
            try
            {
                CommitTransaction();
                beforeBatch.Clear();
                return;
            }
            catch (Exception e) when (IsMediumFailure(e))
            {
                ReportWriteFailure("committing a batch of writes", e);
            }
        }
        else if (commit)
        {
            ReportWriteFailure("committing a batch of writes", new IOException("a write of the batch failed; none of it was kept"));
        }
        // the medium still holds the values from before the batch: memory goes back to them too
        try { RollbackTransaction(); }
        catch (Exception e) when (IsMediumFailure(e)) { ReportWriteFailure("throwing away a batch of writes", e); }
        values.Clear();
        foreach (var kv in beforeBatch) values.Add(kv.Key, kv.Value);
        beforeBatch.Clear();
    }

    /// <summary>
    /// A batch whose transaction could not start, or one of whose writes failed, is lost as a whole:
    /// its later writes stay in memory only (the medium may even have left the transaction), and
    /// memory goes back to the values from before it when it ends.
    /// </summary>
    private bool BatchFailed => openBatch is { failed: true };

    private void Failed(string what, Exception e)
    {
        if (openBatch is not null)
        {
            if (openBatch.failed) return; // one warning per batch is enough
            openBatch.failed = true;
        }
        ReportWriteFailure(what, e);
    }

    /// <summary>Fills memory from the medium when the store opens.</summary>
    protected void Load(string key, StoredValue value) => values[key] = value;

    protected void ClearLoaded() => values.Clear();

    // ---------------------------------------------------------------- the medium

    protected abstract void Write(string key, StoredValue value);
    protected abstract void Delete(string key);
    protected abstract void DeleteEverything();
    protected abstract void BeginTransaction();
    protected abstract void CommitTransaction();
    protected abstract void RollbackTransaction();

    /// <summary>True for an error of the backing medium (disk full, file gone): logged, and the game goes on.</summary>
    protected virtual bool IsMediumFailure(Exception e) => false;

    /// <summary>Called when a write could not reach the medium; the value stays in memory for this run.</summary>
    protected virtual void ReportWriteFailure(string what, Exception e) { }

    // ---------------------------------------------------------------- life

    public void Dispose()
    {
        if (disposed) return;
        if (openBatch is not null) EndBatch(openBatch, commit: false);
        disposed = true;
        Close();
    }

    protected virtual void Close() { }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private sealed class Batch : IStoreBatch
    {
        private readonly CachedKeyValueStore store;
        private bool committed, ended;
        internal bool failed;

        public Batch(CachedKeyValueStore store) { this.store = store; }

        public void Commit()
        {
            if (committed) return;
            if (ended) throw new InvalidOperationException("this batch was already thrown away; its writes are gone");
            committed = ended = true;
            store.EndBatch(this, commit: true);
        }

        public void Dispose()
        {
            if (ended) return;
            ended = true;
            store.EndBatch(this, commit: false);
        }
    }
}
