/*
 * Drives the main menu through its buttons, keys and pad, with most of the attention on the mode
 * panel. Each test starts a GameRun, jumps to the menu, acts by pressing a button or by simulated
 * input, and steps a few frames before it reads the result, because input and panel changes take
 * effect as frames run. Choosing a mode changes the profile at once, while the panel plays a short
 * show and closes by itself. The pad tests at the end apply the same open, focus and close rules
 * to the other menu panels.
 */
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Frontend;

public class ModePanelTests
{
    /// <summary>
    /// Cards are indexed from 0 and modes numbered from 1, so card 0 stands for mode 1 and card 1
    /// for mode 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void Choosing_a_mode_keeps_it_starts_its_levels_over_and_closes_after_the_show(int button, int mode)
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var gd = run.gd;
        Assert.NotNull(gd);
        // A level other than 0 makes the reset visible when a mode is chosen.
        gd.selectedLevel = 7;
        Assert.NotNull(menu.modeBtn);
        menu.modeBtn.Press();
        run.engine.RunFrames(2);
        var panel = menu.modePanel.GetComponent<ModePanel>();
        Assert.NotNull(panel);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal("BEST : " + gd.bestRecord1, panel.btnTxt[0].text);
        panel.btn[button].Press();
        Assert.Equal(mode, gd.selectedMode);
        Assert.Equal(0, gd.selectedLevel);
        run.engine.RunFrames(2);
        Assert.Equal(ModePanel.Changing, panel.headerTxt.text);
        Assert.NotNull(panel.closeBtn);
        Assert.False(panel.closeBtn.interactable);
        // With two cards, 1 - button is the index of the one not pressed.
        var other = panel.btn[1 - button];
        Assert.False(other.interactable);
        Assert.True(panel.btnLock[1 - button].activeSelf);
        Assert.False(panel.btnLock[1 - button].transform.GetChild(0).gameObject.activeSelf); // covered, without the lock icon
        Input.simulated.TapKey(KeyCode.Escape); // the show cannot be cut short
        // The two waits bracket the length of the show: the panel is still open after about 1.0
        // second and closed after about 1.4. A change to the show's timing has to stay between
        // them or move both.
        run.engine.RunSeconds(1.0);
        Assert.True(panel.gameObject.activeSelf);
        run.engine.RunSeconds(0.4);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(ModePanel.Title, panel.headerTxt.text);
        Assert.True(panel.closeBtn.interactable);
        Assert.True(other.interactable);
        Assert.NotNull(menu.modeTxt);
        Assert.Equal(MainMenuCanvas.ModeName(mode), menu.modeTxt.text);
    }

    /// <summary>
    /// The closing show animates the cards, and the same panel object is used again at the next
    /// opening. Whatever scale or fade the show leaves behind must therefore be undone before the
    /// cards are seen again.
    /// </summary>
    [Fact]
    public void Opened_again_after_a_choice_the_panel_shows_both_mode_cards_whole()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        Assert.NotNull(run.gd);
        run.gd.selectedLevel = 5; // the choice starts the levels over
        Assert.NotNull(menu.modeBtn);
        menu.modeBtn.Press();
        run.engine.RunFrames(2);
        var panel = menu.modePanel.GetComponent<ModePanel>();
        Assert.NotNull(panel);
        panel.btn[1].Press();
        // Longer than the show, so the panel has closed by itself before it is opened a second
        // time.
        run.engine.RunSeconds(1.6);
        Assert.False(panel.gameObject.activeSelf);

        menu.modeBtn.Press();
        run.engine.RunSeconds(0.5);
        Assert.True(panel.gameObject.activeSelf);
        var drawn = new List<Platform.UI.Graphic>();
        // Scale and alpha alone do not prove that a card is visible, so the list of graphics
        // really drawn is checked as well.
        Platform.UI.UISystem.Get(run.engine).GetDrawOrder(drawn);
        foreach (var b in panel.btn)
        {
            // the card is drawn at its full size and strength, not left shrunk and faded by the closing show
            Assert.Equal(1f, b.transform.localScale.X, 2);
            // A card without a canvas group has no fade of its own and counts as fully opaque. The
            // last argument compares to two decimals, which leaves room for tiny animation
            // remainders.
            Assert.Equal(1f, b.GetComponent<Platform.UI.CanvasGroup>()?.alpha ?? 1f, 2);
            Assert.Contains(b.targetGraphic, drawn);
        }
        // the level path's title and tiles both tell the level the choice started over at
        var path = panel.levelPanel;
        Assert.NotNull(path);
        Assert.NotNull(path.titleTxt);
        Assert.NotNull(path.txt1);
        var gd = run.gd;
        Assert.Equal(0, gd.selectedLevel);
        // The expected text is built from the profile after the reset, so a panel still showing
        // level 5 from before the choice would fail here.
        Assert.Equal("LEVEL " + gd.selectedLevel + "-" + gd.selectedSubLevel, path.titleTxt.text);
        Assert.Equal(gd.selectedLevel.ToString(), path.txt1.text);
    }

    [Fact]
    public void A_locked_mode_cannot_be_chosen_and_shows_its_lock_until_it_is_unlocked()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var gd = run.gd;
        Assert.NotNull(gd);
        // Index 1 is mode 2. It is locked before the panel opens, so the panel shows the lock from
        // the start.
        gd.modeUnlock[1] = 0;
        menu.ModePanel();
        run.engine.RunFrames(2);
        var panel = menu.modePanel.GetComponent<ModePanel>();
        Assert.NotNull(panel);
        Assert.False(panel.btn[1].interactable);
        Assert.True(panel.btnLock[1].activeSelf);
        // The first child is the lock icon. It shows only for a mode that is truly locked; during
        // the show after a choice the same cover appears without it.
        Assert.True(panel.btnLock[1].transform.GetChild(0).gameObject.activeSelf);
        Assert.True(panel.btn[0].interactable);
        Assert.False(panel.btnLock[0].activeSelf);
        // A press on a button that is not interactable must leave the profile alone.
        panel.btn[1].Press();
        Assert.NotEqual(2, gd.selectedMode);

        gd.modeUnlock[1] = 1;
        // The profile was changed behind the open panel's back, so the panel is told to read it
        // again.
        panel.Refresh();
        Assert.True(panel.btn[1].interactable);
        Assert.False(panel.btnLock[1].activeSelf);
    }

    [Fact]
    public void The_keys_open_the_panel_with_the_focus_inside_and_esc_closes_it_back_to_the_mode_button()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var ev = Platform.UI.EventSystem.current;
        Input.simulated.TapKey(KeyCode.DownArrow); // the first press shows PLAY chosen, the second moves on
        run.engine.RunFrames(2);
        Input.simulated.TapKey(KeyCode.DownArrow);
        run.engine.RunFrames(2);
        Assert.NotNull(menu.modeBtn);
        Assert.Same(menu.modeBtn.gameObject, ev.currentSelectedGameObject);
        Input.simulated.TapKey(KeyCode.Return);
        run.engine.RunFrames(2);
        Assert.True(menu.modePanel.activeSelf);
        Assert.True(ev.selectedByNavigation);
        Assert.NotNull(ev.currentSelectedGameObject);
        // The focus has to move into the panel when it opens; left on the mode button, the keys
        // would go on working the menu behind it.
        Assert.True(ev.currentSelectedGameObject.transform.IsChildOf(menu.modePanel.transform));
        Input.simulated.TapKey(KeyCode.Escape);
        run.engine.RunFrames(2);
        Assert.False(menu.modePanel.activeSelf);
        Assert.NotNull(menu.confirm);
        // One press of Escape closes one layer only. Had it also reached the main page, the quit
        // question would now be open.
        Assert.False(menu.confirm.IsOpen);
        Assert.Same(menu.modeBtn.gameObject, ev.currentSelectedGameObject);
    }

    [Fact]
    public void The_pad_moves_the_focus_presses_with_a_and_goes_back_with_b()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var ev = Platform.UI.EventSystem.current;
        Input.simulated.padConnected = true;
        Input.simulated.TapPadButton(PadButton.DpadDown);
        run.engine.RunFrames(2);
        // As with the keys, the first press only shows the focus and the second moves it on to the
        // mode button.
        Input.simulated.TapPadButton(PadButton.DpadDown);
        run.engine.RunFrames(2);
        Assert.NotNull(menu.modeBtn);
        Assert.Same(menu.modeBtn.gameObject, ev.currentSelectedGameObject);
        Input.simulated.TapPadButton(PadButton.A);
        run.engine.RunFrames(2);
        Assert.True(menu.modePanel.activeSelf);
        Input.simulated.TapPadButton(PadButton.B);
        run.engine.RunFrames(2);
        Assert.False(menu.modePanel.activeSelf);
        Input.simulated.TapPadButton(PadButton.B); // on the main page: the quit question
        run.engine.RunFrames(2);
        Assert.NotNull(menu.confirm);
        Assert.True(menu.confirm.IsOpen);
    }
}

public class MenuPadTests
{
    /// <summary>
    /// These names must match the cases in Of. A name it does not know falls through to the
    /// settings button, so a misspelt entry would test the settings twice instead of failing.
    /// </summary>
    public static TheoryData<string> Buttons => new() { "OUTFITS", "MELEE", "RANGED", "REWARDS", "TASKS", "SHOP", "MODE", "SETTINGS" };

    /// <summary>
    /// The panel comes back as a function so that it is looked up after the press, when the menu or
    /// the profile refers to the panel that was opened. The button is needed at once, so a missing
    /// one fails here by name.
    /// </summary>
    private static (Platform.UI.Button button, Func<GameObject?> panel) Of(MainMenuCanvas menu, GameData gd, string which) => which switch
    {
        "OUTFITS" => (menu.skinBtn.Must("skinBtn"), () => menu.skinPanel),
        "MELEE" => (menu.weapon1Btn.Must("weapon1Btn"), () => menu.weapon1Panel),
        "RANGED" => (menu.weapon2Btn.Must("weapon2Btn"), () => menu.weapon2Panel),
        "REWARDS" => (menu.rewardBtn.Must("rewardBtn"), () => menu.rewardPanel),
        "TASKS" => (menu.taskBtn.Must("taskBtn"), () => menu.taskPanel),
        "SHOP" => (menu.shopBtn.Must("shopBtn"), () => gd.shopPanel),
        "MODE" => (menu.modeBtn.Must("modeBtn"), () => menu.modePanel),
        _ => (menu.settingBtn.Must("settingBtn"), () => menu.settingPanel),
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void With_the_pad_alone_every_menu_panel_opens_on_A_shows_a_focus_inside_and_closes_on_B(string which)
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var gd = run.gd.Must("the profile");
        if (gd.msgPanel != null) gd.msgPanel.gameObject.SetActive(false); // the notice the menu may open with
        run.engine.RunFrames(2);
        var ev = Platform.UI.EventSystem.current;
        Input.simulated.padConnected = true;
        var (button, panel) = Of(menu, gd, which);
        ev.SetSelectedGameObject(button.gameObject, true); // walked there with the cross
        Input.simulated.TapPadButton(PadButton.A);
        run.engine.RunFrames(3);
        var open = panel().Must(which + "'s panel");
        Assert.True(open.activeInHierarchy, $"A opens {which}");
        // The opened panel must also be the top layer of the key handling, since that decides what
        // B closes.
        Assert.Same(open, menu.keys.TopLayer);
        var focus = ev.currentSelectedGameObject;
        Assert.True(focus != null && focus.transform.IsChildOf(open.transform), $"{which}: the pad's focus is inside the panel, not on {focus?.name ?? "nothing"}");
        Assert.True(ev.selectedByNavigation, $"{which}: the focus frame shows");
        Input.simulated.TapPadButton(PadButton.B);
        run.engine.RunFrames(3);
        Assert.False(open.activeInHierarchy, $"B closes {which}");
        // Closing hands the focus back to the button that opened the panel, so a pad player goes
        // on from the same place.
        Assert.Same(button.gameObject, ev.currentSelectedGameObject);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_panel_marks_the_mode_being_played_and_the_mark_follows_a_new_choice(int mode)
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var gd = run.gd;
        Assert.NotNull(gd);
        // Mode 2 is unlocked so that both cards can be pressed, whichever mode the row starts
        // from.
        gd.modeUnlock[1] = 1;
        gd.selectedMode = mode;
        Assert.NotNull(menu.modeBtn);
        menu.modeBtn.Press();
        run.engine.RunFrames(2);
        var panel = menu.modePanel.GetComponent<ModePanel>();
        Assert.NotNull(panel);
        Assert.Equal(new[] { mode == 1, mode == 2 }, panel.chosenMark.Select(m => m.activeInHierarchy).ToArray());
        // Mode 1 sits on card 0, so its other card is 2 - 1 = 1; for mode 2 it is 2 - 2 = 0.
        int other = 2 - mode; // the other card's index
        panel.btn[other].Press();
        run.engine.RunFrames(2);
        Assert.Equal(new[] { other == 0, other == 1 }, panel.chosenMark.Select(m => m.activeInHierarchy).ToArray());
        // Waits out the closing show, so the next press opens the panel afresh and the mark has to
        // come from the profile.
        run.engine.RunSeconds(1.5);
        menu.modeBtn.Press(); // opened again, it still marks the new choice
        run.engine.RunFrames(2);
        Assert.Equal(new[] { other == 0, other == 1 }, panel.chosenMark.Select(m => m.activeInHierarchy).ToArray());
    }
}
