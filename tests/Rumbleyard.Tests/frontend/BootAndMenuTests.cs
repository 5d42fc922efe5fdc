/*
 * Plays the start of the game and its main menu without a window, from the loading bar through the
 * opening demo to the buttons, the name field and the saved profile. A GameRun owns the engine and
 * the profile; the tests press buttons or simulate keys, run a few frames so that the game can
 * react, and then read the scene, the profile or its store. Tests about returning players open two
 * runs one after the other on the same temporary directory, and the first must be disposed before
 * the second starts.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Frontend;

/// <summary>
/// Covers the loading screen and the way out of it: new players go through a tap and the two demos,
/// returning players straight to the menu.
/// </summary>
public class BootScreenTests
{
    /// <summary>
    /// Looks the screen up in the current engine on each read and fails with a clear message when
    /// it is not there, so tests that outlive the screen keep their own reference.
    /// </summary>
    private static SplashScreen Splash => Engine.Current.FindObjectOfType<SplashScreen>().Must("the splash screen");

    [Fact]
    public void A_new_player_sees_the_bar_fill_in_spurts_then_the_tap_line_and_the_tap_starts_the_opening_demo()
    {
        using var run = new GameRun();
        var splash = Splash;
        var seen = new HashSet<string>();
        float last = 0;
        int pauses = 0;
        // The condition doubles as a recorder: each time it is asked it notes the text and the
        // bar's value, and it ends the wait only when loading is complete and the tap line shows.
        Assert.True(run.RunUntil(() =>
        {
            seen.Add(splash.loadingTxt.Must("loadingTxt").text);
            Assert.NotNull(splash.loadingSlider);
            float v = splash.loadingSlider.value;
            // Counts two equal readings in a row, leaving out the empty and the full bar, where
            // standing still would say nothing about pauses.
            if (v == last && v > 0 && v < 100) pauses++;
            last = v;
            Assert.NotNull(splash.loadingTxt);
            return splash.completed && splash.loadingTxt.text == SplashScreen.TapToContinue;
        }));
        Assert.Contains("LOADING", seen);
        Assert.Contains("LOADING...", seen);
        Assert.True(pauses > 3, "the bar rests between its spurts");
        Assert.NotNull(splash.loadingSlider);
        Assert.Equal(100f, splash.loadingSlider.value);

        run.engine.RunFrames(120);
        Assert.Equal(GameScenes.First, run.Scene); // nothing happens without the tap
        Input.simulated.TapKey(KeyCode.Return);
        run.engine.RunFrames(3);
        Assert.Equal(StageScene.Name, run.Scene);
        Assert.NotNull(run.gd);
        Assert.Equal(0, run.gd.selectedMode);
        Assert.Equal(0, run.gd.startupCount); // the opening demo
        Assert.NotNull(run.gd.store);
        // Neither the opening count nor the stored mark has moved: the demo does not make the
        // player a returning one, only the menu does.
        Assert.Equal(0, run.gd.store.GetInt("hasPlayed"));
    }

    [Fact]
    public void The_boot_screen_shows_first_and_reads_the_profile_once_it_is_on_the_screen()
    {
        // A directory of its own for each run keeps profiles left by other tests from turning the
        // new player into a returning one.
        string dir = Path.Combine(Path.GetTempPath(), "ry-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new GameFixture(dataDir: dir);
            game.Load(GameScenes.First);
            Assert.NotNull(Splash);
            // The profile must stay unread through the load and the first frame and appear with
            // the second, so that the empty bar is on the screen before any reading begins.
            Assert.Null(game.profile);
            game.Frames(1); // the first frame shows the empty bar
            Assert.Null(game.profile);
            Assert.NotNull(Splash.loadingSlider);
            Assert.Equal(0f, Splash.loadingSlider.value);
            game.Frames(1);
            Assert.NotNull(game.profile);
            game.Frames(30);
            Assert.True(Splash.loadingSlider.value > 0, "the bar fills once the profile is read");
        }
        finally
        {
            // The game is disposed when the try block ends, before this runs. A file that is still
            // held only leaves the directory behind and does not fail the test.
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_returning_player_goes_to_the_menu_when_the_bar_is_full_without_the_tap_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ry-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Reaching the menu once saves the profile as played. The block closes that run, so
            // the second one starts from what is on the disk.
            using (var first = new GameRun(dir)) first.ToMenu();
            using var second = new GameRun(dir);
            var splash = Splash;
            var seen = new HashSet<string>();
            Assert.NotNull(splash.loadingTxt);
            // The screen is destroyed when the menu loads, and the condition is asked once more
            // after that, so the text is read only while the screen still exists.
            Assert.True(second.RunUntil(() => { if (splash) seen.Add(splash.loadingTxt.text); return second.Scene == GameScenes.Menu; }));
            second.engine.RunFrames(2);
            Assert.DoesNotContain(SplashScreen.TapToContinue, seen);
            Assert.NotNull(second.gd);
            // The first run had counted its own opening too, so a 1 here shows that the count
            // starts afresh with each run and is not read back from the store.
            Assert.Equal(1, second.gd.startupCount);
        }
        finally
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_opening_demo_battle_leads_to_the_demo_free_for_all_and_its_end_to_the_menu()
    {
        using var run = new GameRun();
        Assert.True(run.RunUntil(() => Splash.completed));
        Input.simulated.TapKey(KeyCode.Space);
        run.engine.RunFrames(3);
        Assert.NotNull(MainScript.mainScript);
        // The demo is advanced by calling the step directly instead of waiting for its button,
        // which has its own test below.
        MainScript.mainScript.BattleDemo();
        run.engine.RunFrames(3);
        Assert.Equal(StageScene.Name, run.Scene);
        Assert.NotNull(run.gd);
        Assert.Equal(1, run.gd.selectedMode);
        // The count is still 0 in the second demo; it goes to 1 only when the menu opens after it.
        Assert.Equal(0, run.gd.startupCount);
        MainScript.mainScript.MainMenu();
        run.engine.RunFrames(12);
        Assert.Equal(GameScenes.Menu, run.Scene);
        Assert.Equal(1, run.gd.startupCount);
        Assert.NotNull(run.gd.store);
        Assert.Equal(1, run.gd.store.GetInt("hasPlayed")); // the first opening of the menu is the first save
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opening_demo_battle_now_answers_Enter_or_the_pad_once_it_shows(bool pad)
    {
        using var run = new GameRun();
        Assert.True(run.RunUntil(() => Splash.completed));
        Input.simulated.TapKey(KeyCode.Space);
        run.engine.RunFrames(3);
        // The canvas of the practice scene is kept, because the button is watched on that same
        // object until it becomes active.
        var canvas = MainScript.mainScript.Must("the demo's practice").gameCanvas.Must("its screen");
        Input.simulated.TapKey(KeyCode.Return); // too early: the button is not there yet
        run.engine.RunFrames(3);
        // The mode is still 0, so the early key was dropped. It must not be remembered either, or
        // the battle would start before the button shows.
        Assert.Equal(0, run.gd.Must("the profile").selectedMode);
        Assert.True(run.RunUntil(() => canvas.battleNowBtn.active, 25));
        // Enter on the keyboard and Y on the pad have to lead to the same result, mode 1 in a new
        // stage.
        if (pad) Input.simulated.TapPadButton(PadButton.Y); else Input.simulated.TapKey(KeyCode.Return);
        run.engine.RunFrames(3);
        Assert.Equal(StageScene.Name, run.Scene);
        Assert.Equal(1, run.gd.Must("the profile").selectedMode);
    }
}

/// <summary>
/// Covers the menu page itself: what opening it saves, where its buttons lead, the confirm question
/// and moving about with the keys.
/// </summary>
public class MainMenuTests
{
    [Fact]
    public void Each_opening_counts_and_saves_and_a_match_from_play_comes_back_to_the_menu()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var gd = run.gd;
        // The static reference must point to the menu on show and be null again during a match, so
        // code that uses it has to expect null outside the menu.
        Assert.Same(menu, MainMenuCanvas.mmc);
        Assert.NotNull(gd);
        Assert.Equal(1, gd.startupCount);
        Assert.NotNull(gd.store);
        Assert.Equal(gd.goldCount, gd.store.GetInt("goldCount"));
        Assert.NotNull(menu.playerName);
        Assert.Equal(gd.playerName, menu.playerName.text);

        Assert.NotNull(menu.startBtn);
        menu.startBtn.Press();
        run.engine.RunFrames(3);
        Assert.Equal(StageScene.Name, run.Scene);
        Assert.Null(MainMenuCanvas.mmc);
        // This changes the profile in memory only. The store matching it after the return shows
        // that opening the menu saves.
        gd.goldCount += 7;
        Assert.NotNull(MainScript.mainScript);
        MainScript.mainScript.MainMenu();
        run.engine.RunFrames(3);
        Assert.Equal(GameScenes.Menu, run.Scene);
        Assert.Equal(2, gd.startupCount);
        Assert.Equal(gd.goldCount, gd.store.GetInt("goldCount"));
    }

    /// <summary>
    /// Practice puts the old mode into tempMode and plays as mode 0; the menu then copies it back.
    /// A 2 goes to tempMode and returns as 2, but a remembered 0 comes back as 1, so the menu never
    /// stays on practice here.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void Practice_keeps_the_mode_played_before_and_the_menu_brings_it_back(int before, int after)
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        Assert.NotNull(run.gd);
        run.gd.selectedMode = before;
        Assert.NotNull(menu.practiceBtn);
        menu.practiceBtn.Press();
        run.engine.RunFrames(3);
        Assert.Equal(StageScene.Name, run.Scene);
        Assert.Equal(0, run.gd.selectedMode);
        Assert.Equal(before, run.gd.tempMode);
        run.ToMenu();
        Assert.Equal(after, run.gd.selectedMode);
    }

    /// <summary>
    /// The lower-case row shows that this spelling is taken as a plain name and not as the command
    /// to wipe the save: no question opens and no quit is requested.
    /// </summary>
    [Theory]
    [InlineData("ROCKY")]
    [InlineData("")]
    [InlineData("clearsave")]
    public void Any_other_name_simply_becomes_the_name(string name)
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        Assert.NotNull(menu.playerName);
        menu.playerName.text = name;
        menu.ChangeName(menu.playerName.text);
        Assert.NotNull(run.gd);
        Assert.Equal(name, run.gd.playerName);
        Assert.NotNull(menu.confirm);
        Assert.False(menu.confirm.IsOpen);
        Assert.False(run.engine.QuitRequested);
    }

    [Fact]
    public void Clearsave_asks_first_no_keeps_everything_and_yes_wipes_the_store_and_quits_without_saving_again()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var gd = run.gd;
        Assert.NotNull(gd);
        // Kept for the check after "no": the field then holds the command text, and refusing has
        // to put the old name back.
        string name = gd.playerName;
        Assert.NotNull(menu.playerName);
        menu.playerName.text = MainMenuCanvas.ClearSave;
        menu.ChangeName(MainMenuCanvas.ClearSave);
        Assert.NotNull(menu.confirm);
        Assert.True(menu.confirm.IsOpen);
        run.engine.RunFrames(1);
        menu.confirm.noBtn.Press();
        Assert.Equal(name, menu.playerName.text);
        Assert.NotNull(gd.store);
        Assert.Equal(1, gd.store.GetInt("hasPlayed"));
        Assert.False(run.engine.QuitRequested);

        menu.ChangeName(MainMenuCanvas.ClearSave);
        run.engine.RunFrames(1);
        menu.confirm.yesBtn.Press();
        Assert.True(run.engine.QuitRequested);
        // Looked up after quitting was requested. A save on the way out would write these keys
        // again, so this path has to quit without one, unlike the ordinary quit.
        Assert.False(gd.store.HasKey("hasPlayed"));
        Assert.False(gd.store.HasKey("goldCount"));
    }

    [Fact]
    public void Esc_on_the_main_page_asks_to_quit_esc_again_stays_and_yes_saves_and_quits()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        Input.simulated.TapKey(KeyCode.Escape);
        run.engine.RunFrames(2);
        Assert.NotNull(menu.confirm);
        Assert.True(menu.confirm.IsOpen);
        // opened by a key, the question shows its focus on "no" at once
        Assert.Same(menu.confirm.noBtn.gameObject, EventSystem.current.currentSelectedGameObject);
        Assert.True(EventSystem.current.selectedByNavigation, "the focus frame shows");
        // Esc on the open question counts as "no": it closes it and asks for no quit.
        Input.simulated.TapKey(KeyCode.Escape);
        run.engine.RunFrames(2);
        Assert.False(menu.confirm.IsOpen);
        Assert.False(run.engine.QuitRequested);

        Assert.NotNull(run.gd);
        // A change that only the quit itself can save; the last assertion would fail if "yes" left
        // without writing the profile.
        run.gd.goldCount += 11;
        Assert.NotNull(menu.quitBtn);
        menu.quitBtn.Press();
        Assert.True(menu.confirm.IsOpen);
        run.engine.RunFrames(1);
        menu.confirm.yesBtn.Press();
        Assert.True(run.engine.QuitRequested);
        Assert.NotNull(run.gd.store);
        Assert.Equal(run.gd.goldCount, run.gd.store.GetInt("goldCount"));
    }

    [Fact]
    public void The_rewards_tasks_and_shop_buttons_open_their_panels_without_a_lock()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        Assert.NotNull(run.gd);
        // The shop panel belongs to the profile object and the other two to the menu, but all
        // three buttons must behave alike.
        foreach (var (b, panel) in new[] { (menu.rewardBtn, menu.rewardPanel), (menu.taskBtn, menu.taskPanel), (menu.shopBtn, run.gd.shopPanel) })
        {
            Assert.NotNull(b);
            Assert.False(b.transform.Find("Lock").Must("the lock").gameObject.activeSelf);
            Assert.NotNull(run.gd.msgPanel);
            // The message panel is hidden first, so that finding it hidden after the press means
            // the button raised no message.
            run.gd.msgPanel.gameObject.SetActive(false);
            run.engine.RunFrames(1);
            b.Press();
            run.engine.RunFrames(1);
            Assert.False(run.gd.msgPanel.gameObject.activeSelf);
            Assert.NotNull(panel);
            Assert.True(panel.activeSelf);
            // Closed again so that the next button is pressed on the bare page.
            panel.SetActive(false);
            run.engine.RunFrames(1);
        }
    }

    /// <summary>
    /// The mark is 2 to the power of sent + 1: after two requests the next is due at level 8. Only
    /// the exact level asks, so with none sent level 4 gives nothing, and after the fourth request
    /// level 16 no longer counts.
    /// </summary>
    [Theory]
    [InlineData(0, 2, true)]
    [InlineData(1, 4, true)]
    [InlineData(2, 8, true)]
    [InlineData(3, 16, true)]
    [InlineData(0, 4, false)]
    [InlineData(1, 2, false)]
    [InlineData(4, 16, false)]
    [InlineData(100, 2, false)]
    public void The_rating_request_comes_once_at_each_level_mark(int sent, int level, bool asks)
        => Assert.Equal(asks, MainMenuCanvas.AsksForRating(sent, level));

    [Fact]
    public void Keys_move_a_visible_focus_between_the_buttons_and_enter_presses_the_chosen_one()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var ev = EventSystem.current;
        Assert.True(ev.navigation);
        Assert.NotNull(menu.startBtn);
        Assert.Same(menu.startBtn.gameObject, ev.currentSelectedGameObject); // the keys start from PLAY
        Input.simulated.TapKey(KeyCode.DownArrow); // the first press shows PLAY chosen, it does not skip it
        run.engine.RunFrames(2);
        Assert.Same(menu.startBtn.gameObject, ev.currentSelectedGameObject);
        // The frame that marks the chosen control is an object of its own, so both the selection
        // and its being visible are checked.
        var focus = Engine.Current.FindObject("Focus");
        Assert.NotNull(focus);
        Assert.True(focus.activeSelf);
        Input.simulated.TapKey(KeyCode.DownArrow);
        run.engine.RunFrames(2);
        Assert.NotNull(menu.modeBtn);
        Assert.Same(menu.modeBtn.gameObject, ev.currentSelectedGameObject);
        Assert.True(focus.activeSelf);
        Input.simulated.TapKey(KeyCode.A); // WASD moves the focus as the arrows do
        run.engine.RunFrames(2);
        // Only that the focus moved is required, not where to, which leaves the layout to the left
        // of the button free to change.
        Assert.NotSame(menu.modeBtn.gameObject, ev.currentSelectedGameObject);

        // the quit question is the only layer the keys reach while it is open
        menu.AskQuit();
        run.engine.RunFrames(2);
        Assert.NotNull(menu.confirm);
        Assert.Same(menu.confirm.noBtn.gameObject, ev.currentSelectedGameObject);
        Input.simulated.TapKey(KeyCode.DownArrow); // nothing of the page below is reached
        run.engine.RunFrames(2);
        Assert.NotNull(ev.currentSelectedGameObject);
        Assert.True(ev.currentSelectedGameObject.transform.IsChildOf(menu.confirm.transform));
        // "No" is chosen when the question opens, so the player has to move to "yes" on purpose
        // before Enter can quit.
        Input.simulated.TapKey(KeyCode.RightArrow);
        run.engine.RunFrames(2);
        Assert.Same(menu.confirm.yesBtn.gameObject, ev.currentSelectedGameObject);
        Input.simulated.TapKey(KeyCode.Return);
        run.engine.RunFrames(1);
        Assert.True(run.engine.QuitRequested);
    }

    [Fact]
    public void Every_menu_button_clicks_including_those_on_pages()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        // No sound is heard in a test, so the clicks are counted from the list of what would have
        // been played.
        var played = AudioSystem.For(run.engine);
        Assert.NotNull(menu.modeBtn);
        menu.modeBtn.Press();
        run.engine.RunFrames(1);
        menu.modePanel.Must<ModePanel>().closeBtn.Must("closeBtn").Press();
        Assert.NotNull(run.gd);
        int clicks = played.SilentlyPlayed().Count(c => c == run.gd.buttonClick);
        // One click comes from the button that opens the page and one from the page's own close
        // button.
        Assert.Equal(2, clicks);
        // Passing true includes inactive objects, so buttons on pages that are still closed must
        // carry the clicker too.
        Assert.All(menu.GetComponentsInChildren<Button>(true), b => Assert.NotNull(b.GetComponent<ButtonClicker>()));
    }

    /// <summary>
    /// The menu has key navigation on, as the focus test above shows; starting practice has to turn
    /// it off.
    /// </summary>
    [Fact]
    public void A_match_switches_key_navigation_off()
    {
        using var run = new GameRun();
        run.ToMenu().practiceBtn.Must("practiceBtn").Press();
        run.engine.RunFrames(3);
        Assert.False(EventSystem.current.navigation);
    }
}

/// <summary>
/// Covers typing in the name field: how the text is taken, what is kept across a restart and where
/// the focus goes afterwards.
/// </summary>
public class NameFieldKeysTests
{
    [Fact]
    public void The_keys_type_a_name_and_up_or_down_leave_the_field_with_the_name_taken()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var ev = EventSystem.current;
        Assert.NotNull(menu.playerName);
        // Selecting the field is enough to start typing; no click or Enter is needed first.
        ev.SetSelectedGameObject(menu.playerName.gameObject);
        run.engine.RunFrames(1);
        Input.simulated.SimulateText("ZED");
        run.engine.RunFrames(2);
        Input.simulated.TapKey(KeyCode.DownArrow);
        run.engine.RunFrames(2);
        Assert.False(menu.playerName.isFocused);
        Assert.NotNull(ev.currentSelectedGameObject);
        Assert.NotSame(menu.playerName.gameObject, ev.currentSelectedGameObject);
        Assert.NotNull(run.gd);
        // The result is exactly the typed text, so typing replaces the old name, and leaving by an
        // arrow stores it without Enter.
        Assert.Equal("ZED", run.gd.playerName);
    }

    /// <summary>
    /// Accents, Cyrillic and Greek survive, while the emoji is dropped and the rest of the name
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("Zoë Ünal-Straße", "Zoë Ünal-Straße")]
    [InlineData("Жора Ёлкин", "Жора Ёлкин")]
    [InlineData("Ωμέγα😀", "Ωμέγα")]
    [InlineData("Åsa Ødegård-Łęcka", "Åsa Ødegård-Łęck")] // sixteen letters at most
    public void A_name_with_letters_beyond_english_is_typed_kept_and_read_back_after_a_restart(string typed, string kept)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ry-name-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new GameRun(dir))
            {
                var menu = run.ToMenu();
                var field = menu.playerName.Must("the name field");
                EventSystem.current.SetSelectedGameObject(field.gameObject);
                run.engine.RunFrames(1);
                Input.simulated.SimulateText(typed);
                run.engine.RunFrames(2);
                Input.simulated.TapKey(KeyCode.Return);
                run.engine.RunFrames(2);
                Assert.Equal(kept, run.gd.Must("the profile").playerName);
                // Saved by hand before the run closes, so the second run tests the writing and
                // reading of the letters and not when the game chooses to save.
                run.gd.Must("the profile").SaveGame();
            }
            using (var again = new GameRun(dir))
            {
                var menu = again.ToMenu();
                Assert.Equal(kept, again.gd.Must("the profile").playerName);
                // The name is checked in the profile and in the field, since the field is filled
                // from the profile when the menu opens.
                Assert.Equal(kept, menu.playerName.Must("the name field").text);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(KeyCode.Return, "ZED")]
    [InlineData(KeyCode.Escape, null)] // Esc keeps the name the field started with
    public void Enter_or_Esc_in_the_field_moves_the_framed_focus_on_instead_of_dropping_it(KeyCode key, string? kept)
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var ev = EventSystem.current;
        var field = menu.playerName.Must("the name field");
        // The name from before the typing, which is what Esc has to leave in the profile.
        string before = run.gd.Must("the profile").playerName;
        // Selected as if by navigation, so that the frame is showing when the field is left and
        // can be expected on the next control.
        ev.SetSelectedGameObject(field.gameObject, true);
        run.engine.RunFrames(1);
        Input.simulated.SimulateText("ZED");
        run.engine.RunFrames(2);
        Input.simulated.TapKey(key);
        run.engine.RunFrames(2);
        Assert.False(field.isFocused);
        var chosen = ev.currentSelectedGameObject.Must("a control the keys chose");
        Assert.True(ev.selectedByNavigation, "the focus frame shows");
        // Screen heights grow upwards, so a smaller Y means the chosen control lies lower than the
        // field.
        Assert.True(chosen.Rect().screenRect.center.Y < field.gameObject.Rect().screenRect.center.Y, $"{chosen.name} lies under the field");
        Assert.Equal(kept ?? before, run.gd.Must("the profile").playerName);
        // the next arrow walks on from there rather than starting to type again
        Input.simulated.TapKey(KeyCode.DownArrow);
        run.engine.RunFrames(2);
        Assert.False(field.isFocused);
        Assert.True(menu.gameObject.activeInHierarchy, "nothing was pressed on the way");
    }
}

/// <summary>
/// Covers what the menu does with a profile saved by another version of the game.
/// </summary>
public class MenuEntryTests
{
    [Theory]
    [InlineData("0.0.1", true)]
    [InlineData(null, false)]
    public void Opening_the_menu_after_an_update_draws_fresh_tasks(string? savedBy, bool fresh)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ry-update-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameRun(dir))
            {
                first.ToMenu();
                var gd = first.gd;
                Assert.NotNull(gd);
                // Every task gets the same progress, so whichever task is enabled first in the
                // second run, a 5 means it was kept and a 0 that it was drawn fresh.
                Array.Fill(gd.taskComplete, 5);
                // Without a value the version stays the running one, which makes the second row
                // the plain restart that must keep its tasks.
                if (savedBy != null) gd.gameVersion = savedBy;
                gd.SaveGame();
            }
            using var second = new GameRun(dir);
            second.ToMenu();
            var again = second.gd;
            Assert.NotNull(again);
            // Shows that the second run read the saved profile; a new, empty one would also have
            // tasks at 0 and could pass for an update.
            Assert.Equal(1, again.hasPlayed);
            Assert.Equal(fresh ? 0 : 5, again.taskComplete[again.taskEnable[0]]);
        }
        finally
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
