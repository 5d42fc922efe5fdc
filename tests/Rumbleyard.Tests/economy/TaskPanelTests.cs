/*
 * Drives the menu's task and achievement panel and checks its rows, claims, badges and stored
 * values. Each test owns a MenuFixture whose gd holds the progress, rewards and currency that
 * panel and badges share. Tests change that state directly, through Earn or by pressing buttons,
 * and mostly run a few frames before reading the interface. Open chooses the day's tasks and shows
 * the panel, and Rows then finds the rows to inspect.
 */
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Economy;

public class TaskPanelTests
{
    /// <summary>
    /// Passing no tasks leaves the current set and its progress alone, so a test can reopen the
    /// panel after playing.
    /// </summary>
    private static TaskPanel Open(MenuFixture f, params int[] tasks)
    {
        if (tasks.Length > 0)
        {
            f.gd.taskEnable = tasks;
            f.gd.UpdateTasks("recheck");
        }
        f.CloseNotice();
        Assert.NotNull(f.menu.taskBtn);
        f.menu.taskBtn.Press();
        f.Frames(2);
        return f.menu.taskPanel.Must<TaskPanel>();
    }

    /// <summary>
    /// Searches anew on each call, so rows built after a tab change or a new draw are found. A row
    /// kept from an earlier call may be out of date.
    /// </summary>
    private static TaskItem[] Rows(TaskPanel p) => p.content.GetComponentsInChildren<TaskItem>();
    private static MiniNotiIcon Badge(Button b) => b.Must<MiniNotiIcon>();

    [Fact]
    public void A_goal_past_its_target_shows_full_claims_once_and_the_badge_drops()
    {
        using var f = new MenuFixture();
        var p = Open(f, 16, 7, 4);
        // These writes bypass the events that count progress, so UpdateTasks and a frame follow
        // before anything is read.
        f.gd.taskComplete[16] = 1; // collected the daily reward
        f.gd.taskComplete[7] = 7; // beyond its target of 1
        f.gd.UpdateTasks("recheck");
        f.Frames(1);
        Assert.NotNull(f.menu.taskBtn);
        // The badge also counts achievement rewards; taking those off leaves the two finished
        // tasks, 16 and 7.
        Assert.Equal(2, Badge(f.menu.taskBtn).Count - f.gd.achvRewards);
        var row = Rows(p).Single(r => r.index == 7);
        Assert.NotNull(row.sliderTxt);
        // Progress of 7 against a target of 1 is capped for display.
        Assert.Equal("1 / 1", row.sliderTxt.text);
        Assert.NotNull(row.claimBtn);
        Assert.True(row.claimBtn.gameObject.activeSelf && row.claimBtn.interactable);
        Assert.NotNull(row.goBtn);
        Assert.False(row.goBtn.gameObject.activeSelf);
        Assert.NotNull(row.gemTxt);
        Assert.Equal("-", row.gemTxt.text); // free gems pay no gems
        Assert.NotNull(row.goldTxt);
        Assert.Equal("15", row.goldTxt.text);
        int gold = f.gd.goldCount;
        row.claimBtn.Press();
        // The direct call does not go through the button, so the claim itself must refuse a
        // repeat: gold rises by 15, not 30.
        row.Claim();
        Assert.Equal(gold + 15, f.gd.goldCount);
        Assert.Equal(gold + 15, f.Stored("goldCount"));
        Assert.Equal(TaskItem.Claimed, row.claimBtn.transform.GetChild(0).Must<Text>().text);
        Assert.False(row.claimBtn.interactable);
        f.Frames(1);
        // With task 7 claimed, only task 16 still waits.
        Assert.Equal(1, Badge(f.menu.taskBtn).Count - f.gd.achvRewards);
        var levels = Rows(p).Single(r => r.index == 4);
        Assert.NotNull(levels.headerTxt);
        Assert.Equal("FINISH 2 LEVEL MATCHES\n(MODE RANK: ANY)", levels.headerTxt.text);
        Assert.NotNull(levels.sliderTxt);
        Assert.Equal("0 / 2", levels.sliderTxt.text);
    }

    [Fact]
    public void Every_kind_of_goal_has_a_picture_of_its_own_and_the_rows_show_it()
    {
        using var f = new MenuFixture();
        var gd = f.gd;
        // the kind of a goal: the event that counts it, or for an achievement following a lifetime counter, what it counts
        string Kind(bool achv, int i) => (achv ? gd.achvEvent[i] : gd.taskEvent[i]) is var e && e != ProgressEvent.None ? e.ToString()
            : new string(gd.achvName[i].Where(c => !char.IsDigit(c)).ToArray());
        // Task and achievement indexes overlap, so each goal carries a flag telling which list its
        // index belongs to.
        var goals = Enumerable.Range(0, gd.taskName.Length).Select(i => (achv: false, i))
            .Concat(Enumerable.Range(0, gd.achvName.Length).Select(i => (achv: true, i))).ToList();
        // Where an achievement has no event, its name without digits serves as the kind, so goals
        // differing only in their target number group together.
        var pictures = goals.Select(g => (kind: Kind(g.achv, g.i), sprite: TaskIcons.For(g.achv, g.i, g.achv ? gd.achvEvent[g.i] : gd.taskEvent[g.i]))).ToList();
        Assert.DoesNotContain(pictures, p => p.sprite == MenuIcons.Star);
        // one picture per kind ("OWN  OUTFIT PARTS" shares the shirt of buying one, "FINISH  MATCHES" the flag of free play)
        var byKind = pictures.GroupBy(p => p.kind).ToDictionary(g => g.Key, g => g.Select(p => p.sprite).Distinct().ToList());
        Assert.All(byKind, k => Assert.Single(k.Value));
        // Some kinds may share a picture, so this direction is held by a minimum of distinct
        // sprites rather than strict uniqueness.
        Assert.True(pictures.Select(p => p.sprite).Distinct().Count() >= 19, "kinds share pictures");

        var p = Open(f, 12, 13, 14);
        // Sorting by index ties the expected sprites to tasks 12, 13 and 14 whatever order the
        // rows appear in.
        Assert.Equal(new[] { TaskIcons.Skull, TaskIcons.Trophy, TaskIcons.Bolt }, Rows(p).OrderBy(r => r.index).Select(r => r.img.Must("img").sprite));
    }

    [Fact]
    public void A_task_completed_by_playing_is_claimed_and_a_new_day_takes_an_unclaimed_one_away()
    {
        using var f = new MenuFixture();
        // Tasks 16 and 8 are the ones completed below, by collecting the daily reward and by
        // earning the free gold.
        var p = Open(f, 16, 8, 0);
        p.Close();
        f.Frames(1);
        Assert.NotNull(f.menu.rewardBtn);
        f.menu.rewardBtn.Press();
        f.Frames(1);
        Assert.NotNull(f.menu.rewardPanel);
        f.menu.rewardPanel.Must<RewardPanel>().Collect();
        f.menu.rewardPanel.SetActive(false);
        f.Earn(ShopPanel.FreeGoldsId);
        Assert.Equal((1, 1), (f.gd.taskComplete[16], f.gd.taskComplete[8]));
        // Opened without a task list, so the progress just made is kept.
        p = Open(f);
        var daily = Rows(p).Single(r => r.index == 16);
        int gems = f.gd.gemCount;
        Assert.NotNull(daily.claimBtn);
        daily.claimBtn.Press();
        Assert.Equal(gems + 2, f.gd.gemCount);
        // This row is held across the day change on purpose, to claim from it once its task's
        // progress has been cleared.
        var gold = Rows(p).Single(r => r.index == 8);

        // the day turns with the gold task unclaimed: its old row pays nothing
        f.device.Advance(TimeSpan.FromDays(1));
        f.gd.DayRollover();
        gems = f.gd.gemCount;
        gold.Claim();
        Assert.Equal(gems, f.gd.gemCount);
        // The new day clears every task's counter, not only those of the day's set.
        Assert.All(f.gd.taskComplete, c => Assert.Equal(0, c));
    }

    [Fact]
    public void A_new_daily_set_for_an_ad_draws_other_tasks_with_cleared_progress()
    {
        using var f = new MenuFixture();
        var p = Open(f, 0, 1, 2);
        // Gives the new draw some progress to clear.
        f.gd.taskComplete[0] = 1;
        Assert.NotNull(p.refreshTaskPanelBtn);
        p.refreshTaskPanelBtn.Press();
        Assert.True(p.refreshTaskPanel.activeSelf);
        f.Earn(TaskPanel.RefreshTasksId);
        Assert.False(p.refreshTaskPanel.activeSelf);
        Assert.Equal(3, f.gd.taskEnable.Distinct().Count());
        Assert.All(f.gd.taskComplete, c => Assert.Equal(0, c));
        // The comparison is ordered: rows must follow the order of taskEnable.
        Assert.Equal(f.gd.taskEnable, Rows(p).Select(r => r.index));
        Assert.Equal(f.gd.taskEnable[0], f.Stored("taskEnable0"));

        // the same reward with the menu gone draws nothing
        var drawn = f.gd.taskEnable.ToArray();
        f.profile.game.Load(StageScene.Name);
        f.Frames(2);
        f.Earn(TaskPanel.RefreshTasksId);
        // drawn is a copy, so a redraw made in place would still show as a difference.
        Assert.Equal(drawn, f.gd.taskEnable);
    }

    [Fact]
    public void The_achievements_tab_lists_every_achievement_with_the_lifetime_counts()
    {
        using var f = new MenuFixture();
        // Set before the panel opens. A count of 12 passes achievement 15's target of 10, shown
        // capped and claimable, but falls short of the 50 of achievement 16.
        f.gd.l_gameCount = 12;
        var p = Open(f);
        Assert.NotNull(p.achvTabBtn);
        p.achvTabBtn.Press();
        Assert.NotNull(p.headerTxt);
        Assert.Equal(TaskPanel.AchievementsTitle, p.headerTxt.text);
        var rows = Rows(p);
        Assert.Equal(f.gd.achvComplete.Length, rows.Length);
        Assert.All(rows, r => Assert.True(r.isAchv));
        Assert.Equal("10 / 10", rows[15].sliderTxt.Must("sliderTxt").text);
        Assert.Equal("12 / 50", rows[16].sliderTxt.Must("sliderTxt").text);
        rows[15].claimBtn.Must("claimBtn").Press();
        Assert.Equal(1, f.gd.achvClaimed[15]);
    }

    /// <summary>
    /// A null destination means that Go must open no panel.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "SkinPanel")]
    [InlineData(false, 2, "Weapon2Panel")]
    [InlineData(false, 7, "ShopPanel")]
    [InlineData(false, 16, null)]
    [InlineData(false, 17, null)]
    [InlineData(true, 4, "Weapon1Panel")]
    [InlineData(true, 6, "ShopPanel")]
    public void Go_leads_to_where_the_goal_is_done(bool achv, int index, string? opens)
    {
        using var f = new MenuFixture();
        var p = Open(f, 0, 1, 2);
        // A row built by hand can stand for any goal, including achievements and tasks outside the
        // day's set. It needs its panel, list flag and index before Go is called.
        var row = TaskItem.Build(p.content);
        row.taskPanel = p;
        row.isAchv = achv;
        row.index = index;
        f.Frames(1);
        row.Go();
        f.Frames(1);
        var opened = opens switch
        {
            "SkinPanel" => f.menu.skinPanel,
            "Weapon2Panel" => f.menu.weapon2Panel,
            "Weapon1Panel" => f.menu.weapon1Panel,
            "ShopPanel" => f.gd.shopPanel,
            _ => null,
        };
        if (opened == null)
        {
            // With nowhere to lead, Go leaves the panel open and the menu scene active.
            Assert.True(p.gameObject.activeSelf);
            Assert.Equal(GameScenes.Menu, f.engine.Scenes.ActiveScene);
            return;
        }
        Assert.True(opened.activeSelf);
        // Leading to another panel also closes this one.
        Assert.False(p.gameObject.activeSelf);
    }

    /// <summary>
    /// Task 4 needs mode 0 unlocked and otherwise gives a notice, while task 3 starts a match even
    /// with it locked. Achievement 12 never starts one, though the mode is open.
    /// </summary>
    [Theory]
    [InlineData(false, 4, 0, false, TaskItem.ModeLocked)]
    [InlineData(false, 4, 1, true, null)]
    [InlineData(false, 3, 0, true, null)]
    [InlineData(true, 12, 1, false, TaskItem.ComeBackTomorrow)]
    public void Go_to_a_match_starts_one_only_in_an_open_mode(bool achv, int index, int unlocked, bool plays, string? notice)
    {
        using var f = new MenuFixture();
        f.gd.modeUnlock[0] = unlocked;
        var p = Open(f);
        var row = TaskItem.Build(p.content);
        row.taskPanel = p;
        row.isAchv = achv;
        row.index = index;
        Assert.NotNull(f.gd.msgPanel);
        f.gd.msgPanel.gameObject.SetActive(false);
        row.Go();
        f.Frames(3);
        Assert.Equal(plays ? StageScene.Name : GameScenes.Menu, f.engine.Scenes.ActiveScene);
        if (notice != null) Assert.Equal(notice, f.gd.msgPanel.bodyTxt.text);
        // Task 3 leads to free play and task 4 to the levels mode, both at level 0.
        if (plays) Assert.Equal((index == 3 ? MatchMode.FreePlay : MatchMode.Levels, 0), (f.gd.selectedMode, f.gd.selectedLevel));
    }

    [Fact]
    public void The_badges_count_what_waits_on_their_buttons()
    {
        using var f = new MenuFixture();
        f.Frames(1);
        Assert.NotNull(f.menu.rewardBtn);
        Assert.Equal(1, Badge(f.menu.rewardBtn).Count); // today's reward
        var badge = Badge(f.menu.rewardBtn);
        // One badge is made to watch several sources at once, so that their sum can be checked.
        badge.isDailyTaskReward = badge.isAchievementReward = badge.isDailyDeal = true;
        f.gd.dailyRewardClaimed = 0;
        f.gd.taskRewards = 2;
        f.gd.achvRewards = 0;
        f.gd.dailyDealsNoti = 3;
        badge.enabled = false; // no recheck in between
        badge.isDailyTaskReward = false;
        badge.dailyTaskVal = 2;
        badge.enabled = true;
        f.Frames(1);
        // The sum is 1 for the unclaimed daily reward, 2 for tasks, 0 for achievements and 3 for
        // deals.
        Assert.Equal(6, badge.Count);
        Assert.NotNull(badge.miniNotiTxt);
        Assert.Equal("6", badge.miniNotiTxt.text);
        f.gd.dailyRewardClaimed = 1;
        f.gd.dailyDealsNoti = -4;
        badge.dailyTaskVal = 0;
        f.Frames(1);
        // A deal count of -4 must not pull the total below zero, and at zero the icon is hidden.
        Assert.Equal(0, badge.Count);
        Assert.NotNull(badge.miniNotiIcon);
        Assert.False(badge.miniNotiIcon.activeSelf);
    }
}
