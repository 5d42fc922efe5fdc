using System;
using System.Collections.Generic;
using Rumbleyard.Platform;

namespace Rumbleyard.Profile;

/// <summary>Things the player does that move daily tasks and achievements on.</summary>
public enum ProgressEvent
{
    None,
    /// <summary>An outfit part became owned (bought with gems or gold, or unlocked by ads).</summary>
    OutfitBought,
    /// <summary>A melee weapon became owned.</summary>
    MeleeWeaponBought,
    /// <summary>A ranged weapon became owned.</summary>
    RangedWeaponBought,
    /// <summary>A free-play match ended.</summary>
    FreePlayFinished,
    /// <summary>A levels match (mode 1) ended, whatever the rank.</summary>
    LevelMatchFinished,
    /// <summary>A team battle (mode 2) ended, whatever the rank.</summary>
    TeamMatchFinished,
    /// <summary>A levels or team match was won.</summary>
    MatchWon,
    /// <summary>The player's fighter defeated another fighter.</summary>
    Kill,
    /// <summary>A critical hit by the player's fighter.</summary>
    CriticalHit,
    /// <summary>A rewarded ad was watched to the end.</summary>
    AdWatched,
    /// <summary>Free gems were claimed in the shop.</summary>
    FreeGemsClaimed,
    /// <summary>Free gold was claimed in the shop.</summary>
    FreeGoldClaimed,
    /// <summary>A daily deal was bought.</summary>
    DailyDealBought,
    /// <summary>The daily reward was taken.</summary>
    DailyRewardClaimed,
    /// <summary>An outfit base or weapon went up a level.</summary>
    ItemUpgraded,
    /// <summary>The player's fighter jumped or dashed.</summary>
    Jump,
    /// <summary>The player's fighter took a pick-up.</summary>
    PickUp,
    /// <summary>The player's ranged weapon fired a shot.</summary>
    ShotFired,
}

public partial class GameData
{
    /// <summary>Per task: the event that raises its count (from the task catalogue).</summary>
    public ProgressEvent[] taskEvent = [];
    /// <summary>Per achievement: the event that raises its count; None for those that follow a lifetime counter.</summary>
    public ProgressEvent[] achvEvent = [];

    /// <summary>
    /// Draws the day's tasks ("reset"), recounts the rewards waiting ("recheck"), and in every case first
    /// copies the lifetime counters into the achievements that follow them.
    /// </summary>
    public void UpdateTasks(string command)
    {
        MirrorAchievements();
        if (command == "reset")
        {
            var pool = new List<int>(taskComplete.Length);
            for (int i = 0; i < taskComplete.Length; i++)
            {
                taskComplete[i] = 0;
                if (i < taskClaimed.Length) taskClaimed[i] = 0;
                pool.Add(i);
            }
            for (int slot = 0; slot < taskEnable.Length; slot++)
            {
                if (pool.Count == 0)
                {
                    // Fewer tasks than slots: the catalogue check refuses such content, so this only guards a reader.
                    taskEnable[slot] = 0;
                    continue;
                }
                int at = Rng.Int(0, pool.Count - 1);
                taskEnable[slot] = pool[at];
                pool.RemoveAt(at);
            }
            foreach (var p in TaskPanels()) p.ResetAll();
        }
        else if (command == "recheck")
        {
            CountRewards();
            foreach (var p in TaskPanels()) p.RecheckAll();
        }
    }

    /// <summary>Achievements 2-3 follow owned outfit parts, 4-5 owned weapons, 12-14 days played, 15-17 matches finished.</summary>
    private void MirrorAchievements()
    {
        SetAchv(2, l_skinCount); SetAchv(3, l_skinCount);
        SetAchv(4, l_weaponCount); SetAchv(5, l_weaponCount);
        SetAchv(12, dayCount); SetAchv(13, dayCount); SetAchv(14, dayCount);
        SetAchv(15, l_gameCount); SetAchv(16, l_gameCount); SetAchv(17, l_gameCount);
    }

    private void SetAchv(int i, int value)
    {
        if (i < achvComplete.Length) achvComplete[i] = value;
    }

    private void CountRewards()
    {
        int tasks = 0;
        for (int slot = 0; slot < taskEnable.Length; slot++)
        {
            int t = taskEnable[slot];
            if (t < 0 || t >= taskComplete.Length) continue;
            if (taskComplete[t] >= At(taskLength, t) && At(taskClaimed, t) == 0) tasks++;
        }
        taskRewards = tasks;
        int achv = 0;
        for (int i = 0; i < achvComplete.Length; i++)
            if (achvComplete[i] >= At(achvLength, i) && At(achvClaimed, i) == 0) achv++;
        achvRewards = achv;
    }

    private ITaskPanelHooks[] TaskPanels()
    {
        var menu = Engine.Current.FindWithTag("_MainMenuCanvas");
        return menu == null ? [] : FindAll<ITaskPanelHooks>(menu);
    }

    /// <summary>
    /// Moves on today's tasks and the achievements that count this event, by the amount. A task counts only
    /// while it is one of today's; counts stop rising at the largest whole number.
    /// </summary>
    public void CountProgress(ProgressEvent e, int amount = 1)
    {
        if (e == ProgressEvent.None || amount <= 0) return;
        for (int slot = 0; slot < taskEnable.Length; slot++)
        {
            int t = taskEnable[slot];
            if (t < 0 || t >= taskComplete.Length || t >= taskEvent.Length || taskEvent[t] != e) continue;
            // A task drawn twice cannot happen, but a slot list edited by hand might hold one twice: count it once.
            bool seen = false;
            for (int s = 0; s < slot; s++) if (taskEnable[s] == t) { seen = true; break; }
            if (!seen) taskComplete[t] = AddCapped(taskComplete[t], amount);
        }
        for (int i = 0; i < achvComplete.Length && i < achvEvent.Length; i++)
            if (achvEvent[i] == e) achvComplete[i] = AddCapped(achvComplete[i], amount);
        CountRewards();
    }

    private static int AddCapped(int a, int b) => (long)a + b > int.MaxValue ? int.MaxValue : a + b;

    /// <summary>The event a finished match counts as, by mode.</summary>
    public static ProgressEvent MatchFinishedEvent(int mode) => mode switch
    {
        -1 => ProgressEvent.FreePlayFinished,
        1 => ProgressEvent.LevelMatchFinished,
        2 => ProgressEvent.TeamMatchFinished,
        _ => ProgressEvent.None,
    };
}

public partial class GameData
{
    // What the lifetime counters and the owned and level arrays held when last looked at.
    private int seenGameCount, seenKillCount, seenRewardClaimed;
    private int[] seenSkinUnlock = [], seenWeaponUnlock = [], seenSkinLvl = [], seenWeaponLvl = [];
    private bool progressWatched;

    /// <summary>Takes the current counters as the starting point, so loading or first-start values count as nothing.</summary>
    internal void ResetProgressWatch()
    {
        seenGameCount = l_gameCount;
        seenKillCount = l_killCount;
        seenRewardClaimed = dailyRewardClaimed;
        Snapshot(ref seenSkinUnlock, skinUnlock);
        Snapshot(ref seenWeaponUnlock, weaponUnlock);
        Snapshot(ref seenSkinLvl, skinLvl);
        Snapshot(ref seenWeaponLvl, weaponLvl);
        progressWatched = true;
    }

    private static void Snapshot(ref int[] seen, int[] now)
    {
        if (now == null) { seen = []; return; }
        if (seen.Length != now.Length) seen = new int[now.Length];
        Array.Copy(now, seen, now.Length);
    }

    /// <summary>
    /// Turns what changed in the profile since the last frame into task and achievement progress: matches
    /// finished (by the mode played), kills, items that became owned, item levels gained and the daily
    /// reward taken. Events that leave no trace in the profile are counted where they happen.
    /// </summary>
    internal void WatchProgress()
    {
        if (!progressWatched) { ResetProgressWatch(); return; }
        if (l_gameCount > seenGameCount) CountProgress(MatchFinishedEvent(selectedMode), l_gameCount - seenGameCount);
        seenGameCount = l_gameCount;
        if (l_killCount > seenKillCount) CountProgress(ProgressEvent.Kill, l_killCount - seenKillCount);
        seenKillCount = l_killCount;
        if (dailyRewardClaimed == 1 && seenRewardClaimed != 1) CountProgress(ProgressEvent.DailyRewardClaimed);
        seenRewardClaimed = dailyRewardClaimed;

        if (!SameShape(seenSkinUnlock, skinUnlock) || !SameShape(seenWeaponUnlock, weaponUnlock)
            || !SameShape(seenSkinLvl, skinLvl) || !SameShape(seenWeaponLvl, weaponLvl))
        {
            ResetProgressWatch(); // the arrays were replaced: start over from them
            return;
        }
        for (int i = 0; i < skinUnlock.Length; i++)
        {
            if (skinUnlock[i] == 1 && seenSkinUnlock[i] != 1) CountProgress(ProgressEvent.OutfitBought);
            seenSkinUnlock[i] = skinUnlock[i];
        }
        for (int i = 0; i < weaponUnlock.Length; i++)
        {
            if (weaponUnlock[i] == 1 && seenWeaponUnlock[i] != 1)
                CountProgress(At(weaponType, i) == 2 ? ProgressEvent.RangedWeaponBought : ProgressEvent.MeleeWeaponBought);
            seenWeaponUnlock[i] = weaponUnlock[i];
        }
        // each array is walked by its own length, so an owned array and a level array of different lengths never read past either
        CountLevels(seenSkinLvl, skinLvl);
        CountLevels(seenWeaponLvl, weaponLvl);
    }

    private void CountLevels(int[] seen, int[] now)
    {
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] > seen[i]) CountProgress(ProgressEvent.ItemUpgraded, now[i] - seen[i]);
            seen[i] = now[i];
        }
    }

    private static bool SameShape(int[] seen, int[] now) => now != null && seen.Length == now.Length;
}
