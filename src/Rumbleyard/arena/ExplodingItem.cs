using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// A destructible item (crate, barrel): hard blows from attacking weapons and punches wear it down, and the
/// twentieth breaks it into its fractured version (which bursts apart). A fighter's bare body never breaks it.
/// </summary>
public sealed class ExplodingItem : Behaviour
{
    public MainScript? mainScript;
    public int damageLvl;
    public Template? fracture;
    public Template? hitFx;
    public GameObject? hitFx1;
    public Collider? col;
    /// <summary>Set on items the spawner has already counted, so they do not count themselves a second time.</summary>
    public bool counted;

    public const int HitsToBreak = 20;
    public const float HardBlow = 25f;

    protected override void Start()
    {
        mainScript = MainScript.mainScript;
        col = GetComponent<Collider>();
        // items set out with the arena count themselves into the items in play before the match starts
        if (mainScript != null && !mainScript.startGame && !counted) mainScript.paraItemCount++;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.relativeVelocity.Length() <= HardBlow || collision.collider == null) return;
        var root = collision.collider.transform.root.gameObject;
        bool counts = root.CompareTag("Weapon") ? OwnerAttacking(root) : !root.CompareTag("Player");
        if (!counts) return;
        Vector3 at = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        Hit(at, Source(root, collision.collider));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var root = other.transform.root.gameObject;
        bool counts = root.CompareTag("Weapon") ? OwnerAttacking(root) : other.CompareTag("FatalEnter");
        if (!counts) return;
        Vector3 at = col != null ? col.bounds.ClosestPoint(other.transform.position) : transform.position;
        Hit(at, Source(root, other));
    }

    // what struck the item, for the match report
    private static string Source(GameObject root, Collider other) =>
        other.CompareTag("Bullet") ? "shot" : root.CompareTag("Weapon") ? "weapon" : root.CompareTag("Player") ? "punch" : other.isTrigger ? "hazard" : "blow";

    private static bool OwnerAttacking(GameObject weaponRoot)
    {
        var wmi = weaponRoot.GetComponent<WeaponMainInfo>();
        return wmi != null && wmi.ownedBy != null && wmi.ownedBy.isAttacking;
    }

    /// <summary>One counted hit at a point: the hit effect there, and the break on the twentieth.</summary>
    public void Hit(Vector3 at, string by = "blow")
    {
        if (!gameObject.activeInHierarchy) return;
        damageLvl++;
        if (MatchReport.Current != null) ArenaReport.Note("itemHit", gameObject.name + " " + damageLvl + " by " + by, at);
        if (hitFx1 == null)
        {
            if (hitFx != null) hitFx1 = Instantiate(hitFx, at, Quaternion.Identity, transform);
        }
        else
        {
            hitFx1.transform.position = at;
            hitFx1.SetActive(false);
            hitFx1.SetActive(true);
        }
        if (damageLvl == HitsToBreak) Break();
    }

    private void Break()
    {
        if (mainScript != null) mainScript.paraItemCount--;
        if (fracture != null) Instantiate(fracture, transform.position, transform.rotation);
        ArenaReport.Note("itemBroken", gameObject.name, transform.position);
        // the pieces take its place and a parachute brings the next one: the broken item goes for good
        gameObject.SetActive(false);
        Destroy(gameObject);
    }
}
