using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Rumbleyard.Platform.Storage;

/// <summary>
/// The profile store on disk: one SQLite file with one table of typed values. Every value is held in
/// memory from the moment the file opens, so reads never touch the disk; each write goes straight
/// to the file (a batch as one transaction). The file uses a rollback journal with full syncing, so a
/// crash or power cut halfway through a batch leaves the values from before it.
/// A file that cannot be opened or read is moved aside under a dated name and the game starts with a
/// fresh store; if even that is impossible the store keeps the values in memory for this run only.
/// A file written by a newer build is left untouched (values for this run only), and a store opened
/// with a lock (<see cref="OpenInFolder"/>) that another copy of the program already holds is read but
/// never written, so two copies never merge their progress into one file.
/// </summary>
public sealed class SqliteKeyValueStore : CachedKeyValueStore, IKeyValueStore // listed again: its problem and copy answer for the interface
{
    public const string DefaultFileName = "profile.db";

    /// <summary>Marks the file as ours in the SQLite header ("RYKV").</summary>
    internal const long ApplicationId = 0x52594B56;
    internal const long FormatVersion = 1;

    private const int SqliteBusy = 5, SqliteLocked = 6;

    private readonly Func<DateTime> clock;
    private SqliteConnection? connection;
    private SqliteCommand? upsert, delete, deleteAll;
    private SqliteParameter? upsertKey, upsertKind, upsertValue, deleteKey;
    private SqliteTransaction? transaction;

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not be used and values last only for this run.</summary>
    public bool IsPersistent => connection is not null;

    /// <summary>Where an unreadable file found at start was moved, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Rows of a kind this build does not know, skipped when the file was read.</summary>
    public int SkippedRows { get; private set; }

    public StoreProblem Problem { get; private set; }

    /// <summary>The lock file beside the store that one running copy holds while it has the store open.</summary>
    public string LockPath => FilePath + ".lock";

    private FileStream? lockFile;

    /// <summary>
    /// Opens (or creates) <see cref="DefaultFileName"/> in the data folder for the one running copy of
    /// the program: when another copy holds the folder's lock, the values are read and nothing is written.
    /// </summary>
    public static SqliteKeyValueStore OpenInFolder(string dataDir, string fileName = DefaultFileName)
        => new(Path.Combine(dataDir, fileName), () => DateTime.Now, exclusive: true);

    public SqliteKeyValueStore(string filePath) : this(filePath, () => DateTime.Now) { }

    internal SqliteKeyValueStore(string filePath, Func<DateTime> clock, bool exclusive = false)
    {
        FilePath = Path.GetFullPath(filePath);
        this.clock = clock;
        if (exclusive && !TakeLock())
        {
            ReadOnlyLoad();
            return;
        }
        Open();
    }

    /// <summary>Takes the lock beside the file; false when another copy holds it.</summary>
    private bool TakeLock()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // an exclusive share is an advisory lock of the whole file, let go by the system if the process dies
            lockFile = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) when (File.Exists(LockPath))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no lock can be made here (a read-only folder): the open below finds out what else works
            return true;
        }
    }

    /// <summary>Another copy runs on this file: its values are read once, and the file is never written.</summary>
    private void ReadOnlyLoad()
    {
        Problem = StoreProblem.InUse;
        if (File.Exists(FilePath))
        {
            try
            {
                connection = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = FilePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 2,
                }.ToString());
                connection.Open();
                if (Convert.ToInt64(Scalar("PRAGMA application_id"), CultureInfo.InvariantCulture) == ApplicationId
                    && Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture) == FormatVersion
                    && ColumnsOf() == Layout.Expected)
                    LoadRows();
            }
            catch (Exception e) when (IsOpenFailure(e))
            {
                ClearLoaded();
            }
            finally
            {
                CloseConnection();
            }
        }
        Log.Warn($"profile store: '{FilePath}' is in use by another running copy; its values were read and progress is kept for this run only");
    }

    /// <summary>The open connection, for tests that need to look underneath.</summary>
    internal SqliteConnection? Connection => connection;

    // ---------------------------------------------------------------- opening

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"profile store: the folder of '{FilePath}' cannot be created ({e.Message}); progress is kept for this run only");
            Problem = StoreProblem.Unusable;
            return;
        }

        for (int attempt = 0; ; attempt++)
        {
            try
            {
                OpenAndLoad();
                return;
            }
            catch (Exception e) when (IsOpenFailure(e))
            {
                CloseConnection();
                ClearLoaded();
                SkippedRows = 0;
                if (e is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked })
                {
                    // another copy of the game holds the file: it is fine, only not ours to use now
                    Log.Warn($"profile store: '{FilePath}' is in use by another program ({Reason(e)}); progress is kept for this run only");
                    Problem = StoreProblem.InUse;
                    return;
                }
                if (e is NewerStoreException)
                {
                    // going back to an older build must not split the player's profile in two
                    Log.Warn($"profile store: '{FilePath}' {e.Message}; it is left untouched and progress is kept for this run only");
                    Problem = StoreProblem.Newer;
                    return;
                }
                if (attempt == 0 && File.Exists(FilePath) && MoveAside(Reason(e)))
                    continue;
                Log.Warn($"profile store: '{FilePath}' cannot be used ({Reason(e)}); progress is kept for this run only");
                Problem = StoreProblem.Unusable;
                return;
            }
        }
    }

    private static bool IsOpenFailure(Exception e) =>
        e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException;

    /// <summary>The error as one plain log line.</summary>
    private static string Reason(Exception e) => e.Message.Replace("\r", "").Replace('\n', ' ').Trim().TrimEnd('.');

    private void OpenAndLoad()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // closing must let go of the file at once (it may have to be moved aside)
            DefaultTimeout = 2,
        }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();

        // a rollback journal, synced in full before the file itself is touched
        Scalar("PRAGMA journal_mode=DELETE");
        Exec("PRAGMA synchronous=FULL");

        string check = Convert.ToString(Scalar("PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok") throw new InvalidDataException($"the file is damaged: {(check.Length > 160 ? check[..160] + "..." : check)}");

        long appId = Convert.ToInt64(Scalar("PRAGMA application_id"), CultureInfo.InvariantCulture);
        long version = Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        long objects = Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture);

        if (appId == 0 && version == 0 && objects == 0)
        {
            CreateSchema();
        }
        else
        {
            if (appId != ApplicationId) throw new InvalidDataException("the file is not a store of this application");
            if (version > FormatVersion) throw new NewerStoreException($"was written by a newer build (format {version}; this build reads format {FormatVersion})");
            if (version != FormatVersion) throw new InvalidDataException($"the profile has format {version}, this build reads format {FormatVersion}");
            switch (ColumnsOf())
            {
                case Layout.Extended: throw new NewerStoreException("has columns this build does not know (a newer build extended it)");
                case Layout.Broken: throw new InvalidDataException("the profile's table is not laid out as this build expects");
            }
        }

        PrepareCommands();
        LoadRows();
    }

    private void CreateSchema()
    {
        using var tx = connection!.BeginTransaction();
        Exec("CREATE TABLE kv (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID", tx);
        Exec($"PRAGMA application_id={ApplicationId}", tx);
        Exec($"PRAGMA user_version={FormatVersion}", tx);
        tx.Commit();
    }

    private enum Layout { Expected, Extended, Broken }

    /// <summary>The table as this build lays it out, with more columns after ours (a newer build's), or something else.</summary>
    private Layout ColumnsOf()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT name, pk FROM pragma_table_info('kv') ORDER BY cid";
        var found = new List<(string name, long pk)>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) found.Add((r.GetString(0), r.GetInt64(1)));
        bool ours = found.Count >= 3
                    && found[0] == ("key", 1) && found[1] == ("kind", 0) && found[2] == ("value", 0);
        return !ours ? Layout.Broken : found.Count == 3 ? Layout.Expected : Layout.Extended;
    }

    /// <summary>A store from a newer build: not damaged, only not ours to change.</summary>
    private sealed class NewerStoreException(string message) : IOException(message);

    /// <summary>Copies the file as it stands to a dated name beside it (the copy is a whole, consistent store).</summary>
    public bool TryKeepCopy(string why, out string? where)
    {
        where = null;
        if (connection is null) return true; // nothing of this run reaches the file, so nothing on it is replaced
        string stamp = clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.{why}-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{FilePath}.{why}-{stamp}-{n}";
        try
        {
            using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
            {
                copy.Open();
                connection.BackupDatabase(copy);
            }
            where = target;
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"profile store: a copy of '{FilePath}' could not be kept at '{target}' ({Reason(e)})");
            try { File.Delete(target); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private void LoadRows()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value, typeof(value) FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) { SkippedRows++; continue; }
            string key = r.GetString(0);
            long kind = r.GetInt64(1);
            string type = r.GetString(3);
            switch (kind, type)
            {
                case (0, "integer"):
                    long i = r.GetInt64(2);
                    if (i < int.MinValue || i > int.MaxValue) { SkippedRows++; break; }
                    Load(key, StoredValue.Of((int)i));
                    break;
                case (1, "real" or "integer"):
                    Load(key, StoredValue.Of((float)r.GetDouble(2)));
                    break;
                case (1, "null"): // SQLite keeps a NaN as NULL
                    Load(key, StoredValue.Of(float.NaN));
                    break;
                case (2, "text"):
                    Load(key, StoredValue.Of(r.GetString(2)));
                    break;
                default:
                    SkippedRows++;
                    break;
            }
        }
        if (SkippedRows > 0)
            Log.Warn($"profile store: {SkippedRows} entries of '{FilePath}' hold values this build does not know; they read as absent");
    }

    private void PrepareCommands()
    {
        upsert = connection!.CreateCommand();
        upsert.CommandText = "INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value) " +
                             "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        // no declared type: the value is bound as what it is (integer, real, text or null)
        upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM kv";
    }

    /// <summary>Moves the unreadable file (and its journal) to a dated name beside it; false when it cannot be moved.</summary>
    private bool MoveAside(string reason)
    {
        string stamp = clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) || File.Exists(target + "-journal"); n++)
            target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"profile store: '{FilePath}' cannot be read ({reason}) and cannot be moved aside ({e.Message}); it is left as it is and progress is kept for this run only");
            return false;
        }
        foreach (string companion in new[] { "-journal", "-wal", "-shm" })
        {
            try
            {
                if (File.Exists(FilePath + companion)) File.Move(FilePath + companion, target + companion);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"profile store: '{FilePath + companion}' could not be moved aside ({e.Message})");
            }
        }
        MovedAsidePath = target;
        Problem = StoreProblem.MovedAside;
        Log.Warn($"profile store: '{FilePath}' cannot be read ({reason}); it was moved to '{target}' and the game starts with a fresh profile");
        return true;
    }

    // ---------------------------------------------------------------- the medium

    protected override void Write(string key, StoredValue value)
    {
        if (upsert is null) return;
        upsertKey!.Value = key;
        upsertKind!.Value = (int)value.Kind;
        upsertValue!.Value = value.Kind switch
        {
            StoredKind.Int => value.Int,
            StoredKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
            _ => value.Text ?? "",
        };
        upsert.ExecuteNonQuery();
    }

    protected override void Delete(string key)
    {
        if (delete is null) return;
        deleteKey!.Value = key;
        delete.ExecuteNonQuery();
    }

    protected override void DeleteEverything() => deleteAll?.ExecuteNonQuery();

    protected override void BeginTransaction()
    {
        if (connection is null) return;
        transaction = connection.BeginTransaction();
        SetTransaction(transaction);
    }

    protected override void CommitTransaction()
    {
        if (transaction is null) return;
        transaction.Commit();
        EndTransaction();
    }

    protected override void RollbackTransaction()
    {
        if (transaction is null) return;
        try { transaction.Rollback(); }
        finally { EndTransaction(); }
    }

    private void EndTransaction()
    {
        transaction?.Dispose();
        transaction = null;
        SetTransaction(null);
    }

    private void SetTransaction(SqliteTransaction? tx)
    {
        if (upsert is not null) upsert.Transaction = tx;
        if (delete is not null) delete.Transaction = tx;
        if (deleteAll is not null) deleteAll.Transaction = tx;
    }

    protected override bool IsMediumFailure(Exception e) => e is SqliteException or IOException;

    protected override void ReportWriteFailure(string what, Exception e)
        => Log.Warn($"profile store: {what} in '{FilePath}' failed ({Reason(e)}); the file keeps its previous values");

    protected override void Close()
    {
        CloseConnection();
        lockFile?.Dispose();
        lockFile = null;
    }

    private void CloseConnection()
    {
        try { transaction?.Dispose(); } catch (SqliteException) { }
        transaction = null;
        upsert?.Dispose(); delete?.Dispose(); deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        upsertKey = upsertKind = upsertValue = deleteKey = null;
        connection?.Dispose();
        connection = null;
    }

    // ---------------------------------------------------------------- helpers

    private object? Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void Exec(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }
}
