/*
 * Covers the daily reward: which day of the five-day cycle is due, what it pays, and that it is
 * paid only once. The tests move the simulated device's clock and call ToMenu again, since the day
 * advances in the check made when the menu opens. Open then brings up the panel, and the reward is
 * taken by button, by Collect or by the doubled ad reward. All three share the dailyRewardClaimed
 * flag, so whichever comes first shuts out the others.
 */
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Economy;

public class RewardPanelTests
{
    /// <summary>
    /// Goes through the menu's own button and needs the menu to be loaded, so call ToMenu first
    /// after changing the clock or the scene.
    /// </summary>
    private static RewardPanel Open(MenuFixture f)
    {
        Assert.NotNull(f.menu.rewardBtn);
        f.menu.rewardBtn.Press();
        f.Frames(2);
        Assert.NotNull(f.menu.rewardPanel);
        return f.menu.rewardPanel.Must<RewardPanel>();
    }

    /// <summary>
    /// The tick is the third child of a day's item, so reordering those children breaks this
    /// lookup.
    /// </summary>
    private static bool Ticked(RewardPanel p, int i) => p.dailyItem[i].transform.GetChild(2).gameObject.activeSelf;

    // a new profile starts the cycle on day 1 of its first cycle; each later calendar day moves it on by one
    [Theory]
    [InlineData(0, 0, 0, 250, 0)]
    [InlineData(1, 1, 0, 0, 5)]
    [InlineData(3, 3, 0, 0, 10)]
    [InlineData(4, 4, 0, 750, 0)]
    [InlineData(5, 0, 1, 250, 0)]
    [InlineData(12, 2, 2, 500, 0)]
    public void The_cycle_follows_the_days_and_pays_its_day(int daysLater, int rewardDay, int weekCount, int gems, int gold)
    {
        using var f = new MenuFixture();
        for (int d = 0; d < daysLater; d++)
        {
            // The menu is opened on each day in turn, because one entry moves the cycle by one day
            // at most. After 12 days, two full cycles have passed and rewardDay is 2, which pays
            // 500 gems.
            f.device.Advance(TimeSpan.FromDays(1));
            f.ToMenu();
        }
        Assert.Equal((rewardDay, weekCount, 0), (f.gd.rewardDay, f.gd.weekCount, f.gd.dailyRewardClaimed));
        int gems0 = f.gd.gemCount, gold0 = f.gd.goldCount;
        var p = Open(f);
        p.btnCollect.Press();
        p.btnCollect.Press(); // a double click takes one reward
        p.Collect();
        Assert.Equal((gems0 + gems, gold0 + gold), (f.gd.gemCount, f.gd.goldCount));
        Assert.NotNull(p.btnCollect2);
        Assert.False(p.btnCollect.interactable || p.btnCollect2.interactable);
        // Ticks run up to and including today, even though the earlier days were never collected
        // here. With rewardDay 3, items 0 to 3 are ticked and item 4 is not.
        for (int i = 0; i < 5; i++) Assert.Equal(i <= rewardDay, Ticked(p, i));
        // saved the moment it was paid
        Assert.Equal((f.gd.gemCount, f.gd.goldCount, 1), (f.Stored("gemCount"), f.Stored("goldCount"), f.Stored("dailyRewardClaimed")));
    }

    [Fact]
    public void A_skipped_day_does_not_reset_the_cycle_and_the_clock_set_back_gives_no_new_day()
    {
        using var f = new MenuFixture();
        Open(f).Collect();
        // Three calendar days pass but the menu is entered once, so rewardDay goes from 0 to 1
        // rather than to 3.
        f.device.Advance(TimeSpan.FromDays(3)); // away for two days
        f.ToMenu();
        Assert.Equal((1, 0), (f.gd.rewardDay, f.gd.dailyRewardClaimed));
        Open(f).Collect();
        // The second day pays gold, so this balance would reveal a second payment for the same
        // date.
        int gold = f.gd.goldCount;

        f.device.Advance(TimeSpan.FromDays(-2)); // the clock set back
        f.ToMenu();
        Assert.Equal((1, 1), (f.gd.rewardDay, f.gd.dailyRewardClaimed));
        f.device.Advance(TimeSpan.FromDays(2)); // and forward to the day already collected
        f.ToMenu();
        Assert.Equal((1, 1), (f.gd.rewardDay, f.gd.dailyRewardClaimed));
        Open(f).Collect();
        Assert.Equal(gold, f.gd.goldCount);

        // This is the first date later than the last one counted, so the cycle moves on again.
        f.device.Advance(TimeSpan.FromDays(1));
        f.ToMenu();
        Assert.Equal((2, 0), (f.gd.rewardDay, f.gd.dailyRewardClaimed));
    }

    [Theory]
    [InlineData(0, 1, "DAY 1", "DAY 5")]
    [InlineData(1, 4, "DAY 6", "DAY 10")]
    [InlineData(3, 0, "DAY 16", "DAY 20")]
    public void Today_stands_out_and_the_labels_count_by_cycle(int weekCount, int rewardDay, string first, string last)
    {
        // Storing today's date stops the entry check from seeing a new day, which would move the
        // values set here. Labels count weekCount * 5 + position + 1, so weekCount 3 runs from DAY
        // 16 to DAY 20.
        using var f = new MenuFixture(g => { g.weekCount = weekCount; g.rewardDay = rewardDay; g.date = g.device.Must("the device").ShortDateText(g.device!.Now); });
        var p = Open(f);
        string Label(int i) => p.dailyItem[i].transform.GetChild(1).GetChild(0).Must<Text>().text;
        Assert.Equal((first, last), (Label(0), Label(4)));
        Assert.Equal(RewardPanel.TodayColor, p.dailyItem[rewardDay].Must<Image>().color);
        Assert.Equal(1.1f, p.dailyItem[rewardDay].transform.localScale.X, 3);
        // The remainder wraps the neighbour round the cycle: for rewardDay 4 it is item 0.
        Assert.Equal(1f, p.dailyItem[(rewardDay + 1) % 5].transform.localScale.X, 3);
    }

    [Theory]
    [InlineData(0, 500, 0, "RECEIVED 500 GEMS!")]
    [InlineData(1, 0, 10, "RECEIVED 10 GOLDS!")]
    [InlineData(2, 1000, 0, "RECEIVED 1000 GEMS!")]
    [InlineData(3, 0, 20, "RECEIVED 20 GOLDS!")]
    [InlineData(4, 1500, 0, "RECEIVED 1500 GEMS!")]
    [InlineData(7, 0, 0, null)]
    public void The_doubled_collect_pays_twice_the_day_once(int rewardDay, int gems, int gold, string? notice)
    {
        // As the date is already today's, rewardDay stays as given. The row with 7 lies outside
        // the five days: it pays nothing and gives no notice, yet still ends up claimed.
        using var f = new MenuFixture(g => { g.rewardDay = rewardDay; g.date = g.device.Must("the device").ShortDateText(g.device!.Now); });
        var p = Open(f);
        int gems0 = f.gd.gemCount, gold0 = f.gd.goldCount;
        f.Earn(RewardPanel.DoubleRewardId);
        f.Earn(RewardPanel.DoubleRewardId); // a reward arriving twice
        p.Collect(); // and the plain collect after it
        // The totals are twice the plain day, 500 instead of 250 on the first, and neither the
        // repeated reward nor the plain collect adds to them.
        Assert.Equal((gems0 + gems, gold0 + gold), (f.gd.gemCount, f.gd.goldCount));
        Assert.Equal(1, f.gd.dailyRewardClaimed);
        Assert.NotNull(p.btnCollect2);
        Assert.False(p.btnCollect.interactable || p.btnCollect2.interactable);
        if (notice != null)
        {
            Assert.NotNull(f.gd.msgPanel);
            Assert.Equal(notice, f.gd.msgPanel.bodyTxt.text);
            Assert.Equal(f.gd.gemCount, f.Stored("gemCount"));
        }
    }

    [Fact]
    public void The_doubled_reward_after_a_plain_collect_or_without_the_menu_pays_nothing()
    {
        using var f = new MenuFixture();
        var p = Open(f);
        p.Collect();
        int gems = f.gd.gemCount;
        f.Earn(RewardPanel.DoubleRewardId);
        Assert.Equal(gems, f.gd.gemCount);

        // A new day makes a reward due again, so the claimed flag cannot be what blocks the
        // payment below; only the missing menu can.
        f.device.Advance(TimeSpan.FromDays(1));
        f.ToMenu();
        f.profile.game.Load(StageScene.Name);
        f.Frames(2);
        f.Earn(RewardPanel.DoubleRewardId); // the menu that asked is gone
        // The flag stays 0, so the day's reward has not been used up by the ad that paid nothing.
        Assert.Equal((gems, 0), (f.gd.gemCount, f.gd.dailyRewardClaimed));
    }
}
