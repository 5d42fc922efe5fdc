using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// A rocket that flies on under its own thrust and grabs the first enemy fighter it hits, holding it out
/// cold until the rocket is switched off. A team-mate of its owner is not grabbed.
/// </summary>
public sealed class RocketTrap : Behaviour
{
    public WeaponMainInfo? wmi;
    public FixedJoint? fj;
    public Rigidbody? rb;
    public RagdollPlayer? target;

    public const float Thrust = 150f;

    protected override void Awake()
    {
        wmi = transform.root.GetComponent<WeaponMainInfo>();
        rb = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (rb != null) ArenaForces.Push(rb, transform.forward * Thrust, ForceMode.Acceleration);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (fj != null || collision.gameObject == null || !collision.gameObject.CompareTag("Player")) return;
        var rp = collision.gameObject.GetComponent<RagdollPlayer>();
        if (rp == null) return;
        if (wmi != null && wmi.ownedBy != null && wmi.ownedBy.team == rp.team) return;
        Grab(rp);
    }

    /// <summary>Fastens the rocket to a fighter's body.</summary>
    public void Grab(RagdollPlayer rp)
    {
        fj = gameObject.AddComponent<FixedJoint>();
        fj.enablePreprocessing = false;
        fj.connectedBody = rp.rb;
        target = rp;
        ArenaReport.Hazard("rocket", rp);
    }

    protected override void Update()
    {
        if (fj != null && target != null && !target.isSleeping) target.Sleep();
    }

    protected override void OnDisable()
    {
        target = null;
        if (fj != null) Destroy(fj);
        fj = null;
    }
}
