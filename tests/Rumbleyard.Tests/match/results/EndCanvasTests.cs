/*
 * Plays the results screen to its end without a window and checks what it pays, shows, saves and
 * where it leads. ResultsFixture supplies the profile, the match and the store; End finishes the
 * match, Run passes frames and RunUntilSettled waits for the counting to stop. The flow is the
 * same throughout: gems are paid at once, the meter climbs after a pause, and then either the
 * triple reward offer or the way out appears. The offer depends on the seed, so tests that need
 * it, or need it absent, search the seeds or handle both cases. Input is tapped through the
 * simulated devices and needs frames to take effect.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Match.Results;

public class EndCanvasTests
{
    /// <summary>
    /// Only full tens count, and the product is rounded down too: 19 has one ten, 2.5, so 2 gems;
    /// 125 has twelve, so 30. A negative score pays 0 and takes nothing away.
    /// </summary>
    [Theory]
    [InlineData(0, 0), InlineData(9, 0), InlineData(19, 2), InlineData(40, 10), InlineData(125, 30), InlineData(-30, 0)]
    public void Gems_are_two_and_a_half_for_every_full_ten_points_rounded_down(int score, int gems)
        => Assert.Equal(gems, GameData.GemsForScore(score));

    /// <summary>
    /// Halves go to the even neighbour: 12.5 falls to 12 while 13.5 rises to 14. Rounding halves up
    /// would break the first case.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12f), InlineData(13.5f, 14f), InlineData(12.49f, 12f), InlineData(99.5f, 100f)]
    public void The_meter_shows_whole_percent_with_halves_going_to_the_even_one(float progress, float shown)
        => Assert.Equal(shown, GameData.RoundMeter(progress));

    [Fact]
    public void A_won_match_pays_its_gems_moves_the_meter_at_25_points_a_second_and_advances_the_sub_level()
    {
        // Starting at 30 leaves room for the win's 10 points, so the meter ends at 40 without
        // filling up.
        using var r = new ResultsFixture(profile: gd => gd.expProgress = 30f);
        int gems = r.gd.gemCount;
        r.End(win: true, score: 40);
        r.Run(0.1);
        Assert.True(r.end.gameObject.activeSelf);
        Assert.Equal(gems + 10, r.gd.gemCount);              // paid at once
        Assert.Equal("CLEARED", r.end.resultTxt.text);
        Assert.Equal(EndCanvas.ClearedColor, r.end.resultTxt.color);
        Assert.Equal("YOUR SCORE : 40", r.end.scoreTxt.text);
        Assert.Equal("50", r.end.expTxt.text);

        // after the half-second pause the meter climbs 25 points a second
        float started = WaitForTheMeter(r);
        Assert.InRange(started + 0.1f, 0.48f, 0.6f);   // since the end of the match
        r.Run(0.2);
        // 0.2 s at 25 points a second adds about 5 to the 30, with half a point of slack for the
        // frames.
        Assert.InRange(r.gd.expProgress, 34.5f, 35.5f);
        r.RunUntilSettled();
        Assert.Equal(40f, r.gd.expProgress);
        Assert.NotNull(r.end.progressTxt);
        Assert.Equal("40%", r.end.progressTxt.text);
        Assert.NotNull(r.end.progressRateImg);
        // The image covers the part still missing, so at 40% it is filled to 1 - 0.4 = 0.6.
        Assert.Equal(0.6f, r.end.progressRateImg.fillAmount, 3);
        Assert.Equal(10, r.end.ShownGems);
        Assert.Equal("10", r.end.gemTxt.text);
        // The win moves the sub level on from 4, the value that the lost match below keeps.
        Assert.Equal(5, r.gd.selectedSubLevel);

        // the save holds what the screen changed
        Assert.Equal(gems + 10, r.store.GetInt("gemCount"));
        Assert.Equal(5, r.store.GetInt("selectedSubLevel"));
        if (!r.end.OfferShown) Assert.Equal(40f, r.store.GetFloat("expProgress"));
    }

    [Fact]
    public void A_lost_match_pays_its_gems_but_moves_neither_the_meter_nor_the_level()
    {
        using var r = new ResultsFixture(profile: gd => gd.expProgress = 30f);
        int gems = r.gd.gemCount;
        // A score of 19 pays 2 gems although the match is lost, so a zero meter gain cannot be
        // mistaken for no pay at all.
        r.End(win: false, score: 19);
        r.RunUntilSettled();
        Assert.Equal("FAILED", r.end.resultTxt.text);
        Assert.Equal(EndCanvas.FailedColor, r.end.resultTxt.color);
        Assert.Equal("0", r.end.expTxt.text);
        Assert.Equal(gems + 2, r.gd.gemCount);
        Assert.Equal(30f, r.gd.expProgress);
        Assert.Equal(4, r.gd.selectedSubLevel);
        // An open offer hides the way out, so it is declined first. Only then can the buttons be
        // checked: retry after a loss, next after a win.
        if (r.end.OfferShown) r.end.NoThanks();
        r.Run(1);
        Assert.True(r.end.retryButton.gameObject.activeSelf);
        Assert.False(r.end.nextButton.gameObject.activeSelf);
        Assert.Equal(gems + 2, r.store.GetInt("gemCount"));
    }

    /// <summary>Runs frames until the meter starts to move; the seconds that took.</summary>
    private static float WaitForTheMeter(ResultsFixture r, double frame = 1.0 / 60.0)
    {
        // The meter stands exactly still during the pause, so comparing floats for equality is
        // sound here.
        float start = r.gd.expProgress, waited = 0;
        // The two second limit ends the loop if the meter never moves; the caller's checks then
        // fail instead of the run hanging.
        while (r.gd.expProgress == start && waited < 2f)
        {
            // One frame at a time, so the result is at most a frame late. The frame that first
            // moved the meter is counted in.
            r.Run(frame, frame);
            waited += (float)frame;
        }
        return waited;
    }

    [Theory]
    [InlineData(1.0 / 7.0), InlineData(1.0 / 30.0), InlineData(1.0 / 144.0)]
    public void The_meter_moves_exactly_its_points_at_any_frame_rate(double frame)
    {
        using var r = new ResultsFixture(profile: gd => gd.expProgress = 50f);
        r.End(win: true);
        WaitForTheMeter(r, frame);
        // Read after the first movement, so the pause before the climb does not enter the measured
        // speed.
        float from = r.gd.expProgress;
        r.Run(0.2, frame);
        // 25 points a second, to within a frame
        Assert.InRange(r.gd.expProgress - from, 25f * (0.2f - (float)frame) - 0.01f, 25f * (0.2f + (float)frame) + 0.01f);
        r.RunUntilSettled(frame);
        // The speed may be off by a frame but the total may not: 50 + 10 must be exactly 60
        // however coarse the steps are.
        Assert.Equal(60f, r.gd.expProgress);
        Assert.Equal(10, r.end.ShownGems);
    }

    [Fact]
    public void A_key_skips_the_count_up_and_enter_then_takes_the_next_match()
    {
        using var r = new ResultsFixture(seed: 2);
        // 400 points are 40 tens, so 100 gems; at 0.6 s the count is still under way and there is
        // something to skip.
        r.End(win: true, score: 400);
        var input = InputSystem.Current.Simulated;
        r.Run(0.6);
        Assert.True(r.end.Counting);
        // The first press is used up by the skip: it jumps to the final numbers and does not leave
        // the screen.
        input.TapKey(KeyCode.Return);
        r.Run(0.05);
        Assert.False(r.end.Counting);
        Assert.Equal(100, r.end.ShownGems);
        Assert.Equal(10f, r.gd.expProgress);
        r.RunUntilSettled();
        if (r.end.OfferShown)
        {
            Assert.Same(r.end.tripleRewardButton, r.end.Focused);
            input.TapKey(KeyCode.Escape);     // declines
            r.RunUntilSettled();
        }
        Assert.Same(r.end.nextButton, r.end.Focused);
        // A button that has just been chosen ignores the confirm key for this long, so without the
        // wait the press would be lost.
        r.Run(EndCanvas.FocusSettle);
        input.TapKey(KeyCode.Return);
        r.Run(0.1);
        Assert.Equal("Stage", r.f.engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Enter_on_a_notice_only_closes_the_notice()
    {
        // The test needs a screen without the offer, so seeds are tried until one makes none. The
        // first such seed runs the checks and returns.
        for (int seed = 1; seed < 40; seed++)
        {
            using var r = new ResultsFixture(seed, gd => gd.msgPanel = MessagePanel.Build(Canvas.Create("notices", 1000).transform));
            // a notice already up when the match ends takes its keys before the results screen sees them
            r.gd.NotiNormal("A NOTICE");
            r.End(win: true);
            r.RunUntilSettled();
            if (r.end.OfferShown) continue;
            r.Run(EndCanvas.FocusSettle);
            Assert.NotNull(r.gd.msgPanel);
            Assert.True(r.gd.msgPanel.gameObject.activeSelf);
            var input = InputSystem.Current.Simulated;
            // The first Enter belongs to the notice alone; it must not also press the next button,
            // which is already chosen behind it.
            input.TapKey(KeyCode.Return);
            r.Run(0.1);
            Assert.False(r.gd.msgPanel.gameObject.activeSelf);
            Assert.NotEqual("Stage", r.f.engine.Scenes.ActiveScene);
            input.TapKey(KeyCode.Return);
            r.Run(0.1);
            Assert.Equal("Stage", r.f.engine.Scenes.ActiveScene);
            return;
        }
        // Reached only if no seed gave a usable screen. Failing here keeps the test from passing
        // without having checked anything.
        Assert.Fail("every seed made the offer");
    }

    [Fact]
    public void A_click_skips_the_count_and_a_click_on_menu_leaves()
    {
        using var r = new ResultsFixture();
        r.End(win: true, score: 400);
        r.Run(0.6);
        var input = InputSystem.Current.Simulated;
        // A point away from the buttons, so the click can only skip the count.
        var corner = new System.Numerics.Vector2(5, 5);
        input.SimulatePointer(0, corner);
        // Press and release fall in separate frames, as a real click would.
        r.Run(1.0 / 60.0);
        input.ReleasePointer(0);
        r.Run(1.0 / 60.0);
        Assert.False(r.end.Counting);
        r.RunUntilSettled();
        if (r.end.OfferShown)
        {
            r.end.noThanksButton.Press();
            r.RunUntilSettled();
        }
        var menu = r.end.endButton.rectTransform().screenRect.center;
        input.SimulatePointer(0, menu);
        r.Run(1.0 / 60.0);
        input.ReleasePointer(0);
        r.Run(0.1);
        Assert.Equal("MainMenu", r.f.engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Escape_on_the_way_out_goes_back_to_the_menu()
    {
        using var r = new ResultsFixture();
        r.End(win: false);
        r.RunUntilSettled();
        var input = InputSystem.Current.Simulated;
        // When the offer is up the first Escape declines it, and only the next one leaves the
        // screen.
        if (r.end.OfferShown)
        {
            input.TapKey(KeyCode.Escape);
            r.RunUntilSettled();
        }
        input.TapKey(KeyCode.Escape);
        r.Run(0.1);
        Assert.Equal("MainMenu", r.f.engine.Scenes.ActiveScene);
        Assert.NotNull(r.ms.gameCanvas);
        // The same Escape must not reach the match behind and open its exit dialog as well.
        Assert.False(r.ms.gameCanvas.exitCanvas != null && r.ms.gameCanvas.exitCanvas.activeSelf);
    }

    [Fact]
    public void Enter_mashed_as_the_offer_appears_asks_for_no_ad()
    {
        for (int seed = 1; seed < 40; seed++)
        {
            using var r = new ResultsFixture(seed);
            r.End(win: true);
            // mash until the triple reward button is up and chosen
            for (int frame = 0; frame < 240 && r.end.Focused == null; frame++)
            {
                InputSystem.Current.Simulated.TapKey(KeyCode.Return);
                r.Run(1.0 / 60.0);
            }
            // Another button chosen, or none, means that this seed made no offer, so the next one
            // is tried.
            if (r.end.Focused != r.end.tripleRewardButton) continue;
            // This press comes right after the button was chosen and must be ignored. Once
            // FocusSettle has passed, the same key takes the offer.
            InputSystem.Current.Simulated.TapKey(KeyCode.Return);
            r.Run(0.1);
            Assert.False(r.end.record.offerTaken);
            r.Run(EndCanvas.FocusSettle);
            InputSystem.Current.Simulated.TapKey(KeyCode.Return);
            r.Run(0.1);
            Assert.True(r.end.record.offerTaken);
            return;
        }
        Assert.Fail("no seed made the offer");
    }

    [Fact]
    public void The_pad_declines_with_b_chooses_with_the_d_pad_and_presses_with_a()
    {
        using var r = WithOffer(win: true);
        var input = InputSystem.Current.Simulated;
        // Held for a few frames and then released, where the later presses use a single tap.
        input.SimulatePadButton(PadButton.B, true);
        r.Run(0.05);
        input.SimulatePadButton(PadButton.B, false);
        r.RunUntilSettled();
        Assert.True(r.end.ExitShown);
        Assert.Same(r.end.nextButton, r.end.Focused);
        // the hints under the buttons now name the pad's buttons
        Assert.Equal("A OR Y", r.end.nextButton.transform.Find("key").Must("key").Must<Text>().text);
        // Next is chosen first, so one step to the left reaches the menu button and A then leads
        // to the menu.
        input.TapPadButton(PadButton.DpadLeft);
        r.Run(0.05);
        Assert.Same(r.end.endButton, r.end.Focused);
        input.TapPadButton(PadButton.A);
        r.Run(0.1);
        Assert.Equal("MainMenu", r.f.engine.Scenes.ActiveScene);
    }

    /// <summary>
    /// The three moments fall in the pause before the climb, during it, and after it: 10 points at
    /// 25 a second run from about 0.5 s to 0.9 s.
    /// </summary>
    [Theory]
    [InlineData(0.1), InlineData(0.7), InlineData(2.5)]
    public void The_quick_key_saves_and_takes_the_next_match_whenever_it_is_pressed(double after)
    {
        using var r = new ResultsFixture(seed: 3);
        r.End(win: true);
        r.Run(after);
        InputSystem.Current.Simulated.TapKey(KeyCode.N);
        r.Run(1.5);
        Assert.Equal("Stage", r.f.engine.Scenes.ActiveScene);
        Assert.Equal(5, r.store.GetInt("selectedSubLevel"));
        // The full 10 points are stored even when the key came before the meter had moved.
        Assert.Equal(10f, r.store.GetFloat("expProgress"));
    }

    /// <summary>The first seed from 1 whose results screen makes the triple offer.</summary>
    private static ResultsFixture WithOffer(bool win, Action<GameData>? profile = null)
    {
        // Seeds without the offer are disposed here. The fixture that is returned is still open,
        // so the caller owns it and must dispose it.
        for (int seed = 1; seed < 40; seed++)
        {
            var r = new ResultsFixture(seed, profile);
            r.End(win);
            r.RunUntilSettled();
            if (r.end.OfferShown) return r;
            r.Dispose();
        }
        // Throwing stops the test at once, so no caller works with a missing offer.
        throw new InvalidOperationException("no seed made the offer");
    }

    [Fact]
    public void The_offer_is_made_about_half_the_time()
    {
        int offers = 0;
        const int runs = 40;
        for (int seed = 1; seed <= runs; seed++)
        {
            using var r = new ResultsFixture(seed);
            // Wins and losses alternate, 20 of each, so the share covers both outcomes.
            r.End(win: seed % 2 == 0);
            r.RunUntilSettled();
            if (r.end.OfferMade) offers++;
            // with the offer up, the save has already happened and the way out is hidden
            Assert.Equal(!r.end.OfferMade, r.end.ExitShown);
            Assert.Equal(r.gd.gemCount, r.store.GetInt("gemCount"));
        }
        // The range of 10 to 30 around the expected 20 is wide on purpose, as it tests a rough
        // half and not an exact draw.
        Assert.InRange(offers, 10, 30);
    }

    [Fact]
    public void The_triple_reward_pays_twice_more_once_and_counts_it_up()
    {
        using var r = WithOffer(win: true, gd => gd.expProgress = 20f);
        int gems = r.gd.gemCount;                      // 10 paid already
        int subLevel = r.gd.selectedSubLevel;
        var ads = AdController.For(r.gd);
        Assert.NotNull(ads);
        // Setting the id and running the dispatch grants the reward without playing an ad.
        ads.rewardID = EndCanvas.TripleRewardId;
        RewardDispatch.Run(ads);
        r.end.EnableTripleReward();                    // a second grant changes nothing
        // Twice the 10 gems already paid, so 30 in all. The direct call above would have made it
        // 50 if a second grant counted.
        Assert.Equal(gems + 20, r.gd.gemCount);
        // Three times the 50 that a plain win shows.
        Assert.Equal("150", r.end.expTxt.text);
        r.RunUntilSettled();
        Assert.Equal(30, r.end.ShownGems);
        Assert.Equal(50f, r.gd.expProgress);           // 10 + 20 points
        Assert.Equal(subLevel, r.gd.selectedSubLevel);  // the level moved on only once
        Assert.True(r.end.ExitShown);
        Assert.Equal(gems + 20, r.store.GetInt("gemCount"));
        Assert.Equal(50f, r.store.GetFloat("expProgress"));
    }

    [Fact]
    public void Declining_the_offer_shows_the_way_out_and_changes_nothing_more()
    {
        using var r = WithOffer(win: true);
        // Taken after the screen has settled, so the win's own pay is already in these numbers.
        int gems = r.gd.gemCount, subLevel = r.gd.selectedSubLevel;
        float progress = r.gd.expProgress;
        r.end.noThanksButton.Press();
        r.end.EnableTripleReward();                    // an ad reward arriving after the decline pays nothing
        r.RunUntilSettled();
        Assert.True(r.end.ExitShown);
        Assert.False(r.end.OfferShown);
        Assert.Equal(gems, r.gd.gemCount);
        Assert.Equal(subLevel, r.gd.selectedSubLevel);
        Assert.Equal(progress, r.gd.expProgress);
    }

    [Fact]
    public void While_the_ads_cool_down_the_triple_reward_button_counts_to_the_next_instead_of_offering_it()
    {
        using var r = WithOffer(win: false);
        var ads = r.gd.adsManager.Must("the ad controller");
        // Set by hand to put the controller in its cool-down, whatever time the fixture has used
        // up so far.
        ads.adsTimer = 3.2f; // an ad closed a moment ago
        r.Run(0.05);
        var wait = r.end.tripleRewardButton.GetComponent<Rumbleyard.Ads.AdWait>().Must("the button's wait");
        Assert.StartsWith("READY IN ", wait.label.text);
        // The label and the bar take the caption's place, so the two never show together.
        Assert.True(wait.label.enabled && wait.bar.enabled);
        Assert.False(r.end.tripleRewardButton.Caption().Must("its caption").enabled);
    }

    [Fact]
    public void An_ad_that_does_not_reward_leaves_the_offer_up()
    {
        using var r = WithOffer(win: false);
        int gems = r.gd.gemCount;
        r.end.tripleRewardButton.Press();              // the cool-down refuses the ad right after start-up
        r.Run(1);
        Assert.True(r.end.OfferShown);
        Assert.Equal(gems, r.gd.gemCount);
    }

    [Fact]
    public void A_full_meter_wins_its_item_once_and_the_next_screen_puts_a_new_one_on_it()
    {
        using var r = new ResultsFixture(profile: gd => gd.expProgress = 92f);
        r.End(win: true);
        r.RunUntilSettled();
        // 92 + 10 would be 102, but the meter stops at 100 and the surplus is not shown.
        Assert.Equal(100f, r.gd.expProgress);
        Assert.NotNull(r.end.progressTxt);
        Assert.Equal("100%", r.end.progressTxt.text);
        // The item won is the one on the meter, skin 2, and it is put on straight away as the
        // selected base.
        Assert.Equal(1, r.gd.skinUnlock[2]);
        Assert.Equal(2, r.gd.selectedBase);
        Assert.NotNull(r.end.progressTick);
        Assert.True(r.end.progressTick.activeSelf);
        Assert.Equal("Base2", r.end.record.unlocked?.name);

        // the next results screen starts a new item at 0 %, never the one just won
        using var next = new ResultsFixture(profile: gd =>
        {
            gd.expProgress = 100f;
            gd.skinUnlock[2] = 1;
            // The list still names skin 2 although skinUnlock marks it as owned, so the choice of
            // the next item cannot rely on the list alone.
            gd.notOwnedSkin = [2, 3, 4, 5];             // lists from before the win (a retry keeps them)
        });
        next.End(win: false);
        next.Run(0.2);
        Assert.Equal(0f, next.gd.expProgress);
        Assert.NotNull(next.end.progressTxt);
        Assert.Equal("0%", next.end.progressTxt.text);
        // Type 0 with index 2 is the skin already won; either one may appear again by itself, but
        // not the two together.
        Assert.False(next.gd.expType == 0 && next.gd.expIndex == 2);
    }

    [Fact]
    public void With_nothing_left_to_unlock_the_meter_gives_way_and_the_screen_still_finishes()
    {
        using var r = new ResultsFixture(profile: gd =>
        {
            gd.notOwnedSkin = [5];                       // class 0 only: never on the meter
            gd.notOwnedWeapon = [3];
            gd.expIndex = 0;
        });
        r.End(win: true);
        r.RunUntilSettled();
        Assert.NotNull(r.end.progressImg);
        // The item's picture goes while its background stays.
        Assert.False(r.end.progressImg.activeSelf);
        Assert.NotNull(r.end.progressBg);
        Assert.True(r.end.progressBg.activeSelf);
        // The seed decides which of the two it is; what matters is that the screen does not get
        // stuck without an item.
        Assert.True(r.end.ExitShown || r.end.OfferShown);
        Assert.Equal(5, r.store.GetInt("selectedSubLevel"));
    }

    [Fact]
    public void The_save_after_the_results_holds_every_saved_field()
    {
        // The profile is chosen to change much at once: the sub level goes from 15 back round to
        // 1, and 95 points are enough to fill the meter.
        using var r = WithOffer(win: true, gd => { gd.selectedSubLevel = 15; gd.stageSprites = new object[4]; gd.expProgress = 95f; });
        // The offer is declined first, so the comparison is made on a finished screen.
        r.end.NoThanks();
        r.RunUntilSettled();
        Assert.Equal(1, r.gd.selectedSubLevel);
        foreach (var k in GameData.scalarKeys)
        {
            if (k.key == "awayTimer") continue;   // the running clock of the calendar moves on by itself
            // The kind tells which typed getter and store call belong to the key. A null string
            // counts as equal to an empty one.
            switch (k.kind)
            {
                case 'i': Assert.True(k.getInt(r.gd) == r.store.GetInt(k.key), k.key); break;
                case 'f': Assert.True(k.getFloat(r.gd) == r.store.GetFloat(k.key), k.key); break;
                default: Assert.True((k.getString(r.gd) ?? "") == r.store.GetString(k.key), k.key); break;
            }
        }
        // Each array element is stored under a key of its own, made by KeyOf from the index, and
        // the key is the failure message so that a wrong field can be found.
        foreach (var a in GameData.arrayKeys)
        {
            var arr = a.get(r.gd);
            for (int i = 0; i < arr.Length; i++) Assert.True(arr[i] == r.store.GetInt(a.KeyOf(i)), a.KeyOf(i));
        }
    }

    [Fact]
    public void A_settled_results_screen_allocates_nothing_per_frame()
    {
        using var r = new ResultsFixture();
        r.End(win: true);
        r.RunUntilSettled();
        r.Run(1.5);                                    // past the save and the level path's hand-outs
        // Each measured run is one second of frames, and the expected result is exactly 0, with no
        // allowance for a small remainder.
        Assert.Equal(0, OwnAllocations.LeastPerRun(r.f.engine, () => r.Run(1)));
    }
}
