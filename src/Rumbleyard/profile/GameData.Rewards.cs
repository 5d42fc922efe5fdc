using System.Collections.Generic;
using Rumbleyard.Platform;

namespace Rumbleyard.Profile;

/// <summary>
/// The rules the results screen applies to the profile after a match: gems for the score, the unlock
/// meter and its candidate items, and the walk through levels and sub-levels with their arenas and bonuses.
/// </summary>
public partial class GameData
{
    /// <summary>Sub-levels in one level; winning the last one opens the next level.</summary>
    public const int SubLevelsPerLevel = 15;

    /// <summary>Unlock meter points a won match earns (a lost one earns none).</summary>
    public const float MeterPointsForWin = 10f;

    /// <summary>The meter counts as full from here on (it is shown rounded).</summary>
    public const float MeterFull = 99f;

    /// <summary>Gems a match pays for its score: two and a half for every full ten points, rounded down.</summary>
    public static int GemsForScore(int score)
    {
        // a score never goes below zero, but if it did the screen must not take gems away
        if (score <= 0) return 0;
        return (int)(score / 10 * 2.5f);
    }

    /// <summary>The meter as it is shown: the nearest whole percent, halves going to the even one (12.5 shows 12, 13.5 shows 14).</summary>
    public static float RoundMeter(float progress) => MathF.Round(progress, MidpointRounding.ToEven);

    /// <summary>
    /// The weighted candidates for the unlock meter: every item not owned yet of rarity class 1 three
    /// times, of class 2 once, of class 0 never, in the order of the not-owned lists.
    /// </summary>
    public void FillMeterPools(List<int> newSkinList, List<int> newWeaponList)
    {
        AddWeighted(notOwnedSkin, skinPriority, skinUnlock, newSkinList);
        AddWeighted(notOwnedWeapon, weaponPriority, weaponUnlock, newWeaponList);
    }

    private static void AddWeighted(List<int> notOwned, int[] priority, int[] unlock, List<int> pool)
    {
        for (int n = 0; n < notOwned.Count; n++)
        {
            int i = notOwned[n];
            // the lists are rebuilt before each match from the menu; an item won since (a retry keeps the
            // old lists) is owned now and must not be offered again
            if (At(unlock, i) == 1) continue;
            int copies = At(priority, i) switch { 1 => 3, 2 => 1, _ => 0 };
            for (int c = 0; c < copies; c++) pool.Add(i);
        }
    }

    /// <summary>
    /// Whether the meter needs a new item: its item is not in the catalogue, is owned already, the
    /// meter was filled last time, or its value is broken.
    /// </summary>
    public bool MeterNeedsNewTarget()
    {
        bool weapon = expType != 0;
        int count = weapon ? (this.weapon?.Length ?? 0) : (skin?.Length ?? 0);
        if (expIndex < 0 || expIndex >= count) return true;
        if (At(weapon ? weaponUnlock : skinUnlock, expIndex) == 1) return true;
        // a meter value no save of this game writes (not a number, endless, below zero) starts over
        if (!float.IsFinite(expProgress) || expProgress < 0f) return true;
        return expProgress >= MeterFull;
    }

    /// <summary>
    /// Puts a new item on the meter at 0 %: an outfit part or a weapon at random (the other kind when
    /// that pool is empty), then a random entry of the pool, so class 1 items come up three times as
    /// often as class 2 items. False, and nothing changed, when both pools are empty.
    /// </summary>
    public bool ChooseMeterTarget(List<int>? newSkinList, List<int>? newWeaponList)
    {
        bool noSkins = newSkinList == null || newSkinList.Count == 0;
        bool noWeapons = newWeaponList == null || newWeaponList.Count == 0;
        if (noSkins && noWeapons) return false;
        expType = Rng.Int(0, 1);
        if (expType == 0 && noSkins) expType = 1;
        else if (expType == 1 && noWeapons) expType = 0;
        var pool = expType == 0 ? newSkinList : newWeaponList;
        if (pool == null) return false; // not reached: the kind without items was switched away from above
        expIndex = Rng.Pick(pool);
        expProgress = 0f;
        return true;
    }

    /// <summary>
    /// A won match moves the player on: the next sub-level (sub-levels 5 and 10 also re-roll the arena's
    /// variants), or after the last sub-level the next level on a new arena, with new level bonuses.
    /// True when a new level began.
    /// </summary>
    public bool AdvanceLevel()
    {
        if (selectedSubLevel < SubLevelsPerLevel)
        {
            if (selectedSubLevel == 5 || selectedSubLevel == 10) RotateStageVariants();
            selectedSubLevel++;
            return false;
        }
        selectedLevel++;
        selectedSubLevel = 1;
        resetMusic = 1;
        RotateStage();
        levelBonusType = 0;
        DrawLevelBonuses();
        return true;
    }

    /// <summary>
    /// Draws the three bonus kinds of a new level without putting any kind back: boosts always, an outfit
    /// offer or a weapon offer while such items are left to own (boosts otherwise), a chest while anything is.
    /// </summary>
    public void DrawLevelBonuses()
    {
        bool skinsLeft = notOwnedSkin.Count > 0, weaponsLeft = notOwnedWeapon.Count > 0;
        var kinds = new List<int>(4) { 0, skinsLeft ? 1 : 0, weaponsLeft ? 2 : 0 };
        if (skinsLeft || weaponsLeft) kinds.Add(3);
        levelBonus1 = TakeRandom(kinds);
        levelBonus2 = TakeRandom(kinds);
        levelBonus3 = TakeRandom(kinds);
    }

    /// <summary>
    /// Wins an item: it is owned from now on and worn or carried at once in its slot (outfit tab 1 body,
    /// 2 hat, 3 face; weapon slot 1 melee, 2 ranged). An index outside the catalogue wins nothing.
    /// </summary>
    public void UnlockAndSelect(int type, int index)
    {
        if (type == 0)
        {
            if (index < 0 || index >= skinUnlock.Length) return;
            Own(0, index);
            switch (At(skinTab, index))
            {
                case 3: selectedFace = index; break;
                case 2: selectedHat = index; break;
                case 1: selectedBase = index; break;
            }
        }
        else
        {
            if (index < 0 || index >= weaponUnlock.Length) return;
            Own(1, index);
            switch (At(weaponType, index))
            {
                case 2: selectedWeapon2 = index; break;
                case 1: selectedWeapon1 = index; break;
            }
        }
    }

    /// <summary>Seconds a boost lasts.</summary>
    public const float BoostSeconds = 180f;

    private static readonly string[] BoostNames = ["HEALTH", "DAMAGE", "AMMO", "SPEED"];

    /// <summary>
    /// Pays a level bonus straight into the profile and gives the notice that says so: a boost for the
    /// next match (kind 0), an outfit part (1) or a weapon (2) drawn from the weighted candidates, or a
    /// chest (3) holding an item, gems or gold. With no item left to win, gems are paid instead.
    /// </summary>
    public string? PayLevelBonus(int kind, List<int>? newSkinList, List<int>? newWeaponList)
    {
        switch (kind)
        {
            case 0:
            {
                int slot = Rng.Int(0, 3);
                switch (slot)
                {
                    case 0: boostHlth = BoostSeconds; break;
                    case 1: boostDmg = BoostSeconds; break;
                    case 2: boostAmmo = BoostSeconds; break;
                    default: boostSpd = BoostSeconds; break;
                }
                return "LEVEL BONUS!\n" + BoostNames[slot] + " BOOST FOR THE NEXT MATCH!";
            }
            case 1:
                return WinBonusItem(0, newSkinList) ?? BonusGems(100);
            case 2:
                return WinBonusItem(1, newWeaponList) ?? BonusGems(100);
            case 3:
                switch (Rng.Int(0, 2))
                {
                    case 0:
                        int type = Rng.Int(0, 1);
                        return WinBonusItem(type, type == 0 ? newSkinList : newWeaponList)
                               ?? WinBonusItem(1 - type, type == 0 ? newWeaponList : newSkinList)
                               ?? BonusGems(Rng.Int(50, 249));
                    case 1:
                        return BonusGems(Rng.Int(50, 249));
                    default:
                        int gold = Rng.Int(5, 14);
                        goldCount += gold;
                        return "LEVEL BONUS: CHEST!\n+" + gold.ToString(Inv) + " GOLD!";
                }
            default:
                return null;
        }
    }

    private string BonusGems(int gems)
    {
        gemCount += gems;
        return "LEVEL BONUS!\n+" + gems.ToString(Inv) + " GEMS!";
    }

    /// <summary>Wins a random candidate of a pool that is still not owned (revealing it); null when there is none.</summary>
    private string? WinBonusItem(int type, List<int>? pool)
    {
        if (pool == null) return null;
        int[] unlock = type == 0 ? skinUnlock : weaponUnlock;
        var open = new List<int>(pool.Count);
        foreach (int i in pool) if (At(unlock, i) != 1) open.Add(i);
        if (open.Count == 0) return null;
        int index = Rng.Pick(open);
        int[] hidden = type == 0 ? skinHidden : weaponHidden;
        if (index < hidden.Length) hidden[index] = 0;
        UnlockAndSelect(type, index);
        var items = type == 0 ? skin : weapon;
        string name = index < items.Length && items[index] != null ? items[index].name.ToUpperInvariant() : "";
        return "LEVEL BONUS!\n" + (type == 0 ? "NEW OUTFIT : " : "NEW WEAPON : ") + name;
    }

    private static int TakeRandom(List<int> kinds)
    {
        int k = Rng.Int(0, kinds.Count - 1);
        int v = kinds[k];
        kinds.RemoveAt(k);
        return v;
    }
}
