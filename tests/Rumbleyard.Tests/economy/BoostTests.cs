/*
 * Exercises timed boosts in a running match and the booster offer that grants them. Each test
 * builds its own StageFixture, then either fills boost timers through the profile callback or
 * opens the offer with OpenBooster, and steps frames or seconds before reading the panels.
 * Time.timeScale is static state shared by these steps: OpenBooster leaves it at 0, and the tests
 * that use it set it back to 1. A watched ad is played either by dispatching its reward id
 * directly or by driving the rewarded ad service with simulated keys.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.Ads;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Economy;

public class BoostTests
{
    // the results screen up with the game clock stopped, and the booster offer shown over it
    private static BoosterPanel OpenBooster(StageFixture f)
    {
        var results = EndCanvas.Of(f.ms);
        Assert.NotNull(results);
        Assert.NotNull(results.boosterPanel);
        var booster = results.boosterPanel.GetComponent<BoosterPanel>();
        results.gameObject.SetActive(true);
        // The clock stops before the panel becomes active, so its countdown can only advance on
        // unscaled time. The caller has to set the scale back to 1.
        Time.timeScale = 0f;
        Assert.NotNull(booster);
        booster.gameObject.SetActive(true);
        return booster;
    }

    [Fact]
    public void A_health_boost_drains_over_180_seconds_of_match_time_standing_still_while_paused_then_comes_off_once()
    {
        using var f = new StageFixture(mode: 0, profile: gd => gd.boostHlth = GameData.BoostSeconds);
        f.game.Run(1);
        var strip = f.engine.FindObjectOfType<BoostPanel>();
        Assert.NotNull(strip);
        // Slot 0 belongs to the health boost, the only timer filled here, so the remaining rings
        // must be off.
        var slot = strip.slotImg[0];
        Assert.True(slot.gameObject.activeSelf);
        Assert.All(strip.slotImg.Skip(1), s => Assert.False(s.gameObject.activeSelf));
        Assert.NotNull(f.player);
        int boosted = f.player.maxHealth, health = f.player.health;
        // The boost is worth 100 and comes off at the end, so 200 here means an unboosted maximum
        // of at least 100.
        Assert.True(boosted >= 200);

        // With the first second already run, this reaches 90 of 180 seconds: the ring stands at
        // 0.5 and 90 seconds remain.
        f.engine.RunSeconds(89, 0.1);
        Assert.Equal(0.5f, slot.fillAmount, 2);
        Assert.Equal(90f, f.gd.boostHlth, 0);

        // a paused game does not use the boost up
        Time.timeScale = 0f;
        f.engine.RunSeconds(30, 0.1);
        Assert.Equal(0.5f, slot.fillAmount, 2);
        Time.timeScale = 1f;

        // Match time is now 179.5 seconds, as the 30 paused seconds did not count, so the boost
        // must still hold. The next second carries it to 180.5, past the end.
        f.engine.RunSeconds(89.5, 0.1);
        Assert.True(slot.gameObject.activeSelf);
        Assert.Equal(boosted, f.player.maxHealth);
        f.engine.RunSeconds(1, 0.1);
        Assert.False(slot.gameObject.activeSelf);
        Assert.Equal(boosted - 100, f.player.maxHealth); // taken off once
        Assert.True(f.gd.boostHlth <= 0);
        // Running on after expiry shows that the 100 is not subtracted a second time, and gives
        // the strip time to hide.
        f.engine.RunSeconds(2, 0.1);
        Assert.False(strip.gameObject.activeSelf);
        Assert.Equal(boosted - 100, f.player.maxHealth);
        _ = health;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)] // practice, with its list of controls across the top
    public void Every_boosts_name_sits_inside_its_ring_and_the_rings_clear_the_match_screens_panels(int mode)
    {
        // All four timers are filled before the scene starts, so every ring is showing when the
        // layout is measured.
        using var f = new StageFixture(mode: mode, profile: gd => { for (int s = 0; s < 4; s++) BoostBtn.SetTimer(gd, s, GameData.BoostSeconds); });
        f.game.Run(1);
        var strip = f.engine.FindObjectOfType<BoostPanel>();
        // Panels that are missing or inactive in the current mode are dropped, which lets one list
        // of names serve both modes.
        var panels = new[] { "PracticeControls", "winsPanel", "killsPanel", "tutorialPanel" }.Select(GameObject.Find)
            .Where(p => p != null && p.activeInHierarchy).OfType<GameObject>().Select(p => (p.name, box: p.Rect().screenRect)).ToList();
        Assert.NotNull(strip);
        Assert.All(strip.slotImg, ring =>
        {
            Assert.True(ring.gameObject.activeInHierarchy);
            foreach (var (name, box) in panels)
                Assert.False(ring.rectTransform.screenRect.Overlaps(box), $"{ring.name} lies over {name}");
            var glyph = ring.GetComponentInChildren<Text>();
            Assert.NotNull(glyph);
            Assert.NotNull(glyph.transform.parent);
            // The text is measured against its direct parent, with 5% kept free: in a parent 100
            // wide, the name may take up to 95.
            float room = glyph.transform.parent.gameObject.Rect().rect.width;
            Assert.True(glyph.preferredWidth <= room * 0.95f, $"\"{glyph.text}\" is {glyph.preferredWidth} wide in a ring {room} across");
        });
    }

    [Fact]
    public void Without_a_boost_the_strip_hides_in_its_first_frame()
    {
        using var f = new StageFixture(mode: 0);
        f.game.Frames(2);
        // The search has to include inactive objects, because the strip has already switched
        // itself off by now.
        var strip = f.engine.FindObjectsOfType<BoostPanel>(true).First();
        Assert.False(strip.gameObject.activeSelf);
    }

    [Fact]
    public void The_booster_panel_offers_two_distinct_boosts_its_continue_button_comes_after_three_real_seconds_and_a_watched_ad_closes_it()
    {
        using var f = new StageFixture(mode: 1);
        f.game.Run(1);
        var booster = OpenBooster(f);
        f.game.Frames(2);
        Assert.Equal(2, booster.offered.Count);
        Assert.Equal(2, booster.offered.Distinct().Count());
        // side by side, never one over the other
        var (left, right) = (booster.offered[0].Rect().screenRect, booster.offered[1].Rect().screenRect);
        Assert.False(left.Overlaps(right), $"the boosts on offer overlap: {left.center} and {right.center}");
        Assert.All(booster.offered, b => Assert.True(b.activeSelf));
        // The panel holds more boost buttons than it offers; the two that were not picked must be
        // hidden.
        Assert.Equal(2, booster.boostBtns.Count(b => !b.activeSelf));
        Assert.NotNull(booster.endButton);
        Assert.False(booster.endButton.gameObject.activeSelf);
        // The waits bracket the three-second mark: about 2.8 seconds is too early for the button,
        // and about 3.2 is late enough.
        f.game.Run(2.8);
        Assert.False(booster.endButton.gameObject.activeSelf);
        f.game.Run(0.4);
        Assert.True(booster.endButton.gameObject.activeSelf);
        Time.timeScale = 1f;

        // the ad for the first boost on offer is watched: its timer is full, its tick shows, the panel closes
        var button = booster.offered[0].GetComponent<BoostBtn>();
        var ads = f.gd.adsManager ?? AdController.For(f.gd);
        Assert.NotNull(ads);
        Assert.NotNull(button);
        // Setting the reward id and dispatching it takes the place of a finished ad. The id comes
        // from the button's own boostType, since which boosts are offered varies.
        ads.rewardID = BoostBtn.RewardIds[button.boostType];
        RewardDispatch.Run(ads);
        Assert.Equal(GameData.BoostSeconds, BoostBtn.Timer(f.gd, button.boostType));
        Assert.NotNull(booster.anim);
        Assert.True(booster.anim.GetBool("Close"));
        f.game.Frames(2);
        Assert.NotNull(button.tickImg);
        Assert.True(button.tickImg.activeSelf);
        Assert.NotNull(button.btn);
        Assert.False(button.btn.interactable);
        // The Close flag only starts the closing; the panel object goes inactive some time later,
        // within this wait.
        f.game.Run(1.5);
        Assert.False(booster.gameObject.activeSelf);
    }

    [Fact]
    public void Keys_pressed_at_a_boosts_ad_stay_with_the_ad_and_the_offer_answers_again_after_it()
    {
        using var f = new StageFixture(mode: 1);
        f.Run(11); // past the ad cool-down of the run
        var booster = OpenBooster(f);
        f.game.Run(3.2);
        Assert.NotNull(booster.endButton);
        Assert.True(booster.endButton.gameObject.activeSelf);
        var input = InputSystem.Current.Simulated;
        var service = f.engine.GetSystem<RewardedAdService>();

        input.TapKey(KeyCode.Return); // the first boost on offer asks for its ad
        f.game.Frames(3);
        Assert.NotNull(service);
        Assert.NotNull(service.Showing);
        input.TapKey(KeyCode.Return); // too early to collect: the ad's, not a second press of the boost
        f.game.Frames(3);
        input.TapKey(KeyCode.Escape); // leaves the ad, and only the ad
        f.game.Frames(3);
        // The pattern is also false when Showing is null, so a cleared ad and one that has stopped
        // showing both pass.
        Assert.False(service.Showing is { IsShowing: true });
        Assert.True(booster.gameObject.activeSelf);
        Assert.NotNull(booster.anim);
        Assert.False(booster.anim.GetBool("Close"));
        // Leaving the ad early earns nothing, so both offered timers must still read 0.
        Assert.All(booster.offered, b => Assert.Equal(0f, BoostBtn.Timer(f.gd, b.Must<BoostBtn>().boostType)));

        input.TapKey(KeyCode.Escape); // the offer has the keys again: Esc continues
        f.game.Frames(2);
        Assert.True(booster.anim.GetBool("Close"));
        Time.timeScale = 1f;
    }
}
