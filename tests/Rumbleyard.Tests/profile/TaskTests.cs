using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Profile;

public sealed class TaskTests
{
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
        Panel panel = null;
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
        Assert.Equal(g.taskName.Length, drawn.Count);
        Assert.Equal(200, panel.resets);
        g.UpdateTasks("recheck");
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
        g.achvLength[12] = 5;
        Array.Fill(g.achvComplete, 0);
        g.dayCount = 5;
        g.UpdateTasks("recheck");
        Assert.Equal(5, g.achvComplete[12]);
        int ready = g.achvRewards;
        Assert.True(ready >= 1);
        g.achvClaimed[12] = 1;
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
        typeof(GameData).GetField(counter).SetValue(g, 11);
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
        g.taskEnable = [kill, 0, 1];
        g.CountProgress(ProgressEvent.Kill, 4);
        g.CountProgress(ProgressEvent.Jump, 30); // jumping is not one of today's tasks
        Assert.Equal(4, g.taskComplete[kill]);
        Assert.Equal(0, g.taskComplete[jump]);
        Assert.Equal(4, g.achvComplete[achvKill]);

        g.taskComplete[kill] = int.MaxValue - 1;
        g.CountProgress(ProgressEvent.Kill, 5);
        Assert.Equal(int.MaxValue, g.taskComplete[kill]);
        g.CountProgress(ProgressEvent.Kill, -3);
        g.CountProgress(ProgressEvent.None);
        Assert.Equal(int.MaxValue, g.taskComplete[kill]);
    }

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
        g.taskEnable = [-5, 999, 3];
        g.CountProgress(ProgressEvent.FreePlayFinished);
        g.UpdateTasks("recheck");
        Assert.Equal(1, g.taskComplete[3]);
    }
}

public sealed class ProgressWatchTests
{
    [Fact]
    public void ChangesInTheProfileCountAsTheirEvents()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        int Task(ProgressEvent e) => Array.IndexOf(g.taskEvent, e);
        g.taskEnable = [Task(ProgressEvent.LevelMatchFinished), Task(ProgressEvent.Kill), Task(ProgressEvent.OutfitBought)];
        int upgrades = Array.IndexOf(g.achvEvent, ProgressEvent.ItemUpgraded);
        int meleeTask = Task(ProgressEvent.MeleeWeaponBought);
        f.engine.RunFrames(1);

        g.selectedMode = 1;
        g.l_gameCount += 1;
        g.l_killCount += 3;
        int outfit = Array.FindIndex(g.skinUnlock, u => u == 0);
        g.skinUnlock[outfit] = 1;
        g.skinLvl[2] += 2;
        f.engine.RunFrames(2);

        Assert.Equal(1, g.taskComplete[g.taskEnable[0]]);
        Assert.Equal(3, g.taskComplete[g.taskEnable[1]]);
        Assert.Equal(1, g.taskComplete[g.taskEnable[2]]);
        Assert.Equal(2, g.achvComplete[upgrades]);

        // a free-play match is not a levels match; a melee weapon is not today's task
        g.selectedMode = -1;
        g.l_gameCount += 1;
        g.weaponUnlock[Array.FindIndex(g.weaponUnlock, u => u == 0)] = 1;
        f.engine.RunFrames(1);
        Assert.Equal(1, g.taskComplete[g.taskEnable[0]]);
        Assert.Equal(0, g.taskComplete[meleeTask]);
    }

    [Fact]
    public void LoadingAProfileCountsNothing()
    {
        using var f = new ProfileFixture();
        f.g.startupCount = 1;
        f.g.l_gameCount = 40;
        f.g.l_killCount = 300;
        Array.Fill(f.g.skinUnlock, 1);
        f.engine.RunFrames(1);
        f.g.SaveGame();
        using var again = f.Restart();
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
        f.engine.RunFrames(5, 0.02); // warm frames
        int outfit = Array.FindIndex(g.skinUnlock, u => u == 0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            g.l_killCount++;
            g.l_gameCount++;
            g.weaponLvl[0]++;
            if (i == 10) g.skinUnlock[outfit] = 1;
            f.engine.RunFrames(1, 0.02);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(g.awayTimer > 0);
        int kills = Array.IndexOf(g.achvEvent, ProgressEvent.Kill);
        Assert.True(g.achvComplete[kills] >= 30); // the frames did count the kills
    }

    [Fact]
    public void LevelArraysShorterThanTheOwnedArraysStillCount()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        int bought = Array.IndexOf(g.taskEvent, ProgressEvent.OutfitBought);
        int upgrades = Array.IndexOf(g.taskEvent, ProgressEvent.ItemUpgraded);
        g.taskEnable = [bought, upgrades, Array.IndexOf(g.taskEvent, ProgressEvent.Kill)];
        g.skinLvl = new int[g.skinUnlock.Length - 1];
        g.weaponLvl = new int[g.weaponUnlock.Length - 1];
        f.engine.RunFrames(1);

        g.skinUnlock[Array.FindIndex(g.skinUnlock, u => u == 0)] = 1;
        g.skinLvl[0] += 1;
        g.weaponLvl[0] += 2;
        f.engine.RunFrames(1);

        Assert.Equal(1, g.taskComplete[bought]);
        Assert.Equal(3, g.taskComplete[upgrades]);
    }
}
