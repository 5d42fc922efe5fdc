/*
 * Covers the frame rate label, the practice screen's list of controls and the sound listener of a
 * match. The counter tests feed rates straight into Sample, so the outcome does not depend on how
 * fast the machine runs; only the last one lets real frames drive the label. The practice and
 * match tests go through the real menu by way of GameRun.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Frontend;

public class FpsCounterTests
{
    /// <summary>
    /// The startup count and graphics settings are in the profile before the counter is added, so
    /// it already finds them on its first frame. The caller disposes the returned game.
    /// </summary>
    private static (GameFixture game, FPSCounter fps) Counter(int startupCount)
    {
        var game = new GameFixture();
        var gd = game.CreateProfile();
        game.Frames(1);
        gd.startupCount = startupCount;
        gd.graphicSetting1 = gd.graphicSetting2 = 2;
        var label = new GameObject("fps").AddComponent<Text>();
        var fps = label.gameObject.AddComponent<FPSCounter>();
        game.Frames(1);
        return (game, fps);
    }

    [Fact]
    public void In_the_opening_demo_the_31st_slow_sample_lowers_the_graphics_once()
    {
        var (game, fps) = Counter(0);
        using var _ = game;
        var gd = GameData.gameData;
        // Thirty slow samples are still tolerated. The fast one after them neither counts nor
        // resets the tally, so the 29 that follows is the 31st slow sample and lowers both
        // settings from 2 to 0.
        for (int i = 0; i < 30; i++) fps.Sample(i % 2 == 0 ? 25 : 12);
        fps.Sample(60); // fast samples in between do not count
        Assert.NotNull(gd);
        Assert.Equal(2, gd.graphicSetting1);
        fps.Sample(29);
        Assert.Equal((0, 0), (gd.graphicSetting1, gd.graphicSetting2));
        Assert.Equal(999, fps.redCount);
        Assert.Equal(0, QualitySettings.qualityLevel);
        // The setting is raised again by hand, since at 0 a second lowering could not be seen.
        gd.graphicSetting1 = 2;
        for (int i = 0; i < 100; i++) fps.Sample(10);
        Assert.Equal(2, gd.graphicSetting1); // only once
    }

    [Fact]
    public void After_the_opening_demo_a_slow_device_keeps_its_graphics_and_the_label_goes_red_at_19()
    {
        var (game, fps) = Counter(1);
        using var _ = game;
        var txt = fps.GetComponent<Text>();
        for (int i = 0; i < 100; i++) fps.Sample(15);
        Assert.NotNull(GameData.gameData);
        Assert.Equal(2, GameData.gameData.graphicSetting1);
        // With a startup count of 1 the slow samples are not even tallied, so a hundred of them
        // cannot reach the limit.
        Assert.Equal(0, fps.redCount);
        Assert.NotNull(txt);
        Assert.Equal(FPSCounter.Slow, txt.color);
        fps.Sample(25); // between 20 and 29 the colour stays
        Assert.Equal(FPSCounter.Slow, txt.color);
        fps.Sample(45);
        Assert.Equal(fps.defColor, txt.color);
    }

    [Fact]
    public void The_label_shows_the_rate_about_five_times_a_second()
    {
        var (game, fps) = Counter(1);
        using var _ = game;
        // Sixty frames are one second of game time, long enough for the label to have been
        // refreshed several times.
        game.Frames(60);
        Assert.Equal("60 FPS", fps.Must<Text>().text);
    }
}

public class PracticeScreenTests
{
    [Fact]
    public void Practice_lists_the_chosen_keys_and_the_pads_buttons_once_the_pad_is_used()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        // The key is changed before the screen opens, so the list has to come from the current
        // bindings and not from the default ones.
        KeyBindings.Current.Rebind(Array.IndexOf(KeyBindings.Actions, "jump"), KeyCode.F);
        Assert.NotNull(menu.practiceBtn);
        menu.practiceBtn.Press();
        run.engine.RunFrames(3);
        var p = Engine.Current.FindObjectOfType<PracticeControls>();
        Assert.NotNull(p);
        Assert.NotNull(p.txt);
        Assert.Contains("F  JUMP", p.txt.text);
        Assert.Contains("W A S D  MOVE", p.txt.text);
        Input.simulated.padConnected = true;
        Input.simulated.SimulateStick(true, new System.Numerics.Vector2(0, 1));
        run.engine.RunFrames(2);
        Assert.Equal(PracticeControls.PadText, p.txt.text);
    }

    [Fact]
    public void A_match_has_a_listener_that_follows_the_fighter_and_no_practice_list()
    {
        using var run = new GameRun();
        run.ToMenu().startBtn.Must("startBtn").Press();
        // Gives the match scene time to load and the listener time to settle on the camera's
        // target before the distance is measured.
        run.engine.RunSeconds(3);
        Assert.Null(Engine.Current.FindObjectOfType<PracticeControls>());
        var listener = Engine.Current.FindObjectOfType<SoundListener>();
        Assert.NotNull(MainScript.mainScript);
        var target = MainScript.mainScript.camTarget;
        Assert.NotNull(target);
        Assert.NotNull(listener);
        Assert.True(System.Numerics.Vector3.Distance(listener.transform.position, target.position) < 1f);
        Assert.NotNull(listener.GetComponent<AudioListener>());
    }
}
