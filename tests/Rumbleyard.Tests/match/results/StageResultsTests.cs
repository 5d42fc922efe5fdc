/*
 * Plays real matches through StageFixture, ends them by downing players, and checks what the
 * results screen then pays, saves and lets the player do next. The tests set up the profile and
 * score first, down one side, and run the engine for a while so that the match can end and
 * EndCanvas can open. Simulated keys then drive the screen, and the outcome is read from
 * EndCanvas, the live profile, its store or the JSON report. Engine time moves only through Run,
 * so each wait has to be long enough for the step it covers.
 */
using System.Text.Json;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Ads;

namespace Rumbleyard.Tests.Match.Results;

/// <summary>The results screen of the real match scene, after a win or a loss the test arranges.</summary>
public class StageResultsTests
{
    /// <summary>
    /// Returns a match already ended in the first arena, on sub-level 7; the caller owns the
    /// fixture and must dispose it.
    /// </summary>
    private static StageFixture Ended(bool win, int seed = 1, int score = 73)
    {
        var f = new StageFixture(mode: 1, seed: seed, report: "-", profile: gd => gd.selectedSubLevel = 7);
        f.Run(1.5);
        Assert.NotNull(f.player);
        // Set before anyone goes down, so the score is in place when the match ends.
        f.player.score = score;
        Assert.NotNull(f.ms);
        f.ms.haveRevived = true;   // a loss without the revive offer
        // The test is true for the others on a win and for the player alone on a loss. ToList
        // walks a copy, so a change to playersAlive during the loop cannot break it.
        foreach (var rp in f.ms.playersAlive.ToList())
            if ((rp == f.player) != win) StageFixture.Down(rp);
        f.Run(2.0);
        return f;
    }

    [Fact]
    public void A_won_match_reports_what_the_results_screen_paid_moved_and_saved()
    {
        using var f = Ended(win: true);
        Assert.NotNull(f.ms);
        Assert.True(f.ms.win);
        var end = EndCanvas.Of(f.ms);
        Assert.NotNull(end);
        Assert.True(end.gameObject.activeSelf);
        Assert.NotNull(f.ms.gameCanvas);
        Assert.False(f.ms.gameCanvas.mainCanvas.activeSelf);
        // Leaves the screen time to count and pay before the report is taken.
        f.Run(2.5);

        using var doc = JsonDocument.Parse(MatchReport.Begin().ToJson(f.ms));
        var r = doc.RootElement.GetProperty("results");
        Assert.Equal("win", r.GetProperty("result").GetString());
        Assert.Equal(73, r.GetProperty("score").GetInt32());
        Assert.Equal(17, r.GetProperty("gemsPaid").GetInt32());
        // Compared with the progress before the match, so the starting value of the meter does not
        // matter.
        Assert.Equal(r.GetProperty("meterBefore").GetProperty("progress").GetDouble() + 10, r.GetProperty("meterAfter").GetProperty("progress").GetDouble(), 3);
        Assert.Equal(7, r.GetProperty("levelBefore").GetProperty("subLevel").GetInt32());
        Assert.Equal(8, r.GetProperty("levelAfter").GetProperty("subLevel").GetInt32());
        var stored = r.GetProperty("stored");
        Assert.Equal(8, stored.GetProperty("selectedSubLevel").GetInt32());
        Assert.Equal(f.gd.gemCount, stored.GetProperty("gemCount").GetInt32());
        Assert.NotNull(f.gd.store);
        // The live count and the stored one must agree: gems paid only in memory would be lost at
        // the next start.
        Assert.Equal(f.gd.store.GetInt("gemCount"), f.gd.gemCount);
    }

    [Fact]
    public void After_a_loss_enter_plays_the_same_match_again_and_the_screen_never_opens_the_exit_dialog()
    {
        using var f = Ended(win: false, seed: 4);
        Assert.NotNull(f.ms);
        Assert.True(f.ms.endGame);
        Assert.False(f.ms.win);
        var end = EndCanvas.Of(f.ms);
        var input = InputSystem.Current.Simulated;
        input.TapKey(KeyCode.Escape);                       // skips the count; the match's exit dialog stays shut
        f.Run(2.5);
        Assert.NotNull(f.ms.gameCanvas);
        Assert.NotNull(f.ms.gameCanvas.exitCanvas);
        Assert.False(f.ms.gameCanvas.exitCanvas.activeSelf);
        Assert.NotNull(end);
        // Whether an offer appears depends on the seed; when it does, it has to be closed before
        // the retry button can be expected.
        if (end.OfferShown)
        {
            input.TapKey(KeyCode.Escape);
            f.Run(1.0);
        }
        Assert.True(end.retryButton.gameObject.activeSelf);
        // The new match has the same scene name, so only a different MainScript proves that it
        // restarted.
        var old = f.ms;
        input.TapKey(KeyCode.Return);
        f.Run(0.2);
        Assert.Equal("Stage", f.engine.Scenes.ActiveScene);
        Assert.NotSame(old, MainScript.mainScript);
        Assert.Equal(7, f.gd.selectedSubLevel);
    }

    [Fact]
    public void The_house_ad_triples_the_reward_and_keys_pressed_at_the_ad_stay_with_it()
    {
        // Tries seeds 1 to 11 and checks the first one that makes the offer; the others are
        // skipped.
        for (int seed = 1; seed < 12; seed++)
        {
            using var f = new StageFixture(mode: 1, seed: seed, profile: gd => gd.selectedSubLevel = 9);
            f.Run(11);                                         // past the ad cool-down of the run
            Assert.NotNull(f.player);
            f.player.score = 80;
            Assert.NotNull(f.ms);
            foreach (var rp in f.ms.playersAlive.ToList()) if (rp != f.player) StageFixture.Down(rp);
            f.Run(4);
            var end = EndCanvas.Of(f.ms);
            Assert.NotNull(end);
            if (!end.OfferShown) continue;
            int gems = f.gd.gemCount;                          // 20 paid already
            InputSystem.Current.Simulated.TapKey(KeyCode.Return);
            f.Run(0.2);
            Assert.NotNull(f.engine.GetSystem<RewardedAdService>().Must("the ad service").Showing);
            InputSystem.Current.Simulated.TapKey(KeyCode.Return);   // too early to collect: the ad keeps it, and the screen under it must not take it
            // No further key is pressed, so the reward has to arrive by itself within these
            // seconds.
            f.Run(7);
            Assert.True(end.TripleGranted);
            // The 20 gems are already in the count, so tripling adds 40 and the screen shows 60.
            Assert.Equal(gems + 40, f.gd.gemCount);
            Assert.Equal(60, end.ShownGems);
            Assert.Equal(10, f.gd.selectedSubLevel);
            Assert.True(end.ExitShown);
            Assert.NotNull(f.gd.store);
            Assert.Equal(f.gd.gemCount, f.gd.store.GetInt("gemCount"));
            return;
        }
        // Without this the test would pass having checked nothing.
        Assert.Fail("no seed made the offer");
    }

    [Fact]
    public void The_next_match_after_a_new_level_keeps_it_though_the_command_line_chose_another()
    {
        // Sub-level 15 is the last of its level here: a win on level 3 leads to level 4, sub-level
        // 1. Applying the chosen level again would put 3 back.
        using var f = new StageFixture(mode: 1, level: 3, profile: gd => gd.selectedSubLevel = 15);
        f.Run(1.5);
        // Read before the win, because a finished match may move nextStage on.
        int nextArena = f.gd.nextStage;
        Assert.NotNull(f.ms);
        foreach (var rp in f.ms.playersAlive.ToList()) if (rp != f.player) StageFixture.Down(rp);
        f.Run(2.0);
        InputSystem.Current.Simulated.TapKey(KeyCode.N);
        f.Run(2.0);
        Assert.Equal("Stage", f.engine.Scenes.ActiveScene);
        Assert.True(f.ms.startGame);                        // a new match has begun
        Assert.False(f.ms.endGame);
        Assert.Equal((4, 1, 1), (f.gd.selectedLevel, f.gd.selectedSubLevel, f.gd.selectedMode));
        Assert.Equal(nextArena, f.gd.currentStage);          // played on the level's new arena
    }
}
