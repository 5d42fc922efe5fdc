/*
 * Drives the main menu's settings panel, and the pages and popups reached from it, in a simulated
 * game run. Open brings a run to the menu and opens the panel; the tests then press buttons, move
 * sliders or tap simulated keys, run a few frames and compare three places: the profile (run.gd),
 * engine-wide state such as AudioListener, Screen and Application, and what the widgets show.
 * Input needs frames to be noticed, so key taps are followed by RunFrames, while checks with no
 * frame in between demand that a change applies at once. The caller of Open owns the run and has
 * to dispose it.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Frontend;

public class SettingsTests
{
    /// <summary>
    /// Starts from the run passed in, or a new one when none is given. A test passes its own run
    /// when the profile or the screen size must be set before the menu and the panel come up. The
    /// run is handed back so that the test can dispose it.
    /// </summary>
    private static (GameRun run, MainMenuCanvas menu, SettingPanel settings) Open(GameRun? run = null)
    {
        run ??= new GameRun();
        var menu = run.ToMenu();
        Assert.NotNull(menu.settingBtn);
        menu.settingBtn.Press();
        run.engine.RunFrames(2);
        return (run, menu, menu.settingPanel.Must<SettingPanel>());
    }

    /// <summary>
    /// Relies on the order of a switch button's children: child 0 is the picture and child 1 the
    /// off mark, which is active only while the switch is off. Reordering those children breaks
    /// this helper and the overlap test below.
    /// </summary>
    private static bool Off(Button b) => b.transform.GetChild(1).gameObject.activeSelf;

    [Fact]
    public void Muting_the_sound_mutes_and_locks_the_music_and_unmuting_brings_both_back()
    {
        var (run, _, s) = Open();
        // A variable that comes out of a deconstruction can't be declared with using, so this
        // second name takes on the disposal, which then also happens when an assertion throws.
        using var _r = run;
        var gd = run.gd;
        Assert.NotNull(s.audioBtn);
        Assert.False(Off(s.audioBtn));
        Assert.NotNull(s.musicBtn);
        s.musicBtn.Press();
        Assert.NotNull(gd);
        Assert.Equal(1, gd.musicMute);
        Assert.Equal(0, gd.audioMute);
        Assert.True(Off(s.musicBtn));
        Assert.False(Off(s.audioBtn));
        Assert.Equal(1f, AudioListener.volume); // music off alone leaves the sound on
        // Brings the music back first, so that the music flag of 1 checked after the sound press
        // can only come from the sound button.
        s.musicBtn.Press();
        run.engine.RunFrames(1);

        s.audioBtn.Press();
        Assert.Equal((1, 1), (gd.audioMute, gd.musicMute));
        Assert.True(Off(s.audioBtn) && Off(s.musicBtn));
        // With the sound off the music switch can't be pressed, so the music can't be turned on by
        // itself while everything is mute.
        Assert.False(s.musicBtn.interactable);
        Assert.Equal(0f, AudioListener.volume);
        s.audioBtn.Press();
        Assert.Equal((0, 0), (gd.audioMute, gd.musicMute));
        Assert.True(s.musicBtn.interactable);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void The_arrows_walk_every_row_and_column_of_the_settings_in_turn()
    {
        var (run, _, s) = Open();
        using var _r = run;
        // The buttons in the order the arrows should visit them, four rows of three. A button
        // moved on the panel has to move here too.
        var grid = new[]
        {
            new[] { s.audioBtn, s.musicBtn, s.displayBtn },
            new[] { s.graphicBtn, s.cameraBtn, s.joystickBtn },
            new[] { s.controlsBtn, s.feedbackBtn, s.policyBtn },
            new[] { s.rateGameBtn, s.igBtn, s.fbBtn },
        };
        var ev = EventSystem.current;
        // The two frames let the event system see the key and move the selection before the next
        // check.
        void Tap(KeyCode key) { Input.simulated.TapKey(key); run.engine.RunFrames(2); }
        string Name(GameObject? go) => go?.name ?? "nothing";
        ev.SetSelectedGameObject(grid[0][0].Must("SOUND").gameObject, true);
        for (int row = 0; row < grid.Length; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                Assert.True(ReferenceEquals(grid[row][column].Must("a settings button").gameObject, ev.currentSelectedGameObject),
                    $"row {row}, column {column}: {Name(ev.currentSelectedGameObject)}");
                // Two steps right cover three columns, so the last column taps nothing. The two
                // steps left that follow return to column 0, and the step down is proved by the
                // first check of the next row.
                if (column < 2) Tap(KeyCode.RightArrow);
            }
            Tap(KeyCode.LeftArrow);
            Tap(KeyCode.LeftArrow);
            if (row < grid.Length - 1) Tap(KeyCode.DownArrow);
        }
    }

    // relative luminance, for telling whether words stand out from the face they sit on
    private static float Luma(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_off_mark_sits_on_the_switch_picture_and_the_words_stay_clear(bool soundOff)
    {
        var (run, _, s) = Open();
        using var _r = run;
        Assert.NotNull(s.audioBtn);
        Assert.NotNull(s.musicBtn);
        if (soundOff) s.audioBtn.Press(); else s.musicBtn.Press();
        run.engine.RunFrames(1);
        // Turning the sound off turns the music off with it, so both switches must look right in
        // that case; turning only the music off leaves the sound switch as it was.
        foreach (var b in soundOff ? new[] { s.audioBtn, s.musicBtn } : new[] { s.musicBtn })
        {
            Assert.True(Off(b));
            var mark = b.transform.GetChild(1).gameObject.Rect().screenRect;
            var caption = MenuUi.CaptionText(b);
            var box = caption.rectTransform.screenRect;
            // preferredWidth is in the text's own units, so it is scaled to the screen by the
            // ratio of the two box widths. A caption 100 units wide in a box of 200 units drawn
            // 300 px wide gives 100 * 0.5 * 300 / 200 = 75 px on either side of the centre.
            float wordsHalf = caption.preferredWidth * 0.5f * box.width / caption.rectTransform.rect.width;
            var words = Rect.MinMax(box.center.X - wordsHalf, box.y, box.center.X + wordsHalf, box.yMax);
            Assert.False(mark.Overlaps(words), $"{b.name}: the off mark {mark} covers the words {words}");
            var picture = b.transform.GetChild(0).gameObject.Rect().screenRect;
            // Holding the centre of the picture is enough; the mark need not cover the whole of
            // it.
            Assert.True(mark.Contains(picture.center), $"{b.name}: the off mark {mark} misses the picture {picture}");
            // Luma runs from 0 for black to 1 for white, as its weights add up to 1, so words and
            // face must lie more than 0.4 of that range apart. The test doesn't care which of the
            // two is the lighter.
            Assert.True(MathF.Abs(Luma(caption.color) - Luma(b.Face().color)) > 0.4f, $"{b.name}: the words fade into the switch");
        }
        // switched on again, the switch wears its own colours
        (soundOff ? s.audioBtn : s.musicBtn).Press();
        run.engine.RunFrames(1);
        // The music switch is checked in both cases, because pressing the sound switch again
        // brings the music back as well.
        Assert.False(Off(s.musicBtn));
        Assert.True(MathF.Abs(Luma(MenuUi.CaptionText(s.musicBtn).color) - Luma(s.musicBtn.Face().color)) > 0.4f);
    }

    [Fact]
    public void On_a_page_opened_by_the_keys_left_and_right_step_the_framed_slider_and_up_and_down_walk_the_rows()
    {
        var (run, _, s) = Open();
        using var _r = run;
        var gd = run.gd.Must("the profile");
        var ev = EventSystem.current;
        var sim = Input.simulated;
        // The page has to be opened with Return on the selected button instead of Press, because
        // the frame around the slider belongs to navigation by keys.
        ev.SetSelectedGameObject(s.cameraBtn.Must("CAMERA").gameObject, true);
        sim.TapKey(KeyCode.Return);
        run.engine.RunFrames(3);
        var c = s.cameraPanel.Must<CameraPanel>();
        Assert.Same(c.slider1.gameObject, ev.currentSelectedGameObject);
        Assert.True(ev.selectedByNavigation, "the slider is framed");
        int start = (int)c.slider1.value;
        // A new profile starts at 2, the value labelled DEF, and the slider ends at 4. The steps
        // therefore give 3, 4, 4 and 3: the third tap to the right meets the end and changes
        // nothing, and the tap to the left counts from 4.
        foreach (var (key, want) in new[] { (KeyCode.RightArrow, start + 1), (KeyCode.RightArrow, start + 2), (KeyCode.RightArrow, start + 2), (KeyCode.LeftArrow, start + 1) })
        {
            sim.TapKey(key);
            run.engine.RunFrames(2);
            Assert.Same(c.slider1.gameObject, ev.currentSelectedGameObject);
            Assert.Equal(Math.Min(want, (int)c.slider1.maxValue), gd.cameraSetting1);
        }
        sim.TapKey(KeyCode.DownArrow);
        run.engine.RunFrames(2);
        // Up and down leave the slider for the next row, whereas left and right keep the selection
        // and change the value.
        Assert.Same(c.slider2.gameObject, ev.currentSelectedGameObject);
    }

    [Fact]
    public void The_graphics_apply_at_once_and_the_camera_values_are_kept()
    {
        var (run, _, s) = Open();
        using var _r = run;
        var gd = run.gd;
        Assert.NotNull(s.graphicBtn);
        s.graphicBtn.Press();
        run.engine.RunFrames(2);
        var g = s.graphicPanel.GetComponent<GraphicPanel>();
        Assert.NotNull(g);
        Assert.NotNull(gd);
        Assert.Equal(gd.graphicSetting1, (int)g.slider1.value);
        g.slider1.value = 0;
        g.slider2.value = 2;
        // No frame runs between moving the sliders and these checks, so the profile, the labels,
        // the quality level and the solver count must all be updated by the value change itself.
        Assert.Equal((0, 2), (gd.graphicSetting1, gd.graphicSetting2));
        Assert.Equal("LOW", g.txt1.text);
        Assert.Equal("HIGH", g.txt2.text);
        Assert.Equal(0, QualitySettings.qualityLevel);
        Assert.Equal(20, gd.physicsSolverIterations);
        // Escape closes the graphics page, so that the camera page is opened from the settings and
        // not from under another page.
        Input.simulated.TapKey(KeyCode.Escape);
        run.engine.RunFrames(2);

        Assert.NotNull(s.cameraBtn);
        s.cameraBtn.Press();
        run.engine.RunFrames(2);
        var c = s.cameraPanel.GetComponent<CameraPanel>();
        Assert.NotNull(c);
        Assert.Equal("DEF", c.txt1.text);
        c.slider1.value = 4;
        c.slider2.value = 0;
        Assert.Equal((4, 0), (gd.cameraSetting1, gd.cameraSetting2));
        // Camera labels go in steps of 0.5 around the middle value 2, so 4 reads (4 - 2) * 0.5 =
        // +1.0 and 0 reads -1.0, while 2 itself reads DEF.
        Assert.Equal(("+1.0", "-1.0"), (c.txt1.text, c.txt2.text));
    }

    /// <summary>
    /// The two scales differ in length, so one number can be valid on one and not on the other: 3
    /// is past the end for quality but reads +0.5 for the camera. A value of 7 lies outside both
    /// and must give N/A instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "LOW", "-1.0")]
    [InlineData(2, "HIGH", "DEF")]
    [InlineData(3, "N/A", "+0.5")]
    [InlineData(7, "N/A", "N/A")]
    public void Each_value_has_its_label_and_any_other_shows_na(int v, string quality, string camera)
    {
        Assert.Equal(quality, SettingRow.Quality(v));
        Assert.Equal(camera, SettingRow.CameraStep(v));
    }

    [Theory]
    [InlineData(0, JoystickType.Dynamic)]
    [InlineData(1, JoystickType.Fixed)]
    [InlineData(2, JoystickType.Floating)]
    public void A_joystick_option_is_kept_tinted_and_shown_on_the_preview(int option, JoystickType kind)
    {
        var (run, _, s) = Open();
        using var _r = run;
        Assert.NotNull(s.joystickBtn);
        s.joystickBtn.Press();
        run.engine.RunFrames(2);
        var j = s.joystickPanel.GetComponent<JoystickPanel>();
        Assert.NotNull(j);
        // The option number is the button's place in this row and also the number kept in the
        // profile, so the order of the buttons must not change without converting stored profiles.
        new[] { j.btn1, j.btn2, j.btn3 }[option].Press();
        Assert.NotNull(run.gd);
        Assert.Equal(option, run.gd.joystickSetting);
        Assert.NotNull(j.vj);
        Assert.Equal(kind, j.vj.type);
        var buttons = new[] { j.btn1, j.btn2, j.btn3 };
        // Only the chosen button carries the tint; the other two must be white, so a choice also
        // has to clear the tint of the one before it.
        for (int i = 0; i < 3; i++) Assert.Equal(i == option ? JoystickPanel.Chosen : Color.white, buttons[i].Face().color);
        // the stick rests on the ring under "TRY IT HERE", not in a corner over the option buttons
        run.engine.RunFrames(2);
        var ring = j.vj.transform.Find("rest").Must("the rest ring").GetComponent<RectTransform>().Must("its rectangle");
        var stick = j.vj.background.Must("the stick").GetComponent<RectTransform>().Must("its rectangle");
        // Both centres are in screen pixels, so the ring and the stick can be compared though they
        // may hang under different parents. Less than one pixel apart counts as the same place.
        Assert.True(System.Numerics.Vector2.Distance(ring.screenRect.center, stick.screenRect.center) < 1,
            $"the stick rests at {stick.screenRect.center}, its ring is at {ring.screenRect.center}");
    }

    [Fact]
    public void A_stored_joystick_value_outside_the_options_tints_none_and_leaves_the_preview()
    {
        using var run = new GameRun();
        Assert.NotNull(run.gd);
        // The value has to be in the profile before the joystick page opens, as the page takes its
        // tints and its preview from there.
        run.gd.joystickSetting = 9;
        var (_, _, s) = Open(run);
        Assert.NotNull(s.joystickBtn);
        s.joystickBtn.Press();
        run.engine.RunFrames(2);
        var j = s.joystickPanel.GetComponent<JoystickPanel>();
        Assert.NotNull(j);
        Assert.NotNull(j.vj);
        Assert.Equal(JoystickType.Fixed, j.vj.type); // as built
        // Option 1 also gives a Fixed stick, so the type alone can't tell an ignored value from a
        // chosen one. The three white buttons show that no option was taken.
        Assert.All(new[] { j.btn1, j.btn2, j.btn3 }, b => Assert.Equal(Color.white, b.Face().color));
    }

    [Fact]
    public void Links_open_through_the_safe_opener_and_contact_shows_the_address()
    {
        var (run, _, s) = Open();
        using var _r = run;
        Assert.NotNull(run.gd);
        // The cast gives access to LastOpenedUrl, where the desktop device keeps the last address
        // it was asked to open. Each press replaces it, so it has to be checked before the next
        // one.
        var device = (DesktopDevice)run.gd.device.Must("the profile's device");
        Assert.NotNull(s.igBtn);
        s.igBtn.Press();
        Assert.NotNull(device);
        Assert.Equal(GameLinks.SocialPhotoPage, device.LastOpenedUrl);
        Assert.NotNull(s.fbBtn);
        s.fbBtn.Press();
        Assert.Equal(GameLinks.SocialFriendsPage, device.LastOpenedUrl);
        Assert.NotNull(s.policyBtn);
        s.policyBtn.Press();
        Assert.Equal(GameLinks.PrivacyPolicy, device.LastOpenedUrl);
        Assert.NotNull(s.feedbackBtn);
        s.feedbackBtn.Press();
        Assert.NotNull(run.gd.msgPanel);
        Assert.Equal(SettingPanel.ContactNotice + GameLinks.SupportEmail, run.gd.msgPanel.bodyTxt.text);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(3, false)]
    public void Rating_ends_the_requests_five_stars_open_the_store_page_fewer_get_a_thank_you(int stars, bool page)
    {
        var (run, menu, s) = Open();
        using var _r = run;
        Assert.NotNull(run.gd);
        var device = (DesktopDevice)run.gd.device.Must("the profile's device");
        Assert.NotNull(s.rateGameBtn);
        s.rateGameBtn.Press();
        run.engine.RunFrames(2);
        // The rating panel hangs on the menu, not on the settings, and the settings' button only
        // opens it.
        var f = menu.feedbackPanel.GetComponent<FeedbackPanel>();
        Assert.NotNull(f);
        Assert.True(f.gameObject.activeSelf);
        Assert.NotNull(f.tapTxt);
        Assert.True(f.tapTxt.activeSelf);
        Assert.NotNull(f.rateBtn);
        // Before a star is chosen there is nothing to send: the hint is shown, the rate button is
        // hidden and the stars are grey.
        Assert.False(f.rateBtn.gameObject.activeSelf);
        Assert.NotNull(f.star1.image);
        Assert.Equal(FeedbackPanel.Grey, f.star1.image.color);
        // Stars count from 1 and the array from 0. Choosing one lights it and those before it, so
        // star 3 is white for both 3 and 5, and star 5 only for 5.
        new[] { f.star1, f.star2, f.star3, f.star4, f.star5 }[stars - 1].Press();
        Assert.NotNull(f.star3.image);
        Assert.Equal(Color.white, f.star3.image.color);
        Assert.NotNull(f.star5.image);
        Assert.Equal(stars == 5 ? Color.white : FeedbackPanel.Grey, f.star5.image.color);
        Assert.NotNull(f.laterBtn);
        Assert.True(f.rateBtn.gameObject.activeSelf && f.laterBtn.gameObject.activeSelf);
        f.rateBtn.Press();
        // A sent rating sets the counter to 100, whatever the number of stars, and the last check
        // shows that AsksForRating refuses that value at level 16.
        Assert.Equal(100, run.gd.feedbackSent);
        Assert.False(f.gameObject.activeSelf);
        Assert.False(s.rateGameBtn.interactable);
        Assert.NotNull(device);
        if (page) Assert.Equal("https://play.google.com/store/apps/details?id=com.nimbo.rumbleyard", device.LastOpenedUrl);
        else
        {
            Assert.NotNull(device);
            // Three stars must open no address at all, so the device's record is still null and
            // the thanks appear in the message panel instead.
            Assert.Null(device.LastOpenedUrl);
            Assert.NotNull(run.gd.msgPanel);
            Assert.Equal(FeedbackPanel.Thanks, run.gd.msgPanel.bodyTxt.text);
        }
        Assert.False(MainMenuCanvas.AsksForRating(run.gd.feedbackSent, 16));
    }

    [Fact]
    public void Later_closes_the_request_and_it_comes_again_at_the_next_level_mark()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        Assert.NotNull(run.gd);
        run.gd.selectedLevel = 2;
        menu.CheckPopup();
        run.engine.RunFrames(12);
        var f = menu.feedbackPanel.GetComponent<FeedbackPanel>();
        Assert.NotNull(f);
        Assert.True(f.gameObject.activeSelf);
        // The counter goes up when the request is shown, not when it is answered, so Later leaves
        // it at 1. At level 2 that is enough to have asked once, and reaching level 4 brings the
        // request back.
        Assert.Equal(1, run.gd.feedbackSent);
        f.star2.Press();
        Assert.NotNull(f.laterBtn);
        f.laterBtn.Press();
        Assert.False(f.gameObject.activeSelf);
        Assert.Equal(1, run.gd.feedbackSent);
        run.gd.selectedLevel = 4;
        menu.CheckPopup();
        run.engine.RunFrames(12);
        Assert.True(f.gameObject.activeSelf);
    }

    [Fact]
    public void Display_and_keys_apply_at_once_and_every_setting_is_kept_after_a_restart()
    {
        // The random part keeps runs that overlap apart. Both games below use this folder, which
        // is how the second finds what the first stored.
        string dir = Path.Combine(Path.GetTempPath(), "ry-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameRun(dir))
            {
                var (_, menu, s) = Open(first);
                var gd = first.gd;
                Assert.NotNull(s.displayBtn);
                s.displayBtn.Press();
                first.engine.RunFrames(2);
                var d = s.displayPanel.GetComponent<DisplayPanel>();
                Assert.NotNull(d);
                d.vSyncBtn.Press();
                Assert.False(Screen.vSync);
                Assert.Equal("OFF", MenuUi.CaptionText(d.vSyncBtn).text);
                // The slider holds a place in the FrameRateCaps table and not a rate, so the
                // position of 144 has to be looked up.
                d.capSlider.value = Array.IndexOf(GameData.FrameRateCaps, 144);
                Assert.Equal(144, Application.targetFrameRate);
                Assert.Equal("144", d.capTxt.text);
                d.fullScreenBtn.Press();
                Assert.NotNull(gd);
                Assert.Equal(1, gd.fullScreen);
                Assert.Equal("FULL SCREEN", MenuUi.CaptionText(d.fullScreenBtn).text);
                Input.simulated.TapKey(KeyCode.Escape);
                first.engine.RunFrames(2);

                Assert.NotNull(s.controlsBtn);
                s.controlsBtn.Press();
                first.engine.RunFrames(2);
                var c = s.controlsPanel.GetComponent<ControlsPanel>();
                // An action has the same index in Actions, in the page's keyBtns and in
                // KeyBindings.Current, so this one number serves for the button here and for the
                // stored key at the end.
                int jump = Array.IndexOf(KeyBindings.Actions, "jump");
                Assert.NotNull(c);
                c.keyBtns[jump].Press();
                Assert.Equal(ControlsPanel.PressAKey, MenuUi.CaptionText(c.keyBtns[jump]).text);
                // The frame keeps the press that starts the listening apart from the key that
                // answers it.
                first.engine.RunFrames(1);
                Input.simulated.TapKey(KeyCode.Escape); // keeps the old key, and the page stays open
                first.engine.RunFrames(3);
                Assert.True(c.gameObject.activeSelf);
                Assert.Equal("SPACE", MenuUi.CaptionText(c.keyBtns[jump]).text);
                c.keyBtns[jump].Press();
                first.engine.RunFrames(1);
                Input.simulated.TapKey(KeyCode.F);
                first.engine.RunFrames(3);
                Assert.Equal("F", MenuUi.CaptionText(c.keyBtns[jump]).text);
                Assert.True(c.gameObject.activeSelf);

                // These three go straight into the profile, without their pages, so the restart
                // shows that the profile itself is stored and not only what a page has changed.
                gd.graphicSetting1 = 0;
                gd.cameraSetting2 = 3;
                gd.joystickSetting = 1;
                Input.simulated.TapKey(KeyCode.Escape); // the controls page
                first.engine.RunFrames(2);
                Assert.NotNull(s.musicBtn);
                s.musicBtn.Press();
                Input.simulated.TapKey(KeyCode.Escape); // the settings
                first.engine.RunFrames(2);
                Assert.NotNull(menu.quitBtn);
                menu.quitBtn.Press();
                first.engine.RunFrames(1);
                Assert.NotNull(menu.confirm);
                // The first game leaves through the quit dialog and is disposed at the end of this
                // block, so whatever is to be kept must be on disk before the second one starts.
                menu.confirm.yesBtn.Press();
            }
            // Declared inside the try, so it is disposed before the finally block deletes the
            // folder it works in.
            using var second = new GameRun(dir);
            var again = second.gd;
            Assert.NotNull(again);
            // The profile keeps vSyncOff, the reverse of Screen.vSync, so the 1 here goes with the
            // false checked below.
            Assert.Equal((1, 1, 144), (again.vSyncOff, again.fullScreen, again.frameRateCap));
            Assert.Equal((0, 3, 1, 1), (again.graphicSetting1, again.cameraSetting2, again.joystickSetting, again.musicMute));
            Assert.Equal(KeyCode.F, KeyBindings.Current[Array.IndexOf(KeyBindings.Actions, "jump")]);
            Assert.False(Screen.vSync);
            Assert.Equal(144, Application.targetFrameRate);
        }
        finally
        {
            // A file still held makes Delete throw an IOException. It is swallowed, since
            // leftovers in the temporary folder must not fail the test or hide the assertion that
            // did.
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // A page opened over the settings must hide them: its backdrop darkens what lies outside its card,
    // and its card hides what lies under it, so the settings' title and buttons can't be read through.
    [Theory]
    [InlineData("display")]
    [InlineData("graphic")]
    [InlineData("camera")]
    [InlineData("joystick")]
    [InlineData("controls")]
    public void A_page_opened_over_the_settings_hides_the_settings_under_it(string page)
    {
        var (run, _, s) = Open();
        using var _r = run;
        var (button, panel) = page switch
        {
            "display" => (s.displayBtn, s.displayPanel),
            "graphic" => (s.graphicBtn, s.graphicPanel),
            "camera" => (s.cameraBtn, s.cameraPanel),
            "joystick" => (s.joystickBtn, s.joystickPanel),
            _ => (s.controlsBtn, s.controlsPanel),
        };
        Assert.NotNull(button);
        button.Press();
        run.engine.RunFrames(2);
        Assert.True(panel.activeInHierarchy);
        Assert.True(s.gameObject.activeInHierarchy); // the settings stay open under the page
        float backdrop = panel.GetComponent<Image>()!.color.a;
        float card = panel.transform.Find("Card")!.GetComponent<Image>()!.color.a;
        Assert.True(1 - backdrop <= 0.15f, $"the settings show through the backdrop at {1 - backdrop:P0}");
        // What shows through two layers is the product of what each lets pass. A backdrop of 0.85
        // and a card of 0.95 leave 0.15 * 0.05 = 0.0075, which passes; a card of 0.9 would leave
        // 0.015 and fail.
        Assert.True((1 - backdrop) * (1 - card) <= 0.01f, $"the settings show through the card at {(1 - backdrop) * (1 - card):P0}");
    }
    // the controls page holds a lot of words: at every screen shape they must be as large as the other pages'
    // captions, each fit its place, stay on the card and keep clear of one another
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1200)]
    public void The_controls_page_reads_at_every_screen_shape(int width, int height)
    {
        using var run = new GameRun();
        // The size has to be set before Open, so that the menu and the page are laid out for this
        // screen shape.
        UISystem.Get(run.engine).SetScreenSize(width, height);
        var (_, _, s) = Open(run);
        Assert.NotNull(s.controlsBtn);
        s.controlsBtn.Press();
        run.engine.RunFrames(2);
        var card = s.controlsPanel.transform.Find("Card").Must("the controls card").gameObject.Rect().screenRect;
        var words = new List<(string name, Rect at)>();
        foreach (var t in s.controlsPanel.GetComponentsInChildren<Text>())
        {
            if (t.text.Length == 0) continue;
            var box = t.rectTransform.screenRect;
            // Pixels per unit of the text's own size. A place 400 units wide drawn 600 px wide
            // gives 1.5, so words set at 36 stand 54 px high.
            float scale = box.width / t.rectTransform.rect.width;
            float w = t.preferredWidth * scale, h = t.fontSize * scale;
            // as large as a settings caption, but for the small print under the table
            Assert.True(t.fontSize >= (t.name.StartsWith("Also", StringComparison.Ordinal) ? 34 : 36), $"{t.name} \"{t.text}\" is set at {t.fontSize}");
            Assert.True(w <= box.width + 1, $"{t.name} \"{t.text}\" is {w:F0} px wide in a {box.width:F0} px place");
            // An alignment whose number divides by 3 starts at the left edge of its place; the
            // others are measured as centred. The words' own extent is used, not the place,
            // because places may overlap where words don't.
            float x = (int)t.alignment % 3 == 0 ? box.xMin : box.center.X - w / 2;
            var at = new Rect(x, box.center.Y - h / 2, w, h);
            Assert.True(at.xMin >= card.xMin && at.xMax <= card.xMax && at.yMin >= card.yMin && at.yMax <= card.yMax, $"{t.name} \"{t.text}\" leaves the card");
            // Comparing only with the words already listed covers each pair once.
            foreach (var (other, there) in words) Assert.False(at.Overlaps(there), $"{t.name} \"{t.text}\" runs into {other}");
            words.Add((t.name + " \"" + t.text + "\"", at));
        }
        // Without a lower bound the loop would pass on a page that shows nothing.
        Assert.True(words.Count >= 40, $"only {words.Count} words on the page");
    }
}
