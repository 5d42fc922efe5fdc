using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// The blast of a bomb or a bursting item: it throws every fighter it reaches away from its centre (a standing
/// fighter 25 times harder than a limp one) and hurts nobody itself. A bomb from a weapon spares its owner's team.
/// </summary>
public sealed class Bomb : Behaviour
{
    public WeaponMainInfo? wmi;
    public float explodeForce = 2f;

    protected override void Awake()
    {
        wmi = transform.root.GetComponent<WeaponMainInfo>();
        if (MatchReport.Current == null) return;
        var reach = GetComponent<SphereCollider>();
        float radius = reach != null ? reach.WorldRadius(transform.lossyScale) : 0f;
        ArenaReport.Note("explosion", gameObject.name + " of " + transform.root.gameObject.name + ", radius " + ArenaReport.F(radius) + ", force " + ArenaReport.F(explodeForce), transform.position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return;
        var rp = other.GetComponent<RagdollPlayer>();
        if (rp == null) return;
        if (wmi != null && wmi.ownedBy != null && wmi.ownedBy.team == rp.team) return;
        Vector3 d = rp.transform.position - transform.position;
        float f = rp.isSleeping || rp.isDead ? explodeForce : explodeForce * 25f;
        ArenaForces.Impulse(rp.rb, d * f);
        ArenaReport.Hazard("blast", rp);
    }
}

/// <summary>The burst of a bubble bomb: anyone it reaches, on any team, is caught in a rising bubble.</summary>
public sealed class BubbleBomb : Behaviour
{
    public Template? bubble;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return;
        var rp = other.GetComponent<RagdollPlayer>();
        if (rp == null || rp.isBubbled) return;
        rp.ForceEffect("bubble");
        if (bubble != null)
        {
            var b = Instantiate(bubble, rp.transform.position, Quaternion.Identity);
            var trap = b.GetComponent<Bubble>();
            if (trap != null) trap.target = rp;
        }
        ArenaReport.Hazard("bubbleBomb", rp);
    }
}
