/*
 * Checks how the level panel shows progress through the sub-levels and pays out its bonuses,
 * mostly as part of a results screen. Most tests call Played, which sets up a profile, ends a
 * match as a win or a loss and lets the results settle; the panel is then read from the end
 * screen. The profile keeps what each bonus slot holds, and -1 there means the bonus is taken,
 * which is also what stops a second payout. The last two tests build their own fixture, one to
 * hold a bonus back behind another panel, one to show the panel without any match ending.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;
using Rumbleyard.Tests.Match.Results;

namespace Rumbleyard.Tests.Frontend;

public class LevelPanelTests
{
    /// <summary>
    /// The three slots get the distinct kinds 1, 2 and 3, so the kind handed out tells which slot
    /// it came from. The more callback runs last and can therefore override any of these values.
    /// The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static ResultsFixture Played(int subLevel, int layout, bool win, Action<GameData>? more = null)
    {
        var r = new ResultsFixture(profile: gd =>
        {
            gd.selectedSubLevel = subLevel;
            gd.levelBonusType = layout;
            gd.levelBonus1 = 1;
            gd.levelBonus2 = 2;
            gd.levelBonus3 = 3;
            more?.Invoke(gd);
        });
        r.End(win);
        r.RunUntilSettled();
        r.Run(0.5);
        return r;
    }

    /// <summary>
    /// Row (7, 0, 1, 2) as an example: a win on 7 moves the profile to 8, where layout 0 has its
    /// second bonus. Slot 1 holds kind 2, so handedOut is [2], levelBonus2 turns to -1 and the same
    /// -1 is read back from the store.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0, 1)]     // onto sub-level 3: the first bonus of layout 0
    [InlineData(7, 0, 1, 2)]     // onto 8: the second
    [InlineData(12, 0, 2, 3)]    // onto 13: the third
    [InlineData(4, 1, 0, 1)]     // onto 5: the first bonus of layout 1
    [InlineData(10, 1, 1, 2)]    // onto 11: its second
    public void A_win_onto_a_bonus_sub_level_hands_that_bonus_out_once(int playedSubLevel, int layout, int slot, int kind)
    {
        using var r = Played(playedSubLevel, layout, win: true);
        var panel = r.end.levelPanel;
        Assert.NotNull(panel);
        Assert.Equal(new[] { kind }, panel.handedOut);
        int[] bonuses = [r.gd.levelBonus1, r.gd.levelBonus2, r.gd.levelBonus3];
        Assert.Equal(-1, bonuses[slot]);
        Assert.Equal(-1, r.store.GetInt("levelBonus" + (slot + 1)));   // saved taken
        Assert.Same(panel.bonusSprites[4], panel.bonusImg[slot].sprite);
        // Markers count from 0 and sub-levels from 1, so after a win on 2 the player stands on
        // sub-level 3, which is marker 2.
        Assert.Equal(playedSubLevel, panel.CurrentMarker);              // the marker of the sub-level now to play
        Assert.Single(r.end.record.bonusPaid);

        // a second refresh finds the bonus taken
        panel.Refresh();
        r.Run(1);
        Assert.Single(panel.handedOut);
    }

    [Theory]
    [InlineData(2, 0, false)]    // a loss on the bonus sub-level hands out nothing
    [InlineData(12, 1, true)]    // layout 1 has no bonus at 13
    [InlineData(3, 0, true)]     // sub-level 4 carries no bonus
    public void No_bonus_where_there_is_none_to_hand_out(int playedSubLevel, int layout, bool win)
    {
        // A loss does not move the player on, so the losing row plays sub-level 3 itself, where
        // layout 0 has a bonus. The winning rows start one below the sub-level they are to reach.
        using var r = Played(win ? playedSubLevel : playedSubLevel + 1, layout, win);
        Assert.NotNull(r.end.levelPanel);
        Assert.Empty(r.end.levelPanel.handedOut);
        Assert.Equal((1, 2, 3), (r.gd.levelBonus1, r.gd.levelBonus2, r.gd.levelBonus3));
    }

    [Fact]
    public void A_bonus_already_taken_shows_the_taken_picture_and_is_skipped()
    {
        using var r = Played(2, 0, win: true, gd => gd.levelBonus1 = -1);
        var panel = r.end.levelPanel;
        Assert.NotNull(panel);
        Assert.Empty(panel.handedOut);
        Assert.Same(panel.bonusSprites[4], panel.bonusImg[0].sprite);
        // The second slot still holds kind 2 and so shows sprite 2; sprite 4 is the taken picture
        // whatever the kind was.
        Assert.Same(panel.bonusSprites[2], panel.bonusImg[1].sprite);
    }

    [Fact]
    public void Passed_sub_levels_are_tinted_and_the_rest_keep_their_colour()
    {
        using var r = Played(6, 0, win: false);
        var panel = r.end.levelPanel;
        Assert.NotNull(panel);
        Assert.Equal(15, panel.lvlImg.Count);
        // The loss keeps the player on sub-level 6: markers 0 to 4 are passed, 5 is the current
        // one and 6 to 14 lie ahead. The colour of marker 5 itself is left unchecked.
        for (int k = 0; k < 5; k++) Assert.Equal(panel.pastLvlColor, panel.lvlImg[k].color);
        Assert.Equal(5, panel.CurrentMarker);
        for (int k = 6; k < 15; k++) Assert.Equal(panel.defLvlColor, panel.lvlImg[k].color);
        Assert.Equal(new Color(50 / 255f, 160 / 255f, 160 / 255f, 1f), panel.pastLvlColor);
    }

    [Fact]
    public void A_bonus_waits_while_the_unlocked_item_panel_is_open()
    {
        GameObject? unlocked = null;
        var r = new ResultsFixture(profile: gd =>
        {
            gd.selectedSubLevel = 2;
            gd.levelBonusType = 0;
            gd.levelBonus1 = 0;
        });
        using (r)
        {
            r.f.engine.Build(() =>
            {
                unlocked = new GameObject("unlockedPanel");
                // It starts hidden, so finding it active later proves that the win opened it.
                unlocked.SetActive(false);
                r.end.unlockedPanel = unlocked;
            });
            r.gd.expProgress = 95f;                        // this win fills the meter: the unlocked panel opens
            r.End(win: true);
            r.RunUntilSettled();
            r.Run(2);
            Assert.NotNull(unlocked);
            Assert.True(unlocked.activeSelf);
            Assert.NotNull(r.end.levelPanel);
            Assert.Empty(r.end.levelPanel.handedOut);
            unlocked.SetActive(false);
            r.Run(0.3);
            Assert.Equal(new[] { 0 }, r.end.levelPanel.handedOut);
            float[] boosts = [r.gd.boostHlth, r.gd.boostDmg, r.gd.boostAmmo, r.gd.boostSpd];
            // Kind 0 gives a timed boost. The test accepts any of the four, but exactly one may
            // have been set to the full time.
            Assert.Single(boosts, b => b == GameData.BoostSeconds);
        }
    }

    [Fact]
    public void Outside_a_results_screen_the_panel_only_shows_the_progress()
    {
        using var r = new ResultsFixture(profile: gd => { gd.selectedLevel = 4; gd.selectedSubLevel = 3; gd.levelBonus1 = 1; });
        LevelPanel? panel = null;
        r.f.engine.Build(() =>
        {
            var canvas = Canvas.Create("menu");
            panel = LevelPanel.Build(canvas.transform);
        });
        r.Run(0.5);
        Assert.NotNull(panel);
        Assert.NotNull(panel.titleTxt);
        // The title joins level and sub-level, while the two tiles show the current level and the
        // one after it, here 4 and 5.
        Assert.Equal("LEVEL 4-3", panel.titleTxt.text);
        Assert.NotNull(panel.txt1);
        Assert.NotNull(panel.txt2);
        Assert.Equal(("4", "5"), (panel.txt1.text, panel.txt2.text));
        Assert.Equal(2, panel.CurrentMarker);
        Assert.Empty(panel.handedOut);
        Assert.Equal(1, r.gd.levelBonus1);
    }
}
