using Rumbleyard.Platform;

namespace Rumbleyard.Weapons;

/// <summary>What a ranged weapon's projectiles do when they hit.</summary>
public enum ProjectileKind
{
    Plain,
    Freeze,
    Bubble,
    Poison,
    Sonic,
    Air,
    Trail,
    Bomb,
    Bounce,
}

/// <summary>
/// The launcher of a ranged weapon: its tuning values come with the catalogue object; the firing
/// routine and the projectile pool live in the weapon code's part of this class.
/// </summary>
public partial class SpawnBullet : Behaviour
{
    /// <summary>Number of projectiles in the weapon's pool.</summary>
    public int poolSize = 4;
    public ProjectileKind projectileKind;
    /// <summary>Fire only while the muzzle is nearly still.</summary>
    public bool requireFocus;
    /// <summary>Hide the loaded projectile shown on the weapon for a moment after each shot.</summary>
    public bool isBlinker;
    /// <summary>Flight time in seconds after which a projectile returns to the pool.</summary>
    public float destroyTimer = 2f;
    public bool audioResetter;
    public bool audioStopper;
    /// <summary>Scale the launch force by the squared length of the aim direction.</summary>
    public bool strengthControl;
    public float strength;
    /// <summary>Random spread in degrees about the muzzle's x and y axes.</summary>
    public float noise;
    /// <summary>Bounds in seconds of the random interval between shots; the upper bound also scales recoil and push.</summary>
    public float MinSpeed, MaxSpeed;

    public void CopySettingsTo(SpawnBullet other)
    {
        other.poolSize = poolSize;
        other.projectileKind = projectileKind;
        other.requireFocus = requireFocus;
        other.isBlinker = isBlinker;
        other.destroyTimer = destroyTimer;
        other.audioResetter = audioResetter;
        other.audioStopper = audioStopper;
        other.strengthControl = strengthControl;
        other.strength = strength;
        other.noise = noise;
        other.MinSpeed = MinSpeed;
        other.MaxSpeed = MaxSpeed;
    }
}
