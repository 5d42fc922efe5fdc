using Rumbleyard.Platform;
using Rumbleyard.Platform.Storage;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Economy;

/// <summary>A new player over three days, the game closed and started again each day on the same store.</summary>
public class ThreeDaysTests
{
    private static readonly DateTime Day1 = new(2026, 12, 23, 18, 0, 0, DateTimeKind.Local);

    // presses a button as the player would, after a frame for the panel under it to take the pointer
    private static void Press(MenuFixture f, Button b)
    {
        f.Frames(1);
        b.Press();
        f.Frames(2);
    }

    // watches the rewarded ad a button asks for to its end (the house ad closes itself with its reward)
    private static void WatchAd(MenuFixture f, Button b)
    {
        f.Run(Math.Max(0, AdController.CoolDown + 0.5 - AdController.For(f.gd).Must("the profile's ad controller").adsTimer));
        f.CloseNotice();
        b.Press();
        Assert.NotEqual("", AdController.For(f.gd).Must("the profile's ad controller").rewardID);
        f.Run(7);
        f.Frames(2);
    }

    // turns the shop to a page with its tab, as a click would, and waits for the page to settle
    private static ShopPanel ShopAt(MenuFixture f, int page)
    {
        Assert.NotNull(f.gd.shopPanel);
        var shop = f.gd.shopPanel.GetComponent<ShopPanel>();
        Assert.NotNull(shop);
        Press(f, shop.tabs[page]);
        f.Run(1.5);
        Assert.Equal(page, shop.CurrentPage);
        return shop;
    }

    private static int Badge(Button? b)
    {
        Assert.NotNull(b);
        return b.Must<MiniNotiIcon>().Count;
    }

    // the day's reward waits behind its badge; the notice closed, its panel opens
    private static RewardPanel OpenReward(MenuFixture f)
    {
        Assert.NotNull(f.menu.rewardBtn);
        Assert.Equal(1, Badge(f.menu.rewardBtn));
        f.CloseNotice();
        Press(f, f.menu.rewardBtn);
        Assert.NotNull(f.menu.rewardPanel);
        var reward = f.menu.rewardPanel.GetComponent<RewardPanel>();
        Assert.NotNull(reward);
        return reward;
    }

    // does whatever of today's tasks can be done from the menu; true when one was completed
    private static bool DoATask(MenuFixture f)
    {
        var gd = f.gd;
        foreach (int t in gd.taskEnable)
        {
            if (t == 7 || t == 8)
            {
                Assert.NotNull(f.menu.shopBtn);
                Press(f, f.menu.shopBtn);
                var shop = ShopAt(f, t == 7 ? 1 : 2);
                WatchAd(f, (t == 7 ? shop.freeGemsBtn : shop.freeGoldsBtn).Must("the free offer's button"));
                f.CloseNotice();
                shop.Close();
            }
            else if (t == 9)
            {
                Assert.NotNull(f.menu.shopBtn);
                Press(f, f.menu.shopBtn);
                Assert.NotNull(gd.shopPanel);
                var shop = gd.shopPanel.GetComponent<ShopPanel>();
                Assert.NotNull(shop);
                var deal = shop.dailyDealBtns.First(d => d.btn.Must("a deal's button").interactable);
                gd.goldCount = Math.Max(gd.goldCount, deal.cost);
                Assert.NotNull(deal.btn);
                deal.btn.Press();
                shop.Close();
            }
            else continue;
            f.Frames(2);
            return gd.taskComplete[t] >= gd.taskLength[t];
        }
        return false;
    }

    [Fact]
    public void Three_days_of_rewards_tasks_deals_and_free_currency_all_reach_the_store()
    {
        var store = new InMemoryKeyValueStore();

        // day 1: the reward collected plainly, free gems for an ad, a daily deal bought, a new task set by ad
        using (var f = new MenuFixture(now: Day1, store: store))
        {
            var reward = OpenReward(f);
            int gems = f.gd.gemCount;
            Press(f, reward.btnCollect);
            Assert.Equal(gems + 250, f.gd.gemCount);
            reward.gameObject.SetActive(false);
            f.Frames(2);
            Assert.Equal(0, Badge(f.menu.rewardBtn));

            Assert.NotNull(f.menu.shopBtn);
            Press(f, f.menu.shopBtn);
            var shop = ShopAt(f, 1);
            gems = f.gd.gemCount;
            Assert.NotNull(shop.freeGemsBtn);
            WatchAd(f, shop.freeGemsBtn);
            Assert.Equal(gems + 250, f.gd.gemCount);
            f.CloseNotice();
            ShopAt(f, 0);
            var deal = shop.dailyDealBtns.First(d => d.btn.Must("a deal's button").interactable);
            int gold = f.gd.goldCount;
            bool weapon = f.gd.dealType[deal.index] == 1;
            int item = f.gd.dealIndex[deal.index];
            Assert.NotNull(deal.btn);
            deal.btn.Press();
            Assert.Equal(gold - deal.cost, f.gd.goldCount);
            Assert.Equal(1, (weapon ? f.gd.weaponUnlock : f.gd.skinUnlock)[item]);
            shop.Close();
            f.Frames(2);

            Assert.NotNull(f.menu.taskBtn);
            Press(f, f.menu.taskBtn);
            var tasks = f.menu.taskPanel.GetComponent<TaskPanel>();
            var before = f.gd.taskEnable.ToArray();
            Assert.NotNull(tasks);
            Assert.NotNull(tasks.refreshTaskPanelBtn);
            Press(f, tasks.refreshTaskPanelBtn);
            WatchAd(f, tasks.refreshBtn);
            Assert.False(tasks.refreshTaskPanel.activeSelf);
            Assert.NotEqual(before, f.gd.taskEnable);
            Assert.Equal((f.gd.gemCount, f.gd.goldCount), (store.GetInt("gemCount"), store.GetInt("goldCount")));
        }

        // day 2: the reward doubled by an ad, and a task done and claimed
        using (var f = new MenuFixture(now: Day1.AddDays(1), store: store))
        {
            Assert.Equal((1, 0), (f.gd.rewardDay, f.gd.dailyRewardClaimed));
            var reward = OpenReward(f);
            int gold = f.gd.goldCount;
            Assert.NotNull(reward.btnCollect2);
            WatchAd(f, reward.btnCollect2);
            Assert.Equal(gold + 10, f.gd.goldCount);
            Assert.NotNull(f.gd.msgPanel);
            Assert.Equal("RECEIVED 10 GOLDS!", f.gd.msgPanel.bodyTxt.text);
            Assert.False(reward.btnCollect.interactable);
            f.CloseNotice();
            reward.gameObject.SetActive(false);

            // today's set may hold nothing the menu can do: a new set for an ad until it does
            for (int tries = 0; tries < 6 && !DoATask(f); tries++)
            {
                Assert.NotNull(f.menu.taskBtn);
                Press(f, f.menu.taskBtn);
                var panel = f.menu.taskPanel.GetComponent<TaskPanel>();
                Assert.NotNull(panel);
                Assert.NotNull(panel.refreshTaskPanelBtn);
                Press(f, panel.refreshTaskPanelBtn);
                WatchAd(f, panel.refreshBtn);
                f.CloseNotice();
                panel.Close();
            }
            Assert.NotNull(f.menu.taskBtn);
            Press(f, f.menu.taskBtn);
            Assert.True(Badge(f.menu.taskBtn) >= 1);
            var tasks = f.menu.taskPanel.GetComponent<TaskPanel>();
            Assert.NotNull(tasks);
            var done = tasks.content.GetComponentsInChildren<TaskItem>().First(r => r.claimBtn.Must("a goal's claim button").gameObject.activeSelf && r.claimBtn.Must("a goal's claim button").interactable);
            int gems = f.gd.gemCount;
            gold = f.gd.goldCount;
            Assert.NotNull(done.claimBtn);
            done.claimBtn.Press();
            Assert.Equal((gems + f.gd.taskReward1[done.index], gold + f.gd.taskReward2[done.index]), (f.gd.gemCount, f.gd.goldCount));
            Assert.Equal((f.gd.gemCount, f.gd.goldCount), (store.GetInt("gemCount"), store.GetInt("goldCount")));
        }

        // day 3: the reward, and the achievement for playing on three days claimed
        using (var f = new MenuFixture(now: Day1.AddDays(2).AddHours(-10), store: store))
        {
            Assert.Equal((2, 3), (f.gd.rewardDay, f.gd.dayCount));
            f.CloseNotice();
            Assert.NotNull(f.menu.rewardBtn);
            Press(f, f.menu.rewardBtn);
            int gems = f.gd.gemCount;
            Assert.NotNull(f.menu.rewardPanel);
            f.menu.rewardPanel.Must<RewardPanel>().btnCollect.Press();
            Assert.Equal(gems + 500, f.gd.gemCount);
            f.menu.rewardPanel.SetActive(false);
            f.Frames(2);
            Assert.NotNull(f.menu.taskBtn);
            Assert.True(Badge(f.menu.taskBtn) >= 1);
            Press(f, f.menu.taskBtn);
            var tasks = f.menu.taskPanel.GetComponent<TaskPanel>();
            Assert.NotNull(tasks);
            Assert.NotNull(tasks.achvTabBtn);
            Press(f, tasks.achvTabBtn);
            var days = tasks.content.GetComponentsInChildren<TaskItem>().Single(r => r.index == 12);
            Assert.NotNull(days.sliderTxt);
            Assert.Equal("3 / 3", days.sliderTxt.text);
            gems = f.gd.gemCount;
            Assert.NotNull(days.claimBtn);
            days.claimBtn.Press();
            Assert.Equal(gems + 10, f.gd.gemCount);
            Assert.Equal(1, store.GetInt("achvClaimed12"));
            Assert.Equal((f.gd.gemCount, f.gd.goldCount), (store.GetInt("gemCount"), store.GetInt("goldCount")));
        }
    }
}
