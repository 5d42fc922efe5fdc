/*
 * Drives the shop through a running menu: its pages, the daily deals, the rewards for watched ads
 * and the notice that can open over it. A fixture builds the menu, and the callback some tests
 * hand it edits the profile early enough for the deals to be drawn from the edited data. The deals
 * live in three parallel profile arrays, dealType, dealIndex and dealComplete, which a deal button
 * reads at its own index. After a press or a key, frames must run before the effect on panels or
 * focus is checked.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Economy;

public class ShopPanelTests
{
    /// <summary>
    /// Clears any notice first, then opens page 0 through the menu's real button and other pages
    /// through the profile's own call. The three frames let the panel come up before it is fetched.
    /// </summary>
    private static ShopPanel Open(MenuFixture f, int page = 0)
    {
        f.CloseNotice();
        Assert.NotNull(f.menu.shopBtn);
        if (page == 0) f.menu.shopBtn.Press();
        else f.gd.ShopPanel(page);
        f.Frames(3);
        Assert.NotNull(f.gd.shopPanel);
        return f.gd.shopPanel.Must<ShopPanel>();
    }

    [Fact]
    public void The_shop_opens_from_the_menu_at_its_page()
    {
        using var f = new MenuFixture();
        var shop = Open(f);
        Assert.True(shop.gameObject.activeSelf);
        Assert.NotNull(f.gd.msgPanel);
        Assert.False(f.gd.msgPanel.gameObject.activeSelf);
        Assert.Equal(0, shop.CurrentPage);
        shop.Close();
        f.Frames(1);
        Open(f, 2);
        f.Frames(60);
        Assert.Equal(2, shop.CurrentPage);
        Assert.NotNull(shop.titleTxt);
        Assert.Equal("FREE GOLD", shop.titleTxt.text);
    }
}

public class DailyDealTests
{
    private static ShopPanel Open(MenuFixture f) => f.OpenShop();

    // every hidden item owned but the ones listed
    private static void OnlyHidden(GameData g, int[] skins, int[] weapons)
    {
        // The hidden flag stays at 1 and only ownership changes, so a draw has to look at both
        // arrays to leave these items out.
        for (int i = 0; i < g.skinHidden.Length; i++) if (g.skinHidden[i] == 1 && !skins.Contains(i)) g.skinUnlock[i] = 1;
        for (int i = 0; i < g.weaponHidden.Length; i++) if (g.weaponHidden[i] == 1 && !weapons.Contains(i)) g.weaponUnlock[i] = 1;
    }

    private static int[] HiddenSkins(GameData g) => Enumerable.Range(0, g.skinHidden.Length).Where(i => g.skinHidden[i] == 1).ToArray();
    private static int[] HiddenWeapons(GameData g) => Enumerable.Range(0, g.weaponHidden.Length).Where(i => g.weaponHidden[i] == 1).ToArray();

    [Fact]
    public void A_fresh_draw_offers_distinct_hidden_items_at_their_prices()
    {
        using var f = new MenuFixture();
        var shop = Open(f);
        // Keyed by type and index together, because outfit part 3 and weapon 3 share an index yet
        // are different offers. Add returns false on a repeat, which fails the check below.
        var offered = new HashSet<(int, int)>();
        foreach (var d in shop.dailyDealBtns)
        {
            int i = f.gd.dealIndex[d.index];
            bool weapon = f.gd.dealType[d.index] == 1;
            Assert.Equal(0, f.gd.dealComplete[d.index]);
            Assert.Equal(1, weapon ? f.gd.weaponHidden[i] : f.gd.skinHidden[i]);
            Assert.Equal(DailyDealButton.Price(weapon, weapon ? f.gd.weaponPriority[i] : f.gd.skinPriority[i]), d.cost);
            Assert.True(d.cost > 0);
            Assert.NotNull(d.newImg);
            Assert.NotNull(d.btn);
            Assert.NotNull(d.tickImg);
            Assert.True(d.newImg.activeSelf && d.btn.interactable && !d.tickImg.activeSelf);
            Assert.True(offered.Add((f.gd.dealType[d.index], i)));
        }
    }

    [Fact]
    public void With_one_hidden_outfit_part_left_one_slot_offers_it_and_the_others_stand_done()
    {
        int only = -1;
        // The catalogue can only be read inside the callback, so the chosen index is carried out
        // through the captured variable; the -1 is overwritten before any check uses it.
        using var f = new MenuFixture(g => { only = HiddenSkins(g)[0]; OnlyHidden(g, [only], []); });
        var shop = Open(f);
        var live = shop.dailyDealBtns.Where(d => f.gd.dealComplete[d.index] == 0).ToList();
        Assert.Single(live);
        Assert.Equal((0, only), (f.gd.dealType[live[0].index], f.gd.dealIndex[live[0].index]));
        foreach (var d in shop.dailyDealBtns.Where(d => d != live[0]))
        {
            // A slot with nothing to offer holds type 0 and index 0, which would also read as
            // outfit part 0. Only the complete flag of 1 tells the two apart, so it has to be
            // looked at first.
            Assert.Equal((0, 0, 1), (f.gd.dealType[d.index], f.gd.dealIndex[d.index], f.gd.dealComplete[d.index]));
            Assert.NotNull(d.tickImg);
            Assert.True(d.tickImg.activeSelf);
            Assert.NotNull(d.btn);
            Assert.False(d.btn.interactable);
        }
    }

    [Fact]
    public void With_nothing_hidden_left_the_shop_opens_with_every_deal_done_and_sells_nothing()
    {
        using var f = new MenuFixture(g => OnlyHidden(g, [], []));
        int gold = f.gd.goldCount = 500;
        var shop = Open(f);
        foreach (var d in shop.dailyDealBtns)
        {
            Assert.Equal(1, f.gd.dealComplete[d.index]);
            // Calls the purchase directly, past the button's interactable state, so the refusal
            // has to come from Buy itself.
            d.Buy();
        }
        Assert.Equal(gold, f.gd.goldCount);
    }

    [Theory]
    [InlineData(30, 0)]
    [InlineData(29, 29)]
    public void Buying_a_weapon_deal_takes_its_gold_or_says_there_is_too_little(int gold, int left)
    {
        int weapon = -1;
        using var f = new MenuFixture(g =>
        {
            // A weapon of priority 2 is picked because its deal costs 30, the price both rows are
            // built around: 30 gold leaves 0, while 29 is one short and stays 29.
            weapon = HiddenWeapons(g).First(i => g.weaponPriority[i] == 2);
            OnlyHidden(g, [], [weapon]);
            g.goldCount = gold;
        });
        var shop = Open(f);
        var deal = shop.dailyDealBtns.Single(d => f.gd.dealComplete[d.index] == 0);
        Assert.Equal(30, deal.cost);
        Assert.NotNull(deal.btn);
        deal.btn.Press();
        deal.btn.Press(); // a double click buys once
        Assert.Equal(left, f.gd.goldCount);
        bool bought = gold >= 30;
        // A purchase flips both flags: unlock goes to 1 and hidden to 0. A refused one leaves them
        // at 0 and 1.
        Assert.Equal(bought ? 1 : 0, f.gd.weaponUnlock[weapon]);
        Assert.Equal(bought ? 0 : 1, f.gd.weaponHidden[weapon]);
        Assert.NotNull(deal.tickImg);
        Assert.Equal(bought, deal.tickImg.activeSelf);
        Assert.Equal(!bought, deal.btn.interactable);
        Assert.NotNull(f.gd.msgPanel);
        if (!bought) Assert.Equal(DailyDealButton.NotEnoughGold, f.gd.msgPanel.bodyTxt.text);
        else
        {
            // Buying only adds the weapon to the owned ones; neither weapon slot is switched to
            // it.
            Assert.NotEqual(weapon, f.gd.selectedWeapon1);
            Assert.NotEqual(weapon, f.gd.selectedWeapon2);
            // Read from storage rather than memory, so the payment and the unlock must both have
            // been saved by now.
            Assert.Equal((0, 1), (f.Stored("goldCount"), f.Stored("weaponUnlock" + weapon)));
        }
    }

    [Fact]
    public void A_bought_deal_stays_bought_this_visit_and_a_new_day_draws_a_new_set()
    {
        using var f = new MenuFixture(g => g.goldCount = 1000);
        var shop = Open(f);
        var deal = shop.dailyDealBtns[0];
        int item = f.gd.dealIndex[0];
        deal.Buy();
        shop.Close();
        f.Frames(2);
        Open(f);
        // Closing and reopening within one menu visit keeps the slot on the same item and done, so
        // a refill cannot be had by reopening the shop.
        Assert.Equal((item, 1), (f.gd.dealIndex[0], f.gd.dealComplete[0]));
        Assert.NotNull(deal.tickImg);
        Assert.True(deal.tickImg.activeSelf);
        shop.Close();

        // the next menu visit the same day draws a new deal for the bought slot only
        int other = f.gd.dealIndex[1];
        f.ToMenu();
        Assert.Equal(1, f.gd.dailyDealsNoti);
        shop = Open(f);
        Assert.Equal(0, f.gd.dealComplete[0]);
        Assert.NotEqual(item, f.gd.dealIndex[0]);
        Assert.Equal(other, f.gd.dealIndex[1]);
        shop.Close();

        // a new day (not the clock set back) replaces them all
        f.device.Advance(TimeSpan.FromDays(-1));
        f.ToMenu();
        // The flags are read as the menu leaves them, without opening the shop: 0 after the clock
        // went back a day, and 1 once the two moves add up to one day past the start.
        Assert.All(f.gd.dealComplete, c => Assert.Equal(0, c));
        f.device.Advance(TimeSpan.FromDays(2));
        f.ToMenu();
        Assert.All(f.gd.dealComplete, c => Assert.Equal(1, c));
    }

    [Fact]
    public void Free_gems_and_gold_pay_each_time_the_ad_is_watched_and_count_for_their_goals()
    {
        using var f = new MenuFixture();
        int gems = f.gd.gemCount, gold = f.gd.goldCount;
        f.Earn(ShopPanel.FreeGemsId);
        Assert.NotNull(f.gd.msgPanel);
        Assert.Equal("RECEIVED 250 GEMS!\nTHANK YOU!", f.gd.msgPanel.bodyTxt.text);
        f.Earn(ShopPanel.FreeGemsId);
        f.Earn(ShopPanel.FreeGoldsId);
        Assert.Equal("RECEIVED 4 GOLDS!\nTHANK YOU!", f.gd.msgPanel.bodyTxt.text);
        // Two gem rewards of 250 make 500 and one gold reward makes 4; the saved values must match
        // those in memory.
        Assert.Equal((gems + 500, gold + 4), (f.gd.gemCount, f.gd.goldCount));
        Assert.Equal((gems + 500, gold + 4), (f.Stored("gemCount"), f.Stored("goldCount")));
        Assert.Equal(2, f.gd.achvComplete[6]);
    }
}

public class NoticeFocusTests
{
    [Fact]
    public void A_notice_over_the_shop_takes_the_keys_focus_on_its_ok_and_gives_it_back_when_closed()
    {
        using var f = new MenuFixture();
        var shop = f.OpenShop();
        shop.Turn(1);
        f.Frames(90);
        var watch = shop.freeGemsBtn.Must("the free gems button").gameObject;
        var ev = EventSystem.current;
        // Without this the ad screen would close by itself and the Enter below would land on
        // something else.
        f.engine.GetSystem<Rumbleyard.Ads.HouseAdScreen>().Must("the house ad screen").viewerCloses = false; // the test watches
        var ads = f.gd.adsManager.Must("the ad controller");
        f.Run(12);
        Assert.True(ads.rewardedAd != null && ads.rewardedAd.IsLoaded(), "an ad is loaded");
        // Puts the cool-down at its end, so the watch button starts an ad instead of refusing.
        ads.adsTimer = AdController.TimerCap;
        // the player walks to the watch button with the keys, watches the ad and closes it with Enter
        ev.SetSelectedGameObject(watch, true);
        f.Frames(2);
        Input.simulated.TapKey(KeyCode.Return);
        // The ad has to run long enough to earn its reward before the second Enter closes it; the
        // notice checked below comes from that reward.
        f.Run(6);
        Input.simulated.TapKey(KeyCode.Return);
        f.Frames(30);
        var notice = f.gd.msgPanel.Must("the notice");
        Assert.True(notice.gameObject.activeSelf);
        Assert.Same(notice.closeBtn.gameObject, ev.currentSelectedGameObject);
        Assert.True(ev.selectedByNavigation, "the OK is framed");
        Input.simulated.TapKey(KeyCode.Return);
        f.Frames(3);
        Assert.False(notice.gameObject.activeSelf);
        // Focus returns to the very button that started the ad, so a key player continues where
        // they left off.
        Assert.Same(watch, ev.currentSelectedGameObject);
    }

    [Fact]
    public void A_menu_opened_straight_from_the_command_line_hands_the_keys_to_a_notice_too()
    {
        // Loads the menu scene directly instead of going through the menu fixture, so the focus
        // handling cannot depend on the usual way in.
        using var game = new GameFixture();
        game.Load(GameScenes.Menu);
        game.Frames(12);
        var gd = game.profile.Must("the profile");
        var notice = gd.msgPanel.Must("the notice");
        // Starts from a closed notice, so that the one raised below is a fresh opening with PLAY
        // as the focus to remember.
        notice.Close();
        game.Frames(2);
        var ev = EventSystem.current;
        var play = MainMenuCanvas.mmc.Must("mmc").startBtn.Must("PLAY").gameObject;
        ev.SetSelectedGameObject(play, true);
        game.Frames(1);
        gd.NotiNormal("MODE NOT UNLOCKED YET!");
        game.Frames(2);
        Assert.Same(notice.closeBtn.gameObject, ev.currentSelectedGameObject);
        Input.simulated.TapKey(KeyCode.Return);
        game.Frames(3);
        Assert.False(notice.gameObject.activeSelf);
        Assert.Same(play, ev.currentSelectedGameObject);
    }
}
