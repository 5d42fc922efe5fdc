/*
 * Runs whole matches without a window through StageFixture and checks what the player sees and
 * presses: the markers at the screen's edge, the controls, the revive after a death and the
 * out-of-ammo text. Each test builds its own fixture, lets simulated seconds pass with Run, and
 * only then reads the HUD, since objects and screen boxes come from the frames that ran. Input
 * goes in through the simulated pointer or direct clicks, and further frames must run before its
 * effect is checked. The edge badge tests either call SpreadOnEdges with the HUD's real boxes or
 * watch the markers during play.
 */
using System.Numerics;
using System.Text.Json;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Ads;
using Rumbleyard.Platform.UI;
using Rumbleyard.Tests.Fighters;

namespace Rumbleyard.Tests.Match.Hud;

/// <summary>The real match scene, headless: the screen, the markers, the camera rig, and the player revived after a death.</summary>
public class StageHudTests
{
    private static void Kill(RagdollPlayer rp) => StageFixture.Down(rp);

    [Fact]
    public void TheMatchScreenComesWithMarkersAndTheOrbitCamera()
    {
        using var f = new StageFixture(mode: 1, level: 2);
        f.Run(2);
        var c = f.Hud();
        Assert.True(c.screenBuilt);
        Assert.NotNull(f.engine.FindObjectOfType<CameraController>());
        var fighters = f.engine.FindObjectsOfType<RagdollPlayer>();
        Assert.Equal(6, fighters.Count);
        Assert.All(fighters, rp => Assert.IsType<OffscreenIndicator>(rp.offscreen));
        Assert.NotNull(c.indicatorCanvas);
        // The canvas holds one child for each of the six fighters, so anything else parented to it
        // would break this count.
        Assert.Equal(6, c.indicatorCanvas.transform.childCount);
        Assert.All(fighters, rp => Assert.NotEqual("", ((OffscreenIndicator?)rp.offscreen).Must("the fighter's marker").stats));
        Assert.Equal("2-1", c.winCountTxt.text);
    }

    [Fact]
    public void EdgeBadgesKeepOffTheFrameRateInTheCorner()
    {
        using var f = new StageFixture(mode: 2);
        f.Run(0.5);
        var hud = f.Hud();
        var fps = GameObject.Find("FPSCounter");
        Assert.NotNull(fps);
        // The caller owns the buffer: ShownKeepClear fills it from the start and returns how many
        // entries count. The rest of the array stays at default boxes, hence Take(k) below.
        var shown = new Rect[MarkerSpread.MaxKeepClear];
        int k = MarkerSpread.ShownKeepClear(hud, shown);
        Assert.Contains(fps.Rect().screenRect, shown.Take(k));
    }

    [Fact]
    public void TheDemoPracticeControlsAndTheirKeyBadgesAllShowWholeAndApart()
    {
        using var f = new StageFixture(mode: 0);
        f.Run(1);
        var c = f.Hud();
        // Switched on by hand so that this button is measured along with the others; the short run
        // lets frames pass before any box is read.
        c.battleNowBtn.active = true;
        f.Run(0.1);
        var screen = c.screenCanvas.gameObject.Rect().screenRect;
        var parts = new List<GameObject>();
        foreach (var name in new[] { "battleNowBtn", "jumpBtn", "weapon1Btn", "weapon2Btn", "exitBtn", "cameraBtn" })
            parts.Add(GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException(name + " missing"));
        // The stick is measured by its rest child, not by the whole vj3 object.
        parts.Add(GameObject.Find("vj3").Must("vj3").transform.Find("rest").Must("rest").gameObject);
        parts.AddRange(f.engine.FindObjectsOfType<Image>().Where(i => i.gameObject.name == "key hint").Select(i => i.gameObject));
        // Seven parts were added by name, so 12 means that at least five key hints were found too.
        // Without this check a renamed hint would drop out of the test unnoticed.
        Assert.True(parts.Count >= 12, $"{parts.Count} parts");
        var boxes = parts.Select(p => (p, box: p.Rect().screenRect)).ToList();
        // Half a pixel of tolerance absorbs rounding from the canvas scale.
        foreach (var (p, box) in boxes)
            Assert.True(box.xMin >= screen.xMin - 0.5f && box.xMax <= screen.xMax + 0.5f && box.yMin >= screen.yMin - 0.5f && box.yMax <= screen.yMax + 0.5f,
                $"{Path(p)} runs off the screen: {box.xMin},{box.yMin} to {box.xMax},{box.yMax}");
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // A key hint that hangs under its own button may lie over it, so pairs in a parent
                // and child line are not compared.
                if (a.p.transform.IsChildOf(b.p.transform) || b.p.transform.IsChildOf(a.p.transform)) continue;
                Assert.False(a.box.Overlaps(b.box), $"{Path(a.p)} overlaps {Path(b.p)}: {a.box.xMin},{a.box.yMin} to {a.box.xMax},{a.box.yMax} and {b.box.xMin},{b.box.yMin} to {b.box.xMax},{b.box.yMax}");
            }
    }

    [Fact]
    public void AnEdgeBadgeBesideTheExitKeyBadgeMovesClearOfIt()
    {
        using var f = new StageFixture(mode: 1);
        f.Run(1);
        var c = f.Hud();
        var esc = GameObject.Find("exitBtn").Must("exitBtn").transform.Find("key hint").Must("key hint").gameObject.Rect();
        Assert.Contains(esc, c.edgeKeepClear);
        // The HUD's sizes are in canvas units, while SpreadOnEdges works in screen pixels, so the
        // margin, the gap and the clearance are all multiplied by the canvas scale first.
        float scale = c.screenCanvas.scaleFactor, margin = 64 * scale, gap = MarkerSpread.Gap * scale, clear = MarkerSpread.Clearance * scale;
        var screen = c.screenCanvas.gameObject.Rect().screenRect;
        // Hidden controls are left out, as they should not push badges away.
        var rects = c.edgeKeepClear.Where(r => r.gameObject.activeInHierarchy).Select(r => r.screenRect).ToArray();
        var box = esc.screenRect;
        // a fighter off the top edge, right above the key badge
        var spots = new[] { new Vector2(box.center.X, screen.height - margin) };
        // True means that at least one badge was moved. The spot starts on the top border at the
        // key badge's own x, so staying put would be a failure.
        Assert.True(OffscreenIndicator.SpreadOnEdges(spots, screen.width, screen.height, margin, gap, rects, clear));
        float badge = 35 * scale; // half a badge across
        var p = spots[0];
        Assert.True(Clear(p, badge, box),
            $"the badge at {p} still covers the key badge {box.xMin},{box.yMin} to {box.xMax},{box.yMax}");
    }

    [Theory]
    [InlineData("right side, between the view and weapon buttons", 1f, 0.55f, 6)]
    [InlineData("left side, over the movement joystick", 0f, 0.25f, 4)]
    [InlineData("top, by the exit button's key badge", 0.85f, 1f, 3)]
    public void ACrowdOfEdgeBadgesKeepsOffEveryControlAndJoystickArrowsAndAll(string where, float x, float y, int count)
    {
        // Three crowded places are tried, each against the edge and the badge keep-clear lists
        // together, which is stricter than the single badge test above.
        using var f = new StageFixture(mode: 1);
        f.Run(1);
        var c = f.Hud();
        float scale = c.screenCanvas.scaleFactor, margin = 64 * scale;
        var screen = c.screenCanvas.gameObject.Rect().screenRect;
        var rects = c.edgeKeepClear.Concat(c.badgeKeepClear).Where(r => r.gameObject.activeInHierarchy).Select(r => r.screenRect).ToArray();
        // The badges start one pixel apart, and the clamp puts them on the margin border. With x =
        // 1 each one lands on width - margin, and only y still differs, by i pixels.
        var spots = Enumerable.Range(0, count)
            .Select(i => new Vector2(Math.Clamp(x * screen.width + i, margin, screen.width - margin), Math.Clamp(y * screen.height + i, margin, screen.height - margin)))
            .ToArray();
        // The return value is not needed here, because the distances below show whether the badges
        // were spread.
        OffscreenIndicator.SpreadOnEdges(spots, screen.width, screen.height, margin, MarkerSpread.Gap * scale, rects, MarkerSpread.Clearance * scale);
        // The reach is larger than the 35 units of half a badge, so this also proves that the
        // arrow stays off the controls whichever way it points.
        float reach = 61 * scale; // from a badge's middle to the tip of its arrow
        foreach (var p in spots)
            foreach (var r in rects)
                Assert.True(Clear(p, reach, r),
                    $"{where}: the badge at {p} with its arrow reaches onto {r.xMin},{r.yMin} to {r.xMax},{r.yMax}");
        // Two badges of 35 units to each side just touch at 70, so a smaller distance means they
        // overlap.
        for (int i = 0; i < spots.Length; i++)
            for (int j = i + 1; j < spots.Length; j++)
                Assert.True(Vector2.Distance(spots[i], spots[j]) >= 70 * scale, $"{where}: badges {spots[i]} and {spots[j]} overlap");
    }

    [Theory]
    [InlineData(1, 5, "move -1,0 for 8s")]
    [InlineData(12, 1, "move -1,0 for 8s")]
    [InlineData(4, 3, null)]
    public void InAMatchNoEdgeBadgeSitsOnTheHud(int seed, int level, string? input)
    {
        // The seed, the level and the scripted walk vary what happens, so that fighters leave the
        // view in different ways; a null input leaves the player without a script.
        using var f = new StageFixture(mode: 1, level: level, seed: seed, input: input);
        f.Run(1);
        var c = f.Hud();
        float scale = c.screenCanvas.scaleFactor, half = 35 * scale;
        int seen = 0;
        // Twenty steps of half a second after the first second sample the match from 1.5 s to 11
        // s.
        for (int step = 0; step < 20; step++)
        {
            f.Run(0.5);
            // The boxes are read again at every step, so a control that appears or hides during
            // the match counts as it is at that moment.
            var rects = c.edgeKeepClear.Concat(c.badgeKeepClear).Where(r => r.gameObject.activeInHierarchy).Select(r => (r.gameObject.name, box: r.screenRect)).ToArray();
            // Only markers pinned to the edge are checked; one over a fighter in view may cross a
            // control.
            foreach (var m in f.engine.FindObjectsOfType<OffscreenIndicator>().Where(m => m.onEdge))
            {
                seen++;
                var p = m.BadgeBox().center;
                foreach (var (name, r) in rects)
                    Assert.True(Clear(p, half, r),
                        $"at {1 + 0.5 * (step + 1)} s {m.gameObject.name}'s badge at {p} sits on {name} {r.xMin},{r.yMin} to {r.xMax},{r.yMax}");
            }
        }
        // Without this the test would pass when no marker ever reached the edge and nothing had
        // been compared.
        Assert.True(seen > 0, "no fighter went out of view");
    }

    [Fact]
    public void TheWeaponKeysAndTheAmmoCountDoNotFadeWithTheirButtons()
    {
        using var f = new StageFixture(mode: 1);
        f.Run(1);
        var c = f.Hud();
        // Both buttons are disabled, because that is the state in which a button fades along with
        // what hangs under it.
        c.weapon1Btn.interactable = c.weapon2Btn.interactable = false;
        f.Run(0.1);
        var texts = new List<Text>();
        foreach (var name in new[] { "weapon1Btn", "weapon2Btn" })
        {
            // The texts live in a twin object beside the button, under the same parent, so the
            // button's fade does not reach them. Moving them back under the button would break
            // this test.
            var twin = GameObject.Find(name).Must(name).transform.parent!.Find(name + " unfaded").Must(name + " unfaded");
            texts.AddRange(twin.gameObject.GetComponentsInChildren<Text>());
        }
        Assert.Contains(texts, t => t.text == c.bulletAmtTxt.text);
        // At least three texts must turn up, so the loop below cannot pass on an empty list.
        Assert.True(texts.Count >= 3, $"{texts.Count} texts");
        // nothing above them is a control that cannot be pressed, which would fade them
        foreach (var t in texts)
            for (var at = t.transform; at != null; at = at.parent)
                Assert.True(at.gameObject.GetComponent<Button>() is not { } b || b.IsInteractable(), $"'{t.text}' sits under the faded {at.gameObject.name}");
    }

    // whether a square reaching half across each way from p stays off the box (touching is clear)
    private static bool Clear(Vector2 p, float half, Rect box)
        => p.X + half <= box.xMin || p.X - half >= box.xMax || p.Y + half <= box.yMin || p.Y - half >= box.yMax;

    private static string Path(GameObject go) => go.transform.parent != null ? go.transform.parent.gameObject.name + "/" + go.name : go.name;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKilledPlayerIsRevivedByGoldOrByTheHouseAd(bool byGold)
    {
        // Seven gold covers one revive at a price of 5 and leaves 2, while the ad path must leave
        // all 7.
        using var f = new StageFixture(mode: 1, level: 1, profile: gd => gd.goldCount = 7, report: "-");
        f.Run(11); // past the ad cool-down of the run
        // Kept to compare at the end, since a revive puts a new player object in place and this
        // one goes stale.
        var first = f.player;
        Assert.NotNull(first);
        Kill(first);
        // The death screen does not come up at once, so time has to pass before it is looked for.
        f.Run(1.6);
        var hud = f.Hud();
        var death = hud.deathCanvas.GetComponent<DeathCanvas>();
        Assert.NotNull(death);
        Assert.True(death.gameObject.activeSelf);
        Assert.True(death.reviveButton2.interactable);
        if (byGold)
        {
            death.reviveButton2.Click();
            Assert.Equal(2, f.gd.goldCount);
        }
        else
        {
            death.reviveButton.Click();
            f.Run(0.2);
            Assert.NotNull(f.engine.GetSystem<RewardedAdService>().Must("the ad service").Showing);
            // nothing under the ad can be pressed meanwhile
            var under = death.transform.Find("reviveButton2").Must("reviveButton2").gameObject.Rect().screenRect.center;
            // The first raycast hit is the topmost object. Finding the cover there shows that a
            // press at the gold button's place goes to the ad and not to the button.
            Assert.Equal("HouseAdCover", Rumbleyard.Platform.UI.EventSystem.current.RaycastAll(under)[0].gameObject.Must("the object under the button").name);
            f.Run(5.5); // the house ad's countdown, then the headless viewer collects
            Assert.Equal(7, f.gd.goldCount);
        }
        // From here on both ways of paying must end in the same state: the death screen closed,
        // the match still running, time at normal speed and a living player.
        f.Run(0.5);
        Assert.False(death.gameObject.activeSelf);
        Assert.False(f.ms.Must("the match").endGame);
        Assert.Equal(1f, Time.timeScale);
        // Code that holds on to the player across a revive has to fetch it again.
        Assert.NotSame(first, f.player);
        Assert.NotNull(f.player);
        Assert.False(f.player.isDead);

        Assert.NotNull(f.report);
        // The report must name the way that was paid, so gold and ad runs can be told apart
        // afterwards.
        var report = f.report.ToJson(f.ms, indented: false);
        Assert.Contains("\"death screen\"", report);
        Assert.Contains(byGold ? "\"gold\"" : "\"ad\"", report);
        Assert.Contains("\"timerTxt\"", report);
        if (!byGold) Assert.Contains("\"ad reward earned\"", report);
    }
}

/// <summary>The on-screen controls worked with the mouse (the pointer of finger 0), headless.</summary>
public class StageControlTests
{
    [Fact]
    public void TheMouseDrivesTheMovementJoystickAndPressesJump()
    {
        using var f = new StageFixture(mode: 1, profile: gd => gd.joystickSetting = 1);
        f.Run(1.5);
        var c = f.Hud();
        var input = InputSystem.Current.Simulated;
        Assert.NotNull(c.moveStick);
        Assert.NotNull(c.moveStick.background);
        // The press has to start at the middle of the stick, because the pull is measured from
        // there.
        Vector2 rest = c.moveStick.background.Rect().screenRect.center;
        input.SimulatePointer(0, rest);
        // A frame has to see the press before the pointer moves; otherwise press and drag would
        // arrive as one.
        f.Run(0.05);
        // 300 pixels to the right pull the stick nearly to its limit, and the next checks follow
        // the value from the stick into the player's input.
        input.SimulatePointer(0, rest + new Vector2(300, 0));
        f.Run(0.1);
        Assert.True(c.moveStick.Horizontal > 0.9f, $"horizontal {c.moveStick.Horizontal}");
        Assert.NotNull(f.player);
        Assert.True(f.player.inputX > 0.9f);
        input.ReleasePointer(0);
        f.Run(0.1);
        // Letting go must bring back exactly 0, or the player would keep drifting.
        Assert.Equal(0f, c.moveStick.Horizontal);

        // a click on the jump button lifts the player off the ground
        var jump = c.transform.GetComponentsInChildren<Button>(true).First(b => b.gameObject.name == "jumpBtn");
        // A jump needs the ground, so the player gets a second to settle before the height is
        // taken.
        f.Run(1);
        Assert.True(f.player.isGrounded);
        float y0 = f.player.transform.position.Y;
        EventSystem.current.Click(jump.gameObject.Rect().screenRect.center);
        f.Run(0.2);
        Assert.True(f.player.transform.position.Y > y0 + 0.5f);
    }

    // held left of the middle, well off the movement joystick's circle: the mouse attacks there, a finger moves
    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, false)]
    [InlineData(2, 1, true)]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, true)]
    public void AHoldOnTheLeftHalfAttacksWithTheMouseAndMovesWithAFinger(int joystickSetting, int pointer, bool moves)
    {
        // Each joystick setting is tried with pointer 0, the mouse, and pointer 1, a finger. The
        // outcome depends on the pointer and not on the setting.
        using var f = new StageFixture(mode: 1, profile: gd => gd.joystickSetting = joystickSetting);
        f.Run(1.5);
        var c = f.Hud();
        var input = InputSystem.Current.Simulated;
        var sys = InputSystem.Current;
        Assert.NotNull(c.moveStick);
        Assert.NotNull(f.player);
        // (450, 380) of a 1280 by 720 window, y up
        var at = new Vector2(sys.screenWidth * 450f / 1280f, sys.screenHeight * (720f - 380f) / 720f);
        input.SimulatePointer(pointer, at);
        f.Run(0.2);
        Assert.Equal(moves, c.moveStick.isHeld);
        // A fixed stick shows its background even when nobody holds it; the other types show it
        // only while held.
        Assert.Equal(moves || c.moveStick.type == JoystickType.Fixed, c.moveStick.BackgroundShown);
        // The mouse hold must do exactly one thing, so aiming and attacking are on just when the
        // stick is not held.
        Assert.Equal(!moves, DesktopControls.MouseAiming);
        Assert.Equal(!moves, f.player.isAttacking);
        input.ReleasePointer(pointer);
        f.Run(0.1);
        Assert.False(c.moveStick.isHeld);
    }

    [Fact]
    public void TheMouseAimsWithTheAttackJoystick()
    {
        using var f = new StageFixture(mode: 1);
        f.Run(1.5);
        var c = f.Hud();
        var input = InputSystem.Current.Simulated;
        Assert.NotNull(c.attackStick);
        var area = c.attackStick.gameObject.Rect().screenRect;
        Vector2 at = area.center;
        input.SimulatePointer(0, at);
        f.Run(0.05);
        // Only y changes, so the pull is straight up and shows on the vertical axis alone.
        input.SimulatePointer(0, at + new Vector2(0, 200));
        f.Run(0.05);
        Assert.True(c.attackStick.Vertical > 0.9f, $"vertical {c.attackStick.Vertical}");
        // pulled: the knob shows and the disc gives way, the rest ring dims
        Assert.True(c.vj3Handler.activeSelf);
        Assert.False(c.vj3Bg.activeSelf);
        Assert.Equal(100f / 255f, c.vj3Image.color.a, 3);
        input.ReleasePointer(0);
        f.Run(0.1);
        Assert.False(c.vj3Handler.activeSelf);
        Assert.True(c.vj3Bg.activeSelf);
        // Back to an alpha of 200/255, twice the 100/255 of the pulled state.
        Assert.Equal(200f / 255f, c.vj3Image.color.a, 3);
    }
}

/// <summary>
/// Empties the player's ammunition by hand and follows the warning text from hidden, to shown, to
/// hidden again once the refill has had time to finish.
/// </summary>
public class AmmoOutTextTests
{
    [Fact]
    public void The_last_shot_shows_out_of_ammo_until_the_ammunition_comes_back()
    {
        using var f = new StageFixture(mode: 1, level: 2);
        f.Run(1);
        var c = f.Hud();
        Assert.False(c.ammoOutTxt.active);
        Assert.NotNull(f.player);
        f.player.ammoCount = 0; // the last shot is gone
        // Setting the count alone is not enough here: FillAmmo is called with the count at 0, and
        // the warning is expected after that.
        f.player.FillAmmo();
        f.Run(0.1);
        Assert.True(c.ammoOutTxt.active);
        // Single fails when there is no such text or more than one, so a second copy of the
        // warning would be caught too.
        var shown = f.engine.FindObjectsOfType<Rumbleyard.Platform.UI.Text>().Single(t => t.gameObject.name == "ammoOutTxt");
        Assert.Equal("OUT OF AMMO", shown.text);
        Assert.True(shown.gameObject.activeInHierarchy);
        f.Run(4);
        Assert.False(c.ammoOutTxt.active);
    }
}
