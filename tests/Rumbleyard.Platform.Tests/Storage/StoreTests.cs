/*
 * Checks the key-value stores that hold a player's profile, in two groups. The behaviour tests run
 * one script against both the SQLite store and the in-memory store, and go through Open and Reopen
 * so that the script need not know which it has. The file tests work on the SQLite store alone:
 * they plant damaged, newer, locked or half-written files, open a store on them and check both
 * what it reports and what is left on disk. xUnit makes a new test object for each case, so each
 * starts with its own empty TempFolder, removed when the case ends.
 */
using Microsoft.Data.Sqlite;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Platform.Tests.Storage;

/// <summary>A scratch folder for one test's store files.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test its own folder, so tests running at the same
    /// time never share a store file.
    /// </summary>
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rumbleyard-store-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file that is still held open can make the delete fail; the leftover folder is
        // tolerated so that it does not turn a passed test into a failed one.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>What every store does, on disk and in memory alike.</summary>
public class StoreBehaviourTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// The stores still to be disposed at the end of the test; Reopen takes out the ones it has
    /// already closed.
    /// </summary>
    private readonly List<IKeyValueStore> opened = new();

    public void Dispose()
    {
        // Stores go before the folder, because an open database file can keep the folder from
        // being deleted.
        foreach (var s in opened) s.Dispose();
        folder.Dispose();
    }

    public static TheoryData<string> Kinds => new() { "sqlite", "memory" };

    private IKeyValueStore Open(string kind)
    {
        // The same file name every time, which is what lets Reopen find the values the previous
        // store wrote.
        IKeyValueStore s = kind == "sqlite" ? new SqliteKeyValueStore(folder.File("profile.db")) : new InMemoryKeyValueStore();
        opened.Add(s);
        return s;
    }

    /// <summary>The same store again: a fresh open of the file, or the same memory.</summary>
    private IKeyValueStore Reopen(string kind, IKeyValueStore s)
    {
        // Memory has no file to open again, so the same object comes back. For SQLite the old
        // store is disposed, so callers must go on with the returned one.
        if (kind != "sqlite") return s;
        s.Dispose();
        opened.Remove(s);
        return Open(kind);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void ValuesOfEachKindRoundTripAndSurviveReopening(string kind)
    {
        int[] ints = { 0, 1, -1, int.MaxValue, int.MinValue, 1080 };
        // Takes in the infinities and the smallest positive float. NaN is the hard one, since
        // SQLite turns a NaN it is given into NULL; Assert.Equal does count NaN as equal to NaN.
        float[] floats = { 0f, 0.1f, -3.3e38f, float.Epsilon, 99.99f, float.PositiveInfinity, float.NegativeInfinity, float.NaN };
        // Covers the empty string, characters outside the basic Unicode plane, a text longer than
        // a usual 4096-byte database page and a date, which must come back as the same text.
        string[] texts = { "", "Player1234", "ÄÖü 🎮 漢字", "two\nlines\ttab", new string('x', 20000), "2026-12-23 20:05:09" };

        var s = Open(kind);
        for (int i = 0; i < ints.Length; i++) s.SetInt("i" + i, ints[i]);
        for (int i = 0; i < floats.Length; i++) s.SetFloat("f" + i, floats[i]);
        for (int i = 0; i < texts.Length; i++) s.SetString("s" + i, texts[i]);

        // The first pass reads from the store that did the writing, the second from the reopened
        // one, so a value kept only in memory is caught.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], s.GetInt("i" + i));
            for (int i = 0; i < floats.Length; i++) Assert.Equal(floats[i], s.GetFloat("f" + i));
            for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], s.GetString("s" + i));
            s = Reopen(kind, s);
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void AbsentKeysAndKeysOfAnotherKindReadAsNothing(string kind)
    {
        var s = Open(kind);
        s.SetInt("count", 7);
        s.SetFloat("meter", 2.5f);
        s.SetString("name", "BOB");

        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Equal((0, 0f, ""), (s.GetInt("missing"), s.GetFloat("missing"), s.GetString("missing")));
            Assert.False(s.HasKey("missing"));
            // Asking for the wrong kind gives that kind's default and never converts: the int 7
            // does not read as 7f, nor the float 2.5 below as 2.
            Assert.Equal((7, 0f, ""), (s.GetInt("count"), s.GetFloat("count"), s.GetString("count")));
            Assert.Equal((0, 2.5f, ""), (s.GetInt("meter"), s.GetFloat("meter"), s.GetString("meter")));
            Assert.Equal((0, 0f, "BOB"), (s.GetInt("name"), s.GetFloat("name"), s.GetString("name")));
            Assert.True(s.HasKey("count") && s.HasKey("meter") && s.HasKey("name"));
            s = Reopen(kind, s);
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void OverwritingReplacesValueAndKind(string kind)
    {
        var s = Open(kind);
        s.SetInt("k", 3);
        s.SetInt("k", 0); // back to zero is a real write, not an absent key
        Assert.True(s.HasKey("k"));
        s.SetString("x", "first");
        // A key holds one value of one kind, so after this the string is gone and reads as empty.
        s.SetFloat("x", 1.5f);
        s = Reopen(kind, s);
        Assert.True(s.HasKey("k"));
        Assert.Equal(0, s.GetInt("k"));
        Assert.Equal(("", 1.5f), (s.GetString("x"), s.GetFloat("x")));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void DeletingOneKeyAndDeletingAll(string kind)
    {
        var s = Open(kind);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.SetString("c", "three");
        s.DeleteKey("a");
        // Deleting a key that does not exist must pass quietly.
        s.DeleteKey("never-there");
        s = Reopen(kind, s);
        Assert.False(s.HasKey("a"));
        Assert.Equal(2, s.GetInt("b"));

        s.DeleteAll();
        s = Reopen(kind, s);
        Assert.False(s.HasKey("b") || s.HasKey("c"));
        s.SetInt("after", 5); // the store goes on working after a wipe
        s = Reopen(kind, s);
        Assert.Equal(5, s.GetInt("after"));
    }

    /// <summary>
    /// Writes go through the store while the batch is open; the batch object only decides their
    /// fate. Commit keeps them, and disposing without a commit undoes them.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public void CommittedBatchLandsAndAbandonedBatchLeavesPreviousValues(string kind)
    {
        var s = Open(kind);
        s.SetInt("gold", 100);
        s.SetString("name", "OLD");

        using (var batch = s.BeginBatch())
        {
            s.SetInt("gold", 150);
            s.SetInt("gems", 3);
            Assert.Equal(150, s.GetInt("gold")); // the batch reads its own writes
            batch.Commit();
        }
        s = Reopen(kind, s);
        Assert.Equal((150, 3), (s.GetInt("gold"), s.GetInt("gems")));

        // a save that stops halfway: some keys written, one deleted, then the batch is dropped
        using (s.BeginBatch())
        {
            s.SetInt("gold", 999);
            s.DeleteKey("gems");
            s.SetString("name", "NEW");
            s.SetInt("fresh", 1);
        }
        // Checked before reopening as well as after: the values the store holds in memory must go
        // back along with the file, or the game would carry on with 999 gold.
        Assert.Equal((150, 3, "OLD", false), (s.GetInt("gold"), s.GetInt("gems"), s.GetString("name"), s.HasKey("fresh")));
        s = Reopen(kind, s);
        Assert.Equal((150, 3, "OLD", false), (s.GetInt("gold"), s.GetInt("gems"), s.GetString("name"), s.HasKey("fresh")));

        // a wipe inside a dropped batch wipes nothing
        using (s.BeginBatch()) s.DeleteAll();
        s = Reopen(kind, s);
        Assert.Equal(150, s.GetInt("gold"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void DisposingTheStoreWithAnOpenBatchDropsIt(string kind)
    {
        // Reopening the memory store returns the same object with its batch still open, so there
        // is nothing to test for it.
        if (kind != "sqlite") return;
        var s = Open(kind);
        s.SetInt("gold", 1);
        // The batch is deliberately left neither committed nor disposed, so only the store's own
        // Dispose can end it.
        s.BeginBatch();
        s.SetInt("gold", 2);
        s = Reopen(kind, s);
        Assert.Equal(1, s.GetInt("gold"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void BatchMisuseIsRefused(string kind)
    {
        var s = Open(kind);
        var batch = s.BeginBatch();
        // Batches do not nest: a second one is refused while the first is open, and allowed once
        // that has been disposed.
        Assert.Throws<InvalidOperationException>(() => s.BeginBatch());
        batch.Dispose();
        Assert.Throws<InvalidOperationException>(() => batch.Commit()); // its writes are gone; saying "saved" would be a lie
        var second = s.BeginBatch();
        second.Commit();
        // Committing again, and disposing after a commit, must do nothing rather than throw.
        second.Commit();
        second.Dispose();
    }

    /// <summary>
    /// Keys that go wrong if they are pasted into SQL, used as patterns or compared loosely:
    /// quotes, the wildcards % and _, a parameter-like $key, names differing only in case or by a
    /// trailing digit, the empty key and one starting with a null character.
    /// </summary>
    private static readonly string[] AwkwardKeys =
    {
        "'; DROP TABLE kv; --",
        "a\"b",
        "it's",
        "key with spaces",
        "",
        "%",
        "_",
        "skinUnlock1",
        "skinUnlock10",
        "SKINUNLOCK1",
        "$key",
        "null",
        "\0zero",
    };

    [Theory, MemberData(nameof(Kinds))]
    public void KeysAndValuesWithQuotesOrSqlAreKeptVerbatim(string kind)
    {
        var s = Open(kind);
        var keys = AwkwardKeys;
        // Each value carries its key's index and the key itself, such as "v5%" for "%", so two
        // keys that ended up sharing an entry would show.
        for (int i = 0; i < keys.Length; i++) s.SetString(keys[i], "v" + i + keys[i]);
        s.SetString("plain", "'); DELETE FROM kv; --");

        s = Reopen(kind, s);
        for (int i = 0; i < keys.Length; i++) Assert.Equal("v" + i + keys[i], s.GetString(keys[i]));
        Assert.Equal("'); DELETE FROM kv; --", s.GetString("plain"));
        Assert.False(s.HasKey("skinunlock1")); // keys are exact text, case included
        // Taken as a pattern, % would match every key, so the survival of the others below shows
        // that the delete compares exact text.
        s.DeleteKey("%");
        s = Reopen(kind, s);
        Assert.False(s.HasKey("%"));
        Assert.True(s.HasKey("_") && s.HasKey("skinUnlock10"));
    }
}

/// <summary>The store file on disk: crashes, damage and files that belong to someone else.</summary>
public class SqliteStoreFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// A constant clock makes the time stamp in moved and copied file names predictable:
    /// 20261223-125900.
    /// </summary>
    private static readonly DateTime Clock = new(2026, 12, 23, 12, 59, 0);

    /// <summary>
    /// Keeps log lines so tests can look for warnings. The tests search for their own DbPath, which
    /// is unique to each folder, so lines from elsewhere do not match.
    /// </summary>
    public SqliteStoreFileTests() => Log.Capture = true;

    public void Dispose() => folder.Dispose();

    private string DbPath => folder.File("profile.db");

    private SqliteKeyValueStore Open(string? path = null) => new(path ?? DbPath, () => Clock);

    private static void WithConnection(string path, Action<SqliteConnection> act)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open and get in the way of the store opened next.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        act(c);
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// A power cut in the middle of a save. The save writes far more than the page cache holds, so
    /// SQLite has already overwritten parts of the file itself; at that moment the file and its
    /// journal are copied, exactly what a disk holds when the machine dies. Opening the copy must give
    /// the profile from before the save, whole.
    /// </summary>
    [Fact]
    public void PowerCutHalfwayThroughABatchLeavesThePreviousValuesWhole()
    {
        // The profile from before the crash: 300 strings and the gold, 301 entries. The batch is
        // disposed before the store, the reverse of the order they were opened in.
        using (var s = Open())
        using (var b = s.BeginBatch())
        {
            for (int i = 0; i < 300; i++) s.SetString("k" + i, "old" + i);
            s.SetInt("gold", 100);
            b.Commit();
        }
        byte[] before = File.ReadAllBytes(DbPath);

        string crashed = folder.File("crashed.db");
        using (var s = Open())
        {
            Assert.NotNull(s.Connection);
            using (var cmd = s.Connection.CreateCommand())
            {
                cmd.CommandText = "PRAGMA cache_size=4"; // a tiny cache: changed pages reach the file before the commit
                cmd.ExecuteNonQuery();
            }
            var batch = s.BeginBatch();
            s.SetInt("gold", 999);
            // About 900 KB of values against a cache of four pages. It rewrites the 300 old keys
            // and adds 2700 new ones, so both kinds of leftover would be noticed.
            for (int i = 0; i < 3000; i++) s.SetString("k" + i, new string('n', 300) + i);

            Assert.True(File.Exists(DbPath + "-journal"), "a rollback journal is kept while the batch is open");
            File.Copy(DbPath, crashed);
            // SQLite looks for a journal by the database's name plus "-journal", so the copy has
            // to be renamed to match. Both copies are taken while the batch is open, since ending
            // it would put the file back in order.
            File.Copy(DbPath + "-journal", crashed + "-journal");
            // Without this check the test could pass on a file the save had not touched yet, and
            // so prove nothing about recovery.
            Assert.NotEqual(before, File.ReadAllBytes(crashed)); // the file itself was already half rewritten
            batch.Dispose();
        }

        // Opening the copy makes SQLite find the journal and put the old pages back, so the store
        // sees a sound file and has no reason to move it aside.
        using var after = Open(crashed);
        Assert.True(after.IsPersistent);
        Assert.Null(after.MovedAsidePath);
        Assert.Equal(100, after.GetInt("gold"));
        for (int i = 0; i < 300; i++) Assert.Equal("old" + i, after.GetString("k" + i));
        // k300 is the first key that only the interrupted batch wrote.
        Assert.False(after.HasKey("k300"));
        Assert.Equal(301, after.Count);
    }

    /// <summary>
    /// Each action leaves a file the store cannot use. The cut at 150 bytes keeps SQLite's 100-byte
    /// header but not a whole page, the damaged range starts where the second 4096-byte page does,
    /// and the last case has the right application id and version but a table without the expected
    /// columns.
    /// </summary>
    public static TheoryData<string, Action<string>> BadFiles => new()
    {
        { "garbage bytes", p => File.WriteAllBytes(p, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray()) },
        { "a text file", p => File.WriteAllText(p, "hasPlayed=1\ngoldCount=500\n") },
        { "a cut-off database", p => { MakeValidStore(p); var b = File.ReadAllBytes(p); File.WriteAllBytes(p, b[..150]); } },
        { "a damaged page", p => { MakeValidStore(p); var b = File.ReadAllBytes(p); for (int i = 4096; i < 4300; i++) b[i] = 0xFF; File.WriteAllBytes(p, b); } },
        { "another program's database", p => WithConnection(p, c => Exec(c, "CREATE TABLE notes (id INTEGER, body TEXT); INSERT INTO notes VALUES (1, 'hi')")) },
        { "a profile with another table layout", p => WithConnection(p, c => Exec(c, $"PRAGMA application_id={SqliteKeyValueStore.ApplicationId}; PRAGMA user_version=1; CREATE TABLE kv (key TEXT PRIMARY KEY, v)")) },
    };

    /// <summary>
    /// Writes 200 values of 100 characters, over 20,000 bytes, so the file has several pages to cut
    /// or damage.
    /// </summary>
    private static void MakeValidStore(string p)
    {
        using var s = new SqliteKeyValueStore(p);
        using var b = s.BeginBatch();
        for (int i = 0; i < 200; i++) s.SetString("k" + i, new string('z', 100));
        b.Commit();
    }

    [Theory, MemberData(nameof(BadFiles))]
    public void UnreadableFileIsMovedAsideAndAFreshStoreWorks(string what, Action<string> spoil)
    {
        spoil(DbPath);
        // Taken before the store sees the file, so the comparison below shows that moving it aside
        // changed no byte.
        byte[] original = File.ReadAllBytes(DbPath);

        using (var s = Open())
        {
            string aside = DbPath + ".corrupt-20261223-125900";
            Assert.Equal(aside, s.MovedAsidePath);
            Assert.Equal(original, File.ReadAllBytes(aside)); // kept as it was, not overwritten
            Assert.True(s.IsPersistent, what);
            Assert.Equal(0, s.Count);
            Assert.Contains(Log.Captured, line => line.StartsWith("warn:") && line.Contains(DbPath) && line.Contains(aside));
            s.SetInt("hasPlayed", 1);
        }
        // The second open must find the fresh store the first one left, with its value, and not
        // move anything again.
        using var again = Open();
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(1, again.GetInt("hasPlayed"));
    }

    /// <summary>
    /// Files with more than this build knows: a higher version number or an additional column. They
    /// count as newer, not as damaged, and so must not be moved aside.
    /// </summary>
    public static TheoryData<string, Action<string>> NewerFiles => new()
    {
        { "a later format", p => { MakeValidStore(p); WithConnection(p, c => Exec(c, "PRAGMA user_version=7")); } },
        { "an extra column", p => { MakeValidStore(p); WithConnection(p, c => Exec(c, "ALTER TABLE kv ADD COLUMN note TEXT")); } },
    };

    [Theory, MemberData(nameof(NewerFiles))]
    public void A_store_from_a_newer_build_is_left_untouched_and_this_run_keeps_its_values_in_memory(string what, Action<string> newer)
    {
        newer(DbPath);
        byte[] original = File.ReadAllBytes(DbPath);
        using (var s = Open())
        {
            Assert.Equal(StoreProblem.Newer, s.Problem);
            Assert.False(s.IsPersistent, what);
            Assert.Null(s.MovedAsidePath);
            s.SetInt("hasPlayed", 1);
            Assert.Equal(1, s.GetInt("hasPlayed"));
            Assert.Contains(Log.Captured, line => line.StartsWith("warn:") && line.Contains(DbPath) && line.Contains("newer"));
        }
        // Compared after the store is disposed, so a write made while closing would be caught as
        // well.
        Assert.Equal(original, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_reads_the_profile_and_never_writes_it()
    {
        using var first = SqliteKeyValueStore.OpenInFolder(folder.Path);
        first.SetInt("gemCount", 7890);
        byte[] before = File.ReadAllBytes(DbPath);
        // The first store is still open here, so the second must notice that the folder is taken,
        // yet still be able to read the values.
        using (var second = SqliteKeyValueStore.OpenInFolder(folder.Path))
        {
            Assert.Equal(StoreProblem.InUse, second.Problem);
            Assert.Equal(7890, second.GetInt("gemCount")); // the player's own profile, for this run only
            second.SetInt("gemCount", 0);
            second.SetString("skinUnlock3", "bought twice");
        }
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Equal(StoreProblem.None, first.Problem);
        // Disposed by hand, ahead of its using, to release the folder before it is opened again;
        // the second Dispose at the end of the test must do no harm.
        first.Dispose();
        using var later = SqliteKeyValueStore.OpenInFolder(folder.Path); // the lock goes with the copy that held it
        Assert.Equal(StoreProblem.None, later.Problem);
        Assert.Equal(7890, later.GetInt("gemCount"));
    }

    [Fact]
    public void A_kept_copy_holds_the_store_as_it_was()
    {
        string? where;
        using (var s = Open())
        {
            s.SetInt("goldCount", 123456);
            // The copy's name is the store's path, the given label and the clock's time. It must
            // already hold the value set just before, and the write that follows must not reach
            // it.
            Assert.True(s.TryKeepCopy("before-first-start", out where));
            s.SetInt("goldCount", 0);
        }
        Assert.Equal(DbPath + ".before-first-start-20261223-125900", where);
        Assert.NotNull(where);
        using var copy = Open(where);
        Assert.Equal(123456, copy.GetInt("goldCount"));
    }

    [Fact]
    public void ASecondBadFileInTheSameSecondGetsItsOwnName()
    {
        File.WriteAllText(DbPath, "junk one");
        using (Open()) { }
        // The first open left a fresh store under this name, which has to go before the second bad
        // file can be planted.
        File.Delete(DbPath);
        File.WriteAllText(DbPath, "junk two");
        // The clock has not moved, so the first file's name is taken; the new one gets "-2" added
        // instead of overwriting it.
        using var s = Open();
        Assert.Equal(DbPath + ".corrupt-20261223-125900-2", s.MovedAsidePath);
        Assert.Equal("junk one", File.ReadAllText(DbPath + ".corrupt-20261223-125900"));
        Assert.NotNull(s.MovedAsidePath);
        Assert.Equal("junk two", File.ReadAllText(s.MovedAsidePath));
    }

    [Fact]
    public void AnEmptyFileIsAFreshStoreNotADamagedOne()
    {
        // SQLite itself treats a file of zero bytes as an empty database, so there is nothing here
        // to save or move.
        File.WriteAllBytes(DbPath, Array.Empty<byte>());
        using var s = Open();
        Assert.Null(s.MovedAsidePath);
        s.SetInt("a", 1);
        Assert.Empty(Directory.GetFiles(folder.Path, "*corrupt*"));
    }

    [Fact]
    public void AFileHeldByAnotherCopyOfTheGameIsLeftAlone()
    {
        MakeValidStore(DbPath);
        WithConnection(DbPath, c =>
        {
            // An exclusive transaction keeps other connections from even reading, so the store
            // cannot load the file and has to run from memory.
            Exec(c, "BEGIN EXCLUSIVE");
            using var s = Open();
            Assert.False(s.IsPersistent);
            Assert.Null(s.MovedAsidePath);
            s.SetInt("gold", 5); // kept for this run
            Assert.Equal(5, s.GetInt("gold"));
            // The lock is gone before the store is disposed at the end of this block, so closing
            // it could reach the file; the checks below show that its gold never did.
            Exec(c, "ROLLBACK");
        });
        Assert.Empty(Directory.GetFiles(folder.Path, "*corrupt*"));
        using var later = Open();
        Assert.Equal(200, later.Count);
        Assert.False(later.HasKey("gold"));
    }

    [Fact]
    public void AFolderThatCannotBeMadeLeavesAStoreForThisRunOnly()
    {
        // A plain file in the folder's place makes creating the folder fail whatever rights the
        // test runs with.
        File.WriteAllText(folder.File("blocker"), "a file where the folder should be");
        using var s = Open(Path.Combine(folder.File("blocker"), "profile.db"));
        Assert.False(s.IsPersistent);
        s.SetString("name", "BOB");
        Assert.Equal("BOB", s.GetString("name"));
    }

    /// <summary>
    /// Makes SQLite refuse every write on the store's own connection while reads go on working,
    /// which imitates a full or read-only disk and can be switched off again.
    /// </summary>
    private static void QueryOnly(SqliteKeyValueStore s, bool on)
    {
        Assert.NotNull(s.Connection);
        using var cmd = s.Connection.CreateCommand();
        cmd.CommandText = on ? "PRAGMA query_only=ON" : "PRAGMA query_only=OFF";
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Writes that cannot reach the disk (a full disk, a file made read-only) are logged and the game
    /// goes on; the values in memory stay what the file holds, so the next save writes them again.
    /// </summary>
    [Fact]
    public void WritesThatCannotLandAreLoggedAndMemoryKeepsWhatTheFileHolds()
    {
        using var s = Open();
        s.SetInt("gold", 10);
        QueryOnly(s, true); // every write is refused from here on

        s.SetInt("gold", 20);
        s.SetString("name", "BOB");
        // The delete is refused like the writes, so the gold stays at 10 in memory as it does in
        // the file.
        s.DeleteKey("gold");
        Assert.Equal((10, false), (s.GetInt("gold"), s.HasKey("name")));
        Assert.Contains(Log.Captured, line => line.StartsWith("warn:") && line.Contains(DbPath));

        using (var batch = s.BeginBatch())
        {
            s.SetInt("gold", 30);
            s.SetInt("gems", 5);
            // Commit logs the refusal and does not throw, so the values read afterwards are the
            // only sign here that nothing was saved.
            batch.Commit(); // refused as a whole, not half kept
        }
        Assert.Equal((10, false), (s.GetInt("gold"), s.HasKey("gems")));

        QueryOnly(s, false);
        using (var batch = s.BeginBatch())
        {
            s.SetInt("gold", 30);
            batch.Commit();
        }
        // A second store reads the file itself, so finding 30 shows that the write reached the
        // disk once writing was allowed again.
        using var again = Open(folder.File("profile.db"));
        Assert.Equal(30, again.GetInt("gold"));
    }

    [Fact]
    public void EntriesOfAnUnknownKindReadAsAbsentAndTheRestLoads()
    {
        using (var s = Open()) { s.SetInt("good", 4); s.SetString("text", "t"); }
        // Rows written past the store: an unknown kind 9, a number beyond the int limit of
        // 2147483647, and raw bytes. Each is skipped and counted, without the file being taken for
        // damaged.
        WithConnection(DbPath, c => Exec(c, "INSERT INTO kv VALUES ('odd', 9, 1); INSERT INTO kv VALUES ('huge', 0, 99999999999); INSERT INTO kv VALUES ('blob', 2, x'00ff')"));
        using var again = Open();
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(3, again.SkippedRows);
        Assert.Equal((4, "t"), (again.GetInt("good"), again.GetString("text")));
        Assert.Equal(0, again.GetInt("huge"));
        Assert.False(again.HasKey("odd"));
    }
}
