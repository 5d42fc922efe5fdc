using Rumbleyard.Platform;

namespace Rumbleyard.Weapons;

/// <summary>
/// Stats of a weapon, on the root of every weapon catalogue object. The references set when a fighter
/// holds the weapon (owner, grip body, aimer, second weapon) live in the weapon code's part of this class.
/// </summary>
public partial class WeaponMainInfo : Behaviour
{
    public int damage;
    /// <summary>Critical odds: a hit is critical one time in this many.</summary>
    public int criticalChance;
    /// <summary>No second grip for the other hand.</summary>
    public bool isSingleHanded;
    public float meleeSpeed;
    public int ammoCount;
    /// <summary>The fighter holding the weapon (or that fired its projectile).</summary>
    public RagdollPlayer? ownedBy;

    public void CopyStatsTo(WeaponMainInfo other)
    {
        other.damage = damage;
        other.criticalChance = criticalChance;
        other.isSingleHanded = isSingleHanded;
        other.meleeSpeed = meleeSpeed;
        other.ammoCount = ammoCount;
    }
}
