/*
 * Guards three contracts of the profile: which items each list holds, the order in which load and
 * save visit the store, and that start-up and later calls cope with whatever the store contains.
 * List tests replace the catalogue arrays with small tables and compare the results with
 * hand-sorted ones. Order tests wrap the store in RecordingStore and compare its log with
 * ScalarOrder followed by ArrayOrder. The store tests write values before the fixture is built,
 * because loading happens while it is being constructed.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Tests.Profile;

/// <summary>The sorting of items into lists, the order the store is visited in, and profiles full of nonsense.</summary>
public sealed class ProfileRulesTests
{
    // ------------------------------------------------------------------ lists

    // An outfit catalogue covering every mix of slot, ownership and hidden flag:
    // index:          0  1  2  3  4  5  6  7  8  9 10
    private static readonly int[] Tab =    [1, 1, 1, 2, 2, 3, 3, 0, 4, 1, 3];
    /// <summary>
    /// Index 6 holds 2, which does not count as owned; 7 and 8 are owned but have slots outside
    /// 1..3.
    /// </summary>
    private static readonly int[] Unlock = [1, 0, 0, 1, 0, 0, 2, 1, 1, 1, 0];
    /// <summary>
    /// The value 2 keeps an item from being enabled without making it one of the hidden. Index 10
    /// is therefore among all faces and not owned, yet neither enabled nor hidden.
    /// </summary>
    private static readonly int[] Hidden = [0, 1, 0, 1, 1, 0, 0, 0, 0, 2, 2];
    // A weapon catalogue the same way (slots 0 and 3 belong to no list):
    private static readonly int[] WType =   [1, 1, 2, 2, 0, 3, 2];
    /// <summary>
    /// Index 4 is owned but has slot 0, so it must be missing even from ownedWeapon.
    /// </summary>
    private static readonly int[] WUnlock = [1, 0, 0, 1, 1, 0, 0];
    /// <summary>
    /// Index 5 is hidden and not owned, but slot 3 keeps it out of hiddenWeapon.
    /// </summary>
    private static readonly int[] WHidden = [0, 1, 1, 0, 0, 1, 0];

    /// <summary>
    /// Enabled depends on the hidden flag being 0, not on ownership: base 2 is enabled without
    /// being owned, hat 3 is owned and not enabled. Fields are named with nameof, so renaming one
    /// carries over to the lookup in the test.
    /// </summary>
    public static TheoryData<string, int[]> Lists => new()
    {
        { nameof(GameData.allBase), [0, 1, 2, 9] },
        { nameof(GameData.allHat), [3, 4] },
        { nameof(GameData.allFace), [5, 6, 10] },
        { nameof(GameData.enabledBase), [0, 2] },          // hidden 1 and hidden 2 are both not enabled
        { nameof(GameData.enabledHat), [] },               // an owned item still hidden is not enabled
        { nameof(GameData.enabledFace), [5, 6] },
        { nameof(GameData.ownedSkin), [0, 3, 9] },         // only unlock value 1 owns; slots outside 1..3 are in no list
        { nameof(GameData.notOwnedSkin), [1, 2, 4, 5, 6, 10] },
        { nameof(GameData.hiddenSkin), [1, 4] },           // not owned and hidden exactly 1
        { nameof(GameData.allWeapon1), [0, 1] },
        { nameof(GameData.allWeapon2), [2, 3, 6] },
        { nameof(GameData.enabledWeapon1), [0] },
        { nameof(GameData.enabledWeapon2), [3, 6] },
        { nameof(GameData.ownedWeapon), [0, 3] },
        { nameof(GameData.notOwnedWeapon), [1, 2, 6] },
        { nameof(GameData.hiddenWeapon), [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void EachListHoldsExactlyItsItemsInIndexOrder(string list, int[] expected)
    {
        using var f = new ProfileFixture();
        var g = f.g;
        // The entries stay null; the array gives the number of items, and the sorting reads the
        // parallel arrays. Its length must match theirs.
        g.skin = new GameObject[Tab.Length];
        // The tables are static and shared by all rows, so ownership and hidden flags are copied
        // to keep a change in one row from reaching the next.
        g.skinTab = Tab; g.skinUnlock = (int[])Unlock.Clone(); g.skinHidden = (int[])Hidden.Clone();
        g.weapon = new GameObject[WType.Length];
        g.weaponType = WType; g.weaponUnlock = (int[])WUnlock.Clone(); g.weaponHidden = (int[])WHidden.Clone();
        g.UpdateListings();
        g.UpdateListings(); // rebuilt from empty, never appended to
        // GetField without flags finds public fields; a list made private would fail at the null
        // check.
        var field = typeof(GameData).GetField(list);
        Assert.NotNull(field);
        Assert.Equal(expected, (List<int>?)field.GetValue(g));
    }

    [Theory]
    [InlineData("Cinder")]
    [InlineData("Ironclad")]
    public void AHiddenBaseIsAmongAllBasesButNotEnabledUntilOwned(string name)
    {
        using var f = new ProfileFixture();
        var g = f.g;
        // Looked up by name, so the test survives a reordering of the catalogue.
        int i = Array.FindIndex(g.skin, s => s.name == name);
        Assert.True(i >= 0, name);
        // States the starting point the rest builds on: a base part, not owned, hidden.
        Assert.Equal((1, 0, 1), (g.skinTab[i], g.skinUnlock[i], g.skinHidden[i]));
        // A refresh clears the hidden flag for owned items alone, so this one must stay hidden.
        g.UpdateGameData();
        g.UpdateListings();
        Assert.Contains(i, g.allBase);
        Assert.Contains(i, g.hiddenSkin);
        Assert.Contains(i, g.notOwnedSkin);
        Assert.DoesNotContain(i, g.enabledBase);

        // won or bought: no longer hidden once the derived values are refreshed
        g.skinUnlock[i] = 1;
        g.UpdateGameData();
        g.UpdateListings();
        Assert.Contains(i, g.enabledBase);
        Assert.Contains(i, g.ownedSkin);
        Assert.DoesNotContain(i, g.hiddenSkin);
    }

    // ------------------------------------------------------------------ visiting order

    /// <summary>Every saved scalar key, in the order a load and a save visit them.</summary>
    private static readonly string[] ScalarOrder =
    [
        "hasPlayed", "feedbackSent", "selectedLevel", "selectedSubLevel", "currentStage", "nextStage",
        "stageType1", "stageType2", "stageType3", "stagePropNo", "levelBonusType", "levelBonus1", "levelBonus2",
        "levelBonus3", "goldCount", "gemCount", "selectedBase", "selectedHat", "selectedFace", "selectedWeapon1",
        "selectedWeapon2", "playerName", "audioMute", "musicMute", "graphicSetting1", "graphicSetting2",
        "joystickSetting", "cameraSetting1", "cameraSetting2", "language", "date", "rewardDay", "dayCount",
        "weekCount", "dailyRewardClaimed", "bestRecord1", "bestRecord2", "selectedMode", "tempMode", "dateQuit",
        "awayTimer", "gameVersion", "l_gameCount", "l_skinCount", "l_weaponCount", "l_killCount", "igFollowed",
        "fbLiked", "expIndex", "expProgress", "expType",
        // the desktop's display and key settings
        "fullScreen", "vSyncOff", "frameRateCap", "keyBindings",
    ];

    /// <summary>
    /// Field names that also serve as key prefixes. The sequence is part of the contract, so a new
    /// saved array has to be added here at the place where it is visited.
    /// </summary>
    private static readonly string[] FamilyOrder =
    [
        "teamBase", "teamWeapon1", "teamWeapon2", "skinUnlock", "skinAdUnlock", "skinLvl", "skinHidden",
        "weaponUnlock", "weaponAdUnlock", "weaponLvl", "weaponHidden", "modeUnlock", "taskEnable", "taskComplete",
        "taskClaimed", "achvComplete", "achvClaimed", "dealIndex", "dealType", "dealComplete",
    ];

    /// <summary>
    /// Appends the index to the family name, as in skinUnlock0, skinUnlock1 and so on. Lengths come
    /// from the live profile because they follow the catalogue.
    /// </summary>
    private static List<string> ArrayOrder(GameData g)
    {
        var keys = new List<string>();
        foreach (string family in FamilyOrder)
        {
            var arr = (int[]?)typeof(GameData).GetField(family).Must(family).GetValue(g);
            Assert.NotNull(arr);
            for (int i = 0; i < arr.Length; i++) keys.Add(family + i);
        }
        return keys;
    }

    /// <summary>A store that records every key read and written, as "get key" and "set key".</summary>
    private sealed class RecordingStore(IKeyValueStore inner) : IKeyValueStore
    {
        /// <summary>
        /// Reads and writes share one log, which is what lets the test check that a write comes
        /// right after the read of its key.
        /// </summary>
        public readonly List<string> log = new();
        public int GetInt(string key) { log.Add("get " + key); return inner.GetInt(key); }
        public float GetFloat(string key) { log.Add("get " + key); return inner.GetFloat(key); }
        public string GetString(string key) { log.Add("get " + key); return inner.GetString(key); }
        /// <summary>
        /// Not logged, so a check for existence does not disturb the expected sequence.
        /// </summary>
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetInt(string key, int value) { log.Add("set " + key); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { log.Add("set " + key); inner.SetFloat(key, value); }
        public void SetString(string key, string value) { log.Add("set " + key); inner.SetString(key, value); }
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public IStoreBatch BeginBatch() => inner.BeginBatch();
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void LoadingAndSavingVisitTheScalarsThenTheArraysInTheirOrder()
    {
        var store = new RecordingStore(new InMemoryKeyValueStore());
        using var f = new ProfileFixture(store);
        var g = f.g;
        var arrays = ArrayOrder(g);

        // the first save: the gate, then every key from "feedbackSent" on, each read and written only if it differs
        g.startupCount = 1;
        // These changes, together with the two array elements, give the save something to write;
        // unchanged values are read but not written.
        g.goldCount = 5; g.playerName = "Gravelgut"; g.expProgress = 0.5f;
        g.skinUnlock[10] = 1; g.dealComplete[0] = 1;
        // Drops what start-up logged, leaving the save alone in the log.
        store.log.Clear();
        g.SaveGame();
        // Both prefixes, "get " and "set ", are four characters long, so cutting four leaves the
        // bare key.
        var reads = store.log.Where(l => l.StartsWith("get ")).Select(l => l[4..]).ToList();
        // The gate stands in for the first scalar, so hasPlayed is read once here.
        Assert.Equal(["hasPlayed", .. ScalarOrder[1..], .. arrays], reads);
        var writes = store.log.Where(l => l.StartsWith("set ")).Select(l => l[4..]).ToList();
        Assert.Equal("hasPlayed", writes[0]);
        var allKeys = ScalarOrder.Concat(arrays).ToList();
        // Sorting the writes by their place in the full key list must leave them as they are. The
        // written keys need not be complete, just in order.
        Assert.Equal(writes.OrderBy(allKeys.IndexOf), writes); // written in visiting order
        Assert.Contains("skinUnlock10", writes);
        foreach (string k in new[] { "goldCount", "playerName", "expProgress", "dealComplete0" }) Assert.Contains(k, writes);
        // each write follows the read of its own key
        for (int n = 1; n < store.log.Count; n++)
            if (store.log[n].StartsWith("set ") && store.log[n] != "set hasPlayed") Assert.Equal("get " + store.log[n][4..], store.log[n - 1]);

        // loading reads the gate, then every scalar key from "hasPlayed" on, then the arrays element by element
        store.log.Clear();
        g.LoadGame();
        // Here hasPlayed is read twice, once as the gate and once as the first scalar, unlike in a
        // save.
        Assert.Equal(["get hasPlayed", .. ScalarOrder.Select(k => "get " + k), .. arrays.Select(k => "get " + k)], store.log);
    }

    // ------------------------------------------------------------------ nonsense in the store

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(1000000)]
    public void AbsurdStoredValuesLoadAsStoredAndBreakNoReader(int value)
    {
        var store = new InMemoryKeyValueStore();
        // A throwaway profile supplies the array lengths, which must be known before the store
        // under test is filled.
        using (var probe = new ProfileFixture())
        {
            foreach (var k in GameData.scalarKeys)
            {
                switch (k.kind)
                {
                    case 'i': store.SetInt(k.key, value); break;
                    case 'f': store.SetFloat(k.key, value); break;
                    default: store.SetString(k.key, "\u0000?" + value); break;
                }
            }
            // Three keys past the end of each array check that surplus entries in the store do no
            // harm.
            foreach (var a in GameData.arrayKeys)
                for (int i = 0; i < a.get(probe.g).Length + 3; i++) store.SetInt(a.KeyOf(i), value);
        }
        // Has to follow the loop, which gave hasPlayed the absurd value too; 1 marks the store as
        // one that has been played, so it gets loaded.
        store.SetInt("hasPlayed", 1);

        using var f = new ProfileFixture(store);
        var g = f.g;
        Assert.True(g.hasAwaked);
        foreach (var k in GameData.scalarKeys)
        {
            // hasPlayed was set to 1 above, and the other three are not required to survive
            // start-up unchanged. gameVersion is still checked, so this loop must run before
            // UpdateGameData, which replaces it.
            if (k.key is "hasPlayed" or "playerName" or "dateQuit" or "date") continue;
            switch (k.kind)
            {
                case 'i': Assert.Equal(value, k.getInt(g)); break;
                // The expected number is rounded to single precision like the stored one:
                // int.MaxValue becomes 2147483648 on both sides.
                case 'f': Assert.Equal((float)value, k.getFloat(g)); break;
                default: Assert.Equal("\u0000?" + value, k.getString(g)); break;
            }
        }
        foreach (var a in GameData.arrayKeys)
            if (a.key != "dealComplete") Assert.All(a.get(g), v => Assert.Equal(value, v)); // the new day marks deals for refill

        // every reader of the profile copes
        g.UpdateGameData();
        g.UpdateListings();
        g.UpdateTasks("mirror only");
        g.UpdateTasks("recheck");
        foreach (var e in Enum.GetValues<ProgressEvent>()) g.CountProgress(e, 3);
        g.CheckDailyDealNoti();
        g.UpdateGraphics();
        g.UpdateAudio();
        Assert.Null(g.SkinInfo(g.selectedBase)); // every stored index lies outside the catalogue
        Assert.Null(g.WeaponInfo(g.selectedWeapon1));
        g.RotateStage();
        // Whatever arena number was loaded, the rotation must end on one that exists.
        Assert.InRange(g.nextStage, 0, g.StageCount - 1);
        f.engine.RunFrames(5, 1.0 / 60);
        g.DayRollover();
        // The rollover replaces the absurd task numbers with ones that index taskName, so the
        // tasks are usable again.
        Assert.All(g.taskEnable, t => Assert.InRange(t, 0, g.taskName.Length - 1));
        g.startupCount = 1;
        g.SaveGame();
        f.engine.SendApplicationPause(true);
        f.engine.SendApplicationPause(false);

        // Uses the same store and the same device, so the clock has not moved and no new day
        // redraws the tasks before they are compared.
        using var again = f.Restart();
        Assert.Equal(g.goldCount, again.g.goldCount);
        Assert.Equal(g.taskEnable, again.g.taskEnable);
    }

    // ------------------------------------------------------------------ start-up

    [Fact]
    public void StartUpAppliesTheLoadedSettingsAndLeavesASavedEmptyNameAlone()
    {
        var store = new InMemoryKeyValueStore();
        store.SetInt("hasPlayed", 1);
        store.SetInt("graphicSetting1", 0);
        store.SetInt("graphicSetting2", 1);
        store.SetInt("audioMute", 1);
        store.SetString("playerName", "");
        // The scene gives both graphics settings the value 2, unlike the stored 0 and 1, so the
        // asserts show that the stored values win.
        using var f = new ProfileFixture(store, scene: g => { g.graphicSetting1 = 2; g.graphicSetting2 = 2; g.playerName = ""; });
        // These are read from the device and the engine-facing fields, not from the saved
        // settings, so they prove the settings were applied and not merely loaded.
        Assert.Equal(0, f.device.QualityLevel);
        Assert.Equal(15, f.g.physicsSolverIterations);
        Assert.Equal(0f, f.g.masterVolume);
        Assert.Equal("", f.g.playerName); // only a first start names the player
        Assert.NotNull(f.g.notifications);
        // No frame has run yet: the notifications are scheduled during construction.
        Assert.Equal(10, f.g.notifications.Scheduled.Count);
    }
}
