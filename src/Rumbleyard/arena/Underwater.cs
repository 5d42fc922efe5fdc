using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// A water volume: bodies in it slow down, and a fighter that falls in drowns (a fighter with health
/// left comes back at a spawn point).
/// </summary>
public sealed class Underwater : Behaviour
{
    /// <summary>Splash effect; without one the water only slows bodies down.</summary>
    public Template? splashTemplate;
    public RagdollPlayer? targetRp;
    private readonly OncePerStep slowed = new();

    protected override void OnTriggerStay(Collider other)
    {
        if (other == null || other.CompareTag("Bullet")) return;
        var rb = other.attachedRigidbody;
        if (rb != null && rb.drag < 5f && slowed.First(rb))
        {
            rb.angularDrag += 0.25f;
            rb.drag += 0.25f;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || splashTemplate == null) return;
        var rp = RagdollPlayer.FighterOf(other);
        if (rp == null || rp == targetRp) return;
        targetRp = rp;
        Instantiate(splashTemplate, rp.transform.position, System.Numerics.Quaternion.Identity);
        if (rp.isDead) return;
        rp.isDrowning = true;
        rp.attackedDamage = 50;
        rp.hitPosition = rp.col != null ? rp.col.bounds.ClosestPoint(other.transform.position) : rp.transform.position;
        rp.isHit = true;
        rp.isCritical = true;
        // the report tells a fighter thrown in (hit or thrown in the last 3 s, knocked out, trapped) from one that walked or jumped in
        bool thrown = rp.attackedBy != null || rp.isSleeping || rp.isBubbled || rp.isFrozen || ArenaReport.ThrownLately(rp, 3);
        ArenaReport.Hazard(thrown ? "water" : "water, walked in", rp);
    }
}
