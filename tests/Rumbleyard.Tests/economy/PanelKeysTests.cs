/*
 * Plays the menu's panels and the results screen's chest offer with simulated keys, checking where
 * the focus lands as well as what each key does. The menu tests work on a MenuFixture through Tap,
 * which lets frames pass after each key so the panels can react. The chest test arranges its own
 * win on a StageFixture and presses its keys on the simulated input directly. Several steps depend
 * on the focus left by the one before, so their order matters.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Economy;

/// <summary>The economy's panels played with the keys and the pad alone.</summary>
public class PanelKeysTests
{
    /// <summary>
    /// Two frames follow the key, so the input is read and the panel has reacted before the caller
    /// checks anything.
    /// </summary>
    private static void Tap(MenuFixture f, KeyCode key)
    {
        Input.simulated.TapKey(key);
        f.Frames(2);
    }

    [Fact]
    public void Enter_collects_the_daily_reward_and_esc_closes_its_panel()
    {
        using var f = new MenuFixture();
        f.CloseNotice();
        // the keys have reached the rewards button
        Assert.NotNull(f.menu.rewardBtn);
        EventSystem.current.SetSelectedGameObject(f.menu.rewardBtn.gameObject, true);
        Tap(f, KeyCode.Return);
        Assert.NotNull(f.menu.rewardPanel);
        Assert.True(f.menu.rewardPanel.activeSelf);
        int gems = f.gd.gemCount;
        // Opening the panel must move the focus to the collect button, since the next Return
        // presses whatever is focused.
        Assert.Same(f.menu.rewardPanel.Must<RewardPanel>().btnCollect.gameObject, EventSystem.current.currentSelectedGameObject);
        Tap(f, KeyCode.Return);
        // A new profile is on the first day of the cycle, which pays 250 gems.
        Assert.Equal(gems + 250, f.gd.gemCount);
        Tap(f, KeyCode.Escape);
        Assert.False(f.menu.rewardPanel.activeSelf);
        Assert.NotNull(f.menu._mainPanel);
        Assert.True(f.menu._mainPanel.activeSelf);
    }

    [Fact]
    public void E_and_q_turn_the_shop_and_the_task_tabs()
    {
        using var f = new MenuFixture();
        var shop = f.OpenShop();
        Tap(f, KeyCode.E);
        // The page turn takes time, so CurrentPage is read only after it has had 1.5 seconds to
        // settle.
        f.Run(1.5);
        Assert.NotNull(shop);
        Assert.Equal(1, shop.CurrentPage);
        // opened with the mouse, turned with a key: the page's button takes the framed focus, off the tab row
        Assert.Same(shop.freeGemsBtn.Must("the free gems button").gameObject, EventSystem.current.currentSelectedGameObject);
        Assert.True(EventSystem.current.selectedByNavigation, "the focus is framed");
        Tap(f, KeyCode.E);
        f.Run(1.5);
        Assert.Equal(2, shop.CurrentPage);
        Tap(f, KeyCode.Q);
        f.Run(1.5);
        Assert.Equal(1, shop.CurrentPage);
        Tap(f, KeyCode.Escape);
        Assert.False(shop.gameObject.activeSelf);

        Assert.NotNull(f.menu.taskBtn);
        f.menu.taskBtn.Press();
        f.Frames(2);
        var tasks = f.menu.taskPanel.GetComponent<TaskPanel>();
        Tap(f, KeyCode.E);
        Assert.NotNull(tasks);
        Assert.Equal(1, tasks.selectedTab);
        Tap(f, KeyCode.Q);
        Assert.Equal(0, tasks.selectedTab);
    }
}

public class OfferKeysTests
{
    [Fact]
    public void On_the_results_screen_enter_opens_the_chosen_chest_and_not_the_next_match()
    {
        // Level bonuses of -1 keep the level path from opening an offer of its own during the run
        // below.
        var f = new StageFixture(mode: 1, profile: gd => { gd.startupCount = 1; gd.levelBonus1 = gd.levelBonus2 = gd.levelBonus3 = -1; });
        using var _ = f;
        f.Run(1.5);
        Assert.NotNull(f.ms);
        f.ms.haveRevived = true;
        foreach (var rp in f.ms.playersAlive.ToList()) if (rp != f.player) StageFixture.Down(rp);
        f.Run(6);
        var end = EndCanvas.Of(f.ms);
        Assert.NotNull(end);
        Assert.NotNull(end.chestPanel);
        end.chestPanel.SetActive(true);
        f.Run(0.5);
        var chest = end.chestPanel.GetComponent<ChestPanel>();
        var keys = end.chestPanel.GetComponent<OfferKeys>();
        int gems = f.gd.gemCount, gold = f.gd.goldCount;
        var sim = InputSystem.Current.Simulated;
        sim.TapKey(KeyCode.RightArrow);
        f.Run(0.1);
        Assert.NotNull(keys);
        // Taken before Return is pressed, because opening the chest can move the focus to another
        // button.
        var chosen = keys.Focused;
        sim.TapKey(KeyCode.Return);
        f.Run(0.2);
        Assert.NotNull(chosen);
        Assert.False(chosen.interactable); // opened
        // The arrow decides which chest is opened, so gems, gold or an item are all accepted as
        // its prize.
        Assert.True(f.gd.gemCount > gems || f.gd.goldCount > gold || f.gd.skinUnlock.Sum() + f.gd.weaponUnlock.Sum() > 0);
        Assert.Equal(StageScene.Name, f.engine.Scenes.ActiveScene);
        Assert.True(end.chestPanel.activeSelf);
        // The continue button appears only some seconds after the chests open, so Escape is held
        // back until then.
        f.Run(3.5);
        sim.TapKey(KeyCode.Escape); // continue
        f.Run(1.0);
        Assert.False(end.chestPanel.activeSelf);
        Assert.Equal(StageScene.Name, f.engine.Scenes.ActiveScene);
    }
}
