/*
 * Drives simulated matches and checks what the match screen and the fighters' markers show. A test
 * builds a fixture with a mode and options, calls Run to advance the simulated time, and then
 * reads the screen objects or taps keys and buttons. Changes made to positions, health or input
 * reach the screen during a later Run, so each change is followed by one before the next assertion
 * that depends on it. The first class covers joysticks, counters, practice texts and the exit
 * dialog. The second places fighters before a camera held still and compares the markers with
 * positions worked out from its view.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Tests.Match;

namespace Rumbleyard.Tests.Match.Hud;

public class HudStartTests
{
    /// <summary>
    /// Settings 0 and 1 select Dynamic and Fixed, and 2 selects Floating. The row with 5 pins the
    /// out-of-range case, which also has to end up as Floating.
    /// </summary>
    [Theory]
    [InlineData(0, JoystickType.Dynamic)]
    [InlineData(1, JoystickType.Fixed)]
    [InlineData(2, JoystickType.Floating)]
    [InlineData(5, JoystickType.Floating)]
    public void TheMovementJoystickKindFollowsTheSetting(int setting, JoystickType kind)
    {
        using var f = new MatchFixture(mode: 1, profile: gd => gd.joystickSetting = setting);
        f.Run(0.1);
        Assert.NotNull(f.canvas.moveStick);
        Assert.Equal(kind, f.canvas.moveStick.type);
        // the fighter reads its axes through the screen's joysticks
        Assert.Same(f.canvas.moveStick, Assert.IsType<JoystickAxes>(f.canvas.vj).stick);
        // Assert.Same compares references, so an axes object wrapping a second joystick of the
        // same kind would fail here.
        Assert.Same(f.canvas.attackStick, Assert.IsType<JoystickAxes>(f.canvas.vj3).stick);
    }

    [Fact]
    public void TeamBattleShowsTheSideIconOnBothCounters()
    {
        using var f = new MatchFixture(mode: 2);
        f.Run(0.1);
        Assert.Same(f.canvas.mode3TeamImage, f.canvas.winCountImage.sprite);
        Assert.Same(f.canvas.mode3TeamImage, f.canvas.killCountImage.sprite);
        Assert.Equal(f.canvas.winCountTxt.color, f.canvas.winCountImage.color);
        Assert.Equal(f.canvas.killCountTxt.color, f.canvas.killCountImage.color);
        // The icons take the color of the text beside them, as the two lines above check. This
        // last check keeps the two sides distinguishable, since the sprite is the same on both
        // counters.
        Assert.NotEqual(f.canvas.winCountImage.color, f.canvas.killCountImage.color);
    }

    /// <summary>
    /// The panels are checked with activeSelf, their own switch, so the result does not depend on
    /// whether a parent is shown.
    /// </summary>
    [Theory]
    [InlineData(MatchMode.Levels, true)]
    [InlineData(MatchMode.TeamBattle, true)]
    [InlineData(MatchMode.FreePlay, false)]
    public void TheCounterBoxesShowOnlyWhereThereIsSomethingToCount(int mode, bool shown)
    {
        using var f = new MatchFixture(mode: mode);
        f.Run(0.1);
        Assert.Equal(shown, f.canvas.winsPanel.activeSelf);
        Assert.Equal(shown, f.canvas.killsPanel.activeSelf);
    }

    /// <summary>
    /// With a startup count of 0 the exit button is locked during the first step, and the second
    /// step brings the demo text and the battle button. With 1 the exit is open from the start, the
    /// second text differs and the battle button stays hidden.
    /// </summary>
    [Theory]
    [InlineData(0, false, GameCanvas.PracticeStep2Demo, true)]
    [InlineData(1, true, GameCanvas.PracticeStep2, false)]
    public void PracticeInstructions(int startupCount, bool exitAtFirst, string second, bool battleNow)
    {
        using var f = new MatchFixture(mode: 0, startupCount: startupCount);
        f.Run(0.1);
        var c = f.canvas;
        Assert.False(c.winsPanel.activeSelf);
        Assert.False(c.killsPanel.activeSelf);
        Assert.True(c.tutorialPanel.activeSelf);
        Assert.Equal(GameCanvas.PracticeStep1, c.tutorialTxt.text);
        Assert.Equal(exitAtFirst, c.exitBtn.interactable);
        Assert.False(c.battleNowBtn.active);
        // The runs add up to 0.1 + 19.8 = 19.9 s, just before the change of step, and the next 0.2
        // takes the total to 20.1 s, just past it. Changing either duration moves the checks off
        // the 20 s boundary.
        f.Run(19.8);
        Assert.Equal(GameCanvas.PracticeStep1, c.tutorialTxt.text);
        f.Run(0.2);
        Assert.Equal(second, c.tutorialTxt.text);
        Assert.True(c.exitBtn.interactable);
        Assert.Equal(battleNow, c.battleNowBtn.active);
    }

    [Fact]
    public void TheExitDialogClosesOnContinueAndLeavesOnQuit()
    {
        using var f = new MatchFixture(mode: 1);
        // The dialog object is built here as a bare, inactive one. The test adds no ExitCanvas
        // itself, yet expects to find that component on it once the exit button has been clicked
        // and the match has run a little.
        f.engine.Build(() =>
        {
            f.canvas.exitCanvas = new GameObject("exitCanvas", f.canvas.transform);
            f.canvas.exitCanvas.SetActive(false);
        });
        f.Run(1.5);
        f.canvas.exitBtn.Click();
        Assert.NotNull(f.canvas.exitCanvas);
        Assert.True(f.canvas.exitCanvas.activeSelf);
        Assert.Equal("QUIT GAME?", f.canvas.exitHeaderTxt.text);
        f.Run(0.1);
        var dialog = f.canvas.exitCanvas.GetComponent<ExitCanvas>();
        Assert.NotNull(dialog);
        dialog.contBtn.Click();
        Assert.False(f.canvas.exitCanvas.activeSelf);
        Assert.False(f.ms.endGame);
        // The same dialog reference is used for the second opening, so the component has to
        // survive being closed by CONTINUE.
        f.canvas.exitBtn.Click();
        f.Run(0.1);
        dialog.exitBtn.Click();
        f.Run(0.1);
        // Quitting is judged by the active scene, after a short run that gives the scene change
        // time to happen.
        Assert.Equal("MainMenu", f.engine.Scenes.ActiveScene);
    }

    [Fact]
    public void EscapeOpensTheExitDialogAndEscapeAgainClosesIt()
    {
        using var f = new StageFixture(mode: 1);
        f.Run(1.5);
        var input = InputSystem.Current.Simulated;
        var hud = f.Hud();
        // Fetched before the key is tapped, so both checks below look at the one object that
        // exists before the dialog opens.
        var dialog = hud.exitCanvas;
        input.TapKey(KeyCode.Escape);
        f.Run(0.1);
        Assert.NotNull(dialog);
        Assert.True(dialog.activeSelf);
        Assert.Equal("QUIT GAME?", hud.exitHeaderTxt.text);
        input.TapKey(KeyCode.Escape);
        f.Run(0.1);
        Assert.False(dialog.activeSelf);
        Assert.False(f.ms.Must("the match").endGame);
    }

    // the dialog opens on CONTINUE: Enter alone goes back to the match, QUIT takes a step to the right first
    [Theory]
    [InlineData(new[] { KeyCode.Return }, false)]
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.Return }, true)]
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.Return }, false)]
    public void TheExitDialogStartsOnContinue(KeyCode[] keys, bool leaves)
    {
        using var f = new StageFixture(mode: 1);
        f.Run(1.5);
        var input = InputSystem.Current.Simulated;
        var dialog = f.Hud().exitCanvas;
        Assert.NotNull(dialog);
        // a second opening starts on CONTINUE again, whatever was chosen before
        for (int round = 0; round < 2; round++)
        {
            input.TapKey(KeyCode.Escape);
            f.Run(0.1);
            Assert.True(dialog.activeSelf);
            var exit = dialog.GetComponent<ExitCanvas>().Must("the exit dialog");
            Assert.True(exit.contBtn.chosen);
            Assert.False(exit.exitBtn.chosen);
            if (round == 0)
            {
                // The first round moves the choice to QUIT and closes with Escape, leaving the
                // state that the second round must reset. The second round skips this block, so
                // the dialog is still open on CONTINUE when the keys of the test case are tapped.
                input.TapKey(KeyCode.RightArrow);
                f.Run(0.1);
                Assert.True(exit.exitBtn.chosen);
                input.TapKey(KeyCode.Escape);
                f.Run(0.1);
                Assert.False(dialog.activeSelf);
            }
        }
        foreach (var k in keys)
        {
            // Each key gets its own run, so a step to the right or left has taken effect before
            // Return confirms the choice.
            input.TapKey(k);
            f.Run(0.1);
        }
        Assert.Equal(leaves, f.engine.Scenes.ActiveScene == "MainMenu");
        if (!leaves)
        {
            Assert.False(dialog.activeSelf);
            Assert.False(f.ms.Must("the match").endGame);
        }
    }

    [Fact]
    public void TheReportKeepsTheScreensTexts()
    {
        using var f = new MatchFixture(mode: 1, report: true);
        f.Run(1.5);
        // The texts are captured explicitly at this moment, so the timer text in the report can be
        // compared with the one still on the screen.
        f.canvas.CaptureTexts();
        Assert.NotNull(f.game.report);
        // ToDictionary throws on a repeated key, so the test also fails if the report lists one
        // text twice.
        var texts = f.game.report.Texts.ToDictionary(t => t.Key, t => t.Value);
        Assert.Equal("1-4", texts["winCountTxt"]);
        Assert.Equal("GO", texts["startCounterTxt"]);
        Assert.Equal(f.canvas.timerTxt.text, texts["timerTxt"]);
    }
}

/// <summary>Fighter markers seen through a camera at the origin looking along +Z.</summary>
public class MarkerTests
{
    /// <summary>
    /// Builds a match with its own camera and hands over both. The caller owns the fixture and has
    /// to dispose it.
    /// </summary>
    private static (MatchFixture f, Camera cam) Match(int mode)
    {
        var f = new MatchFixture(mode: mode);
        Camera? cam = null;
        f.engine.Build(() =>
        {
            var go = new GameObject("Main Camera");
            cam = go.AddComponent<Camera>();
            cam.fieldOfView = 60f;
            f.ms.mainCamera = go.transform;
            CameraController.Build(go.transform); // as the match scene has it
        });
        f.Run(1.0);
        // hold the match's orbit rig still at the origin for these views
        var rig = f.engine.FindObjectOfType<CameraController>();
        Assert.NotNull(rig);
        // The rig has to be off before the pose is set below, or it could move the camera again
        // during later runs and every expected screen position would be wrong.
        rig.enabled = false;
        Assert.NotNull(cam);
        cam.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return (f, cam);
    }

    /// <summary>
    /// IsType demands exactly this type, so a null or a derived marker fails the test here.
    /// </summary>
    private static OffscreenIndicator Marker(RagdollPlayer rp) => Assert.IsType<OffscreenIndicator>(rp.offscreen);

    [Fact]
    public void AFighterInViewShowsItsNameAndHealth()
    {
        var (f, _) = Match(1);
        // A deconstructed tuple cannot be declared with using, so a second variable holds the
        // fixture for disposal at the end of the test.
        using var _f = f;
        var bot = f.Bots[0];
        bot.transform.position = new Vector3(0, 0, 20);
        f.Run(0.05);
        var m = Marker(bot);
        Assert.Equal(OffscreenIndicator.InScreen, m.stats);
        Assert.NotNull(m.m_Text);
        Assert.Equal(bot.username, m.m_Text.text);
        Assert.NotNull(m.playerTxt);
        Assert.True(((Component)m.playerTxt.healthBar).gameObject.activeSelf);
        Assert.False(m.playerTxt.UsernumberIcon.activeSelf);
        Assert.Equal(bot.health + " / " + bot.maxHealth, ((Rumbleyard.Platform.UI.Text)m.playerTxt.healthBarText).text);

        // Lowering the health after the first check shows that the text follows the value, not
        // just that it was right when the marker was made.
        bot.health -= 7;
        f.Run(0.05);
        Assert.Equal(bot.health + " / " + bot.maxHealth, ((Rumbleyard.Platform.UI.Text)m.playerTxt.healthBarText).text);
    }

    [Fact]
    public void AFighterBehindTheCameraIsPinnedToTheOppositeEdgeWithItsNumber()
    {
        var (f, cam) = Match(1);
        using var _f = f;
        var bot = f.Bots[0];
        // behind and to the right: it projects to the lower left, so the marker goes to the upper right corner
        bot.transform.position = new Vector3(5, 0, -10);
        f.Run(0.05);
        var m = Marker(bot);
        Assert.Equal(OffscreenIndicator.OffScreen, m.stats);
        Assert.True(m.m_outOfScreen);
        Assert.NotNull(m.m_Text);
        Assert.Equal("", m.m_Text.text);
        Assert.NotNull(m.playerTxt);
        Assert.True(m.playerTxt.UsernumberIcon.activeSelf);
        Assert.Equal(bot.usernumber.ToString(), ((Rumbleyard.Platform.UI.Text)m.playerTxt.UsernumberTxt).text);
        var canvas = f.canvas.screenCanvas;
        // where it is pinned before badges crowding the same corner are moved apart
        Assert.True(m.onEdge);
        var spot = m.edgeSpot;
        // the margin is counted in pixels of the full-height layout
        float margin = m.m_edgeBuffer * canvas.scaleFactor;
        // The last argument is a number of decimals, so the pinned spot must match the corner to
        // about a tenth of a pixel.
        Assert.Equal(cam.pixelWidth - margin, spot.X, 1);
        Assert.Equal(cam.pixelHeight - margin, spot.Y, 1);
        Assert.True(ArrowInside(m, cam), "the arrow into the corner runs off the screen");

        // straight off the right side: the arrow points right and still shows whole
        bot.transform.position = new Vector3(60, 0, 12);
        f.Run(0.05);
        Assert.Equal(OffscreenIndicator.OffScreen, m.stats);
        Assert.True(ArrowInside(m, cam), "the arrow off the right side runs off the screen");

        // back in front: the name returns and the arrow is straight again
        bot.transform.position = new Vector3(0, 0, 20);
        f.Run(0.05);
        Assert.Equal(OffscreenIndicator.InScreen, m.stats);
        // The arrow was turned while the fighter was off screen, so the identity rotation shows
        // that it is reset on return and not left at its last angle.
        Assert.Equal(Quaternion.Identity, m.playerTxt.UsernumberArrow.transform.localRotation);
    }

    [Theory]
    // the camera looks along +z from the origin with a 60 degree view: at 10 ahead the top edge is 5.77 up,
    // and the marker's anchor sits 3 over the fighter's position
    [InlineData(2f, OffscreenIndicator.InScreen)]   // all of it in view
    [InlineData(4.5f, OffscreenIndicator.InScreen)] // only the head over the top edge
    [InlineData(7f, OffscreenIndicator.OffScreen)]  // all of it over the top edge
    public void OnlyAFighterReallyOutOfViewGetsABadge(float height, string state)
    {
        var (f, cam) = Match(1);
        using var _f = f;
        var bot = f.Bots[0];
        // At height 4.5 the anchor is at 7.5, above the 5.77 edge, while the fighter's position is
        // still below it. The marker therefore stays InScreen, and its name has to be brought down
        // into the view. At 7 the position itself is past the edge and the badge appears.
        bot.transform.position = new Vector3(0, height, 10);
        f.Run(0.05);
        var m = Marker(bot);
        Assert.Equal(state, m.stats);
        Assert.NotNull(m.playerTxt);
        bool badge = state == OffscreenIndicator.OffScreen;
        Assert.Equal(badge, m.playerTxt.UsernumberIcon.activeSelf);
        Assert.Equal(badge, m.onEdge);
        // a name held inside the screen
        var box = m.playerTxt.Must<Rumbleyard.Platform.UI.RectTransform>().screenRect;
        Assert.True(box.yMax <= cam.pixelHeight + 0.5f, $"{box} runs off the top");
    }

    /// <summary>
    /// Measures the first child of the arrow object in screen pixels against all four sides of the
    /// view, allowing half a pixel for rounding.
    /// </summary>
    private static bool ArrowInside(OffscreenIndicator m, Camera cam)
    {
        var arrow = Rumbleyard.Platform.UI.UIObjects.Rect(m.playerTxt!.UsernumberArrow!.transform.GetChild(0).gameObject).screenRect;
        return arrow.xMin >= -0.5f && arrow.yMin >= -0.5f && arrow.xMax <= cam.pixelWidth + 0.5f && arrow.yMax <= cam.pixelHeight + 0.5f;
    }

    [Fact]
    public void TwoFightersOffTheSameEdgeGetBadgesSideBySide()
    {
        var (f, cam) = Match(1);
        using var _f = f;
        // both far off to the right at the same spot
        f.Bots[0].transform.position = new Vector3(60, 0, 10);
        f.Bots[1].transform.position = new Vector3(60, 0, 10);
        f.Run(0.05);
        var a = Marker(f.Bots[0]);
        var b = Marker(f.Bots[1]);
        Assert.Equal(OffscreenIndicator.OffScreen, a.stats);
        Assert.Equal(OffscreenIndicator.OffScreen, b.stats);
        float scale = f.canvas.screenCanvas.scaleFactor;
        Assert.NotNull(a.playerTxt);
        // Anchored positions are in layout units, so they are multiplied by the canvas scale to
        // compare them with camera pixels.
        var pa = a.playerTxt.Must<Rumbleyard.Platform.UI.RectTransform>().anchoredPosition * scale;
        Assert.NotNull(b.playerTxt);
        var pb = b.playerTxt.Must<Rumbleyard.Platform.UI.RectTransform>().anchoredPosition * scale;
        Assert.True(Vector2.Distance(pa, pb) >= MarkerSpread.Gap * scale - 0.5f, $"{pa} {pb}");
        // Both badges keep the same distance from the right edge, so the gap checked above has to
        // come from moving them apart along that edge, not inward.
        Assert.Equal(cam.pixelWidth - a.m_edgeBuffer * scale, pa.X, 1);
        Assert.Equal(cam.pixelWidth - b.m_edgeBuffer * scale, pb.X, 1);
    }

    [Fact]
    public void ThePlayersOwnMarkerShowsNoBadgeOffScreenAndIsDrawnAboveTheBots()
    {
        var (f, _) = Match(1);
        using var _f = f;
        var me = f.ms.mainRP;
        Assert.NotNull(me);
        me.transform.position = new Vector3(-40, 0, 10);
        f.Run(0.05);
        var m = Marker(me);
        Assert.Equal(OffscreenIndicator.OffScreen, m.stats);
        Assert.NotNull(m.playerTxt);
        Assert.False(m.playerTxt.UsernumberIcon.activeSelf);
        Assert.NotNull(f.canvas.indicatorCanvas);
        var labels = f.canvas.indicatorCanvas.transform;
        // The last child is drawn over its earlier siblings, which is how the player's marker ends
        // up above the bots'.
        Assert.Same(m.playerTxt.transform, labels.GetChild(labels.childCount - 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void HealthBarsAreRedInLevelsAndBySideInTeamBattle(int mode)
    {
        var (f, _) = Match(mode);
        using var _f = f;
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 1);
        foreach (var rp in f.Fighters)
        {
            var fill = (Rumbleyard.Platform.UI.Image)Marker(rp).playerTxt.Must("playerTxt").healthBarFill;
            // In levels every bar is red, the player's included. In team battle side 0 is green
            // and any other side red.
            var expected = mode == 1 ? red : rp.team == 0 ? green : red;
            Assert.Equal(expected, fill.color);
        }
        // Makes sure side 0 holds a fighter besides the player; otherwise the green case could
        // pass on the player's bar alone.
        if (mode == 2) Assert.Contains(f.Fighters, rp => rp.team == 0 && rp != f.ms.mainRP);
    }
}
