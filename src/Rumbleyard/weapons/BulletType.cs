using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Weapons;

/// <summary>
/// What a special projectile does besides hitting: bubbles, freezes or poisons the enemies it enters,
/// knocks them out (sonic), blows whatever it passes (air), homes in on the first enemy it touched (trail),
/// goes off into a bomb (bomb), keeps its speed (bounce), or vanishes on touching the scenery.
/// </summary>
public sealed class BulletType : Behaviour
{
    public WeaponMainInfo? weaponMainInfo;
    /// <summary>A trail projectile has locked on, or a bomb projectile has gone off.</summary>
    public bool isActivated;
    public Rigidbody? rb;
    /// <summary>Vanishes when it enters anything of the arena (the default layer).</summary>
    public bool disabledOnTrigger;
    public bool isFreezer;
    public Template? Frozen;
    public bool isBubble;
    public Template? Bubble;
    public bool isPoison;
    public Template? Poison;
    public bool isSonic;
    public bool isAir;
    public bool isBomb;
    public Template? bomb;
    public bool isTrail;
    /// <summary>Homing force per unit of distance to the target.</summary>
    public float trailStrength = 6f;
    public RagdollPlayer? target;
    public BoxCollider? col;
    public Vector3 defColSize;
    public bool isBounce;

    /// <summary>Push of an air projectile on whatever it passes (an acceleration for one step).</summary>
    public const float AirPush = 500f;
    /// <summary>Speed a bouncing projectile keeps.</summary>
    public const float BounceSpeed = 50f;
    /// <summary>Seconds after firing at which a bomb projectile goes off by itself.</summary>
    public const float BombFuse = 0.5f;

    private float fuse = -1f;

    protected override void Awake()
    {
        weaponMainInfo = transform.root.GetComponent<WeaponMainInfo>();
        if (isTrail || isBounce) rb = GetComponent<Rigidbody>();
        if (isTrail)
        {
            col = GetComponent<BoxCollider>();
            if (col != null) defColSize = col.size;
        }
    }

    protected override void OnEnable()
    {
        // found again here: a pool projectile moves under the weapon's root after it was made
        weaponMainInfo = transform.root.GetComponent<WeaponMainInfo>() ?? weaponMainInfo;
        if (isBomb)
        {
            isActivated = false;
            fuse = BombFuse;
        }
        else if (isTrail)
        {
            isActivated = false;
            if (col != null) col.size = defColSize;
            target = null;
        }
    }

    private RagdollPlayer? Shooter => weaponMainInfo != null ? weaponMainInfo.ownedBy : null;

    protected override void Update()
    {
        if (fuse < 0f) return;
        fuse -= Time.deltaTime;
        if (fuse <= 0f)
        {
            fuse = -1f;
            if (!isActivated) GoOff();
        }
    }

    /// <summary>A bomb projectile goes off: the bomb appears where it is, inside the weapon, and the projectile goes.</summary>
    public void GoOff()
    {
        isActivated = true;
        fuse = -1f;
        if (bomb != null) Instantiate(bomb, transform.position, Quaternion.Identity, transform.root);
        gameObject.SetActive(false);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!isBomb || isActivated) return;
        var other = RagdollPlayer.FighterOf(collision.collider);
        if (other != null && other != Shooter) GoOff();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") || (other.attachedRigidbody != null && other.attachedRigidbody.CompareTag("Player")))
        {
            var victim = RagdollPlayer.FighterOf(other);
            var shooter = Shooter;
            if (victim != null && !victim.isDead && (shooter == null || victim.team != shooter.team)) Affect(victim, shooter);
        }
        if (isAir && other.attachedRigidbody != null) other.attachedRigidbody.AddForce(transform.forward * AirPush, ForceMode.Acceleration);
        if (disabledOnTrigger && other.gameObject.layer == 0 && !other.isTrigger) gameObject.SetActive(false);
    }

    /// <summary>The first kind whose condition holds acts; a failed draw ends the choice.</summary>
    internal void Affect(RagdollPlayer victim, RagdollPlayer? shooter)
    {
        if (isBubble && !victim.isBubbled)
        {
            if (Rng.Int(0, 4) != 1) return;
            victim.ForceEffect("bubble");
            if (Bubble != null && Instantiate(Bubble, transform.position, transform.rotation).GetComponent<Arena.Bubble>() is { } bubble) bubble.target = victim;
            return;
        }
        if (isFreezer && !victim.isFrozen)
        {
            if (Rng.Int(0, 4) != 1) return;
            victim.ForceEffect("freeze");
            if (Frozen != null) Instantiate(Frozen, victim.transform.position, Quaternion.Identity, victim.col != null ? victim.col.transform : victim.transform);
            return;
        }
        if (isPoison && !victim.isPoisoned)
        {
            if (Rng.Int(0, 19) != 1) return;
            victim.ForceEffect("poison");
            if (Poison != null && Instantiate(Poison, victim.transform.position, Quaternion.Identity, victim.col != null ? victim.col.transform : victim.transform)
                    .GetComponent<Arena.Poison>() is { } dose)
            {
                dose.target = victim;
                dose.ownedBy = shooter;
            }
            return;
        }
        if (isSonic && !victim.isSleeping)
        {
            if (Rng.Int(0, 4) == 1) victim.Sleep();
            return;
        }
        if (isTrail)
        {
            target = victim;
            if (!isActivated)
            {
                isActivated = true;
                if (col != null) col.size = Vector3.One;
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (isTrail && isActivated && target != null && rb != null)
            rb.AddForce((target.transform.position - transform.position) * trailStrength);
        if (isBounce && rb != null)
        {
            var v = rb.velocity;
            float speed = v.Length();
            rb.velocity = speed > 1e-5f ? v * (BounceSpeed / speed) : Vector3.Zero;
        }
    }
}
