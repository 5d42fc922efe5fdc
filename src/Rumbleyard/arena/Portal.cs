using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// One of a pair of portals: a fighter that walks into either comes out beside the other, weapons in hand. The
/// first portal of a pair opens its partner near a spawn point at least 15 units away; one placed far out
/// (30 or more from the middle) moves into the arena after a second. Each second the portal's navigation
/// blocker is switched on or off at random, so bots sometimes walk round it and sometimes through it.
/// </summary>
public sealed class Portal : Behaviour
{
    public MainScript? mainScript;
    public Template? portalTemplate;
    public Portal? targetPortal;
    public NavMeshObstacle? navBlocker;
    public bool isOffset;
    public Vector3 newPos;

    public const float PartnerDistance = 15f, FarOut = 30f, ExitSide = 2.5f;
    /// <summary>How many spawn points are tried for one at the partner distance before the farthest found is taken.</summary>
    public const int SpawnTries = 32;

    private static readonly WaitForSeconds Second = new(1f);

    protected override void Start()
    {
        mainScript = MainScript.mainScript;
        navBlocker = GetComponentInChildren<NavMeshObstacle>();
        transform.rotation = Mathx.AngleAxis(Rng.Float(0f, 360f), Vector3.UnitY) * transform.rotation;
        if (targetPortal != null) return;

        var p = transform.position;
        if (new Vector2(p.X, p.Z).Length() >= FarOut) isOffset = true;

        newPos = FarSpawnPoint() + Offset();
        if (portalTemplate != null)
        {
            var partner = Instantiate(portalTemplate, newPos, Quaternion.Identity).GetComponent<Portal>();
            if (partner != null)
            {
                targetPortal = partner;
                partner.targetPortal = this;
            }
        }
        if (isOffset) RunRoutine(Relocate());
        RunRoutine(Block());
    }

    private static Vector3 Offset() => new(Rng.Float(-3f, 3f), 0f, Rng.Int(-3, 2));

    /// <summary>A spawn point at least 15 units away; if none turns up in a bounded number of tries, the farthest seen.</summary>
    private Vector3 FarSpawnPoint()
    {
        var here = transform.position;
        Vector3 best = here;
        float bestDistance = -1f;
        for (int i = 0; i < SpawnTries && mainScript != null; i++)
        {
            var s = mainScript.FindSpawner();
            if (s == null) break;
            var at = s.transform.position;
            float d = Vector3.Distance(at, here);
            if (d >= PartnerDistance) return at;
            if (d > bestDistance) { bestDistance = d; best = at; }
        }
        return best;
    }

    private IEnumerator<object> Relocate()
    {
        yield return Second;
        transform.position = FarSpawnPoint() + Offset();
    }

    private IEnumerator<object> Block()
    {
        while (true)
        {
            if (navBlocker != null) navBlocker.enabled = Rng.Int(0, 1) == 0;
            yield return Second;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var rp = Zone.Fighter(other);
        if (rp == null || rp.isSleeping || targetPortal == null) return;
        var fighter = other.gameObject.transform;
        // the held weapons ride along with the fighter
        var left = Carry(rp.weaponLeft, fighter);
        var right = Carry(rp.weaponRight, fighter);
        var exit = targetPortal.transform;
        float side = Rng.Int(0, 1) == 0 ? -1f : 1f;
        fighter.position = exit.position + exit.right * (ExitSide * side) + exit.forward * Rng.Float(-3f, 3f);
        Drop(rp.weaponLeft, left);
        Drop(rp.weaponRight, right);
        ArenaReport.Hazard("portal", rp);
    }

    private static Transform? Carry(GameObject? weapon, Transform fighter)
    {
        if (weapon == null) return null;
        var old = weapon.transform.parent;
        weapon.transform.SetParent(fighter, true);
        return old;
    }

    private static void Drop(GameObject? weapon, Transform? oldParent)
    {
        if (weapon != null) weapon.transform.SetParent(oldParent, true);
    }
}
