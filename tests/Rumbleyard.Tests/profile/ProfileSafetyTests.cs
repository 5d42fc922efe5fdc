/*
 * Tests how a profile loads from, and is saved over, an SQLite store that is spoilt, fresh or
 * already open. SaveProgress writes a small known profile through its own connection and lets the
 * test spoil it; a ProfileFixture then loads from the same file. The test reads the outcome from
 * the game's fields, the files in the folder, the captured log or the message panel. Every test
 * gets its own temp folder, and log capture is switched on in the constructor, before a fixture
 * loads.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Tests.Profile;

/// <summary>A player's saved progress is never lost without a trace: bad entries, odd stores, the notice.</summary>
public class ProfileSafetyTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ry-safe-").FullName;
    private string DbPath => Path.Combine(dir, SqliteKeyValueStore.DefaultFileName);

    public ProfileSafetyTests() => Log.Capture = true;

    public void Dispose()
    {
        // An IOException, such as one from a file still held open, is dropped so that clean-up
        // does not fail a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The spoil step runs last on the same open store, so it replaces or deletes what was just
    /// written. The store is disposed on return, before the test opens the file again.
    /// </summary>
    private void SaveProgress(Action<SqliteKeyValueStore> spoil)
    {
        using var s = new SqliteKeyValueStore(DbPath);
        s.SetInt("hasPlayed", 1);
        s.SetInt("goldCount", 123456);
        s.SetInt("gemCount", 7890);
        s.SetInt("skinUnlock3", 1);
        s.SetInt("skinLvl3", 4);
        spoil(s);
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("2")]
    public void A_bad_load_gate_keeps_a_copy_of_the_progress_before_first_start_values_are_saved_over_it(string gate)
    {
        SaveProgress(s => { if (gate == "deleted") s.DeleteKey("hasPlayed"); else s.SetInt("hasPlayed", 2); });
        using (var f = new ProfileFixture(new SqliteKeyValueStore(DbPath)))
        {
            Assert.NotEqual(123456, f.g.goldCount); // the load stopped at the gate
            // SaveGame writes nothing until startupCount is set, so without this line no save
            // would touch the old progress.
            f.g.startupCount = 1;
            f.g.SaveGame();
            f.g.SaveGame(); // one copy, not one a save
        }
        var copies = Directory.GetFiles(dir, "profile.db.before-first-start-*");
        Assert.Single(copies);
        using (var copy = new SqliteKeyValueStore(copies[0]))
        {
            Assert.Equal(123456, copy.GetInt("goldCount"));
            Assert.Equal(7890, copy.GetInt("gemCount"));
            Assert.Equal(4, copy.GetInt("skinLvl3"));
        }
        Assert.Contains(Log.Captured, l => l.StartsWith("warn:") && l.Contains(copies[0]));
    }

    [Fact]
    public void A_fresh_store_is_saved_without_a_copy()
    {
        using (var f = new ProfileFixture(new SqliteKeyValueStore(DbPath)))
        {
            f.g.startupCount = 1;
            f.g.SaveGame();
        }
        Assert.Empty(Directory.GetFiles(dir, "*.before-first-start-*"));
    }

    [Fact]
    public void Entries_of_the_wrong_kind_are_logged_by_name()
    {
        SaveProgress(s =>
        {
            s.SetString("goldCount", "123456");
            s.SetFloat("gemCount", 7890.5f);
            s.SetString("skinLvl3", "4");
        });
        using var f = new ProfileFixture(new SqliteKeyValueStore(DbPath));
        Assert.Equal(0, f.g.goldCount);
        // Single demands exactly one warning that names goldCount, so the three bad entries must
        // share one line, which the next checks read.
        var line = Assert.Single(Log.Captured, l => l.StartsWith("warn: profile:") && l.Contains("goldCount"));
        Assert.Contains("gemCount (a number, not a whole number)", line);
        Assert.Contains("skinLvl3 (a text", line);
    }

    [Fact]
    public void The_player_is_told_once_when_the_profile_is_held_by_another_copy()
    {
        // This store stays open to the end of the test, so the second OpenInFolder meets a profile
        // in use. It must still load the gold, which needs hasPlayed at 1.
        using var first = SqliteKeyValueStore.OpenInFolder(dir);
        first.SetInt("hasPlayed", 1);
        first.SetInt("goldCount", 55);
        using var f = new ProfileFixture(SqliteKeyValueStore.OpenInFolder(dir));
        Assert.Equal(55, f.g.goldCount);
        Assert.NotNull(f.g.msgPanel);
        Assert.True(f.g.msgPanel.gameObject.activeSelf);
        Assert.Equal(GameData.StoreNotice(StoreProblem.InUse), f.g.msgPanel.bodyTxt.text);
        Assert.Contains("ALREADY RUNNING", f.g.msgPanel.bodyTxt.text);
        f.engine.RunFrames(2);
        Assert.True(f.g.msgPanel.gameObject.activeSelf); // it stays until the player closes it
        // The tap only takes effect in a frame, so one is run before the panel is checked.
        InputSystem.Current.Simulated.TapKey(KeyCode.Return);
        f.engine.RunFrames(1);
        Assert.False(f.g.msgPanel.gameObject.activeSelf);
    }

    [Fact]
    public void A_store_that_works_as_usual_shows_no_notice()
    {
        using var f = new ProfileFixture(new SqliteKeyValueStore(DbPath));
        Assert.NotNull(f.g.msgPanel);
        Assert.False(f.g.msgPanel.gameObject.activeSelf);
    }
}
