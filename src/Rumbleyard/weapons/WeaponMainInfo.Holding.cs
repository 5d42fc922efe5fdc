using Rumbleyard.Platform;

namespace Rumbleyard.Weapons;

public partial class WeaponMainInfo
{
    /// <summary>Made at the left hand together with this weapon (the second of a pair); null for none.</summary>
    public Template? secondaryWeapon;
    /// <summary>The body the right hand holds; recoil pushes it.</summary>
    public Rigidbody? holderRb;
    /// <summary>Carries the aimer; switched on only while the owner attacks.</summary>
    public GameObject? aimer;
    /// <summary>Held by its owner's weapon change; cleared when the hand lets go.</summary>
    public bool isEquipped;

    protected override void Update()
    {
        if (ownedBy == null || !Exists(aimer)) return;
        bool on = ownedBy.isAttacking;
        if (aimer.activeSelf != on) aimer.SetActive(on);
    }

    /// <summary>Whether its owner is swinging or firing it now.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(ownedBy))]
    public bool InUse => ownedBy != null && isEquipped && ownedBy.isAttacking;
}
