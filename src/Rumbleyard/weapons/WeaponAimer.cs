using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Weapons;

/// <summary>
/// Pulls a weapon's front toward its owner's aim while the owner attacks, and a little upward: pulled at
/// where the aimer sits (the muzzle), the weapon swings round to point the way it is aimed.
/// </summary>
public sealed class WeaponAimer : Behaviour
{
    public WeaponMainInfo? weaponMainInfo;
    public Rigidbody? rb;
    public int strength = 60;
    public int up = 10;

    protected override void Start()
    {
        weaponMainInfo ??= transform.root.GetComponent<WeaponMainInfo>();
    }

    protected override void FixedUpdate()
    {
        if (weaponMainInfo == null || rb == null || !weaponMainInfo.InUse) return;
        rb.AddForceAtPosition(strength * weaponMainInfo.ownedBy.attackDir + up * Vector3.UnitY, transform.position);
    }
}
