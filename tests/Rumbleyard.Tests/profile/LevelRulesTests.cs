/*
 * Pins down the rules for winning: how AdvanceLevel steps through sub levels, levels and arenas,
 * how level bonuses are drawn and paid, and how the progress meter finds its next item. Each test
 * starts a fresh ProfileFixture, sets fields of its GameData by hand, calls the rule and reads the
 * fields back. Rules that work on unowned items need UpdateListings to have run first, unless the
 * test fills the lists itself. Where the result is a random draw, a test repeats it over many
 * seeds or many calls and asserts what must hold for each outcome.
 */
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Profile;

public class LevelRulesTests
{
    /// <summary>
    /// The number is the sub level just won, so the row for 5 steps to 6 and re-rolls, while 14
    /// steps to 15 and stays within the level. AdvanceLevel returns false as long as the level
    /// itself does not change.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(10, true)]
    [InlineData(14, false)]
    public void A_win_below_the_last_sub_level_moves_on_one_and_re_rolls_the_variants_at_5_and_10(int subLevel, bool reRolled)
    {
        // Seeding with the sub level gives each row its own draw that repeats from run to run.
        using var p = new ProfileFixture(seed: subLevel);
        var g = p.g;
        g.selectedLevel = 3;
        g.selectedSubLevel = subLevel;
        g.currentStage = 1; g.nextStage = 2;
        // Three different values, so that a swap between the fields would show up as well as a
        // re-roll.
        g.stageType1 = 4; g.stageType2 = 5; g.stageType3 = 6;
        Assert.False(g.AdvanceLevel());
        Assert.Equal(subLevel + 1, g.selectedSubLevel);
        Assert.Equal(3, g.selectedLevel);
        Assert.Equal((1, 2), (g.currentStage, g.nextStage));   // the same arena either way
        if (reRolled)
        {
            Assert.NotEqual(4, g.stageType1);
            Assert.NotEqual(5, g.stageType2);
            Assert.NotEqual(6, g.stageType3);
        }
        else Assert.Equal((4, 5, 6), (g.stageType1, g.stageType2, g.stageType3));
    }

    [Fact]
    public void Winning_the_last_sub_level_opens_the_next_level_on_a_new_arena_with_new_bonuses()
    {
        // Stage and bonuses are drawn at random, so one seed could pass by luck; twenty make a
        // repeated arena or bonus kind likely to surface.
        for (int seed = 1; seed <= 20; seed++)
        {
            using var p = new ProfileFixture(seed: seed);
            var g = p.g;
            // Fills notOwnedSkin and notOwnedWeapon, which decide the bonus kinds that can be
            // drawn. It has to come before AdvanceLevel.
            g.UpdateListings();
            g.selectedLevel = 2;
            g.selectedSubLevel = 15;
            g.currentStage = 1; g.nextStage = 2;
            g.levelBonusType = 1;
            // -1 lies outside 0..3, so a bonus left undrawn fails the range check below.
            g.levelBonus1 = g.levelBonus2 = g.levelBonus3 = -1;
            g.resetMusic = 0;
            Assert.True(g.AdvanceLevel());
            Assert.Equal((3, 1), (g.selectedLevel, g.selectedSubLevel));
            // The old next arena (2) becomes the current one, and the new next arena may be
            // neither that one nor the arena just left (1).
            Assert.Equal(2, g.currentStage);
            Assert.NotEqual(1, g.nextStage);
            Assert.NotEqual(2, g.nextStage);
            Assert.Equal(1, g.resetMusic);
            Assert.Equal(0, g.levelBonusType);
            var drawn = new[] { g.levelBonus1, g.levelBonus2, g.levelBonus3 };
            // the shipped catalogue has items of both kinds to win: three different kinds of 0..3
            Assert.Equal(3, drawn.Distinct().Count());
            Assert.All(drawn, k => Assert.InRange(k, 0, 3));
        }
    }

    /// <summary>
    /// The array is the bag the three bonuses are drawn from, repeats included. Kind 1 is in it
    /// when outfits are left, kind 2 when weapons are left, kind 3 when either is, and kind 0 fills
    /// the remaining places.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { 0, 0, 0 })]
    [InlineData(true, false, new[] { 0, 0, 1, 3 })]
    [InlineData(false, true, new[] { 0, 0, 2, 3 })]
    [InlineData(true, true, new[] { 0, 1, 2, 3 })]
    public void Level_bonuses_are_drawn_without_putting_a_kind_back(bool skinsLeft, bool weaponsLeft, int[] kinds)
    {
        for (int seed = 1; seed <= 30; seed++)
        {
            using var p = new ProfileFixture(seed: seed);
            var g = p.g;
            // One entry is enough to make a pool count as not empty; setting the lists directly
            // replaces the UpdateListings call.
            g.notOwnedSkin = skinsLeft ? [4] : [];
            g.notOwnedWeapon = weaponsLeft ? [1] : [];
            g.DrawLevelBonuses();
            var left = kinds.ToList();
            // Remove takes out one copy and returns false when none is left. With the bag 0, 0, 1,
            // 3 the draw 0, 3, 0 passes, while 1, 0, 1 fails on its second 1.
            foreach (int k in new[] { g.levelBonus1, g.levelBonus2, g.levelBonus3 }) Assert.True(left.Remove(k), $"seed {seed}: kind {k} drawn too often");
        }
    }

    [Fact]
    public void The_meter_picks_a_weighted_item_of_the_right_kind_that_is_not_owned()
    {
        using var p = new ProfileFixture();
        var g = p.g;
        g.UpdateListings();
        var skins = new List<int>();
        var weapons = new List<int>();
        // The pools carry the weights by repetition: an item listed three times is three times as
        // likely under a uniform pick.
        g.FillMeterPools(skins, weapons);
        Assert.NotEmpty(skins);
        Assert.NotEmpty(weapons);
        // class 1 three times, class 2 once, class 0 and owned items never
        foreach (int i in g.notOwnedSkin)
            Assert.Equal(g.skinPriority[i] switch { 1 => 3, 2 => 1, _ => 0 }, skins.Count(s => s == i));
        // Checked apart from the loop above, which goes through unowned items and would not notice
        // an owned one in the pool.
        Assert.DoesNotContain(skins, i => g.skinUnlock[i] == 1);
        Assert.DoesNotContain(weapons, i => g.weaponUnlock[i] == 1);

        int classOne = 0, classTwo = 0;
        for (int n = 0; n < 400; n++)
        {
            // Each call replaces the previous target, so the same profile can be drawn from 400
            // times.
            Assert.True(g.ChooseMeterTarget(skins, []));
            Assert.Equal(0, g.expType);              // the weapon pool is empty: always an outfit part
            Assert.Contains(g.expIndex, skins);
            // A new target starts from nothing, whatever the meter held before.
            Assert.Equal(0f, g.expProgress);
            if (g.skinPriority[g.expIndex] == 1) classOne++; else classTwo++;
        }
        // Counts pool entries, not different items, so the repeats are already part of the
        // expected share.
        int ones = skins.Count(i => g.skinPriority[i] == 1), twos = skins.Count - ones;
        // The standard deviation of a share over 400 draws is at most 0.025, so a margin of 0.08
        // is over three of them: wide enough for chance, narrow enough to catch lost weights.
        Assert.InRange(classOne / (double)(classOne + classTwo), ones / (double)skins.Count - 0.08, ones / (double)skins.Count + 0.08);
        // Without class 2 entries the share would be 1 on both sides and the range check would
        // prove nothing.
        Assert.True(twos > 0 && classTwo > 0);
    }

    [Fact]
    public void With_both_pools_empty_the_meter_keeps_what_it_had()
    {
        using var p = new ProfileFixture();
        var g = p.g;
        // Values a reset to zero would visibly change.
        g.expType = 1; g.expIndex = 7; g.expProgress = 55f;
        Assert.False(g.ChooseMeterTarget([], []));
        Assert.Equal((1, 7, 55f), (g.expType, g.expIndex, g.expProgress));
    }

    /// <summary>
    /// Ordered comparisons with NaN are false, so a check such as progress &lt; 0 would let it
    /// through; that is why it has a row beside the negative values. The rows for 50 and 99 show
    /// that the filled mark lies between them, without fixing where.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 50f, false)]      // an outfit part not owned, half way
    [InlineData(0, 4, 99f, true)]       // filled last time
    [InlineData(0, 2, 10f, true)]       // owned already
    [InlineData(0, 500, 10f, true)]     // outside the catalogue
    [InlineData(0, -1, 10f, true)]
    [InlineData(1, 1, 10f, false)]      // a weapon not owned
    [InlineData(1, 0, 10f, true)]       // the starting weapon, owned
    [InlineData(1, 48, 10f, true)]      // just past the last weapon
    [InlineData(0, 4, float.NaN, true)] // a broken value starts over
    [InlineData(0, 4, float.NegativeInfinity, true)]
    [InlineData(0, 4, -3f, true)]
    public void The_meter_needs_a_new_item_when_its_own_is_gone_owned_or_filled(int type, int index, float progress, bool renew)
    {
        // The rows count on the ownership of a first start: outfit 2 and weapon 0 owned, outfit 4
        // and weapon 1 not.
        using var p = new ProfileFixture();
        var g = p.g;
        g.expType = type; g.expIndex = index; g.expProgress = progress;
        Assert.Equal(renew, g.MeterNeedsNewTarget());
    }

    [Theory]
    [InlineData(0, 16, "hat"), InlineData(0, 25, "face"), InlineData(0, 4, "base"), InlineData(1, 12, "ranged"), InlineData(1, 5, "melee")]
    public void A_won_item_is_owned_and_worn_in_its_slot(int type, int index, string slot)
    {
        using var p = new ProfileFixture();
        var g = p.g;
        g.UnlockAndSelect(type, index);
        Assert.Equal(1, type == 0 ? g.skinUnlock[index] : g.weaponUnlock[index]);
        // The slot text picks the field to read; "melee" has no arm of its own and falls through
        // to selectedWeapon1.
        int worn = slot switch
        {
            "hat" => g.selectedHat, "face" => g.selectedFace, "base" => g.selectedBase,
            "ranged" => g.selectedWeapon2, _ => g.selectedWeapon1,
        };
        Assert.Equal(index, worn);
    }

    /// <summary>
    /// Kinds 1 to 3 normally hand out an item; with both pools empty each has to fall back to gems
    /// or gold.
    /// </summary>
    [Theory]
    [InlineData(1), InlineData(2), InlineData(3)]
    public void A_level_bonus_with_no_item_left_to_win_pays_currency_instead(int kind)
    {
        for (int seed = 1; seed <= 12; seed++)
        {
            using var p = new ProfileFixture(seed: seed);
            var g = p.g;
            int gems = g.gemCount, gold = g.goldCount;
            string? notice = g.PayLevelBonus(kind, [], []);
            Assert.StartsWith("LEVEL BONUS", notice);
            // Which currency is paid may depend on the seed, so a rise in either one passes; the
            // notice is shown on failure.
            Assert.True(g.gemCount > gems || g.goldCount > gold, notice);
        }
    }

    [Fact]
    public void A_level_bonus_item_is_one_of_the_candidates_still_not_owned()
    {
        using var p = new ProfileFixture();
        var g = p.g;
        g.skinHidden[10] = 1;
        g.skinUnlock[4] = 1;                                  // won since the candidates were listed
        // The candidates repeat as they do in a weighted pool. Outfit 4 fills three of the four
        // places but is owned by now, so ownership has to be checked again at payment, which
        // leaves 10 as the result under any seed.
        string? notice = g.PayLevelBonus(1, [4, 4, 4, 10], []);
        Assert.Equal(1, g.skinUnlock[10]);
        // The payment itself clears the hidden flag; no UpdateGameData call is needed for it.
        Assert.Equal(0, g.skinHidden[10]);
        Assert.Equal(10, g.selectedBase);
        Assert.Equal("LEVEL BONUS!\nNEW OUTFIT : CINDER", notice);
    }

    [Fact]
    public void A_boost_bonus_sets_one_boost_for_the_next_match()
    {
        using var p = new ProfileFixture();
        var g = p.g;
        // The boost kind accepts null pools, unlike the item kinds above, which are given lists
        // even when empty.
        string? notice = g.PayLevelBonus(0, null, null);
        float[] boosts = [g.boostHlth, g.boostDmg, g.boostAmmo, g.boostSpd];
        // Single demands exactly one match, so two boosts set at once fail just as none would.
        Assert.Single(boosts, b => b == GameData.BoostSeconds);
        Assert.Contains("BOOST FOR THE NEXT MATCH!", notice);
    }
}
