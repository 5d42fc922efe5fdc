using System;
using System.Collections.Generic;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Profile;

public partial class GameData
{
    /// <summary>One saved scalar: its key (the field name), how it is stored, and how to reach the field.</summary>
    internal sealed class ScalarKey
    {
        public readonly string key;
        public readonly char kind; // 'i' int, 'f' float, 's' string
        // the pair of the key's kind reaches the field; the other pairs say the key holds another kind
        public readonly Func<GameData, int> getInt = _ => throw WrongKind();
        public readonly Action<GameData, int> setInt = (_, _) => throw WrongKind();
        public readonly Func<GameData, float> getFloat = _ => throw WrongKind();
        public readonly Action<GameData, float> setFloat = (_, _) => throw WrongKind();
        public readonly Func<GameData, string> getString = _ => throw WrongKind();
        public readonly Action<GameData, string> setString = (_, _) => throw WrongKind();

        public ScalarKey(string key, Func<GameData, int> get, Action<GameData, int> set) { this.key = key; kind = 'i'; getInt = get; setInt = set; }
        public ScalarKey(string key, Func<GameData, float> get, Action<GameData, float> set) { this.key = key; kind = 'f'; getFloat = get; setFloat = set; }
        public ScalarKey(string key, Func<GameData, string> get, Action<GameData, string> set) { this.key = key; kind = 's'; getString = get; setString = set; }

        private static InvalidOperationException WrongKind() => new("the saved key holds another kind of value");
    }

    /// <summary>One saved array family: element i lives under the key name + i.</summary>
    internal sealed class ArrayKey
    {
        public readonly string key;
        public readonly Func<GameData, int[]> get;
        private readonly List<string> keys = new();

        public ArrayKey(string key, Func<GameData, int[]> get) { this.key = key; this.get = get; }

        /// <summary>The key of element i ("skinUnlock" + 12 = "skinUnlock12"), cached so saves do not rebuild texts.</summary>
        public string KeyOf(int i)
        {
            lock (keys)
            {
                while (keys.Count <= i) keys.Add(key + keys.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return keys[i];
            }
        }
    }

    /// <summary>Saved scalars in the order loading and saving visit them.</summary>
    internal static readonly ScalarKey[] scalarKeys =
    [
        new("hasPlayed", g => g.hasPlayed, (g, v) => g.hasPlayed = v),
        new("feedbackSent", g => g.feedbackSent, (g, v) => g.feedbackSent = v),
        new("selectedLevel", g => g.selectedLevel, (g, v) => g.selectedLevel = v),
        new("selectedSubLevel", g => g.selectedSubLevel, (g, v) => g.selectedSubLevel = v),
        new("currentStage", g => g.currentStage, (g, v) => g.currentStage = v),
        new("nextStage", g => g.nextStage, (g, v) => g.nextStage = v),
        new("stageType1", g => g.stageType1, (g, v) => g.stageType1 = v),
        new("stageType2", g => g.stageType2, (g, v) => g.stageType2 = v),
        new("stageType3", g => g.stageType3, (g, v) => g.stageType3 = v),
        new("stagePropNo", g => g.stagePropNo, (g, v) => g.stagePropNo = v),
        new("levelBonusType", g => g.levelBonusType, (g, v) => g.levelBonusType = v),
        new("levelBonus1", g => g.levelBonus1, (g, v) => g.levelBonus1 = v),
        new("levelBonus2", g => g.levelBonus2, (g, v) => g.levelBonus2 = v),
        new("levelBonus3", g => g.levelBonus3, (g, v) => g.levelBonus3 = v),
        new("goldCount", g => g.goldCount, (g, v) => g.goldCount = v),
        new("gemCount", g => g.gemCount, (g, v) => g.gemCount = v),
        new("selectedBase", g => g.selectedBase, (g, v) => g.selectedBase = v),
        new("selectedHat", g => g.selectedHat, (g, v) => g.selectedHat = v),
        new("selectedFace", g => g.selectedFace, (g, v) => g.selectedFace = v),
        new("selectedWeapon1", g => g.selectedWeapon1, (g, v) => g.selectedWeapon1 = v),
        new("selectedWeapon2", g => g.selectedWeapon2, (g, v) => g.selectedWeapon2 = v),
        new("playerName", g => g.playerName, (g, v) => g.playerName = v),
        new("audioMute", g => g.audioMute, (g, v) => g.audioMute = v),
        new("musicMute", g => g.musicMute, (g, v) => g.musicMute = v),
        new("graphicSetting1", g => g.graphicSetting1, (g, v) => g.graphicSetting1 = v),
        new("graphicSetting2", g => g.graphicSetting2, (g, v) => g.graphicSetting2 = v),
        new("joystickSetting", g => g.joystickSetting, (g, v) => g.joystickSetting = v),
        new("cameraSetting1", g => g.cameraSetting1, (g, v) => g.cameraSetting1 = v),
        new("cameraSetting2", g => g.cameraSetting2, (g, v) => g.cameraSetting2 = v),
        new("language", g => g.language, (g, v) => g.language = v),
        new("date", g => g.date, (g, v) => g.date = v),
        new("rewardDay", g => g.rewardDay, (g, v) => g.rewardDay = v),
        new("dayCount", g => g.dayCount, (g, v) => g.dayCount = v),
        new("weekCount", g => g.weekCount, (g, v) => g.weekCount = v),
        new("dailyRewardClaimed", g => g.dailyRewardClaimed, (g, v) => g.dailyRewardClaimed = v),
        new("bestRecord1", g => g.bestRecord1, (g, v) => g.bestRecord1 = v),
        new("bestRecord2", g => g.bestRecord2, (g, v) => g.bestRecord2 = v),
        new("selectedMode", g => g.selectedMode, (g, v) => g.selectedMode = v),
        new("tempMode", g => g.tempMode, (g, v) => g.tempMode = v),
        new("dateQuit", g => g.dateQuit, (g, v) => g.dateQuit = v),
        new("awayTimer", g => g.awayTimer, (g, v) => g.awayTimer = v),
        new("gameVersion", g => g.gameVersion, (g, v) => g.gameVersion = v),
        new("l_gameCount", g => g.l_gameCount, (g, v) => g.l_gameCount = v),
        new("l_skinCount", g => g.l_skinCount, (g, v) => g.l_skinCount = v),
        new("l_weaponCount", g => g.l_weaponCount, (g, v) => g.l_weaponCount = v),
        new("l_killCount", g => g.l_killCount, (g, v) => g.l_killCount = v),
        new("igFollowed", g => g.igFollowed, (g, v) => g.igFollowed = v),
        new("fbLiked", g => g.fbLiked, (g, v) => g.fbLiked = v),
        new("expIndex", g => g.expIndex, (g, v) => g.expIndex = v),
        new("expProgress", g => g.expProgress, (g, v) => g.expProgress = v),
        new("expType", g => g.expType, (g, v) => g.expType = v),
        new("fullScreen", g => g.fullScreen, (g, v) => g.fullScreen = v),
        new("vSyncOff", g => g.vSyncOff, (g, v) => g.vSyncOff = v),
        new("frameRateCap", g => g.frameRateCap, (g, v) => g.frameRateCap = v),
        new("keyBindings", g => g.keyBindings, (g, v) => g.keyBindings = v),
    ];

    /// <summary>Saved array families in the order loading and saving visit them.</summary>
    internal static readonly ArrayKey[] arrayKeys =
    [
        new("teamBase", g => g.teamBase),
        new("teamWeapon1", g => g.teamWeapon1),
        new("teamWeapon2", g => g.teamWeapon2),
        new("skinUnlock", g => g.skinUnlock),
        new("skinAdUnlock", g => g.skinAdUnlock),
        new("skinLvl", g => g.skinLvl),
        new("skinHidden", g => g.skinHidden),
        new("weaponUnlock", g => g.weaponUnlock),
        new("weaponAdUnlock", g => g.weaponAdUnlock),
        new("weaponLvl", g => g.weaponLvl),
        new("weaponHidden", g => g.weaponHidden),
        new("modeUnlock", g => g.modeUnlock),
        new("taskEnable", g => g.taskEnable),
        new("taskComplete", g => g.taskComplete),
        new("taskClaimed", g => g.taskClaimed),
        new("achvComplete", g => g.achvComplete),
        new("achvClaimed", g => g.achvClaimed),
        new("dealIndex", g => g.dealIndex),
        new("dealType", g => g.dealType),
        new("dealComplete", g => g.dealComplete),
    ];

    /// <summary>
    /// Reads the saved profile into the fields. A store that has never been saved to leaves every
    /// field at its first-start value; otherwise every key is read, and an array element whose key is
    /// absent (an item added to the catalogue since the last save) reads as 0.
    /// </summary>
    public void LoadGame()
    {
        if (store == null) return;
        if (store.GetInt("hasPlayed") != 1)
        {
            // a store with a player's progress in it but no sound load gate: the first save keeps a copy first
            progressAtRisk = HoldsProgress(store);
            if (progressAtRisk)
                Log.Warn("profile: the store holds progress but its \"hasPlayed\" entry is missing or not 1, so the profile starts from first-start values; the old store is copied aside before the first save");
            return;
        }
        LogWrongKinds(store);
        foreach (var k in scalarKeys)
        {
            switch (k.kind)
            {
                case 'i': k.setInt(this, store.GetInt(k.key)); break;
                case 'f': k.setFloat(this, store.GetFloat(k.key)); break;
                default: k.setString(this, store.GetString(k.key) ?? ""); break;
            }
        }
        foreach (var a in arrayKeys)
        {
            int[] arr = a.get(this);
            if (arr == null) continue;
            for (int i = 0; i < arr.Length; i++) arr[i] = store.GetInt(a.KeyOf(i));
        }
    }

    /// <summary>
    /// Writes the profile to the store as one transaction, touching only values that differ from what is
    /// stored. Nothing is saved before the main menu has opened once in this run.
    /// </summary>
    public void SaveGame()
    {
        if (startupCount < 1) return;
        if (store == null) return;
        if (progressAtRisk)
        {
            if (!store.TryKeepCopy("before-first-start", out string? copy))
            {
                Log.Error("the profile was not saved: the store holds earlier progress and no copy of it could be kept");
                return;
            }
            progressAtRisk = false;
            if (copy != null) Log.Warn($"profile: the earlier progress was kept in '{copy}' before first-start values were saved over it");
        }
        dateQuit = device != null ? device.DateTimeText(device.Now) : Rumbleyard.Platform.Device.DeviceTexts.DateAndTime(DateTime.Now);
        try
        {
            using IStoreBatch batch = store.BeginBatch();
            if (store.GetInt("hasPlayed") != 1)
            {
                store.SetInt("hasPlayed", 1);
                hasPlayed = 1;
            }
            for (int n = 1; n < scalarKeys.Length; n++)
            {
                var k = scalarKeys[n];
                switch (k.kind)
                {
                    case 'i':
                    {
                        int v = k.getInt(this);
                        if (store.GetInt(k.key) != v) store.SetInt(k.key, v);
                        break;
                    }
                    case 'f':
                    {
                        float v = k.getFloat(this);
                        if (!store.GetFloat(k.key).Equals(v)) store.SetFloat(k.key, v);
                        break;
                    }
                    default:
                    {
                        string v = k.getString(this) ?? "";
                        if (!string.Equals(store.GetString(k.key) ?? "", v, StringComparison.Ordinal)) store.SetString(k.key, v);
                        break;
                    }
                }
            }
            foreach (var a in arrayKeys)
            {
                int[] arr = a.get(this);
                if (arr == null) continue;
                for (int i = 0; i < arr.Length; i++)
                {
                    string key = a.KeyOf(i);
                    if (store.GetInt(key) != arr[i]) store.SetInt(key, arr[i]);
                }
            }
            batch.Commit();
        }
        catch (Exception e)
        {
            // The batch is thrown away whole, so the stored profile stays as it was before this save.
            Log.Error("the profile could not be saved: " + e.Message);
        }
    }

    /// <summary>What the player is told, once at start-up, when the store will not keep this run's progress as usual.</summary>
    public static string? StoreNotice(StoreProblem problem) => problem switch
    {
        StoreProblem.InUse => "RUMBLEYARD IS ALREADY RUNNING.\nPROGRESS MADE IN THIS WINDOW\nWILL NOT BE SAVED.",
        StoreProblem.Newer => "YOUR PROFILE WAS SAVED BY A\nNEWER VERSION OF THE GAME.\nPROGRESS MADE NOW WILL NOT BE SAVED.",
        StoreProblem.MovedAside => "YOUR SAVED PROFILE COULD NOT BE READ.\nIT WAS KEPT ASIDE AND\nA NEW PROFILE WAS STARTED.",
        StoreProblem.Unusable => "YOUR PROFILE CANNOT BE SAVED.\nPROGRESS MADE NOW\nWILL NOT BE SAVED.",
        _ => null,
    };

    /// <summary>True while the store holds a player's progress that the next save would overwrite with first-start values.</summary>
    internal bool progressAtRisk;

    /// <summary>Whether any saved field's key holds a value other than 0, 0.0 or the empty text.</summary>
    private bool HoldsProgress(IKeyValueStore store)
    {
        for (int n = 1; n < scalarKeys.Length; n++)
        {
            string key = scalarKeys[n].key;
            if (store.GetInt(key) != 0 || store.GetFloat(key) != 0f || store.GetString(key) != "") return true;
        }
        foreach (var a in arrayKeys)
        {
            int[] arr = a.get(this);
            for (int i = 0; arr != null && i < arr.Length; i++)
                if (store.GetInt(a.KeyOf(i)) != 0) return true;
        }
        return false;
    }

    /// <summary>Logs, in one line, the saved entries that hold another kind of value than their field (they read as 0).</summary>
    private void LogWrongKinds(IKeyValueStore store)
    {
        var wrong = new List<string>();
        foreach (var k in scalarKeys)
        {
            var want = k.kind switch { 'i' => StoredKind.Int, 'f' => StoredKind.Float, _ => StoredKind.String };
            if (store.TryGetKind(k.key, out var kind) && kind != want) wrong.Add($"{k.key} ({KindName(kind)}, not {KindName(want)})");
        }
        foreach (var a in arrayKeys)
        {
            int[] arr = a.get(this);
            for (int i = 0; arr != null && i < arr.Length; i++)
                if (store.TryGetKind(a.KeyOf(i), out var kind) && kind != StoredKind.Int) wrong.Add($"{a.KeyOf(i)} ({KindName(kind)}, not {KindName(StoredKind.Int)})");
        }
        if (wrong.Count == 0) return;
        string list = string.Join(", ", wrong.Count > 12 ? wrong.GetRange(0, 12) : wrong) + (wrong.Count > 12 ? $" and {wrong.Count - 12} more" : "");
        Log.Warn($"profile: {wrong.Count} saved entries hold another kind of value than the profile keeps there and read as 0: {list}");
    }

    private static string KindName(StoredKind kind) => kind switch { StoredKind.Int => "a whole number", StoredKind.Float => "a number", _ => "a text" };

    // ------------------------------------------------------------------ arenas

    /// <summary>Number of arenas in the catalogue.</summary>
    public int StageCount => stageSprites?.Length ?? 0;

    /// <summary>
    /// Chooses the arena after the next one: the old next arena becomes the current one, and the new
    /// next arena differs from both; then draws a new prop set and new variants.
    /// </summary>
    public void RotateStage()
    {
        int count = StageCount;
        if (count > 0)
        {
            int s;
            bool anyFree = false;
            for (int i = 0; i < count; i++) if (i != currentStage && i != nextStage) { anyFree = true; break; }
            if (anyFree)
            {
                do s = Rng.Int(0, count - 1); while (s == currentStage || s == nextStage);
            }
            else
            {
                // Too few arenas to avoid both: at least move away from the arena that is about to be played.
                s = count > 1 ? (nextStage + 1 + Rng.Int(0, count - 2)) % count : 0;
                if (s < 0) s += count;
            }
            currentStage = nextStage;
            nextStage = s;
        }
        RotateStageVariants();
    }

    /// <summary>New prop set and three new arena variant numbers, each different from its old value.</summary>
    public void RotateStageVariants()
    {
        stagePropNo = Rng.Int(0, 1);
        stageType1 = NewVariant(stageType1);
        stageType2 = NewVariant(stageType2);
        stageType3 = NewVariant(stageType3);
    }

    private static int NewVariant(int old)
    {
        int v;
        do v = Rng.Int(0, 9); while (v == old);
        return v;
    }
}
