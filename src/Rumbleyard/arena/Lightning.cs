using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>A lightning bolt: it spins, and a fighter it catches is knocked out and thrown sideways away from it.</summary>
public sealed class Lightning : Behaviour
{
    /// <summary>Strength of the sideways throw per unit of distance from the bolt's axis.</summary>
    public float explodeForce = 30f;
    /// <summary>How long a bolt tagged to burn ("FatalStay") burns whoever stays in it; after that it only spins and flashes.</summary>
    public float burnTime = 0.25f;
    private float burnt;

    protected override void FixedUpdate()
    {
        transform.rotation = Mathx.AngleAxis(50f, Vector3.UnitY) * transform.rotation;
        burnt += Time.fixedDeltaTime;
        if (burnt >= burnTime && gameObject.CompareTag("FatalStay")) gameObject.tag = GameObject.Untagged;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var rp = RagdollPlayer.FighterOf(other);
        if (rp == null) return;
        if (!rp.isSleeping) rp.Sleep();
        Vector3 away = rp.transform.position - transform.position;
        ArenaForces.Impulse(rp.rb, new Vector3(away.X, 0f, away.Z) * explodeForce);
        ArenaReport.Hazard("lightning", rp);
    }
}
