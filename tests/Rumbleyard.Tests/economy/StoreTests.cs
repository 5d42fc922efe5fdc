/*
 * Drives the outfit store and the two weapon stores through a running menu, together with the
 * shop's pager, the preview text and the saving of a purchase. Most tests make a StoreRun, which
 * edits the profile, brings up the menu and swaps the real shop for a stub that logs the page
 * asked for. They then open a store, wait until its list is built, press buttons or keys, run
 * frames and compare panel, profile and saved values. Input and the event system are reached
 * through static members, so focus is set explicitly before a key is sent. The purchase that gets
 * killed runs in a child process and is judged from the database it leaves.
 */
using System.Globalization;
using Rumbleyard.Ads;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;
using Rumbleyard.Tests.Frontend;

namespace Rumbleyard.Tests.Economy;

/// <summary>The menu with its stores open, on a profile of its own.</summary>
internal sealed class StoreRun : IDisposable
{
    /// <summary>
    /// Owned by this object and disposed with it; the menu, the profile and the engine below are
    /// all reached through it.
    /// </summary>
    public readonly GameRun run;
    public readonly MainMenuCanvas menu;
    public readonly List<int> shopPages = new();

    /// <summary>
    /// The order matters: the callback edits the profile before the menu is brought up, so the menu
    /// starts from the edited data, and the shop stub goes in last, before any store can ask for
    /// it.
    /// </summary>
    public StoreRun(Action<GameData>? before = null, int seed = 1)
    {
        run = new GameRun(seed: seed);
        before?.Invoke(gd);
        menu = run.ToMenu();
        // a shop that only says which page it was opened at
        var shop = new GameObject("ShopPanel");
        // Starts inactive, so that a test can tell from activeSelf whether a store really opened
        // the shop.
        shop.SetActive(false);
        // The stub writes into the list this object exposes, so tests read the pages without
        // looking up the component.
        shop.AddComponent<PageLog>().pages = shopPages;
        gd.shopPanel = shop;
    }

    public GameData gd => run.gd.Must("the run's profile");
    public Engine engine => run.engine;

    /// <summary>
    /// Kind 0 is the outfit store, 1 the first weapon slot and any other value the second; Open
    /// uses the same mapping for the buttons.
    /// </summary>
    public StorePanel Store(int kind) => (kind switch { 0 => menu.skinPanel, 1 => menu.weapon1Panel, _ => menu.weapon2Panel }).Must<StorePanel>();

    /// <summary>Opens a store from the menu's button and waits until its list is built.</summary>
    public StorePanel Open(int kind, int tab = 0)
    {
        engine.RunFrames(1);
        ((kind switch { 0 => menu.skinBtn, 1 => menu.weapon1Btn, _ => menu.weapon2Btn }).Must("weaponBtn")).Press();
        var store = Store(kind);
        // A tab of 0 keeps whichever tab the store chose for itself.
        if (tab > 0) store.OpenTab(tab);
        Built(store);
        return store;
    }

    /// <summary>
    /// Has to be called again after each change of tab, since a page's list is filled over several
    /// frames and its items are incomplete until built is set. A list that is not ready within the
    /// limit of 3 fails here instead of confusing a later check.
    /// </summary>
    public void Built(StorePanel store)
    {
        engine.RunFrames(1);
        Assert.NotNull(store.selectedPanelContent);
        Assert.True(run.RunUntil(() => store.selectedPanelContent.built, 3), "the list is built");
    }

    /// <summary>The button of an item in the open tab.</summary>
    public static StoreItem ItemOf(StorePanel store, int index) => store.selectedPanelContent.Must("the store's open page").items.First(i => i.dataIndex == index);

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Stands in for the shop's pager and records each call by page number, with -1 for the default
    /// page. A log of [2] therefore means one call, for the gold page.
    /// </summary>
    private sealed class PageLog : Behaviour, IShopPager
    {
        public List<int> pages = new();
        public void PanelDef() => pages.Add(-1);
        public void Panel1() => pages.Add(0);
        public void Panel2() => pages.Add(1);
        public void Panel3() => pages.Add(2);
    }
}

public class StoreListTests
{
    [Theory]
    [InlineData(0, 1)] [InlineData(0, 2)] [InlineData(0, 3)]
    [InlineData(1, 1)] [InlineData(1, 2)] [InlineData(1, 3)]
    [InlineData(2, 1)] [InlineData(2, 2)] [InlineData(2, 3)]
    public void Every_tab_lists_its_own_items_once_starters_then_owned_then_locked_by_name_then_hidden(int kind, int tab)
    {
        using var s = new StoreRun(gd =>
        {
            // a few more owned and hidden items than a first start has, so every group is there
            for (int i = 0; i < gd.skin.Length; i += 3) gd.skinUnlock[i] = 1;
            for (int i = 0; i < gd.weapon.Length; i += 3) gd.weaponUnlock[i] = 1;
            gd.skinHidden[gd.skin.Length - 1] = 1;
            gd.weaponHidden[gd.weapon.Length - 1] = 1;
        });
        var gd = s.gd;
        var store = s.Open(kind, tab);
        Assert.NotNull(store.selectedPanelContent);
        var listed = store.selectedPanelContent.items.Select(i => i.dataIndex).ToList();
        bool skin = kind == 0;
        var items = skin ? gd.skin : gd.weapon;
        // An outfit part is placed by its tab alone, but both weapon stores draw on one catalogue,
        // so a weapon must match the store's type as well.
        var want = Enumerable.Range(0, items.Length)
            .Where(i => skin ? gd.skinTab[i] == tab : gd.weaponTab[i] == tab && gd.weaponType[i] == kind).ToList();
        // Both sides are sorted by index, so this compares content only: a missing, foreign or
        // doubled item fails, while the order is checked further down.
        Assert.Equal(want.OrderBy(i => i), listed.OrderBy(i => i));
        Assert.True(listed.Count >= 8, $"a tab holds at least 8 items (has {listed.Count})");

        // Gives the group in which an item should be listed: 0 starter, 1 owned, 2 locked, 3
        // hidden. Hidden is tested first, so an item both owned and hidden still lands in 3. A
        // starter that is worn counts as merely owned: with hat 0 selected, item 0 moves from
        // group 0 to 1.
        int Group(int i)
        {
            int hidden = skin ? gd.skinHidden[i] : gd.weaponHidden[i];
            int owned = skin ? gd.skinUnlock[i] : gd.weaponUnlock[i];
            if (hidden != 0) return 3;
            if (owned != 1) return 2;
            bool starter = skin ? i <= 1 && i != gd.selectedHat && i != gd.selectedFace : kind == 1 && i == 0 && i != gd.selectedWeapon1;
            return starter ? 0 : 1;
        }
        var groups = listed.Select(Group).ToList();
        // The sort is stable, so the sequence equals its sorted self exactly when the group
        // numbers never step down.
        Assert.Equal(groups.OrderBy(g => g), groups);
        // Only the owned and the locked group are sorted by name. The comparison follows the
        // current culture, so the expected order shifts with the machine's language just as the
        // culture does.
        foreach (int g in new[] { 1, 2 })
        {
            var names = listed.Where(i => Group(i) == g).Select(i => items[i].name).ToList();
            Assert.Equal(names.OrderBy(n => n, StringComparer.Create(CultureInfo.CurrentCulture, false)), names);
        }
        // hidden ones keep catalogue order and are shut and greyed
        var hidden = listed.Where(i => Group(i) == 3).ToList();
        Assert.Equal(hidden.OrderBy(i => i), hidden);
        // Owned items are left out because group 3 can also hold hidden items that the setup
        // unlocked, and those need not look shut.
        foreach (var item in store.selectedPanelContent.items.Where(i => Group(i.dataIndex) == 3 && !store.Owned(i.dataIndex)))
        {
            Assert.NotNull(item.btn);
            Assert.False(item.btn.interactable);
            Assert.True(item.hiddenImg.activeSelf);
            Assert.NotNull(item.img);
            Assert.False(item.img.enabled);
            Assert.NotNull(item.btn.image);
            Assert.Equal(40 / 255f, item.btn.image.color.r, 3);
        }
    }

    [Fact]
    public void The_outfit_store_opens_on_the_selected_base_marked_twice_and_a_starter_moves_into_the_owned_group_once_worn()
    {
        using var s = new StoreRun();
        var gd = s.gd;
        var store = s.Open(0);
        Assert.Equal(1, store.selectedTab);
        Assert.Equal(gd.selectedBase, store.page);
        var chosen = StoreRun.ItemOf(store, gd.selectedBase);
        // Two markers are involved: pickerImg sits on the item being looked at and pickedImg on
        // the one in use. On opening they share a parent because the store starts at the base in
        // use.
        Assert.Same(chosen, store.selectedItem);
        Assert.Same(chosen.transform, store.pickerImg.transform.parent);
        Assert.Same(chosen.transform, store.pickedImg.transform.parent);
        Assert.NotNull(store.selectBtn);
        Assert.Equal(StorePanel.Selected, MenuUi.CaptionOf(store.selectBtn).Must("CaptionOf").text);
        Assert.NotNull(store.selectBtn);
        Assert.False(store.selectBtn.interactable);
        Assert.NotNull(store.headerTxt1);
        Assert.Equal("BASE", store.headerTxt1.text);

        // the first hat ("None") is a starter: listed first until it is worn
        gd.selectedHat = 14;
        store.OpenTab(2);
        s.Built(store);
        Assert.NotNull(store.selectedPanelContent);
        Assert.Equal(0, store.selectedPanelContent.items[0].dataIndex);
        gd.selectedHat = 0;
        // Leaving the tab and coming back makes the list sort again; changing the selected hat
        // alone does not reorder a list already shown.
        store.OpenTab(1);
        store.OpenTab(2);
        s.Built(store);
        Assert.Contains(0, store.selectedPanelContent.sortListings1);
    }

    /// <summary>
    /// The caption names the bonus that is not zero. Immunity is a fraction shown in hundredths, so
    /// 0.05 reads +5, while health and speed are printed as they are. With all three at zero the
    /// badge disappears.
    /// </summary>
    [Theory]
    [InlineData(0, 0.05f, 0, "IMM +5")]
    [InlineData(10, 0f, 0, "HLTH +10")]
    [InlineData(0, 0f, 0.4f, "SPD +0.4")]
    [InlineData(0, 0f, 0f, null)]
    public void A_hat_shows_the_bonus_it_gives(int health, float immunity, float speed, string? caption)
    {
        using var s = new StoreRun(gd => gd.skinUnlock[15] = 1);
        var info = s.gd.skin[15].GetComponent<SkinMainInfo>();
        Assert.NotNull(info);
        (info.health, info.immunity, info.walkSpeed) = (health, immunity, speed);
        var store = s.Open(0, 2);
        var item = StoreRun.ItemOf(store, 15);
        Assert.NotNull(item.lvTxt);
        Assert.NotNull(item.lvTxt.transform.parent);
        // The caption's parent is what gets switched, so the whole badge goes and not just its
        // text.
        Assert.Equal(caption != null, item.lvTxt.transform.parent.gameObject.activeSelf);
        if (caption != null) Assert.Equal(caption, item.lvTxt.text);
    }

    [Theory]
    [InlineData(0, 1)] [InlineData(0, 2)] [InlineData(0, 3)]
    [InlineData(1, 1)] [InlineData(1, 2)] [InlineData(1, 3)]
    [InlineData(2, 1)] [InlineData(2, 2)] [InlineData(2, 3)]
    public void A_new_tab_shows_its_own_item_in_use_or_else_its_first_item_never_one_of_another_tab(int kind, int tab)
    {
        using var s = new StoreRun();
        var gd = s.gd;
        // look at an item of another tab first, as a player browsing would
        int from = tab % 3 + 1;
        var store = s.Open(kind, from);
        // Leaves the detail page on an item of the other tab, the state that must not carry over
        // when the tab changes.
        store.selectedPanelContent.Must("list").items[0].btn.Must("btn").Press();
        store.OpenTab(tab);
        s.Built(store);

        var listed = store.selectedPanelContent.Must("list").items.Select(i => i.dataIndex).ToList();
        int inUse = kind switch { 0 => tab switch { 1 => gd.selectedBase, 2 => gd.selectedHat, _ => gd.selectedFace }, 1 => gd.selectedWeapon1, _ => gd.selectedWeapon2 };
        // An item in use belongs to one tab only, so the other tabs fall back to the first item
        // listed.
        int want = listed.Contains(inUse) ? inUse : listed[0];
        Assert.Equal(want, store.page);
        Assert.Equal(tab, kind == 0 ? gd.skinTab[store.page] : gd.weaponTab[store.page]);
        var items = kind == 0 ? gd.skin : gd.weapon;
        Assert.Equal(items[want].name.ToUpperInvariant(), store.headerTxt2.Must("headerTxt2").text);
        var shown = StoreRun.ItemOf(store, want);
        Assert.Same(shown, store.selectedItem);
        Assert.Same(shown.transform, store.pickerImg.transform.parent);
        // Where the item in use is not in this tab its marker must be out of sight, or it would
        // seem to mark something else.
        Assert.Equal(listed.Contains(inUse), store.pickedImg.gameObject.activeInHierarchy);
        if (listed.Contains(inUse))
        {
            Assert.Same(StoreRun.ItemOf(store, inUse).transform, store.pickedImg.transform.parent);
            Assert.Equal(StorePanel.Selected, MenuUi.CaptionOf(store.selectBtn.Must("selectBtn")).Must("caption").text);
        }
    }

    [Fact]
    public void A_locked_item_offers_the_ads_left_or_the_gold_price_and_a_maxed_base_its_max_caption()
    {
        using var s = new StoreRun(gd =>
        {
            // The counter holds the ads still to watch and decides how an item is sold: 3 shows as
            // 3/5 with the watch button, and 0 means it goes for gold. Level 10 is the highest a
            // base can reach.
            gd.skinAdUnlock[4] = 3;
            gd.skinAdUnlock[6] = 0;
            gd.skinLvl[3] = 10;
        });
        var store = s.Open(0);
        var byAds = StoreRun.ItemOf(store, 4);
        Assert.NotNull(byAds.adTxt);
        Assert.Equal("3/5", byAds.adTxt.text);
        Assert.True(byAds.adTxt.gameObject.activeInHierarchy);
        Assert.NotNull(byAds.btn);
        byAds.btn.Press();
        Assert.NotNull(store.watchAdBtn);
        Assert.True(store.watchAdBtn.gameObject.activeSelf);
        Assert.NotNull(store.buyBtn2);
        Assert.False(store.buyBtn2.gameObject.activeSelf);
        Assert.NotNull(store.buyBtn1);
        Assert.False(store.buyBtn1.gameObject.activeSelf);
        Assert.NotNull(store.previewImg);
        Assert.True(store.previewImg.gameObject.activeSelf);

        s.engine.RunFrames(30);
        StoreRun.ItemOf(store, 6).btn.Must("btn").Press();
        Assert.False(store.watchAdBtn.gameObject.activeSelf);
        Assert.True(store.buyBtn2.gameObject.activeSelf);
        Assert.NotNull(store.cost2Txt);
        // Despite its name this array holds the gold price: the killed purchase test below adds it
        // to the gold left to get back the starting gold.
        Assert.Equal(s.gd.skinGemCost2[6].ToString(CultureInfo.InvariantCulture), store.cost2Txt.text);

        var maxed = StoreRun.ItemOf(store, 3);
        Assert.NotNull(maxed.lvTxt);
        Assert.Equal("MAX", maxed.lvTxt.text);
        Assert.NotNull(maxed.btn);
        maxed.btn.Press();
        Assert.NotNull(store.upgradeBtn);
        // At the top level the upgrade button is there but cannot be pressed, and the preview of
        // the next step is gone.
        Assert.False(store.upgradeBtn.interactable);
        Assert.False(store.previewImg.gameObject.activeSelf);
    }
}

public class StoreBuyingTests
{
    /// <summary>
    /// The first number is added to the item's price to give the gold in hand, so the rows stay
    /// right whatever the price is. The second is the store's kind.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] // exactly the price: bought, nothing left
    [InlineData(-1, 0)] // one gold short: the shop opens at its gold page, nothing changes
    [InlineData(25, 0)]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(0, 2)]
    public void Buying_with_gold_pays_the_price_once_and_saves_both_or_opens_the_gold_shop(int spare, int kind)
    {
        using var s = new StoreRun();
        var gd = s.gd;
        var store = s.Open(kind);
        Assert.NotNull(store.selectedPanelContent);
        // Gold buys only an item that is neither owned, nor waiting for ads, nor hidden; any other
        // would never offer this button.
        var item = store.selectedPanelContent.items.First(i => !store.Owned(i.dataIndex) && store.AdCounter(i.dataIndex) == 0 && !i.isHidden);
        int index = item.dataIndex, price = store.GoldPrice(index);
        gd.goldCount = price + spare;
        Assert.NotNull(item.btn);
        item.btn.Press();
        Assert.Equal(index, store.page);
        // Remembered to show that a payment in gold leaves the gems alone.
        int gems = gd.gemCount;
        // a click and a key in the same frame, then a double click
        Assert.NotNull(store.buyBtn2);
        store.buyBtn2.Press();
        // Bypasses the button, so a second purchase in the same frame has to be stopped by the
        // store and not by the button's state.
        store.Buy2();
        s.engine.RunFrames(2);
        store.Buy2();
        string unlockKey = (kind == 0 ? "skinUnlock" : "weaponUnlock") + index.ToString(CultureInfo.InvariantCulture);
        if (spare < 0)
        {
            Assert.False(store.Owned(index));
            Assert.Equal(price + spare, gd.goldCount);
            // Three attempts are made but the shop is asked for once, so a double click does not
            // open it again.
            Assert.Equal([2], s.shopPages);
            Assert.NotNull(gd.shopPanel);
            Assert.True(gd.shopPanel.activeSelf);
            return;
        }
        Assert.True(store.Owned(index));
        Assert.Equal(spare, gd.goldCount);
        Assert.Equal(gems, gd.gemCount);
        Assert.Empty(s.shopPages);
        // saved together at once
        Assert.NotNull(gd.store);
        // Both values are read back from storage with no further save, since gold and item must
        // not be stored apart.
        Assert.Equal(spare, gd.store.GetInt("goldCount"));
        Assert.Equal(1, gd.store.GetInt(unlockKey));
        Assert.False(store.buyBtn2.gameObject.activeSelf);
        Assert.NotNull(store.selectBtn);
        Assert.True(store.selectBtn.gameObject.activeSelf);

        // long after, the item cannot be bought again
        s.engine.RunFrames(60);
        // Sixty frames later a brief lock against double clicks would have run out, so ownership
        // itself has to stop the purchase.
        store.Buy2();
        Assert.Equal(spare, gd.goldCount);
    }

    [Fact]
    public void Each_watched_ad_counts_an_item_down_until_it_is_owned_and_saved()
    {
        using var s = new StoreRun(gd => gd.weaponAdUnlock[1] = 2);
        var gd = s.gd;
        var store = s.Open(1, 1);
        StoreRun.ItemOf(store, 1).btn.Must("btn").Press();
        var ads = gd.adsManager;
        Assert.NotNull(ads);
        Assert.True(s.run.RunUntil(() => ads.rewardedAd != null && ads.rewardedAd.IsLoaded(), 5));
        for (int watched = 1; watched <= 2; watched++)
        {
            Assert.NotNull(ads);
            Assert.True(s.run.RunUntil(() => ads.rewardedAd != null && ads.rewardedAd.IsLoaded(), 5));
            Assert.NotNull(ads);
            // Done in each round, because showing an ad restarts the cool-down and leaves a reward
            // id behind. Without it the second press would not be a clean request.
            ads.adsTimer = AdController.TimerCap;
            ads.rewardID = "";
            Assert.NotNull(store.watchAdBtn);
            store.watchAdBtn.Press();
            // The id set by the press is how the ad controller later knows which reward to hand
            // out, so it must be right before the ad is earned.
            Assert.Equal(StorePanel.AdUnlockReward, ads.rewardID);
            // The two ad callbacks are called by hand, earned before closed, in place of playing
            // the ad. The counter then goes from 2 to 1 to 0, and at 0 the item is owned.
            ads.HandleUserEarnedReward(1);
            ads.HandleClosed();
            Assert.Equal(2 - watched, gd.weaponAdUnlock[1]);
            Assert.Equal(watched == 2, store.Owned(1));
        }
        Assert.NotNull(gd.store);
        Assert.Equal(1, gd.store.GetInt("weaponUnlock1"));
        Assert.NotNull(store.selectBtn);
        Assert.True(store.selectBtn.gameObject.activeSelf);
        Assert.NotNull(store.watchAdBtn);
        Assert.False(store.watchAdBtn.gameObject.activeSelf);
        Assert.Equal("LV 0", StoreRun.ItemOf(store, 1).lvTxt.Must("lvTxt").text);
    }

    [Fact]
    public void Right_after_an_ad_the_watch_button_counts_down_to_the_next_then_says_it_loads_then_is_ready()
    {
        using var s = new StoreRun(gd => gd.weaponAdUnlock[1] = 3);
        var store = s.Open(1, 1);
        StoreRun.ItemOf(store, 1).btn.Must("btn").Press();
        var ads = s.gd.adsManager.Must("the ad controller");
        Assert.True(s.run.RunUntil(() => ads.rewardedAd != null && ads.rewardedAd.IsLoaded(), 5));
        var button = store.watchAdBtn.Must("watchAdBtn");
        var wait = button.GetComponent<AdWait>().Must("the button's wait");
        var adsLeft = store.adsLeftTxt;

        // The numbers fit a cool-down of 10: 10 less 3.2 is 6.8, shown as 7, and the bar is filled
        // to 3.2 of 10, about 0.32.
        ads.adsTimer = 3.2f; // an ad closed a moment ago
        s.engine.RunFrames(1);
        Assert.Equal("READY IN 7", wait.label.text); // the count the cool-down's notice would give
        // The waiting label and the count of ads left share the button, so exactly one of them may
        // be on at a time.
        Assert.True(wait.label.enabled && !adsLeft.enabled);
        Assert.True(wait.bar.enabled);
        Assert.InRange(wait.bar.fillAmount, 0.3f, 0.4f);

        ads.adsTimer = AdController.TimerCap;
        // Asking for a new ad drops the loaded one, which gives the state between the end of the
        // cool-down and a ready ad. No length is known for that wait, so the bar is off.
        ads.RequestAndLoadRewardedAd(); // the cool-down is over, the next ad not loaded yet
        s.engine.RunFrames(1);
        Assert.Equal(AdWait.Loading, wait.label.text);
        Assert.False(wait.bar.enabled);

        Assert.True(s.run.RunUntil(() => ads.rewardedAd != null && ads.rewardedAd.IsLoaded(), 5));
        s.engine.RunFrames(1);
        Assert.False(wait.label.enabled);
        Assert.True(adsLeft.enabled);
        Assert.Equal(StorePanel.AdsLeft(3), adsLeft.text);
    }

    [Fact]
    public void A_pad_alone_walks_a_store_the_cross_walks_the_grid_A_looks_the_bumpers_turn_tabs_and_B_closes()
    {
        using var s = new StoreRun();
        var store = s.Open(0);
        var pad = Input.simulated;
        var ev = EventSystem.current;
        var items = store.selectedPanelContent.Must("the grid").items;
        // The first frame takes the press and the second leaves room for its effect on focus or
        // tab.
        void Tap(PadButton b) { pad.TapPadButton(b); s.engine.RunFrames(2); }

        // The true marks the focus as reached by keys or pad, the state in which the focus frame
        // is shown.
        ev.SetSelectedGameObject(items[0].gameObject, true);
        s.engine.RunFrames(1);
        Tap(PadButton.DpadRight);
        Assert.Same(items[1].gameObject, ev.currentSelectedGameObject);
        Tap(PadButton.DpadDown);
        // The grid is a flat list filled row by row, so one row down is the index plus the number
        // of columns.
        var below = items[1 + StorePanel.Columns];
        Assert.Same(below.gameObject, ev.currentSelectedGameObject);
        Tap(PadButton.A);
        Assert.Equal(below.dataIndex, store.page); // looked at on the detail page and the figure

        int tab = store.selectedTab;
        Tap(PadButton.RightBumper);
        // The tabs run from 1 to 3 and wrap, so the bumper leads from 3 back to 1.
        Assert.Equal(tab >= 3 ? 1 : tab + 1, store.selectedTab);
        Tap(PadButton.LeftBumper);
        Assert.Equal(tab, store.selectedTab);

        Tap(PadButton.B);
        Assert.False(store.gameObject.activeInHierarchy, "B closes the store");
    }

    [Fact]
    public void Bought_from_the_keys_the_focus_moves_from_the_gone_buy_button_to_select()
    {
        using var s = new StoreRun();
        var gd = s.gd;
        var store = s.Open(0);
        var item = store.selectedPanelContent.Must("the grid").items.First(i => !store.Owned(i.dataIndex) && store.AdCounter(i.dataIndex) == 0 && !i.isHidden);
        gd.goldCount = store.GoldPrice(item.dataIndex);
        item.btn.Must("btn").Press();
        s.engine.RunFrames(2);
        // Kept from before the purchase, since buying switches this button off and the focus must
        // not stay on an inactive object.
        var buy = store.buyBtn2.Must("buyBtn2").gameObject;
        EventSystem.current.SetSelectedGameObject(buy, true);
        Input.simulated.TapKey(KeyCode.Return);
        s.engine.RunFrames(3);
        Assert.True(store.Owned(item.dataIndex));
        Assert.False(buy.activeInHierarchy);
        Assert.Same(store.selectBtn.Must("selectBtn").gameObject, EventSystem.current.currentSelectedGameObject);
        Assert.True(EventSystem.current.selectedByNavigation, "the focus frame shows on SELECT");
    }

    /// <summary>
    /// The second value is how long the ad is watched and the third how many ads are left from 2.
    /// After 5.5 Enter collects the reward, giving 1; after 1 Escape skips it and 2 remain.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Return, 5.5, 1)] // collected: counted once, and the ad's Enter does not ask for the next ad
    [InlineData(KeyCode.Escape, 1, 2)]   // skipped: nothing counted, and the ad's Esc does not close the store
    public void The_key_that_closes_an_ad_watched_from_the_keys_is_the_ads_alone(KeyCode key, double watch, int left)
    {
        using var s = new StoreRun(gd => gd.weaponAdUnlock[1] = 2);
        var gd = s.gd;
        var store = s.Open(1, 1);
        s.engine.GetSystem<Rumbleyard.Ads.HouseAdScreen>().Must("the house ad screen").viewerCloses = false; // the test watches
        StoreRun.ItemOf(store, 1).btn.Must("btn").Press();
        var ads = gd.adsManager.Must("the ad controller");
        Assert.True(s.run.RunUntil(() => ads.rewardedAd != null && ads.rewardedAd.IsLoaded(), 12));
        ads.adsTimer = AdController.TimerCap;
        var service = s.engine.GetSystem<Rumbleyard.Platform.Ads.RewardedAdService>().Must("the ad service");
        // the player walks to the watch button with the keys and presses Enter
        EventSystem.current.SetSelectedGameObject(store.watchAdBtn.Must("watchAdBtn").gameObject, true);
        Input.simulated.TapKey(KeyCode.Return);
        s.engine.RunFrames(3);
        Assert.NotNull(service.Showing);
        // The condition is never true, so this simply lets the given time pass while the ad plays.
        s.run.RunUntil(() => false, watch);
        Input.simulated.TapKey(key);
        // Long enough for the same key press to reach the store if it were passed on, which would
        // start another ad or close the store.
        s.engine.RunFrames(30);
        Assert.Null(service.Showing);
        Assert.Equal(left, gd.weaponAdUnlock[1]);
        Assert.True(store.gameObject.activeInHierarchy, "the store is still open");
        Assert.False(gd.msgPanel != null && gd.msgPanel.gameObject.activeInHierarchy, "no notice that the next ad is still loading");
        // a moment later the keys are the store's again
        Input.simulated.TapKey(KeyCode.Escape);
        s.engine.RunFrames(3);
        Assert.False(store.gameObject.activeInHierarchy, "Esc closes the store once the ad is gone");
    }

    [Fact]
    public void Selecting_shows_the_item_on_the_figure_and_the_next_match_fighter_wears_and_holds_it()
    {
        using var s = new StoreRun(gd => { gd.skinUnlock[6] = 1; gd.weaponUnlock[5] = 1; });
        var gd = s.gd;
        // The menu's figure is found once and used for both stores, so the weapon must appear on
        // the same figure that already shows the outfit part.
        var figure = s.engine.FindObjectOfType<RagdollStatic>();
        var store = s.Open(0);
        StoreRun.ItemOf(store, 6).btn.Must("btn").Press();
        s.engine.RunFrames(2);
        Assert.NotNull(figure);
        // Looking at an item dresses the figure before anything is selected; the profile changes
        // only when SELECT is pressed.
        Assert.Same(gd.skin[6], figure.baseTemplate);
        Assert.NotNull(store.selectBtn);
        store.selectBtn.Press();
        Assert.Equal(6, gd.selectedBase);
        Assert.Equal(StorePanel.Selected, MenuUi.CaptionOf(store.selectBtn).Must("CaptionOf").text);
        store.Close();

        var melee = s.Open(1, 2);
        StoreRun.ItemOf(melee, 5).btn.Must("btn").Press();
        s.engine.RunFrames(2);
        Assert.Same(gd.weapon[5], figure.weaponTemplate);
        Assert.NotNull(melee.selectBtn);
        melee.selectBtn.Press();
        Assert.Equal(5, gd.selectedWeapon1);
        Assert.NotNull(melee.closeBtn);
        melee.closeBtn.Press();
        Assert.NotNull(s.menu._mainPanel);
        Assert.True(s.menu._mainPanel.activeSelf);

        s.engine.RunFrames(2);
        Assert.NotNull(s.menu.startBtn);
        s.menu.startBtn.Press();
        // The scene changes before the fighter exists, so both are awaited; reading mainRP on the
        // scene name alone could hit null.
        Assert.True(s.run.RunUntil(() => s.run.Scene == StageScene.Name && MainScript.mainScript?.mainRP != null, 10));
        Assert.NotNull(MainScript.mainScript);
        var rp = MainScript.mainScript.mainRP;
        Assert.NotNull(rp);
        Assert.NotNull(rp.activeSkin);
        Assert.Equal(gd.skin[6].name, rp.activeSkin.name);
        Assert.Equal(5, rp.weapon1No);
    }
}

/// <summary>
/// Uses a real database file and a real child process, because only a process that dies without
/// cleaning up shows whether gold and item are written as one.
/// </summary>
public sealed class KilledPurchaseTests
{
    [Fact]
    public async Task A_game_killed_while_a_purchase_is_saved_keeps_both_the_price_paid_and_the_item_or_neither()
    {
        string dir = Directory.CreateTempSubdirectory("ry-buykill-").FullName;
        try
        {
            // The rounds share this path, so each child after the first opens the file that the
            // previous kill left behind.
            string path = Path.Combine(dir, "profile.db");
            // The fixed seed makes the random choices repeat from run to run, though the exact
            // instant of the kill still depends on the machine.
            var random = new Random(7);
            for (int round = 0; round < 3; round++)
            {
                // killed somewhere inside a later purchase or give-back
                await KilledChild.RunAndKill(BuyChild.Mode, path, 5 + round * 3, random, 12, "purchase");

                // Disposed at the end of each round, which closes the database before the next
                // child opens it and before the folder is deleted.
                using var after = new ProfileFixture(new Rumbleyard.Platform.Storage.SqliteKeyValueStore(path));
                var g = after.g;
                var items = BuyChild.Items(CatalogueLoader.Shipped);
                // Recomputes the spending from the owned items. If an item priced 40 is owned, the
                // gold must be the starting gold less 40; if none is, all of it must be there. A
                // half saved purchase breaks the sum either way.
                int spent = items.Where(i => g.skinUnlock[i] == 1).Sum(i => g.skinGemCost2[i]);
                // whatever moment the kill hit, the gold paid and the items owned add up
                Assert.Equal(BuyChild.StartGold, g.goldCount + spent);
                // The child gives an item back before buying the next, so two owned at once would
                // mean that a give-back was lost or only half saved.
                Assert.True(items.Count(i => g.skinUnlock[i] == 1) <= 1);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class StoreKeysTests
{
    [Fact]
    public void Left_from_the_grids_first_column_reaches_the_detail_pages_button_and_right_comes_back_to_the_item_shown()
    {
        using var s = new StoreRun(gd => gd.goldCount = 500);
        var store = s.Open(0);
        var ev = EventSystem.current;
        var sim = Input.simulated;
        var content = store.selectedPanelContent.Must("the grid");
        var locked = content.items.First(i => !store.Owned(i.dataIndex) && store.AdCounter(i.dataIndex) == 0 && !i.isHidden);
        locked.btn.Must("btn").Press();
        s.engine.RunFrames(2);
        // Integer division finds the first index of the item's row: with four columns, item 6
        // gives 6 / 4 * 4 = 4.
        var row = content.items.IndexOf(locked) / StorePanel.Columns * StorePanel.Columns;
        void Tap(KeyCode k) { sim.TapKey(k); s.engine.RunFrames(2); }

        // The focus starts in the first column and not on the item shown, so coming back to that
        // item is a choice of the store and not just a return to where the focus was.
        ev.SetSelectedGameObject(content.items[row].gameObject, true);
        s.engine.RunFrames(1);
        Tap(KeyCode.LeftArrow);
        Assert.Same(store.buyBtn2.Must("BUY").gameObject, ev.currentSelectedGameObject);
        Tap(KeyCode.RightArrow);
        Assert.Same(locked.gameObject, ev.currentSelectedGameObject);
        // from the way back in the corner, down goes to the page's button rather than along the tabs
        ev.SetSelectedGameObject(store.closeBtn.Must("close").gameObject, true);
        s.engine.RunFrames(1);
        Tap(KeyCode.DownArrow);
        Assert.Same(store.buyBtn2.Must("BUY").gameObject, ev.currentSelectedGameObject);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_store_opened_with_enter_puts_the_framed_focus_on_the_item_its_page_shows(int kind)
    {
        using var s = new StoreRun();
        s.engine.RunFrames(1);
        var ev = EventSystem.current;
        var button = (kind == 0 ? s.menu.skinBtn : s.menu.weapon1Btn).Must("the store's menu button");
        ev.SetSelectedGameObject(button.gameObject, true);
        s.engine.RunFrames(1);
        Input.simulated.TapKey(KeyCode.Return);
        s.engine.RunFrames(1);
        var store = s.Store(kind);
        Assert.True(store.gameObject.activeInHierarchy);
        // The grid's buttons appear over several frames, so the focus can only be placed once the
        // list is built, some frames after the Enter that opened the store.
        s.Built(store);
        s.engine.RunFrames(2);
        var shown = store.selectedItem.Must("the item on the detail page");
        Assert.Same(shown.gameObject, ev.currentSelectedGameObject);
        Assert.True(ev.selectedByNavigation, "the focus is framed");
    }

    [Theory]
    [InlineData(0, KeyCode.E, false)]
    [InlineData(0, KeyCode.Q, false)]
    [InlineData(2, KeyCode.E, false)]
    [InlineData(1, KeyCode.E, true)] // the pad: its right bumper, then its d-pad
    public void After_q_or_e_the_arrows_walk_the_new_tabs_grid_not_the_tab_row(int kind, KeyCode key, bool pad)
    {
        using var s = new StoreRun();
        var store = s.Open(kind);
        var ev = EventSystem.current;
        var sim = Input.simulated;
        // Starts inside the old tab's grid, whose items go away with the tab, so the store has to
        // find the focus a new place.
        ev.SetSelectedGameObject(store.selectedPanelContent.Must("the open page").items[0].gameObject, true);
        s.engine.RunFrames(1);
        int tab = store.selectedTab;
        if (pad) sim.TapPadButton(key == KeyCode.E ? PadButton.RightBumper : PadButton.LeftBumper);
        else sim.TapKey(key);
        s.engine.RunFrames(1);
        Assert.NotEqual(tab, store.selectedTab);
        var content = store.selectedPanelContent.Must("the new page");
        // The page object is there at once but its items are not; the focus is looked up only
        // after they exist.
        Assert.True(s.run.RunUntil(() => content.built, 3), "the new tab's list is built");
        s.engine.RunFrames(1);
        Assert.True(content.items.Count > StorePanel.Columns, "the new tab has more than one row");
        var sel = ev.currentSelectedGameObject;
        Assert.NotNull(sel);
        // Gives -1 when the focus is outside the grid, for example on the row of tabs, and the
        // message then names where it went.
        int at = content.items.FindIndex(i => ReferenceEquals(i.gameObject, sel));
        Assert.True(at >= 0, $"the focus is on {sel.name}, not in the new tab's grid");
        Assert.True(ev.selectedByNavigation, "the focus is shown");
        // Goes a row down if there is one and otherwise a row up, so the test holds wherever the
        // focus lands. With 10 items in four columns, 5 leads to 9, but 8 would lead to 12, past
        // the end, and so goes up to 4.
        int want = at + StorePanel.Columns < content.items.Count ? at + StorePanel.Columns : at - StorePanel.Columns;
        if (pad) sim.TapPadButton(want > at ? PadButton.DpadDown : PadButton.DpadUp);
        else sim.TapKey(want > at ? KeyCode.DownArrow : KeyCode.UpArrow);
        s.engine.RunFrames(2);
        Assert.Same(content.items[want].gameObject, ev.currentSelectedGameObject);
    }

    [Fact]
    public void The_arrows_walk_the_grid_scrolling_it_along_the_wheel_scrolls_it_and_enter_presses_the_detail_buttons()
    {
        using var s = new StoreRun();
        var gd = s.gd;
        var store = s.Open(0);
        var content = store.selectedPanelContent;
        Assert.NotNull(content);
        var items = content.items;
        // The walk below reaches the fourth row, which must exist and lie outside the view for the
        // scrolling to be tested.
        Assert.True(items.Count > 3 * StorePanel.Columns, "the tab is longer than the view");
        var ev = EventSystem.current;
        var sim = Input.simulated;
        ev.SetSelectedGameObject(items[0].gameObject, true);
        s.engine.RunFrames(1);
        // Each pair is a key and the index it should lead to in a grid of four columns: up and
        // down change the index by 4, left and right by 1. S is in the list to show that it works
        // like the down arrow.
        foreach (var (key, want) in new[] { (KeyCode.DownArrow, 4), (KeyCode.S, 8), (KeyCode.DownArrow, 12), (KeyCode.RightArrow, 13), (KeyCode.UpArrow, 9), (KeyCode.LeftArrow, 8) })
        {
            sim.TapKey(key);
            s.engine.RunFrames(2);
            Assert.Same(items[want].gameObject, ev.currentSelectedGameObject);
            if (want >= 12)
            {
                // the focused row is scrolled into the view
                Assert.NotNull(content.scrollRect);
                var view = content.scrollRect.viewport.screenRect;
                var r = items[want].gameObject.Rect().screenRect;
                // Both edges of the item must lie within the viewport, with one unit of slack for
                // rounding.
                Assert.True(r.yMin >= view.yMin - 1 && r.yMax <= view.yMax + 1, $"item {want} in view");
            }
        }
        Assert.NotNull(content.scrollRect);
        // The position runs from 1 at the top to 0 at the bottom, so less than half means that the
        // list has followed the focus down.
        Assert.True(content.scrollRect.verticalNormalizedPosition < 0.5f);

        // the wheel takes the list back up to its top
        var centre = content.scrollRect.viewport.screenRect.center;
        // The wheel acts on what lies under the pointer, so the pointer is put over the list
        // first. The turn is larger than the list needs and must stop at exactly 1.
        sim.SimulateMousePosition(centre);
        sim.SimulateWheel(20);
        s.engine.RunFrames(2);
        Assert.Equal(1f, content.scrollRect.verticalNormalizedPosition, 2);

        // Enter looks at the focused item, then buys it from the detail page
        var locked = items.First(i => !store.Owned(i.dataIndex) && !i.isHidden && store.AdCounter(i.dataIndex) == 0);
        gd.goldCount = store.GoldPrice(locked.dataIndex);
        // Selecting by itself does not change the detail page; the first Enter does that, and a
        // second one on the buy button pays.
        ev.SetSelectedGameObject(locked.gameObject, true);
        sim.TapKey(KeyCode.Return);
        s.engine.RunFrames(2);
        Assert.Equal(locked.dataIndex, store.page);
        Assert.NotNull(store.buyBtn2);
        ev.SetSelectedGameObject(store.buyBtn2.gameObject, true);
        sim.TapKey(KeyCode.Return);
        s.engine.RunFrames(2);
        Assert.True(store.Owned(locked.dataIndex));
        Assert.Equal(0, gd.goldCount);
        // and Esc closes the store
        sim.TapKey(KeyCode.Escape);
        s.engine.RunFrames(2);
        Assert.False(store.gameObject.activeSelf);
        Assert.NotNull(s.menu._mainPanel);
        Assert.True(s.menu._mainPanel.activeSelf);
    }
}

public class ShopPagerTests
{
    [Fact]
    public void The_pager_snaps_to_the_nearest_page_a_second_after_it_is_let_go_and_turns_to_a_page_when_asked()
    {
        using var game = new GameFixture();
        var pager = new GameObject("Pager");
        // Kept inactive until its three pages and the scrollbar are in place, because the pager
        // works out its stops from them once it is switched on.
        pager.SetActive(false);
        for (int i = 0; i < 3; i++) new GameObject("page" + i, pager.transform);
        var bar = new GameObject("bar").AddComponent<Scrollbar>();
        var swipe = pager.AddComponent<SwipeMenuShop>();
        swipe.scrollbar = bar;
        pager.SetActive(true);
        // The stops are spread evenly from 0 to 1: page i of three sits at i / 2.
        Assert.Equal([0f, 0.5f, 1f], swipe.pos);

        // From 0.3 the middle page is 0.2 away and the first 0.3, so the pager should settle at
        // 0.5.
        bar.value = 0.3f;
        swipe.Step(0.1f, held: true);
        // Nine steps of 0.1 make 0.9 seconds since the release, just short of the second it waits.
        for (int i = 0; i < 9; i++) swipe.Step(0.1f, held: false);
        Assert.Equal(0.3f, bar.value, 3); // still resting inside the first second
        // Two steps carry the time clearly past one second, so a rounding error in the sum of
        // tenths cannot decide the result.
        swipe.Step(0.1f, held: false);
        swipe.Step(0.1f, held: false);
        Assert.True(bar.value > 0.3f);
        for (int i = 0; i < 40; i++) swipe.Step(0.1f, held: false);
        Assert.Equal(0.5f, bar.value, 2);

        // the shop opens at its gold page at once, then later turns there by snapping
        swipe.isOpened = false;
        swipe.Panel3();
        Assert.Equal(1f, bar.value, 3);
        swipe.Panel1();
        Assert.Equal(0f, swipe.timer);
        // The bar rests at 1, where the nearest page is the last one, so arriving at 0 shows that
        // the page asked for wins over the nearest.
        for (int i = 0; i < 40; i++) swipe.Step(0.1f, held: false);
        Assert.Equal(0f, bar.value, 2);
    }
}

public class PreviewTextTests
{
    private static SkinMainInfo Info(int health, float immunity, float speed) => new() { health = health, immunity = immunity, walkSpeed = speed };

    /// <summary>
    /// The totals come from base, level and worn hat: health 100 plus 20 for two levels plus 10 is
    /// 130, immunity 1.0 plus 0.1 is 110%, and speed 5.0 plus 0.4 is 5.4. The brackets hold the
    /// item's value less that of the worn one: 15 against 10 gives +5, 0 against 10 gives -10, and
    /// no difference gives no bracket. An item not owned shows a question mark instead.
    /// </summary>
    [Theory]
    // base 100 / 1.0 / 5.0 at level 2 with a hat of +10 health: the page's hat against the worn one
    [InlineData(15, 0f, 0f, true, "HLTH : 130% (+5)\nIMM : 110%\nSPD : 5.4")]
    [InlineData(0, 0.05f, 0f, true, "HLTH : 130% (-10)\nIMM : 110% (+5)\nSPD : 5.4")]
    [InlineData(10, 0f, 0.3f, true, "HLTH : 130%\nIMM : 110%\nSPD : 5.4 (+0.3)")]
    [InlineData(25, 0.1f, 0.5f, false, "HLTH : 130% (?)\nIMM : 110% (?)\nSPD : 5.4 (?)")]
    public void The_hat_and_face_pages_show_the_outfit_totals_and_what_the_item_would_change(int health, float immunity, float speed, bool owned, string text)
    {
        var b = Info(100, 1f, 5f);
        var worn = Info(10, 0f, 0f);
        // The worn hat is passed twice: once as part of the outfit whose totals are shown, and
        // once as the piece the page's item is compared with. The empty info between them is a
        // face without bonuses.
        Assert.Equal(text, StorePanel.PreviewSkinText(b, worn, Info(0, 0f, 0f), Info(health, immunity, speed), worn, 2, owned));
    }
}
