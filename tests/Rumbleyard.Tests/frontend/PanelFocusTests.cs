using System.Numerics;
using Rumbleyard.Economy;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Frontend;

/// <summary>
/// A panel opened over the menu, by a click as much as by a key, takes the framed focus on its main button, so
/// Enter or the pad's A answers at once; a dialog keeps its focus through a click beside it.
/// </summary>
public class PanelFocusTests
{
    // a real click of the mouse on the middle of a control (or on a screen point)
    private static void Click(GameRun run, Vector2 at)
    {
        var sim = Input.simulated;
        sim.SimulateMousePosition(at);
        run.engine.RunFrames(1);
        sim.SimulateMouseButton(0, true);
        run.engine.RunFrames(1);
        sim.SimulateMouseButton(0, false);
        run.engine.RunFrames(2);
    }

    private static void Click(GameRun run, GameObject control) => Click(run, control.Rect().screenRect.center);

    private static void AssertFramed(GameObject want, string what)
    {
        var ev = EventSystem.current;
        Assert.True(ReferenceEquals(want, ev.currentSelectedGameObject), $"{what}: the focus is on {ev.currentSelectedGameObject?.name ?? "nothing"}, not {want.name}");
        Assert.True(ev.selectedByNavigation, $"{what}: the focus is framed");
    }

    // the ranged store opened with a click, then its upgrade panel with a click on UPGRADE, holding so many gems
    private static UpgradePanel UpgradeByClick(GameRun run, int gems)
    {
        var menu = run.ToMenu();
        Click(run, menu.weapon2Btn.Must("weapon2Btn").gameObject);
        var store = menu.weapon2Panel.Must<StorePanel>();
        Assert.True(run.RunUntil(() => store.selectedPanelContent is { built: true }, 3), "the list is built");
        run.engine.RunFrames(5);
        run.gd.Must("the profile").gemCount = gems;
        Click(run, store.upgradeBtn.Must("upgradeBtn").gameObject);
        return store.upgradePanel.Must("upgradePanel").Must<UpgradePanel>();
    }

    [Fact]
    public void Opened_with_a_click_the_upgrade_panel_frames_upgrade_and_enter_upgrades()
    {
        using var run = new GameRun();
        var gd = run.gd.Must("the profile");
        var panel = UpgradeByClick(run, gems: 1000);
        Assert.True(panel.gameObject.activeInHierarchy);
        AssertFramed(panel.upgradeBtn.gameObject, "the upgrade panel opened by a click");
        int level = gd.weaponLvl[panel.indexNo];
        Input.simulated.TapKey(KeyCode.Return);
        run.engine.RunFrames(2);
        Assert.Equal(level + 1, gd.weaponLvl[panel.indexNo]);
    }

    [Fact]
    public void Opened_with_a_click_the_mode_panel_frames_its_first_mode()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        Click(run, menu.modeBtn.Must("modeBtn").gameObject);
        var panel = menu.modePanel.Must<ModePanel>();
        AssertFramed(panel.btn[0].gameObject, "the mode panel opened by a click");
    }

    [Fact]
    public void The_shop_opened_from_the_keys_for_want_of_gems_frames_the_gem_pages_watch_button()
    {
        using var run = new GameRun();
        var gd = run.gd.Must("the profile");
        var panel = UpgradeByClick(run, gems: 0);
        Input.simulated.TapKey(KeyCode.Return); // too few gems: the shop opens at its gem page
        run.engine.RunFrames(3);
        var shop = gd.shopPanel.Must("the shop").Must<ShopPanel>();
        Assert.True(shop.gameObject.activeInHierarchy);
        Assert.Equal(1, shop.CurrentPage);
        AssertFramed(shop.FirstChoice(1).Must("the gem page's button"), "the shop opened from the keys");
        Assert.True(panel.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_click_beside_the_quit_question_leaves_its_focus_on_no()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        Input.simulated.TapKey(KeyCode.Escape);
        run.engine.RunFrames(2);
        var confirm = menu.confirm.Must("confirm");
        Assert.True(confirm.IsOpen);
        AssertFramed(confirm.noBtn.gameObject, "the quit question");
        Click(run, new Vector2(6, 6)); // the dimmed menu's corner
        Assert.True(confirm.IsOpen);
        AssertFramed(confirm.noBtn.gameObject, "after a click beside the question");
        Input.simulated.TapKey(KeyCode.Return);
        run.engine.RunFrames(2);
        Assert.False(confirm.IsOpen);
        Assert.False(run.engine.QuitRequested);
    }
}
