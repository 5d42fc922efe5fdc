using System.Collections.Generic;
using System.Globalization;
using Rumbleyard.Platform;

namespace Rumbleyard.Profile;

public partial class GameData
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Element i of a catalogue or saved array, or 0 when i lies outside it.</summary>
    internal static int At(int[]? a, int i) => a != null && i >= 0 && i < a.Length ? a[i] : 0;

    /// <summary>The stat info of outfit part i, or null when i is not in the catalogue.</summary>
    public SkinMainInfo? SkinInfo(int i)
        => i >= 0 && i < skin.Length && skin[i] != null ? skin[i].GetComponent<SkinMainInfo>() : null;

    /// <summary>The stat info of weapon i, or null when i is not in the catalogue or the weapon has none.</summary>
    public WeaponMainInfo? WeaponInfo(int i)
        => i >= 0 && i < weapon.Length && weapon[i] != null ? weapon[i].GetComponent<WeaponMainInfo>() : null;

    /// <summary>Sorts every outfit part and weapon into the lists by slot, by ownership and by hidden flag.</summary>
    public void UpdateListings()
    {
        allBase.Clear(); allHat.Clear(); allFace.Clear();
        allWeapon1.Clear(); allWeapon2.Clear();
        enabledBase.Clear(); enabledHat.Clear(); enabledFace.Clear();
        enabledWeapon1.Clear(); enabledWeapon2.Clear();
        ownedSkin.Clear(); ownedWeapon.Clear();
        notOwnedSkin.Clear(); notOwnedWeapon.Clear();
        hiddenSkin.Clear(); hiddenWeapon.Clear();

        int skins = skin?.Length ?? 0;
        for (int i = 0; i < skins; i++)
        {
            int s = At(skinTab, i);
            if (s < 1 || s > 3) continue;
            (s == 1 ? allBase : s == 2 ? allHat : allFace).Add(i);
            int hidden = At(skinHidden, i);
            if (At(skinUnlock, i) == 1) ownedSkin.Add(i);
            else
            {
                notOwnedSkin.Add(i);
                if (hidden == 1) hiddenSkin.Add(i);
            }
            if (hidden == 0) (s == 1 ? enabledBase : s == 2 ? enabledHat : enabledFace).Add(i);
        }

        int weapons = weapon?.Length ?? 0;
        for (int i = 0; i < weapons; i++)
        {
            int s = At(weaponType, i);
            if (s < 1 || s > 2) continue;
            (s == 1 ? allWeapon1 : allWeapon2).Add(i);
            int hidden = At(weaponHidden, i);
            if (At(weaponUnlock, i) == 1) ownedWeapon.Add(i);
            else
            {
                notOwnedWeapon.Add(i);
                if (hidden == 1) hiddenWeapon.Add(i);
            }
            if (hidden == 0) (s == 1 ? enabledWeapon1 : enabledWeapon2).Add(i);
        }
    }

    /// <summary>
    /// Refreshes the per-item derived values: gold prices of the rarity classes, hidden flags of owned
    /// items, ad counters after an application update, the lifetime owned counts and the stat texts.
    /// </summary>
    public void UpdateGameData()
    {
        l_skinCount = 0;
        l_weaponCount = 0;
        string version = Application.version;
        // a profile that never saw a version (a first start) is not one an update came to
        bool updated = !string.IsNullOrEmpty(gameVersion) && gameVersion != version;

        int skins = skin?.Length ?? 0;
        EnsureLength(ref skinText, skins);
        EnsureLength(ref skinText2, skins);
        SkinMainInfo? hat = SkinInfo(selectedHat), face = SkinInfo(selectedFace);
        for (int i = 0; i < skins; i++)
        {
            int priority = At(skinPriority, i);
            if (i < skinGemCost2.Length)
            {
                if (priority == 1) skinGemCost2[i] = 10;
                else if (priority == 2) skinGemCost2[i] = 20;
            }
            int unlock = At(skinUnlock, i);
            if (unlock == 1 && i < skinHidden.Length) skinHidden[i] = 0;
            if (unlock == 0 && At(skinAdUnlock, i) > 0 && updated) skinAdUnlock[i] = 5;

            if (At(skinTab, i) == 1)
            {
                var info = SkinInfo(i);
                if (info != null) SkinTexts(info, At(skinLvl, i), hat, face, out skinText[i], out skinText2[i]);
            }
            if (unlock == 1) l_skinCount++;
        }

        int weapons = weapon?.Length ?? 0;
        EnsureLength(ref weaponText, weapons);
        EnsureLength(ref weaponText2, weapons);
        for (int i = 0; i < weapons; i++)
        {
            int priority = At(weaponPriority, i);
            if (i < weaponGemCost2.Length)
            {
                if (priority == 1) weaponGemCost2[i] = 20;
                else if (priority == 2) weaponGemCost2[i] = 30;
            }
            int unlock = At(weaponUnlock, i);
            if (unlock == 1 && i < weaponHidden.Length) weaponHidden[i] = 0;
            if (unlock == 0 && At(weaponAdUnlock, i) > 0 && updated) weaponAdUnlock[i] = 5;

            var info = WeaponInfo(i);
            if (info != null) WeaponTexts(info, At(weaponType, i) == 2, At(weaponLvl, i), out weaponText[i], out weaponText2[i]);
            else weaponText[i] = "N/A";
            if (i != 0 && unlock == 1) l_weaponCount++;
        }

        gameVersion = version;
    }

    private static void EnsureLength(ref string[] texts, int n)
    {
        if (texts != null && texts.Length >= n) return;
        var grown = new string[n];
        for (int i = 0; i < n; i++) grown[i] = texts != null && i < texts.Length ? texts[i] : "";
        texts = grown;
    }

    /// <summary>Health, immunity percent and speed of a base at level k with the worn hat and face.</summary>
    internal static (int h, int i, float w) SkinStats(SkinMainInfo b, int k, SkinMainInfo? hat, SkinMainInfo? face)
    {
        int H = b.health;
        int h = H + (int)(H / 10f * k);
        int m = Percent(b.immunity);
        int im = m + (int)(m / 20f * k);
        float w = b.walkSpeed / 25f * k + b.walkSpeed;
        AddBonus(hat, ref h, ref im, ref w);
        AddBonus(face, ref h, ref im, ref w);
        return (h, im, w);
    }

    private static void AddBonus(SkinMainInfo? extra, ref int h, ref int im, ref float w)
    {
        if (extra == null) return;
        if (extra.health > 0) h += extra.health;
        if (extra.immunity > 0) im += Percent(extra.immunity);
        if (extra.walkSpeed > 0) w += extra.walkSpeed;
    }

    /// <summary>A fraction as a whole percent, truncated from the number as written (1.05 is 105, not the 104.99 single precision holds).</summary>
    internal static int Percent(float fraction)
        => float.IsFinite(fraction) && Math.Abs(fraction) < 1e7f ? (int)((decimal)fraction * 100m) : (int)(fraction * 100f);

    internal static void SkinTexts(SkinMainInfo b, int level, SkinMainInfo? hat, SkinMainInfo? face, out string text, out string text2)
    {
        var c = SkinStats(b, level, hat, face);
        var n = SkinStats(b, level + 1, hat, face);
        text = "HLTH : " + c.h.ToString(Inv) + "%" + "\n" + "IMM : " + c.i.ToString(Inv) + "%" + "\n" + "SPD : " + c.w.ToString("F1", Inv);
        text2 = Gain("HLTH : ", c.h, n.h, "%") + "\n" + Gain("IMM : ", c.i, n.i, "%") + "\n" + Gain("SPD : ", c.w, n.w);
    }

    internal static int WeaponDamage(int D, int k) => D + (int)(D / 10f * k);
    internal static int WeaponCritPercent(int C, int k) => (int)((21 - (C - (int)(C / 20f * k))) / 21f * 100f);
    internal static int WeaponAmmo(int A, int k) => A + (int)(A / 5f * k);
    internal static float WeaponSpeed(float S, int k) => S / 10f * k + S;

    internal static void WeaponTexts(WeaponMainInfo w, bool ranged, int level, out string text, out string text2)
    {
        int d0 = WeaponDamage(w.damage, level), d1 = WeaponDamage(w.damage, level + 1);
        int r0 = WeaponCritPercent(w.criticalChance, level), r1 = WeaponCritPercent(w.criticalChance, level + 1);
        string third0, third1;
        if (ranged)
        {
            int a0 = WeaponAmmo(w.ammoCount, level), a1 = WeaponAmmo(w.ammoCount, level + 1);
            third0 = "AMMO : " + a0.ToString(Inv);
            third1 = Gain("AMMO : ", a0, a1);
        }
        else
        {
            float s0 = WeaponSpeed(w.meleeSpeed, level), s1 = WeaponSpeed(w.meleeSpeed, level + 1);
            third0 = "SPD : " + s0.ToString("F1", Inv);
            third1 = Gain("SPD : ", s0, s1);
        }
        text = "DMG : " + d0.ToString(Inv) + "\n" + "CRT : " + r0.ToString(Inv) + "%" + "\n" + third0;
        text2 = Gain("DMG : ", d0, d1) + "\n" + Gain("CRT : ", r0, r1, "%") + "\n" + third1;
    }

    /// <summary>A stat line at the next level, with the gain over the current level when there is one: "DMG : 11 (+1)".</summary>
    private static string Gain(string label, int now, int next, string unit = "")
        => label + next.ToString(Inv) + unit + (next != now ? " (+" + (next - now).ToString(Inv) + ")" : "");

    /// <summary>A speed line at the next level, to one decimal, with its gain: "SPD : 5.5 (+0.5)".</summary>
    private static string Gain(string label, float now, float next)
        => label + next.ToString("F1", Inv) + (next != now ? " (+" + (next - now).ToString("F1", Inv) + ")" : "");
}
