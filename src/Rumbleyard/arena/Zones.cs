using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>The fighter whose main body a collider is (the collider tagged "Player"), or null.</summary>
internal static class Zone
{
    public static RagdollPlayer? Fighter(Collider? other)
        => other != null && other.CompareTag("Player") ? other.GetComponent<RagdollPlayer>() : null;
}

/// <summary>
/// A freezing zone that works for 5 s after it appears: a fighter walking in is frozen stiff (its body and
/// its resting limbs held by heavy drag) until it leaves, or until the zone wears off.
/// </summary>
public sealed class Freezer : Behaviour
{
    public List<GameObject> objList = new();
    public bool disabled;

    /// <summary>The drag and turning drag of a fighter's limbs at rest, and while frozen.</summary>
    public const float RestDrag = 0.05f, RestAngularDrag = 0.3f, FrozenDrag = 50f;

    private static readonly WaitForSeconds Lasts = new(5f);

    protected override void Start() => RunRoutine(Life());

    private IEnumerator<object> Life()
    {
        yield return Lasts;
        disabled = true;
        for (int i = 0; i < objList.Count; i++)
        {
            var go = objList[i];
            if (go != null) Release(go.GetComponent<RagdollPlayer>());
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (disabled) return;
        var rp = Zone.Fighter(other);
        if (rp == null || rp.isFrozen) return;
        objList.Add(rp.gameObject);
        rp.isFrozen = true;
        if (rp.rb != null) rp.rb.drag = FrozenDrag;
        SwapLimbDrag(rp, RestDrag, RestAngularDrag, FrozenDrag, FrozenDrag);
        ArenaReport.Hazard("freeze", rp);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var rp = Zone.Fighter(other);
        if (rp != null) Release(rp);
    }

    /// <summary>Thaws a fighter: the body and the limbs this zone made heavy get their resting drag back.</summary>
    public static void Release(RagdollPlayer? rp)
    {
        if (rp == null) return;
        rp.isFrozen = false;
        if (rp.rb != null) rp.rb.drag = 0f;
        SwapLimbDrag(rp, FrozenDrag, FrozenDrag, RestDrag, RestAngularDrag);
    }

    /// <summary>Gives the limbs still at one drag the other (a limb something else has changed is left alone).</summary>
    private static void SwapLimbDrag(RagdollPlayer rp, float fromDrag, float fromAngular, float toDrag, float toAngular)
    {
        if (rp.activeSkin == null) return;
        var skin = rp.activeSkin.transform;
        for (int i = 0; i < skin.childCount; i++)
        {
            var b = skin.GetChild(i).GetComponent<Rigidbody>();
            if (b != null && b.drag == fromDrag && b.angularDrag == fromAngular)
            {
                b.drag = toDrag;
                b.angularDrag = toAngular;
            }
        }
    }
}

/// <summary>A jump pad: a fighter standing on it is thrown up along the pad's up direction, harder on some steps than others.</summary>
public sealed class Jumper : Behaviour
{
    public Collider? col;
    public Rigidbody? rb;
    public AudioSource? au;

    protected override void OnTriggerEnter(Collider other)
    {
        var rp = Zone.Fighter(other);
        if (rp == null) return;
        if (au != null && !au.isPlaying) au.Play();
        ArenaReport.Hazard("jump", rp);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return;
        var body = other.GetComponent<Rigidbody>();
        if (body == null) return;
        ArenaForces.Push(body, transform.up * Rng.Int(10, 49), ForceMode.Acceleration);
    }
}

/// <summary>A knock-out zone: any fighter inside is out cold.</summary>
public sealed class Sleeper : Behaviour
{
    protected override void OnTriggerStay(Collider other)
    {
        var rp = Zone.Fighter(other);
        if (rp == null || rp.isSleeping) return;
        rp.Sleep();
        ArenaReport.Hazard("sleep", rp);
    }
}

/// <summary>A poison cloud: a fighter that walks in is poisoned (and nobody is credited with the damage).</summary>
public sealed class PoisonGas : Behaviour
{
    public Template? poison;

    protected override void OnTriggerEnter(Collider other)
    {
        var rp = Zone.Fighter(other);
        if (rp == null || rp.isPoisoned) return;
        rp.ForceEffect("poison");
        if (poison != null)
        {
            var p = Instantiate(poison, rp.transform.position, Quaternion.Identity, rp.transform);
            var dose = p.GetComponent<Poison>();
            if (dose != null) dose.target = rp;
        }
        ArenaReport.Hazard("poisonGas", rp);
    }
}

/// <summary>Poison on a fighter: 10 damage at once and again every 0.5 to 2 s until the fighter dies or the poison is removed.</summary>
public sealed class Poison : Behaviour
{
    public RagdollPlayer? target;
    public RagdollPlayer? ownedBy;

    protected override void Start() => RunRoutine(Ticks());

    private IEnumerator<object> Ticks()
    {
        while (target != null && !target.isDead)
        {
            if (ownedBy != null) target.attackedBy = ownedBy;
            target.attackedDamage = 10;
            target.hitPosition = target.pos;
            target.isDrained = true;
            target.isHit = true;
            yield return new WaitForSeconds(Rng.Float(0.5f, 2f));
        }
    }
}
