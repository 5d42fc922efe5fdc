/*
 * Tests what SaveGame puts into a key-value store, what a later start reads back, and how the
 * stage rotation picks arenas. The tests count writes and batches through a CountingStore, restart
 * a fixture, or copy the SQLite file in mid-save to get what a dead process leaves.
 * GameData.scalarKeys and GameData.arrayKeys are the tables they walk to learn which keys a save
 * may write. SaveGame stores nothing until startupCount is set, so tests that expect a write set
 * it first. The last class kills a real child process in its save loop and checks that the fields
 * left all come from one save.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Tests.Profile;

public sealed class SaveStoreTests
{
    /// <summary>
    /// The kind picks the getter: 'i' reads an int, 'f' a float, and anything else a string. Zero,
    /// null and empty count as default, which are the values a first save leaves out.
    /// </summary>
    private static bool IsDefault(GameData.ScalarKey k, GameData g) => k.kind switch
    {
        'i' => k.getInt(g) == 0,
        'f' => k.getFloat(g) == 0f,
        _ => string.IsNullOrEmpty(k.getString(g)),
    };

    [Fact]
    public void FreshStoreKeepsSceneValuesAndNothingIsSavedBeforeTheMenuOpens()
    {
        var store = new CountingStore(new InMemoryKeyValueStore());
        // The scene callback sets these values before the load, and with no stored profile the
        // load must leave them alone.
        using var f = new ProfileFixture(store, scene: g => { g.goldCount = 321; g.selectedLevel = 7; });
        Assert.Equal(321, f.g.goldCount);
        Assert.Equal(7, f.g.selectedLevel);
        Assert.Equal(0, f.g.hasPlayed);
        Assert.Equal(1, f.g.skinUnlock[2]); // a starting base from the catalogue

        // startupCount is deliberately not set here, so neither the direct save nor the pause may
        // reach the store. Only the notification key is let through, as it is not part of the
        // profile's save.
        f.g.SaveGame();
        f.engine.SendApplicationPause(true);
        Assert.DoesNotContain(store.writes, k => k != LocalNotificationsKey);
        Assert.False(store.HasKey("hasPlayed"));
    }

    private const string LocalNotificationsKey = Rumbleyard.Platform.Notifications.LocalNotifications.StoreKey;

    [Fact]
    public void FirstSaveWritesHasPlayedAndEveryNonZeroFieldInOneBatch()
    {
        var store = new CountingStore(new InMemoryKeyValueStore());
        using var f = new ProfileFixture(store);
        var g = f.g;
        g.startupCount = 1;
        // Forced to zero so that at least one known scalar has to be missing from the store after
        // the save.
        g.bestRecord1 = 0;
        // The count starts here and the write list is emptied, so whatever the fixture wrote while
        // starting does not enter the result.
        int batchesBefore = store.batches;
        store.writes.Clear();
        g.SaveGame();

        Assert.Equal(batchesBefore + 1, store.batches);
        Assert.Equal(1, store.GetInt("hasPlayed"));
        Assert.Equal(1, g.hasPlayed);
        Assert.Equal("hasPlayed", store.writes[0]);
        foreach (var k in GameData.scalarKeys)
        {
            if (k.key == "hasPlayed") continue;
            // The != works as an exclusive or: the key must exist exactly when the field is not at
            // its default. A gold of 5 with no key fails, and so does a stored zero.
            Assert.True(store.HasKey(k.key) != IsDefault(k, g), $"{k.key}: written {store.HasKey(k.key)}");
        }
        Assert.True(store.HasKey("dateQuit"));
        Assert.True(store.HasKey("goldCount"));
        Assert.False(store.HasKey("bestRecord1"));
        foreach (var a in GameData.arrayKeys)
        {
            var arr = a.get(g);
            for (int i = 0; i < arr.Length; i++)
                Assert.True(store.HasKey(a.KeyOf(i)) == (arr[i] != 0), $"{a.KeyOf(i)} = {arr[i]}");
        }
    }

    [Fact]
    public void UnchangedValuesAreNotRewrittenAndAValueSetBackToZeroIs()
    {
        var store = new CountingStore(new InMemoryKeyValueStore());
        using var f = new ProfileFixture(store);
        var g = f.g;
        g.startupCount = 1;
        g.SaveGame();
        store.writes.Clear();
        // The clock has to move, or dateQuit would be unchanged as well and the list of writes
        // would be empty.
        f.device.Advance(TimeSpan.FromSeconds(5));
        g.SaveGame();
        Assert.Equal(["dateQuit"], store.writes);

        store.writes.Clear();
        // Both values were stored as non-zero by the first save, so the zeros must be written this
        // time. If they were skipped like the zeros of a first save, the old gold would return at
        // the next load.
        g.goldCount = 0;
        g.skinUnlock[2] = 0;
        f.device.Advance(TimeSpan.FromSeconds(5));
        g.SaveGame();
        Assert.Equal(["goldCount", "dateQuit", "skinUnlock2"], store.writes); // table order
        Assert.False(store.GetInt("goldCount") != 0);
    }

    /// <summary>
    /// The index follows the name with no separator, so teamWeapon1 at index 0 becomes
    /// teamWeapon10. Saved profiles depend on these exact strings; another format would leave
    /// stored entries unread.
    /// </summary>
    [Theory]
    [InlineData("skinUnlock", 0, "skinUnlock0")]
    [InlineData("skinUnlock", 1, "skinUnlock1")]
    [InlineData("skinUnlock", 10, "skinUnlock10")]
    [InlineData("skinUnlock", 12, "skinUnlock12")]
    [InlineData("teamWeapon1", 0, "teamWeapon10")]
    [InlineData("achvComplete", 19, "achvComplete19")]
    public void ArrayElementsAreStoredUnderNamePlusIndex(string family, int index, string key)
    {
        var a = Array.Find(GameData.arrayKeys, x => x.key == family);
        Assert.NotNull(a);
        Assert.Equal(key, a.KeyOf(index));
    }

    [Fact]
    public void ElementTenAndElementOneKeepTheirOwnValues()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        g.startupCount = 1;
        // The keys skinUnlock1 and skinUnlock10 begin alike, so the two elements get opposite
        // values; reading one for the other would show at once.
        g.skinUnlock[1] = 0;
        g.skinUnlock[10] = 1;
        g.SaveGame();
        using var again = f.Restart();
        Assert.Equal(0, again.g.skinUnlock[1]);
        Assert.Equal(1, again.g.skinUnlock[10]);
    }

    [Fact]
    public void AnItemAddedToTheCatalogueSinceTheLastSaveLoadsAsZero()
    {
        using var f = new ProfileFixture();
        f.g.startupCount = 1;
        f.g.SaveGame();
        // The old length is also the index that the added part gets.
        int n = f.g.skinUnlock.Length;

        // the next build ships one more outfit part, owned, hidden and with an ad counter in the scene
        using var grown = f.Restart(scene: g =>
        {
            g.skinUnlock = [.. g.skinUnlock, 1];
            g.skinHidden = [.. g.skinHidden, 1];
            g.skinAdUnlock = [.. g.skinAdUnlock, 3];
            g.skinLvl = [.. g.skinLvl, 4];
        });
        // On a fresh store the scene's values stay, but in a profile that has been played an
        // element with no stored key loads as 0. Otherwise the new part would be owned from the
        // start, at level 4.
        Assert.Equal(n + 1, grown.g.skinUnlock.Length);
        Assert.Equal(0, grown.g.skinUnlock[n]);
        Assert.Equal(0, grown.g.skinHidden[n]);
        Assert.Equal(0, grown.g.skinAdUnlock[n]);
        Assert.Equal(0, grown.g.skinLvl[n]);
        Assert.Equal(1, grown.g.skinUnlock[2]);
    }

    [Fact]
    public void AProfileRoundTripsFieldForFieldThroughAnSqliteFile()
    {
        string dir = Directory.CreateTempSubdirectory("ry-profile-").FullName;
        try
        {
            string path = Path.Combine(dir, "profile.db");
            Dictionary<string, string> written;
            DateTime now;
            using (var f = new ProfileFixture(new SqliteKeyValueStore(path)))
            {
                ProfileValues.Scramble(f.g, 3);
                f.g.startupCount = 1;
                f.g.SaveGame();
                // Taken after the save, because SaveGame itself changes fields, hasPlayed among
                // them.
                written = ProfileValues.Saved(f.g);
                now = f.device.Now;
            }
            // a new start on a fresh connection to the same file, with the clock where the save left it
            using var back = new ProfileFixture(new SqliteKeyValueStore(path), now: now);
            Assert.Equal(written, ProfileValues.Saved(back.g));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Copies the store file and its journal as they lie on disk after a number of writes once armed: what a killed game leaves behind.</summary>
    private sealed class SnapshotStore(IKeyValueStore inner, string path, string snapshot) : IKeyValueStore
    {
        /// <summary>
        /// Below zero the store only passes calls on. Set to 3, it falls to 2, 1 and 0 over three
        /// set calls and the copy is made on the third; the next one takes it to -1, so there is
        /// just one copy. Deletes are not counted.
        /// </summary>
        public int armedFor = -1;
        public bool taken;

        private void Wrote()
        {
            if (armedFor < 0 || --armedFor != 0) return;
            File.Copy(path, snapshot);
            // SQLite looks for a rollback journal under the database's own name plus -journal, so
            // the copy's journal is renamed to match. Without it, opening the copy could not undo
            // a half-written transaction.
            if (File.Exists(path + "-journal")) File.Copy(path + "-journal", snapshot + "-journal");
            taken = true;
        }

        public int GetInt(string key) => inner.GetInt(key);
        public float GetFloat(string key) => inner.GetFloat(key);
        public string GetString(string key) => inner.GetString(key);
        public bool HasKey(string key) => inner.HasKey(key);
        /// <summary>
        /// The inner store is written first, so the copy is taken after the counted write and not
        /// before it.
        /// </summary>
        public void SetInt(string key, int value) { inner.SetInt(key, value); Wrote(); }
        public void SetFloat(string key, float value) { inner.SetFloat(key, value); Wrote(); }
        public void SetString(string key, string value) { inner.SetString(key, value); Wrote(); }
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        /// <summary>
        /// The batch is the inner store's own, while the set calls made during it still come
        /// through this class and are counted.
        /// </summary>
        public IStoreBatch BeginBatch() => inner.BeginBatch();
        public void Dispose() => inner.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    [InlineData(200)]
    public void AGameKilledHalfwayThroughASaveLeavesTheOldProfileWhole(int writesBeforeTheKill)
    {
        string dir = Directory.CreateTempSubdirectory("ry-profile-").FullName;
        try
        {
            string path = Path.Combine(dir, "profile.db"), killed = Path.Combine(dir, "killed.db");
            var snap = new SnapshotStore(new SqliteKeyValueStore(path), path, killed);
            using var f = new ProfileFixture(snap);
            ProfileValues.Scramble(f.g, 1);
            f.g.startupCount = 1;
            f.g.SaveGame();
            // The state that must come back: the first save is complete and the store is not armed
            // until after it.
            var old = ProfileValues.Saved(f.g);

            // the next save changes every field and the game dies partway through it
            ProfileValues.Scramble(f.g, 2);
            f.device.Advance(TimeSpan.FromMinutes(1));
            snap.armedFor = writesBeforeTheKill;
            f.g.SaveGame();
            // A save with fewer writes than were armed for would leave no copy, and the test would
            // prove nothing. The case of 200 therefore needs a save of at least 200 writes.
            Assert.True(snap.taken);

            // The clock goes back by the minute it was advanced, so the copy is opened at the time
            // of the save it should hold.
            using var afterKill = new ProfileFixture(new SqliteKeyValueStore(killed), now: f.device.Now.AddMinutes(-1));
            Assert.Equal(old, ProfileValues.Saved(afterKill.g));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void StageRotationNeverRepeatsTheOldStagesOrVariants()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        // The new next stage must differ from both the old current and the old next one, which
        // takes a third stage to choose.
        Assert.True(g.StageCount >= 3);
        for (int seed = 0; seed < 300; seed++)
        {
            f.engine.Random.Reseed(seed);
            g.currentStage = seed % g.StageCount;
            // Dividing by 3 first makes the two stages run through different pairs. Seeds 0 to 2
            // give next 0 with current 0, 1 and 2, so equal stages are covered too.
            g.nextStage = (seed / 3) % g.StageCount;
            int cur = g.currentStage, next = g.nextStage, t1 = g.stageType1, t2 = g.stageType2, t3 = g.stageType3;
            g.RotateStage();
            Assert.Equal(next, g.currentStage);
            Assert.NotEqual(cur, g.nextStage);
            Assert.NotEqual(next, g.nextStage);
            Assert.InRange(g.nextStage, 0, g.StageCount - 1);
            Assert.InRange(g.stagePropNo, 0, 1);
            Assert.NotEqual(t1, g.stageType1);
            Assert.NotEqual(t2, g.stageType2);
            Assert.NotEqual(t3, g.stageType3);
            Assert.InRange(g.stageType1, 0, 9);

            int stage = g.currentStage, nextNow = g.nextStage;
            t1 = g.stageType1;
            // Redraws the variants alone: both stage numbers must stay as they were.
            g.RotateStageVariants();
            Assert.Equal((stage, nextNow), (g.currentStage, g.nextStage));
            Assert.NotEqual(t1, g.stageType1);
        }
    }

    [Theory]
    [InlineData(2, 0, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(1, 0, 0)]
    public void StageRotationWithTooFewArenasEndsAndStaysInRange(int arenas, int current, int next)
    {
        using var f = new ProfileFixture();
        var g = f.g;
        // The length of this array sets the number of arenas; its elements stay null.
        g.stageSprites = new object[arenas];
        g.currentStage = current;
        g.nextStage = next;
        g.RotateStage();
        Assert.Equal(next, g.currentStage);
        Assert.InRange(g.nextStage, 0, arenas - 1);
        // With two arenas and both stages at 0, arena 1 is free and must be chosen. With current 0
        // and next 1 no arena differs from both, so it is enough that the call returns and stays
        // in range.
        if (arenas == 2 && current == next) Assert.NotEqual(next, g.nextStage);
    }
}

public sealed class KilledSaveTests
{
    [Fact]
    public async Task AGameProcessKilledWhileSavingLeavesOneWholeProfile()
    {
        string dir = Directory.CreateTempSubdirectory("ry-kill-").FullName;
        try
        {
            string path = Path.Combine(dir, "profile.db");
            // A fixed seed repeats the same random choices in every run, though where in a save
            // the kill lands still depends on the machine's timing.
            var random = new Random(5);
            // The rounds share one file, so each later child starts on the profile that the kill
            // before it left.
            for (int round = 0; round < 3; round++)
            {
                // killed somewhere inside a later save
                int landed = await KilledChild.RunAndKill("save-loop", path, 3 + round, random, 15, "save");

                using var after = new ProfileFixture(new SqliteKeyValueStore(path));
                var saved = ProfileValues.Saved(after.g);
                // every field comes from one and the same save, at least the last one the child reported
                int salt = after.g.goldCount - (Array.FindIndex(GameData.scalarKeys, k => k.key == "goldCount") * 7 - 40);
                // The salt is goldCount less the offset for its place in the table: at index 10
                // the offset would be 10 * 7 - 40 = 30, and gold 35 would mean salt 5. It may be
                // above the last reported number, since a save can land before its number is
                // printed, but a lower one would mean that a reported save was lost.
                Assert.True(salt >= landed, $"salt {salt}, last landed {landed}");
                using var expected = new ProfileFixture();
                ProfileValues.Scramble(expected.g, salt);
                var want = ProfileValues.Saved(expected.g);
                // The expected profile is scrambled but never saved, so the values that a save
                // sets are filled in by hand. dateQuit is taken from the loaded profile, which
                // leaves it out of the comparison.
                want["hasPlayed"] = "1";
                want["dateQuit"] = saved["dateQuit"];
                Assert.Equal(want, saved);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
