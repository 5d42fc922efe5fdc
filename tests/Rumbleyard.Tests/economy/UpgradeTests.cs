/*
 * Checks the upgrade panel as reached from the store, built alone, from a match's results screen,
 * and with the gem shop lying over it. Each test first sets levels, gems or selected items in the
 * profile, then presses buttons or taps simulated keys, and reads the outcome back from both the
 * profile and the panel. Frames are run after a key tap so that the game can act on it before the
 * next assertion. The store tests share one StoreRun per test for the profile, the engine and the
 * list of shop pages opened.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;
using Rumbleyard.Tests.Frontend;

namespace Rumbleyard.Tests.Economy;

public class UpgradeTests
{
    /// <summary>
    /// The expected costs fit 100 × (level + 2): 600 at level 4 and 1100 at level 9. Level 10 still
    /// lists 1200, although the button is then shut.
    /// </summary>
    [Theory]
    [InlineData(0, "LV 0", "LV 1", 200)]
    [InlineData(4, "LV 4", "LV 5", 600)]
    [InlineData(9, "LV 9", "MAX", 1100)]
    [InlineData(10, "MAX", "", 1200)]
    public void The_panel_shows_both_levels_their_stats_and_the_gem_cost(int level, string now, string next, int cost)
    {
        using var s = new StoreRun(gd => gd.skinLvl[2] = level);
        var gd = s.gd;
        var store = s.Open(0);
        Assert.NotNull(store.upgradeBtn);
        store.upgradeBtn.interactable = true; // a maxed base keeps it shut; the panel itself must still say so
        store.TeamPanel();
        Assert.NotNull(store.upgradePanel);
        var panel = store.upgradePanel.GetComponent<UpgradePanel>();
        Assert.NotNull(panel);
        Assert.Equal(2, panel.indexNo);
        Assert.Equal(now, panel.text1.text);
        Assert.Equal(next, panel.text2.text);
        Assert.Equal(cost.ToString(), panel.upgradeTxt.text);
        Assert.Equal(gd.skinText[2], panel.bodyTxt1.text);
        Assert.Equal(level == 10 ? "" : gd.skinText2[2], panel.bodyTxt2.text);
        Assert.Equal("BRAWLER : " + now, panel.titleTxt.text);
        Assert.Equal(level < 10, panel.upgradeBtn.interactable);
        Assert.NotNull(panel.rightImg);
        // Compared to three decimals: about 0.784 while a next level exists, and about 0.251 once
        // there is none.
        Assert.Equal(level < 10 ? 200 / 255f : 64 / 255f, panel.rightImg.color.a, 3);
    }

    [Fact]
    public void Upgrading_with_exactly_the_cost_raises_the_level_saves_both_and_refreshes_the_store_and_stops_at_ten()
    {
        using var s = new StoreRun(gd => gd.skinLvl[2] = 0);
        var gd = s.gd;
        var store = s.Open(0);
        // 200 is the whole price at level 0, so the purchase has to accept an equal balance and
        // leave 0.
        gd.gemCount = 200;
        int upgradesBefore = gd.achvComplete[18];
        string stats = gd.skinText[2];
        Assert.NotNull(store.upgradeBtn);
        store.upgradeBtn.Press();
        Assert.NotNull(store.upgradePanel);
        var panel = store.upgradePanel.GetComponent<UpgradePanel>();
        Assert.NotNull(panel);
        panel.upgradeBtn.Press();
        panel.Upgrade(); // the same frame: no second level
        Assert.Equal(1, gd.skinLvl[2]);
        Assert.Equal(0, gd.gemCount);
        Assert.NotNull(gd.store);
        // Read from the saved store as well as from memory, since a level kept without its
        // payment, or the reverse, would show up here.
        Assert.Equal(0, gd.store.GetInt("gemCount"));
        Assert.Equal(1, gd.store.GetInt("skinLvl2"));
        Assert.NotEqual(stats, gd.skinText[2]); // the stats moved on with the level
        Assert.Equal("LV 1", panel.text1.text);
        Assert.Equal("LV 1", StoreRun.ItemOf(store, 2).lvTxt.Must("lvTxt").text);
        Assert.Equal(upgradesBefore + 1, gd.achvComplete[18]);

        // too few gems: the shop opens at its gem page and nothing changes
        s.engine.RunFrames(30);
        // The 30 frames put this call clear of the same-frame guard, so that the refusal comes
        // from the empty balance.
        panel.Upgrade();
        Assert.Equal(1, gd.skinLvl[2]);
        Assert.Equal([1], s.shopPages);

        // at the top level nothing more is bought, however rich the player is
        gd.skinLvl[2] = 10;
        gd.gemCount = 100000;
        // The level was written behind the panel's back, so the panel has to be told to read it
        // again.
        panel.Refresh();
        s.engine.RunFrames(30);
        panel.Upgrade();
        Assert.Equal(10, gd.skinLvl[2]);
        Assert.Equal(100000, gd.gemCount);
        Assert.False(panel.upgradeBtn.interactable);
    }

    [Fact]
    public void On_its_own_the_panel_upgrades_the_selected_weapon_of_the_tab()
    {
        // The weapon is unlocked and selected in the profile before the panel exists, because the
        // tab takes its item from there.
        using var s = new StoreRun(gd => { gd.weaponUnlock[3] = 1; gd.selectedWeapon1 = 3; });
        var gd = s.gd;
        var panel = UpgradePanel.Build(s.menu.transform, null);
        panel.gameObject.SetActive(true);
        Assert.Equal(0, panel.typeNo);
        Assert.Equal(gd.selectedBase, panel.indexNo);
        panel.tabBtn[1].Press();
        Assert.Equal(3, panel.indexNo);
        Assert.Equal(UpgradePanel.TabOn, panel.tabBtn[1].image.Must("image").color);
        Assert.Equal(gd.weaponText[3], panel.bodyTxt1.text);
        gd.gemCount = 500;
        panel.upgradeBtn.Press();
        Assert.Equal(1, gd.weaponLvl[3]);
        // One upgrade from level 0 costs 200, so 500 leaves 300.
        Assert.Equal(300, gd.gemCount);
        // The skin shown on the first tab keeps its level: changing the tab also changed what the
        // button buys.
        Assert.Equal(0, gd.skinLvl[gd.selectedBase]);
    }
}

public class ResultsUpgradeTests
{
    [Fact]
    public void The_results_screens_upgrade_button_opens_the_panel_which_its_own_keys_work_and_close()
    {
        // 250 gems pay for one upgrade at 200 and leave the 50 checked below.
        using var f = new StageFixture(mode: 1, profile: gd => gd.gemCount = 250);
        f.game.Run(1);
        var results = EndCanvas.Of(f.ms);
        Assert.NotNull(results);
        Assert.NotNull(results.upgradeAction);
        results.upgradeAction();
        // Single also fails if the action made a second panel.
        var panel = f.engine.FindObjectsOfType<UpgradePanel>().Single();
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.Equal(f.gd.selectedBase, panel.indexNo);
        var sim = Input.simulated;
        sim.TapKey(KeyCode.RightArrow);
        f.game.Frames(2);
        Assert.Equal(1, panel.typeNo);
        Assert.Equal(f.gd.selectedWeapon1, panel.indexNo);
        sim.TapKey(KeyCode.Return);
        f.game.Frames(2);
        Assert.Equal(1, f.gd.weaponLvl[f.gd.selectedWeapon1]);
        Assert.Equal(50, f.gd.gemCount);
        sim.TapKey(KeyCode.Escape);
        f.game.Frames(2);
        Assert.False(panel.gameObject.activeInHierarchy);
    }
}

public class ShopOverStoreTests
{
    [Fact]
    public void The_shop_opened_for_want_of_gems_over_the_upgrade_panel_takes_the_clicks_and_the_keys()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var gd = run.gd.Must("the profile");
        menu.skinBtn.Must("skinBtn").Press();
        var store = menu.skinPanel.Must<StorePanel>();
        run.engine.RunFrames(30);
        // Emptied after the store is open, so the upgrade panel still opens and the purchase
        // itself is what sends the player to the shop.
        gd.gemCount = 0;
        store.upgradeBtn.Must("upgradeBtn").Press();
        run.engine.RunFrames(2);
        var upgrade = store.upgradePanel.Must("upgradePanel");
        upgrade.Must<UpgradePanel>().upgradeBtn.Press();
        run.engine.RunFrames(2);
        var shop = gd.shopPanel.Must("the shop");
        Assert.True(shop.activeInHierarchy, "too few gems open the shop");
        // Two panels are active at once here; the interactable flag of each CanvasGroup tells
        // which one answers, and exactly one of the two may.
        Assert.True(shop.Must<CanvasGroup>().interactable, "the shop on top answers");
        Assert.False(upgrade.Must<CanvasGroup>().interactable, "the upgrade panel under it waits");
        // A single Esc must close one layer. If both panels heard the key, the upgrade panel would
        // vanish together with the shop.
        Input.simulated.TapKey(KeyCode.Escape);
        run.engine.RunFrames(3);
        Assert.False(shop.activeInHierarchy, "Esc closes the shop first");
        Assert.True(upgrade.activeInHierarchy, "and leaves the upgrade panel open");
    }
}

