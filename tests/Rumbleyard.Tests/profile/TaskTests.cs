/*
 * Tests how play becomes progress on today's tasks and on achievements. CountProgress raises an
 * event with an amount, which is added to the achievements for that event and to its tasks if they
 * are in a slot. UpdateTasks draws new tasks on a reset, copies counters such as dayCount into the
 * achievements that mirror them, and recounts the rewards ready to claim. taskEnable holds the
 * task indexes of the three slots, while taskComplete is indexed by task and not by slot. The
 * second class drives the same counting from unlocks, matches, shots and pick-ups, and checks that
 * loaded profiles gain nothing by themselves and that counting allocates nothing.
 */
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Profile;

public sealed class TaskTests
{
    /// <summary>
    /// Counts the calls that UpdateTasks makes through ITaskPanelHooks, so a test can tell a full
    /// rebuild from a recheck.
    /// </summary>
    private sealed class Panel : Behaviour, ITaskPanelHooks
    {
        public int resets, rechecks;
        public void ResetAll() => resets++;
        public void RecheckAll() => rechecks++;
    }

    [Fact]
    public void ResetDrawsDistinctTasksClearsProgressAndRebuildsThePanel()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        Panel? panel = null;
        f.engine.Build(() =>
        {
            var menu = new GameObject("MainMenuCanvas") { tag = "_MainMenuCanvas" };
            var p = new GameObject("TaskPanel", menu.transform);
            panel = p.AddComponent<Panel>();
            p.SetActive(false); // a hidden panel still rebuilds its rows
        });
        var drawn = new HashSet<int>();
        for (int seed = 0; seed < 200; seed++)
        {
            f.engine.Random.Reseed(seed);
            // Non-zero rubbish goes in before each reset, so the zeros found afterwards can only
            // come from the reset.
            Array.Fill(g.taskComplete, 9);
            Array.Fill(g.taskClaimed, 1);
            g.UpdateTasks("reset");
            Assert.Equal(3, g.taskEnable.Length);
            Assert.Equal(3, g.taskEnable.Distinct().Count());
            Assert.All(g.taskEnable, t => Assert.InRange(t, 0, g.taskName.Length - 1));
            Assert.All(g.taskComplete, t => Assert.Equal(0, t));
            Assert.All(g.taskClaimed, t => Assert.Equal(0, t));
            drawn.UnionWith(g.taskEnable);
        }
        // Over the 200 seeds every task must have been drawn at least once, so none is out of the
        // draw's reach.
        Assert.Equal(g.taskName.Length, drawn.Count);
        Assert.NotNull(panel);
        Assert.Equal(200, panel.resets);
        g.UpdateTasks("recheck");
        // A word other than reset or recheck leaves the panel alone, so the counts stay at one
        // reset for each seed and a single recheck.
        g.UpdateTasks("mirror only");
        Assert.Equal((200, 1), (panel.resets, panel.rechecks));
    }

    [Fact]
    public void RecheckCountsOnlyCompletedUnclaimedTasksInSlots()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        g.taskEnable = [0, 1, 2];
        for (int i = 0; i < g.taskLength.Length; i++) g.taskComplete[i] = g.taskLength[i]; // every task complete
        g.taskClaimed[1] = 1;
        g.UpdateTasks("recheck");
        Assert.Equal(2, g.taskRewards); // tasks 0 and 2; task 1 is claimed and the others are not in a slot
    }

    [Fact]
    public void MirroredAchievementFollowsDaysAndStopsCountingOnceClaimed()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        // With the goal and the day count both at 5, achievement 12 is just complete and
        // unclaimed.
        g.achvLength[12] = 5;
        Array.Fill(g.achvComplete, 0);
        g.dayCount = 5;
        g.UpdateTasks("recheck");
        Assert.Equal(5, g.achvComplete[12]);
        // Other achievements may be ready as well, so the later check compares with this number
        // and not with a fixed one.
        int ready = g.achvRewards;
        Assert.True(ready >= 1);
        g.achvClaimed[12] = 1;
        // The counter is still copied into a claimed achievement, but its reward is no longer
        // counted. At day 7 another achievement would become ready and hide the drop by one.
        g.dayCount = 6; // still short of the 7-day achievement
        g.UpdateTasks("recheck");
        Assert.Equal(6, g.achvComplete[12]);
        Assert.Equal(ready - 1, g.achvRewards);
    }

    [Theory]
    [InlineData(new[] { 2, 3 }, nameof(GameData.l_skinCount))]
    [InlineData(new[] { 4, 5 }, nameof(GameData.l_weaponCount))]
    [InlineData(new[] { 12, 13, 14 }, nameof(GameData.dayCount))]
    [InlineData(new[] { 15, 16, 17 }, nameof(GameData.l_gameCount))]
    public void MirroredAchievementsFollowTheirCounter(int[] achievements, string counter)
    {
        using var f = new ProfileFixture();
        var g = f.g;
        // The counter is set by its field name, so one test body serves all the cases; nameof in
        // the data makes a renamed field a compile error.
        typeof(GameData).GetField(counter).Must(counter).SetValue(g, 11);
        // Mirroring runs whatever the word is. Achievement 0 mirrors none of these counters and
        // has to stay at 0.
        g.UpdateTasks("anything");
        foreach (int a in achievements) Assert.Equal(11, g.achvComplete[a]);
        Assert.Equal(0, g.achvComplete[0]);
    }

    [Fact]
    public void EventsCountTodaysTasksAndTheirAchievements()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        int kill = Array.IndexOf(g.taskEvent, ProgressEvent.Kill);
        int jump = Array.IndexOf(g.taskEvent, ProgressEvent.Jump);
        int achvKill = Array.IndexOf(g.achvEvent, ProgressEvent.Kill);
        Assert.True(kill >= 0 && jump >= 0 && achvKill >= 0);
        // Only the kill task matters here; 0 and 1 just fill the other slots.
        g.taskEnable = [kill, 0, 1];
        g.CountProgress(ProgressEvent.Kill, 4);
        g.CountProgress(ProgressEvent.Jump, 30); // jumping is not one of today's tasks
        Assert.Equal(4, g.taskComplete[kill]);
        Assert.Equal(0, g.taskComplete[jump]);
        Assert.Equal(4, g.achvComplete[achvKill]);

        // Adding 5 to one below the maximum would wrap round to a negative number, so the sum has
        // to stop at int.MaxValue.
        g.taskComplete[kill] = int.MaxValue - 1;
        g.CountProgress(ProgressEvent.Kill, 5);
        Assert.Equal(int.MaxValue, g.taskComplete[kill]);
        // A negative amount must not take progress away, and None belongs to no goal.
        g.CountProgress(ProgressEvent.Kill, -3);
        g.CountProgress(ProgressEvent.None);
        Assert.Equal(int.MaxValue, g.taskComplete[kill]);
    }

    /// <summary>
    /// Mode 0 has no event of its own and gives None, which CountProgress ignores.
    /// </summary>
    [Theory]
    [InlineData(-1, ProgressEvent.FreePlayFinished)]
    [InlineData(1, ProgressEvent.LevelMatchFinished)]
    [InlineData(2, ProgressEvent.TeamMatchFinished)]
    [InlineData(0, ProgressEvent.None)]
    public void FinishedMatchesCountByMode(int mode, ProgressEvent e) => Assert.Equal(e, GameData.MatchFinishedEvent(mode));

    [Fact]
    public void StrayStoredSlotsDoNotBreakCounting()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        // -5 and 999 are outside the task table and must be skipped without an exception, while
        // the good slot after them still counts.
        g.taskEnable = [-5, 999, 3];
        g.CountProgress(ProgressEvent.FreePlayFinished);
        g.UpdateTasks("recheck");
        Assert.Equal(1, g.taskComplete[3]);
    }
}

public sealed class ProgressEventTests
{
    [Fact]
    public void Winning_or_buying_an_item_counts_it_as_bought_once_by_its_kind()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        int Task(ProgressEvent e) => Array.IndexOf(g.taskEvent, e);
        // The slots are filled in the order outfit, melee, ranged, and the expected lists below
        // read in that order.
        g.taskEnable = [Task(ProgressEvent.OutfitBought), Task(ProgressEvent.MeleeWeaponBought), Task(ProgressEvent.RangedWeaponBought)];
        // The three items must not be owned yet, since only a change to owned counts. Weapon type
        // 1 is taken as melee and 2 as ranged.
        int outfit = Array.FindIndex(g.skinUnlock, u => u == 0);
        int melee = Enumerable.Range(0, g.weaponUnlock.Length).First(i => g.weaponUnlock[i] == 0 && g.weaponType[i] == 1);
        int ranged = Enumerable.Range(0, g.weaponUnlock.Length).First(i => g.weaponUnlock[i] == 0 && g.weaponType[i] == 2);

        g.UnlockAndSelect(0, outfit);
        g.UnlockAndSelect(0, outfit);   // owned already: not bought again
        g.UnlockAndSelect(1, ranged);
        // The length is one past the last valid index. It must count nothing, so ranged stays at 1
        // from the call before.
        g.UnlockAndSelect(1, g.weaponUnlock.Length); // no such weapon
        Assert.Equal(1, g.skinUnlock[outfit]);
        Assert.Equal([1, 0, 1], g.taskEnable.Select(t => g.taskComplete[t]));
        // Own is the other way to get an item, and it has to count in the same way as
        // UnlockAndSelect.
        g.Own(1, melee);
        Assert.Equal([1, 1, 1], g.taskEnable.Select(t => g.taskComplete[t]));
    }

    [Fact]
    public void The_end_of_a_match_counts_it_by_mode_and_the_players_kills_once()
    {
        using var f = new MatchFixture(mode: 1, profile: gd =>
        {
            // The achievement table is replaced by three known events, so the result reads as
            // level match, kills, free play. The last must stay 0, because mode 1 is a level
            // match.
            gd.achvEvent = [ProgressEvent.LevelMatchFinished, ProgressEvent.Kill, ProgressEvent.FreePlayFinished];
            gd.achvComplete = [0, 0, 0];
        });
        f.Run(1.5);
        Assert.NotNull(f.ms.mainRP);
        // The kills are set directly, with no kill event raised, so the 3 can only come from the
        // tally at the end of the match.
        f.ms.mainRP.killCount = 3;
        f.ms.ForceEndgame();
        // The match runs on for a while after its end; a tally made again in a later frame would
        // push the numbers above 1 and 3.
        f.Run(0.5);
        Assert.Equal([1, 3, 0], f.gd.achvComplete);
    }

    [Fact]
    public void The_players_shots_and_pick_ups_count_where_they_happen_and_a_bots_do_not()
    {
        // The script needs 2 + 0.3 + 2 = 4.3 seconds, and the two runs below add up to 4.5, so the
        // whole attack falls inside the test.
        using var f = new StageFixture(mode: MatchMode.Levels, input: "wait 2s; slot 2; wait 0.3s; attack 0,1 for 2s");
        // the pick-ups first, while the player surely stands in the arena (a bot may throw it into the water later)
        f.Run(1);
        var taken = new List<ProgressEvent>();
        f.gd.progress.Raised += (e, _) => taken.Add(e);
        Assert.NotNull(f.ms);
        // A bot takes a pick-up first and then the player takes one. Two are taken, but just one
        // PickUp event may be heard.
        foreach (var rp in new[] { f.ms.playersAlive.First(r => r != f.player), f.player })
        {
            BonusItem? item = null;
            f.engine.Build(() =>
            {
                item = new GameObject("health pick-up").AddComponent<BonusItem>();
                item.isHealth = true;
                item.isEnabled = true;
            });
            Assert.NotNull(item);
            Assert.NotNull(rp);
            item.Take(rp);
        }
        Assert.Equal([ProgressEvent.PickUp], taken.Where(e => e == ProgressEvent.PickUp));

        int shots = Array.IndexOf(f.gd.achvEvent, ProgressEvent.ShotFired);
        // Compared as a difference, since shots may have been counted before this point.
        int before = f.gd.achvComplete[shots];
        f.Run(3.5);
        Assert.True(f.gd.achvComplete[shots] > before, "the player's shots counted");
    }

    [Fact]
    public void Every_listener_of_the_hub_hears_each_event_with_its_amount()
    {
        using var f = new ProfileFixture();
        var heard = new List<(ProgressEvent, int)>();
        f.g.progress.Raised += (e, n) => heard.Add((e, n));
        f.g.CountProgress(ProgressEvent.Jump);
        f.g.CountProgress(ProgressEvent.ShotFired, 3);
        f.g.CountProgress(ProgressEvent.Kill, 0);
        f.g.CountProgress(ProgressEvent.None);
        // An amount left out counts as 1, while an amount of 0 and the event None reach no
        // listener.
        Assert.Equal([(ProgressEvent.Jump, 1), (ProgressEvent.ShotFired, 3)], heard);
        Assert.True(f.g.achvComplete[Array.IndexOf(f.g.achvEvent, ProgressEvent.Jump)] >= 1); // the profile's own goals listened first
    }

    [Fact]
    public void LoadingAProfileCountsNothing()
    {
        using var f = new ProfileFixture();
        f.g.startupCount = 1;
        f.g.l_gameCount = 40;
        f.g.l_killCount = 300;
        // Everything is made owned without an event, so a load that took owned items for new
        // purchases would have plenty to count.
        Array.Fill(f.g.skinUnlock, 1);
        f.engine.RunFrames(1);
        f.g.SaveGame();
        using var again = f.Restart();
        // Counting changes these arrays in place, so copies are kept; a plain reference would be
        // compared with itself.
        var achv = (int[])again.g.achvComplete.Clone();
        var tasks = (int[])again.g.taskComplete.Clone();
        again.engine.RunFrames(3);
        Assert.Equal(achv, again.g.achvComplete);
        Assert.Equal(tasks, again.g.taskComplete);
    }

    [Fact]
    public void TheProfilesFramesAllocateNothingEvenWhenTheyCountProgress()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        // warm frames and events, an item made owned among them
        int warm = Array.FindIndex(g.skinUnlock, u => u == 0);
        // Whatever is allocated only on first use, such as a buffer that grows, falls into this
        // round and not into the measured one.
        g.Own(0, warm);
        for (int i = 0; i < 40; i++)
        {
            g.CountProgress(ProgressEvent.Kill);
            g.CountProgress(ProgressEvent.ItemUpgraded, 2);
            f.engine.RunFrames(1, 0.02);
        }
        // Looked up before the measurement starts, so that the search is not part of it.
        int outfit = Array.FindIndex(g.skinUnlock, u => u == 0);

        // The figure covers this thread alone and only ever grows, so neither other threads nor a
        // garbage collection can distort the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            g.CountProgress(ProgressEvent.Kill);
            g.CountProgress(ProgressEvent.ItemUpgraded, 2);
            // One purchase falls in the middle of the measured frames, so the path that makes an
            // item owned must be free of allocations too.
            if (i == 10) g.Own(0, outfit);
            f.engine.RunFrames(1, 0.02);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A timer above zero shows that the profile's own frame code really ran; frames that did
        // nothing would pass the check for zero bytes as well.
        Assert.True(g.awayTimer > 0);
        int kills = Array.IndexOf(g.achvEvent, ProgressEvent.Kill);
        Assert.True(g.achvComplete[kills] >= 30); // the events did count the kills
    }
}
