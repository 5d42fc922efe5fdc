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

    private ProgressHub? progressHub;

    /// <summary>The profile's event hub; its first listener moves the tasks and achievements on.</summary>
    public ProgressHub progress
    {
        get
        {
            if (progressHub == null)
            {
                progressHub = new ProgressHub();
                progressHub.Raised += CountGoals;
            }
            return progressHub;
        }
    }

    /// <summary>
    /// Raises a progress event where it happens: today's tasks and the achievements that count it move on
    /// by the amount, and every other listener of the profile's hub hears of it.
    /// </summary>
    public void CountProgress(ProgressEvent e, int amount = 1) => progress.Raise(e, amount);

    /// <summary>
    /// Makes an outfit part (type 0) or a weapon (any other type) owned; the first time it counts as bought.
    /// An index outside the catalogue owns nothing.
    /// </summary>
    public void Own(int type, int index)
    {
        var unlock = type == 0 ? skinUnlock : weaponUnlock;
        if (unlock == null || index < 0 || index >= unlock.Length || unlock[index] == 1) return;
        unlock[index] = 1;
        CountProgress(type == 0 ? ProgressEvent.OutfitBought
            : At(weaponType, index) == 2 ? ProgressEvent.RangedWeaponBought : ProgressEvent.MeleeWeaponBought);
    }

    /// <summary>
    /// Moves on today's tasks and the achievements that count this event, by the amount. A task counts only
    /// while it is one of today's; counts stop rising at the largest whole number.
    /// </summary>
    private void CountGoals(ProgressEvent e, int amount)
    {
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
        MatchMode.FreePlay => ProgressEvent.FreePlayFinished,
        MatchMode.Levels => ProgressEvent.LevelMatchFinished,
        MatchMode.TeamBattle => ProgressEvent.TeamMatchFinished,
        _ => ProgressEvent.None,
    };
}
