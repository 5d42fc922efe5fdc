using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// A rising vortex from a weapon: it pulls every body inside toward a point that jumps up and down its axis;
/// fighters on its owner's team (and their limbs) are spared.
/// </summary>
public sealed class Warp : Behaviour
{
    public WeaponMainInfo? wmi;
    public int warpMin = 50, warpMax = 100;
    public float riseAmt = 1f;
    public int upDownNoise = 2;
    public int warpAmt, noiseAmt;
    private readonly OncePerStep pulled = new();

    protected override void Awake() => wmi = transform.root.GetComponent<WeaponMainInfo>();

    protected override void Update()
    {
        transform.position += Vector3.UnitY * (riseAmt * Time.deltaTime);
        warpAmt = Rng.Int(-warpMax + 1, -warpMin);
        noiseAmt = Rng.Int(-upDownNoise, upDownNoise - 1);
    }

    protected override void OnTriggerStay(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null || !pulled.First(body)) return;
        var root = body.transform.root.gameObject;
        if (root.CompareTag("Player"))
        {
            var rp = root.GetComponent<RagdollPlayer>();
            if (rp != null && wmi != null && wmi.ownedBy != null && wmi.ownedBy.team == rp.team) return;
        }
        var t = transform;
        Vector3 eye = t.position + t.up * noiseAmt;
        ArenaForces.Push(body, (other.transform.position - eye) * warpAmt, ForceMode.Acceleration);
    }
}
