/*
 * Plays whole matches in simulated time through MatchFixture, which holds the profile (gd), the
 * match controller (ms), its canvas, the ranking and a counter of lightning strikes. f.Run moves
 * the clock on by a number of seconds, so many tests check just before and just after a moment at
 * which something is due. The match goes through fixed stages: bots enter one after another in the
 * first second, the count-in ends with GO, the timer runs down to the lightning, and a last death
 * or ForceEndgame closes it. Tests about the end have to be past GO first. Each fixture is
 * disposed with its test.
 */
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Match;

public class BotSetupTests
{
    /// <summary>
    /// The rows mark the edges of the level bands. Up to level 5 a draw of 4 gives rank 1 and a
    /// draw of 5 gives rank 2; from 6 to 10 rank 2 starts at a draw of 2 and rank 3 at 8; from 11
    /// to 15 the ranks run from 2 to 4; from 16 on the draw no longer matters and the rank is 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1), InlineData(5, 1, 1), InlineData(5, 4, 1), InlineData(5, 5, 2), InlineData(3, 9, 2)]
    [InlineData(6, 1, 1), InlineData(6, 2, 2), InlineData(10, 7, 2), InlineData(10, 8, 3)]
    [InlineData(11, 0, 2), InlineData(11, 2, 3), InlineData(15, 7, 3), InlineData(15, 9, 4)]
    [InlineData(16, 0, 4), InlineData(400, 5, 4)]
    public void Bot_rank_follows_the_level_and_the_draw(int level, int r, int rank)
        => Assert.Equal(rank, MainScript.BotRankFor(level, r));

    [Theory]
    [InlineData(3, new[] { 1, 2 })]
    [InlineData(8, new[] { 1, 2, 3 })]
    [InlineData(16, new[] { 4 })]
    public void Levels_bots_get_ranks_of_their_level(int level, int[] allowed)
    {
        // Ranks are drawn, so several seeds are tried. The check is that no rank falls outside the
        // list, not that each listed rank turns up.
        for (int seed = 1; seed <= 4; seed++)
        {
            using var f = new MatchFixture(mode: 1, level: level, seed: seed);
            f.Run(1);
            Assert.Equal(5, f.Bots.Count);
            Assert.All(f.Bots, b => Assert.Contains(b.botRank, allowed));
        }
    }

    [Fact]
    public void Levels_bots_wear_the_five_bases_the_player_does_not_wear_each_on_its_own_side()
    {
        using var f = new MatchFixture(mode: 1, level: 3, profile: gd => gd.selectedBase = 2);
        // Stops just short of the fourth bot: three are in at 0.39 s, and the other two must have
        // followed by 0.69 s.
        f.Run(0.39);
        Assert.Equal(3, f.Bots.Count); // 0.1 s apart
        f.Run(0.3);
        var bots = f.Bots;
        // Bases are handed out in a drawn order, so they are sorted before comparing. The missing
        // 2 is the base the player wears.
        Assert.Equal([0, 1, 3, 4, 5], bots.Select(b => b.baseNo).OrderBy(b => b));
        // Not sorted, so these two checks also fix the order of entry. The player is left out of
        // the count, bots number from 2, and each has a team of its own, which makes everyone an
        // enemy of everyone.
        Assert.Equal([2, 3, 4, 5, 6], bots.Select(b => b.usernumber));
        Assert.Equal([3, 4, 5, 6, 7], bots.Select(b => b.team));
        Assert.All(bots, b => Assert.StartsWith("PLAYER_", b.gameObject.name));
        Assert.All(bots, b => Assert.Equal("PLAYER_" + b.username, b.gameObject.name));
        Assert.NotNull(f.ms.mainRP);
        Assert.Equal(2, f.ms.mainRP.baseNo);
        Assert.Equal("PLAYER_MAIN", f.ms.mainRP.gameObject.name);
        Assert.Equal(6, f.ranking.playersList.Count);
        Assert.Equal(6, f.ms.playersAlive.Count);
        Assert.All(bots, b => Assert.Contains(b.hatNo, f.gd.enabledHat));
        Assert.All(bots, b => Assert.Contains(b.weapon2No, f.gd.enabledWeapon2));
    }

    [Theory]
    // a pool with room for everyone, one that also holds the player's own name, and one too small for five bots
    [InlineData(new[] { "ALF", "BEA", "CID", "DOT", "EVE", "FAY", "GUS" }, 5)]
    [InlineData(new[] { "ME", "ALF", "BEA", "CID", "DOT", "EVE" }, 5)]
    [InlineData(new[] { "ALF", "BEA", "ALF", "CID" }, 3)]
    public void Bots_of_one_match_answer_to_different_names_while_the_pool_lasts(string[] pool, int distinct)
    {
        // Levels and team battle are both tried, since the bots are set up differently in the two.
        foreach (int mode in new[] { MatchMode.Levels, MatchMode.TeamBattle })
            for (int seed = 1; seed <= 6; seed++)
            {
                // Each match gets its own copy of the pool, so nothing a match does to its list
                // can reach the next seed or the checks below.
                using var f = new MatchFixture(mode: mode, seed: seed, profile: gd => gd.names = pool.ToList());
                f.Run(1);
                var names = f.Bots.Select(b => b.username).ToList();
                Assert.Equal(5, names.Count);
                // With the pool ALF, BEA, ALF, CID there are only three different names for five
                // bots, so all three must be used before names repeat. In the pool with ME, the
                // player's own name is skipped and exactly five remain.
                Assert.Equal(distinct, names.Distinct().Count());
                Assert.DoesNotContain("ME", names);
                Assert.All(names, n => Assert.Contains(n, pool));
            }
    }

    [Fact]
    public void Team_battle_allies_wear_the_players_base_and_the_three_enemies_share_another()
    {
        for (int seed = 1; seed <= 5; seed++)
        {
            using var f = new MatchFixture(mode: 2, seed: seed, profile: gd => gd.selectedBase = 4);
            f.Run(1);
            var bots = f.Bots;
            // The order matters: the first two bots join the player's team 0, and the three after
            // them form team 1. The Take and Skip calls below depend on it.
            Assert.Equal([0, 0, 1, 1, 1], bots.Select(b => b.team));
            Assert.Equal([4, 4], bots.Take(2).Select(b => b.baseNo));
            // The enemies' base is drawn, so it is read from the first of them and the others are
            // compared with it. Only the player's base 4 is ruled out.
            int enemy = bots[2].baseNo;
            Assert.NotEqual(4, enemy);
            Assert.All(bots.Skip(2), b => Assert.Equal(enemy, b.baseNo));
            Assert.Equal("0", f.canvas.winCountTxt.text);
            Assert.Equal("0", f.canvas.killCountTxt.text);
        }
    }

    [Fact]
    public void Practice_has_one_dummy_that_is_not_on_the_scoreboard()
    {
        using var f = new MatchFixture(mode: 0);
        f.Run(1);
        var dummy = Assert.Single(f.Bots);
        Assert.True(dummy.isArmy);
        Assert.Equal(3, dummy.team);
        // entry 1 of this catalogue's weapons is a melee one, so the ranged slot takes the first ranged weapon
        Assert.Equal((0, 1, 2, 0, 2, 0), (dummy.baseNo, dummy.hatNo, dummy.faceNo, dummy.weapon1No, dummy.weapon2No, dummy.botRank));
        // The dummy is in the match but not in the ranking, so the one entry is the player.
        Assert.Single(f.ranking.playersList);
        Assert.Equal("N/A", f.canvas.timerTxt.text);
    }

    [Fact]
    public void The_dummy_never_wears_an_item_of_another_slot()
    {
        // a catalogue that starts with the two "None" entries of hats and faces, then the bases
        using var f = new MatchFixture(mode: 0, profile: gd =>
        {
            // Puts a hat and a face at places 0 and 1, where the usual catalogue of the fixture
            // has a base and a hat. Fixed numbers would then dress the dummy in the wrong kind of
            // item.
            var skins = new List<GameObject> { MatchFixture.Skin("None", 0, 0, 0), MatchFixture.Skin("None", 0, 0, 0) };
            skins.AddRange(gd.skin.Take(MatchFixture.Bases));
            gd.skin = skins.ToArray();
            // Runs parallel to gd.skin: tab 2 marks the hat, 3 the face and 1 the six bases.
            // allBase lists the places of those bases, so all of these arrays have to change
            // together.
            gd.skinTab = [2, 3, 1, 1, 1, 1, 1, 1];
            gd.skinLvl = new int[gd.skin.Length];
            gd.allBase = [2, 3, 4, 5, 6, 7];
        });
        f.Run(0.5);
        var dummy = Assert.Single(f.Bots);
        // Each slot takes the first item of its own tab, which gives base 2, hat 0 and face 1. The
        // fixture's usual catalogue gives 0, 1 and 2 for the same slots.
        Assert.Equal((2, 0, 1), (dummy.baseNo, dummy.hatNo, dummy.faceNo));
        Assert.Equal(100, dummy.maxHealth);
    }

    [Fact]
    public void Free_play_has_no_bots_and_no_timer()
    {
        using var f = new MatchFixture(mode: -1);
        // A marker that no mode writes. Finding it unchanged after two seconds shows that free
        // play leaves the counter alone.
        f.canvas.winCountTxt.text = "scene";
        f.Run(2);
        Assert.Empty(f.Bots);
        Assert.Equal("N/A", f.canvas.timerTxt.text);
        Assert.Equal("scene", f.canvas.winCountTxt.text);
    }

    [Fact]
    public void Opening_demo_dresses_the_player_fixed_and_the_bots_from_every_item_at_high_rank()
    {
        // A startupCount of 0 is what makes this the opening demo. Level 7 is asked for so that
        // the check on selectedLevel can show the demo replacing it with 1.
        using var f = new MatchFixture(mode: 1, level: 7, startupCount: 0);
        f.Run(1);
        var p = f.ms.mainRP;
        Assert.NotNull(p);
        Assert.Equal((2, 0, 1, 0, 2), (p.baseNo, p.hatNo, p.faceNo, p.weapon1No, p.weapon2No));
        Assert.Equal(1, f.gd.selectedLevel);
        Assert.Equal("1-4", f.canvas.winCountTxt.text);
        // By the level alone, these bots would get rank 1 or 2, so the demo must choose their
        // ranks in another way.
        Assert.All(f.Bots, b => Assert.InRange(b.botRank, 3, 4));
    }

    [Fact]
    public void Levels_counter_shows_level_and_sub_level()
    {
        using var f = new MatchFixture(mode: 1, level: 3, profile: gd => gd.selectedSubLevel = 12);
        f.Run(0.1);
        Assert.Equal("3-12", f.canvas.winCountTxt.text);
        Assert.Equal("0", f.canvas.killCountTxt.text);
    }
}

public class MatchClockTests
{
    /// <summary>
    /// Seconds are rounded to the nearest whole number, so 59.5 still shows 60 and 59.49 shows 59.
    /// A value slightly below zero shows 0 without a minus sign. Minutes appear only when there are
    /// some, and the seconds after them are not padded: 2 and 5 give 2:5.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, "60"), InlineData(0f, 59.5f, "60"), InlineData(0f, 59.49f, "59"), InlineData(0f, 9.2f, "9"), InlineData(0f, 0.4f, "0"), InlineData(0f, -0.01f, "0")]
    [InlineData(1f, 30.2f, "1:30"), InlineData(2f, 5f, "2:5")]
    public void Timer_text_rounds_to_whole_numbers(float minutes, float seconds, string text)
        => Assert.Equal(text, MainScript.TimerText(minutes, seconds));

    [Fact]
    public void Count_in_says_READY_then_GO_one_second_later_and_starts_the_match()
    {
        using var f = new MatchFixture(mode: 1);
        var said = new List<(double t, string w)>();
        // Keeps each change of the text with its moment, so that the gap between the two words can
        // be measured and not only their order.
        f.canvas.startCounterTxt.changed += t => said.Add((f.engine.Time.timeAsDouble, t.text));
        f.Run(0.5);
        Assert.False(f.ms.startGame);
        Assert.Equal("READY?", f.canvas.startCounterTxt.text);
        f.Run(1);
        Assert.True(f.ms.startGame);
        Assert.Equal("GO", f.canvas.startCounterTxt.text);
        f.Run(1);
        Assert.False(f.canvas.startCounterTxt.parentActive);
        // Clearing the text counts as a change too, so blank entries are dropped before the words
        // are compared.
        var words = said.Where(s => s.w != "").ToList();
        Assert.Equal(["READY?", "GO"], words.Select(w => w.w));
        Assert.InRange(words[1].t - words[0].t, 0.98, 1.02);
        // One pop for each of the two words; clearing the text must not add a third.
        Assert.Equal(2, f.canvas.startCounterTxt.popCount);
    }

    [Fact]
    public void Timer_counts_down_from_60_pulses_at_9_and_then_lightning_strikes_every_fighter_every_3_seconds()
    {
        using var f = new MatchFixture(mode: 1);
        var texts = new List<string>();
        f.canvas.timerTxt.changed += t => texts.Add(t.text);
        f.Run(0.05);
        Assert.Equal("60", f.canvas.timerTxt.text);
        // Brings the clock to 52 s. The timer stands at 9 and not at 8 because about one second
        // goes by in the count-in before it starts to fall; for the same reason it runs out near
        // 61 s and not at 60.
        f.Run(51.95);
        Assert.Equal("9", f.canvas.timerTxt.text);
        Assert.True(f.canvas.timerTxt.pulsing);
        f.Run(8.9);
        Assert.False(f.ms.isAutoKilling);
        f.Run(0.3);
        Assert.True(f.ms.isAutoKilling);
        Assert.Equal("0", f.canvas.timerTxt.text);
        Assert.False(f.canvas.timerTxt.pulsing);
        Assert.True(f.canvas.timerAnim);
        // 61 texts, from 60 down to 0: each number is shown once, none is skipped, and none comes
        // back after the end.
        Assert.Equal(Enumerable.Range(0, 61).Reverse().Select(i => i.ToString()), texts);
        // one bolt per living fighter, one a frame, then every 3 s
        f.Run(0.2);
        // Five bots and the player make six bolts, and 0.2 s leaves room for striking one a frame.
        Assert.Equal(6, f.strikes);
        f.Run(3);
        Assert.Equal(12, f.strikes);
        f.Kill(f.Bots[0]);
        f.Kill(f.Bots[1]);
        f.Run(3);
        // Two fighters are dead by now, so the third round adds four bolts to the twelve.
        Assert.Equal(16, f.strikes);
    }

    [Fact]
    public void Lightning_stops_when_one_fighter_is_left()
    {
        using var f = new MatchFixture(mode: 1);
        f.Run(62);
        Assert.True(f.ms.isAutoKilling);
        // Leaves the player and one bot, the smallest number for which the lightning goes on.
        foreach (var b in f.Bots.Take(4)) f.Kill(b);
        f.Run(0.1);
        int before = f.strikes;
        f.Kill(f.Bots[4]);
        f.Run(7);
        Assert.True(f.strikes - before <= 2);
        Assert.True(f.ms.endGame);
    }

    [Fact]
    public void Practice_never_runs_out_of_time()
    {
        using var f = new MatchFixture(mode: 0);
        // Well past the 61 s or so at which a timed match would start its lightning.
        f.Run(70);
        Assert.Equal("N/A", f.canvas.timerTxt.text);
        Assert.False(f.ms.isAutoKilling);
        Assert.False(f.ms.endGame);
        Assert.Equal(0, f.strikes);
    }

    [Fact]
    public void Combo_lapses_when_its_counter_runs_out()
    {
        using var f = new MatchFixture(mode: 1);
        f.Run(0.1);
        f.ms.combatCombo = 3;
        f.ms.combatComboCounter = 0.5f;
        f.canvas.combatComboTxt.text = "2 COMBO";
        // Leaves 0.1 s on a counter of 0.5 s, so the combo must still stand. The next 0.2 s take
        // it past zero, which resets the combo and clears its text together.
        f.Run(0.4);
        Assert.Equal(3, f.ms.combatCombo);
        f.Run(0.2);
        Assert.Equal(0, f.ms.combatCombo);
        Assert.Equal("", f.canvas.combatComboTxt.text);
    }
}

public class MatchEndTests
{
    /// <summary>
    /// Runs past GO and makes sure of it, because the match refuses to end before that. The caller
    /// has to dispose the fixture.
    /// </summary>
    private static MatchFixture Started(int mode = 1, int startupCount = 1, bool deathScreen = true)
    {
        var f = new MatchFixture(mode: mode, startupCount: startupCount, withDeathScreen: deathScreen);
        f.Run(1.5);
        Assert.True(f.ms.startGame);
        return f;
    }

    [Fact]
    public void End_needs_GO_first()
    {
        using var f = new MatchFixture(mode: 1);
        // Still in the count-in, where READY? is shown and startGame is false.
        f.Run(0.6);
        f.ms.ForceEndgame();
        f.Run(0.1);
        Assert.False(f.ms.endGame);
    }

    [Fact]
    public void A_bot_killed_with_three_alive_does_not_end_it_and_one_killed_with_two_alive_ends_it_later()
    {
        using var f = Started();
        var bots = f.Bots;
        // Six fighters less three leaves three. The fourth kill leaves two, which still doesn't
        // end the match; only the fifth, which leaves the player alone, does.
        foreach (var b in bots.Take(3)) f.Kill(b);
        f.Run(2);
        Assert.False(f.ms.endGame);
        Assert.Equal(3, f.ms.playersAlive.Count);
        f.Kill(bots[3]);
        f.Run(2);
        Assert.False(f.ms.endGame);
        f.Kill(bots[4]);
        // The end comes about 1.5 s after the deciding death: not yet at 1.4 s, but there at 1.6
        // s.
        f.Run(1.4);
        Assert.False(f.ms.endGame);
        f.Run(0.2);
        Assert.True(f.ms.endGame);
        Assert.True(f.ms.win);
        Assert.Equal(1, f.gd.l_gameCount);
    }

    [Fact]
    public void The_players_first_death_opens_the_revive_offer_and_a_second_death_ends_it()
    {
        using var f = Started();
        Assert.NotNull(f.ms.mainRP);
        f.Kill(f.ms.mainRP);
        f.Run(1.4);
        Assert.False(f.canvas.deathCanvas.activeSelf);
        // The playing screen goes at once or soon after the death, while the offer waits for the
        // same 1.5 s or so as the end of a match.
        Assert.False(f.canvas.mainCanvas.activeSelf);
        f.Run(0.2);
        Assert.True(f.canvas.deathCanvas.activeSelf);
        Assert.False(f.ms.endGame);

        // the offer is taken: the player comes back with fresh stats
        f.ms.haveRevived = true;
        // The test does the work of the offer screen itself: it marks the revive as used, closes
        // the screen and then calls Revive. The mark is what makes the second death final.
        f.canvas.deathCanvas.SetActive(false);
        f.ms.Revive();
        f.Run(0.1);
        var again = f.ms.mainRP;
        Assert.False(again.isDead);
        Assert.Equal("PLAYER_MAIN", again.gameObject.name);
        Assert.True(f.canvas.mainCanvas.activeSelf);

        f.Kill(again);
        f.Run(1.6);
        Assert.True(f.ms.endGame);
        Assert.False(f.ms.win);
    }

    [Fact]
    public void The_players_first_death_with_one_other_fighter_left_ends_it_as_a_loss()
    {
        using var f = Started();
        // Leaves the player and one bot. When the player dies now the match is decided, so no
        // revive is offered although none has been used.
        foreach (var b in f.Bots.Take(4)) f.Kill(b);
        f.Run(0.1);
        Assert.NotNull(f.ms.mainRP);
        f.Kill(f.ms.mainRP);
        f.Run(1.6);
        Assert.True(f.ms.endGame);
        Assert.False(f.ms.win);
        Assert.False(f.canvas.deathCanvas.activeSelf);
    }

    [Fact]
    public void During_the_opening_demo_the_end_returns_to_the_menu_after_5_seconds_counting_nothing()
    {
        using var f = Started(startupCount: 0);
        // Set to another mode on purpose, so that the 1 found at the end shows that leaving the
        // demo puts the mode back.
        f.gd.selectedMode = 2;
        f.ms.ForceEndgame();
        f.Run(4.9);
        Assert.Equal("", f.engine.Scenes.ActiveScene);
        f.Run(0.2);
        Assert.Equal("MainMenu", f.engine.Scenes.ActiveScene);
        Assert.Equal(1, f.gd.selectedMode);
        Assert.Equal(0, f.gd.l_gameCount);
    }

    [Fact]
    public void The_end_counts_the_game_and_the_players_kills_and_hands_over_to_the_results()
    {
        using var f = Started();
        MainScript? seen = null;
        // With a handler in place the ended match is handed to it, and it receives the controller
        // itself.
        f.ms.showResults = m => seen = m;
        // The two lists run parallel: entry 0 of achvComplete counts how often the event in entry
        // 0 of achvEvent has happened.
        f.gd.achvEvent = [ProgressEvent.MatchWon];
        f.gd.achvComplete = [0];
        f.gd.l_killCount = 10;
        Assert.NotNull(f.ms.mainRP);
        f.ms.mainRP.killCount = 3;
        // Time.timeScale is shared by the whole engine, so a match that ends in slow motion has to
        // set it back to 1, or the screens after it would run slowly too.
        Time.timeScale = 0.5f;
        f.ms.ForceEndgame();
        f.ms.ForceEndgame();
        f.Run(0.1);
        Assert.Same(f.ms, seen);
        Assert.Equal(1, f.gd.l_gameCount);
        // The 10 kills already in the profile plus the 3 of this match. The second ForceEndgame
        // must not add them again, which would give 16.
        Assert.Equal(13, f.gd.l_killCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(f.ms.win);
        Assert.Equal(1, f.gd.achvComplete[0]); // counted once, though the end was asked for twice
    }

    [Fact]
    public void Without_a_results_screen_an_ended_match_goes_back_to_the_menu_after_five_seconds()
    {
        using var f = Started();
        // No showResults handler is set here, so the controller has to leave by itself: not yet at
        // 4.8 s, but done by 5.2 s.
        f.ms.ForceEndgame();
        f.Run(4.8);
        Assert.NotEqual("MainMenu", f.engine.Scenes.ActiveScene);
        f.Run(0.4);
        Assert.Equal("MainMenu", f.engine.Scenes.ActiveScene);
    }

    [Fact]
    public void The_battle_now_button_blocks_the_end()
    {
        using var f = Started(mode: 0);
        // Turns practice into a levels match at level 0 and leaves this scene, so from here on a
        // request to end the practice match must be ignored.
        f.ms.BattleDemo();
        f.ms.ForceEndgame();
        Assert.False(f.ms.endGame);
        Assert.Equal(1, f.gd.selectedMode);
        Assert.Equal(0, f.gd.selectedLevel);
    }

    [Fact]
    public void After_battle_now_the_practice_controller_does_nothing_more()
    {
        using var f = Started(mode: 0);
        int strikes = f.strikes;
        f.ms.BattleDemo();
        f.engine.RunFrames(1); // the frame in which the new match scene replaces this one
        Assert.Equal(strikes, f.strikes);
        Assert.False(f.canvas.timerAnim);
    }

    /// <summary>
    /// The mode picks the question, but the opening demo comes first: mode 1 asks QUIT GAME? in a
    /// normal start and QUIT DEMO? with a startupCount of 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "QUIT PRACTICE?"), InlineData(1, 1, "QUIT GAME?"), InlineData(2, 1, "QUIT GAME?"), InlineData(1, 0, "QUIT DEMO?")]
    public void Exit_dialog_asks_by_mode(int mode, int startupCount, string header)
    {
        using var f = new MatchFixture(mode: mode, startupCount: startupCount);
        f.Run(0.1);
        f.canvas.exitBtn.Click();
        Assert.Equal(header, f.canvas.exitHeaderTxt.text);
    }
}

public class MatchServiceTests
{
    [Fact]
    public void Respawn_copies_stats_and_revive_copies_only_who_it_is()
    {
        using var f = new MatchFixture(mode: 1);
        f.Run(1);
        var old = f.ms.mainRP;
        Assert.NotNull(old);
        // Distinct values for each stat, so that the copy shows which were carried over. A health
        // of 33 below a maximum of 150 also tells copying from healing.
        old.killCount = 2; old.score = 77; old.health = 33; old.maxHealth = 150; old.ammoCount = 1; old.speed = 9f;
        f.ms.RespawnPlayer(old, "respawn");
        f.Run(0.05);
        var copy = f.ms.mainRP;
        Assert.NotSame(old, copy);
        Assert.NotNull(copy);
        Assert.True(copy.isRespawned);
        Assert.Equal((2, 77, 33, 150, 1, 9f), (copy.killCount, copy.score, copy.health, copy.maxHealth, copy.ammoCount, copy.speed));

        // A revive keeps the kills and the score but not the condition: health is full again and
        // the maximum is back at 100, although the fighter it replaces had 150.
        f.ms.RespawnPlayer(copy, "revive");
        f.Run(0.05);
        var fresh = f.ms.mainRP;
        Assert.NotNull(fresh);
        Assert.False(fresh.isRespawned);
        Assert.Equal((2, 77), (fresh.killCount, fresh.score));
        Assert.Equal(fresh.maxHealth, fresh.health);
        Assert.Equal(100, fresh.maxHealth);
        // The camera has to move to the new fighter, since the one it followed has been replaced.
        Assert.Same(fresh.transform, f.ms.camTarget);
    }

    [Theory]
    [InlineData(0, 250, 300, 9, 5, 20, 20, 3f)]
    [InlineData(1, 250, 250, 9, 5, 20, 20, 3f)]
    public void Boost_expiry_takes_the_boost_off(int boost, int health, int maxHealth, int dmgAfter, int rangeAfter, int ammoAfter, int ammoCountAfter, float speedAfter)
    {
        using var f = new MatchFixture(mode: 1);
        f.Run(0.1);
        var rp = f.ms.mainRP;
        Assert.NotNull(rp);
        rp.health = health; rp.maxHealth = maxHealth; rp.meleeDamage = 19; rp.rangeDamage = 11; rp.rangeAmmo = 20; rp.ammoCount = 20; rp.speed = 3f;
        // Boost 0 ending takes the maximum from 300 to 200 and cuts the health of 250 down to it.
        // Boost 1 ending takes melee damage from 19 to 9 and range damage from 11 to 5. In both
        // cases ammunition and speed must stay as they were.
        f.ms.DisableBoost(boost);
        if (boost == 0)
        {
            Assert.Equal(200, rp.maxHealth);
            Assert.Equal(200, rp.health);
        }
        else
        {
            Assert.Equal(dmgAfter, rp.meleeDamage);
            Assert.Equal(rangeAfter, rp.rangeDamage);
        }
        Assert.Equal(ammoAfter, rp.rangeAmmo);
        Assert.Equal(ammoCountAfter, rp.ammoCount);
        Assert.Equal(speedAfter, rp.speed);
    }

    [Fact]
    public void Ammo_and_speed_boosts_expire()
    {
        using var f = new MatchFixture(mode: 1);
        f.Run(0.1);
        var rp = f.ms.mainRP;
        Assert.NotNull(rp);
        rp.rangeAmmo = 25; rp.ammoCount = 20; rp.speed = 7.5f;
        f.ms.DisableBoost(2);
        f.ms.DisableBoost(3);
        // The magazine shrinks from 25 to 12, and the 20 rounds held are cut to 12, so a fighter
        // never holds more than fits.
        Assert.Equal((12, 12), (rp.rangeAmmo, rp.ammoCount));
        Assert.Equal(5f, rp.speed, 4);
    }

    /// <summary>
    /// 50 + 30 stays 80, 90 + 30 is cut to the maximum of 100, and 10 - 30 stops at 0. A negative
    /// amount is allowed and takes health away.
    /// </summary>
    [Theory]
    [InlineData(50, 30, 80), InlineData(90, 30, 100), InlineData(10, -30, 0)]
    public void Healing_stays_within_zero_and_the_maximum(int health, int amount, int after)
    {
        using var f = new MatchFixture(mode: 1);
        f.Run(0.1);
        var rp = f.ms.mainRP;
        Assert.NotNull(rp);
        rp.health = health;
        rp.maxHealth = 100;
        f.ms.HealPlayer(rp, amount);
        Assert.Equal(after, rp.health);
    }

    [Fact]
    public void Camera_shake_runs_two_up_and_down_cycles_and_does_not_restart()
    {
        using var f = new MatchFixture(mode: 1);
        f.Run(0.1);
        var seen = new List<float>();
        f.ms.ShakeCamera();
        for (int i = 0; i < 40; i++)
        {
            // Asking again during the first ten steps must not start the shake over or pile a
            // second one on top.
            if (i < 10) f.ms.ShakeCamera();
            seen.Add(f.ms.shaking.Y);
            // Forty steps of 0.0125 s make half a second, by which time the shake must be over and
            // the offset back at exactly 0.
            f.engine.Tick(0.0125);
        }
        Assert.Contains(seen, y => y is 6f or 7f);
        Assert.Contains(seen, y => y is -6f or -7f);
        Assert.Equal(0f, f.ms.shaking.Y);
        Assert.All(seen, y => Assert.Contains(y, new[] { 0f, 6f, 7f, -6f, -7f }));
    }

    [Fact]
    public void In_spectator_mode_a_tap_switches_fighters_and_a_living_player_ends_it()
    {
        using var f = new MatchFixture(mode: 1);
        f.Run(1);
        f.ms.tempTarget = true;
        f.Run(0.05);
        Assert.False(f.ms.tempTarget); // the player is alive: back to the player

        Assert.NotNull(f.ms.mainRP);
        // Sets the flag directly, so the player counts as dead without the rest that follows a
        // kill, and spectator mode can last.
        f.ms.mainRP.isDead = true;
        f.ms.tempTarget = true;
        var before = f.ms.camTarget;
        var input = InputSystem.Current.Simulated;
        input.SimulatePointer(0, new System.Numerics.Vector2(400, 300));
        // One frame is enough for the tap to be noticed and the camera moved to another fighter.
        f.engine.Tick(1.0 / 60);
        Assert.True(f.ms.tempTarget);
        Assert.NotSame(before, f.ms.camTarget);
        // The input is reached through the shared InputSystem.Current, so the pointer is let go
        // and not left pressed.
        input.ReleasePointer(0);
    }

    [Fact]
    public void Spectator_switch_picks_another_fighter()
    {
        using var f = new MatchFixture(mode: 1);
        f.Run(1);
        // Repeated because one switch could land on another fighter by luck. Each pick must differ
        // from the one just before it; earlier ones may come back.
        for (int i = 0; i < 10; i++)
        {
            var before = f.ms.camTarget;
            f.ms.TempTarget();
            Assert.NotSame(before, f.ms.camTarget);
            Assert.True(f.ms.tempTarget);
        }
    }
}
