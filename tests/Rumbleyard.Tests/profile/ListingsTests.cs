/*
 * Checks what the shop and wardrobe show: the stat texts with their gain at the next level, the
 * index lists by slot and ownership, and the values derived from the catalogue and the save. The
 * text tests call static GameData methods on components they build themselves, while the others
 * run on a ProfileFixture. There UpdateGameData refreshes derived values, such as hidden flags,
 * prices and counts, and UpdateListings then sorts items into lists from those flags. The order
 * matters: listing first would sort by stale flags.
 */
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Profile;

public sealed class ListingsTests
{
    /// <summary>
    /// Builds an outfit part with just the three stats the texts use.
    /// </summary>
    private static SkinMainInfo Skin(GameObject holder, int health, float immunity, float walk)
    {
        var go = new GameObject("s", holder.transform);
        var s = go.AddComponent<SkinMainInfo>();
        s.health = health; s.immunity = immunity; s.walkSpeed = walk;
        return s;
    }

    private static string Line(string text, int i) => text.Split('\n')[i];

    /// <summary>
    /// Each level adds a tenth of the base health, and the hat and face add theirs flat: 100 + 3 x
    /// 10 + 0 + 10 gives 140, and the next level 150. Hat and face health leave the immunity line
    /// alone, as the second row shows.
    /// </summary>
    [Theory]
    // health 100 at level 3 with a hat of health 0 and a face of health 10
    [InlineData(100, 1f, 5f, 3, 0, 10, 0, "HLTH : 140%", "HLTH : 150% (+10)")]
    // immunity 0.25 at level 0: 25 now, 26 next (25/20 = 1.25 truncates to 1)
    [InlineData(100, 0.25f, 5f, 0, 1, 2, 1, "IMM : 25%", "IMM : 26% (+1)")]
    // speed 5 at level 0: 5.0 now, 5.2 next
    [InlineData(100, 1f, 5f, 0, 0, 0, 2, "SPD : 5.0", "SPD : 5.2 (+0.2)")]
    // health 5: one level adds 0.5, truncated to nothing, so the next line has no gain
    [InlineData(5, 1f, 5f, 0, 0, 0, 0, "HLTH : 5%", "HLTH : 5%")]
    // immunity 1.05 shows as written, 105 (single precision holds 104.99...)
    [InlineData(100, 1.05f, 5f, 0, 0, 0, 1, "IMM : 105%", "IMM : 110% (+5)")]
    public void BaseStatTexts(int health, float immunity, float walk, int level, int hatHealth, int faceHealth, int line, string now, string next)
    {
        using var game = new GameFixture();
        game.engine.Build(() =>
        {
            var holder = new GameObject("h");
            holder.SetActive(false);
            var b = Skin(holder, health, immunity, walk);
            var hat = Skin(holder, hatHealth, 0, 0);
            var face = Skin(holder, faceHealth, 0, 0);
            GameData.SkinTexts(b, level, hat, face, out var t1, out var t2);
            Assert.Equal(now, Line(t1, line));
            Assert.Equal(next, Line(t2, line));
        });
    }

    /// <summary>
    /// A smaller chance number means more critical hits. The rows fit 95 / chance x (level + 1)
    /// with the fraction cut off: 4.75 gives 4, 52.25 gives 52, and chance 1 gives 95.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 4)]
    [InlineData(20, 10, 52)]
    [InlineData(1, 0, 95)]
    public void CriticalPercent(int chance, int level, int percent)
        => Assert.Equal(percent, GameData.WeaponCritPercent(chance, level));

    [Fact]
    public void WeaponTextsShowGainsOnlyWhereTheNextLevelChangesSomething()
    {
        using var game = new GameFixture();
        game.engine.Build(() =>
        {
            var w = new GameObject("w").AddComponent<WeaponMainInfo>();
            w.damage = 5; w.criticalChance = 20; w.meleeSpeed = 4; w.ammoCount = 10;
            GameData.WeaponTexts(w, false, 0, out var t1, out var t2);
            Assert.Equal("DMG : 5\nCRT : 4%\nSPD : 4.0", t1);
            // Damage shows no gain because the fraction is cut off: 5 stays 5 at level 1. The
            // critical gain is the difference of the two shown numbers, 9 - 4, not of the exact
            // ones.
            Assert.Equal("DMG : 5\nCRT : 9% (+5)\nSPD : 4.4 (+0.4)", t2);
            // Going from level 1 to 2 the damage does reach the next whole number, so the gain
            // appears.
            GameData.WeaponTexts(w, false, 1, out t1, out t2);
            Assert.Equal("DMG : 6 (+1)", Line(t2, 0));
            // With the flag true the third line shows ammunition in place of speed; the first two
            // keep their places.
            GameData.WeaponTexts(w, true, 0, out t1, out t2);
            Assert.Equal("AMMO : 10", Line(t1, 2));
            Assert.Equal("AMMO : 12 (+2)", Line(t2, 2));
        });
    }

    [Fact]
    public void ListsFollowSlotOwnershipAndHiddenFlags()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        // Any base part will do, so the first one is taken rather than a fixed index.
        int hiddenOwned = Array.FindIndex(g.skinTab, t => t == 1);
        // Owned yet still hidden is the state between winning an item and the next UpdateGameData.
        // UpdateListings alone leaves the flag standing, so the item is owned but not enabled.
        g.skinHidden[hiddenOwned] = 1;
        g.skinUnlock[hiddenOwned] = 1;
        g.UpdateListings();
        Assert.DoesNotContain(hiddenOwned, g.enabledBase);
        Assert.Contains(hiddenOwned, g.ownedSkin);
        Assert.DoesNotContain(hiddenOwned, g.hiddenSkin);

        // Clears the hidden flag of owned items; the listing after it then enables the part.
        g.UpdateGameData();
        g.UpdateListings();
        Assert.Equal(0, g.skinHidden[hiddenOwned]);
        Assert.Contains(hiddenOwned, g.enabledBase);

        // The sums come out because each item of the shipped catalogue has a slot in 1..3 and is
        // either owned or not.
        Assert.Equal(g.skin.Length, g.ownedSkin.Count + g.notOwnedSkin.Count);
        Assert.Equal(g.allBase.Count + g.allHat.Count + g.allFace.Count, g.skin.Length);
        foreach (int i in g.hiddenSkin) Assert.True(g.skinUnlock[i] != 1 && g.skinHidden[i] == 1);
        // Sorting must change nothing, which shows that the lists are in index order.
        foreach (var list in new[] { g.allBase, g.enabledHat, g.ownedWeapon, g.notOwnedWeapon, g.allWeapon2 })
            Assert.Equal(list.OrderBy(x => x), list);
        Assert.All(g.allWeapon1, i => Assert.Equal(1, g.weaponType[i]));

        // Comes last, since it breaks the sums checked above.
        g.skinTab[0] = 7; // a slot number outside 1..3 puts the item in no list
        g.UpdateListings();
        Assert.DoesNotContain(0, g.ownedSkin);
        Assert.DoesNotContain(0, g.allHat);
    }

    /// <summary>
    /// The counter tells how many ads are still due, so 0 must not be raised: that would open an
    /// item to ads that was never offered for them.
    /// </summary>
    [Theory]
    [InlineData("0.9.0", 3, 5)]  // an older version: a running counter starts again at 5
    [InlineData("0.9.0", 0, 0)]  // not unlockable by ads: stays 0
    [InlineData("1.0.0", 3, 3)]  // same version: unchanged
    [InlineData("", 3, 3)]       // a first start never saw a version: it is no update
    public void AdCountersRestartAfterAnUpdate(string savedVersion, int counter, int expected)
    {
        using var f = new ProfileFixture(version: "1.0.0");
        var g = f.g;
        // Takes an item not yet owned, so ownership does not enter into the result.
        int item = Array.FindIndex(g.skinUnlock, u => u == 0);
        int weapon = Array.FindIndex(g.weaponUnlock, u => u == 0);
        // Set after start-up, so that UpdateGameData compares this text with the running version
        // 1.0.0. Whatever it finds, it stores the running version.
        g.gameVersion = savedVersion;
        g.skinAdUnlock[item] = counter;
        g.weaponAdUnlock[weapon] = counter;
        g.UpdateGameData();
        Assert.Equal(expected, g.skinAdUnlock[item]);
        Assert.Equal(expected, g.weaponAdUnlock[weapon]);
        Assert.Equal("1.0.0", g.gameVersion);
    }

    [Fact]
    public void OwnedCountsGoldPricesAndStartingWeapon()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        // Ownership is cleared first, so the counts depend on the entries set here alone.
        Array.Fill(g.weaponUnlock, 0);
        g.weaponUnlock[0] = 1;
        Array.Fill(g.skinUnlock, 0);
        g.skinUnlock[3] = 1; g.skinUnlock[5] = 1;
        g.UpdateGameData();
        // Weapon 0 is owned but not counted, being the one the player starts with; the two outfit
        // parts are both counted.
        Assert.Equal(0, g.l_weaponCount);
        Assert.Equal(2, g.l_skinCount);
        // Price follows class: 10 for class 1 and 20 for higher ones, with weapons at 20 and 30.
        // Items of class 0 are passed over, as no price is promised for them.
        for (int i = 0; i < g.skin.Length; i++)
            if (g.skinPriority[i] > 0) Assert.Equal(g.skinPriority[i] == 1 ? 10 : 20, g.skinGemCost2[i]);
        for (int i = 0; i < g.weapon.Length; i++)
            if (g.weaponPriority[i] > 0) Assert.Equal(g.weaponPriority[i] == 1 ? 20 : 30, g.weaponGemCost2[i]);
        Assert.All(g.weaponText, t => Assert.StartsWith("DMG : ", t));
        // A base part has health, immunity and speed lines; hats and faces are left out of this
        // check.
        for (int i = 0; i < g.skin.Length; i++)
            if (g.skinTab[i] == 1) Assert.Equal(3, g.skinText2[i].Split('\n').Length);
    }

    [Fact]
    public void SelectionsOutsideTheCatalogueAreTreatedAsAbsent()
    {
        using var f = new ProfileFixture();
        var g = f.g;
        // One index is past the end and one is below zero, so both bounds are tried. The refresh
        // has to run through and still write the texts, even for a part with a negative level.
        g.selectedHat = 999; g.selectedFace = -4;
        g.skinLvl[2] = -3;
        g.UpdateGameData();
        g.UpdateListings();
        Assert.StartsWith("HLTH : ", g.skinText[2]);
        Assert.Null(g.SkinInfo(999));
        Assert.Null(g.WeaponInfo(-1));
    }
}
