using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// A parachute floating down with a destructible item: where it first rests on something it turns into the
/// item; one that has not landed after 30 s vanishes with nothing.
/// </summary>
public sealed class ParachuteItem : Behaviour
{
    public bool isActivated;
    public ParachuteSpawner parachuteSpawner = null!; // wired by the builder that makes it
    public Template? paraItem;
    public float timer;

    public const float MaxFall = 30f;

    private GameObject Whole => transform.parent != null ? transform.parent.gameObject : gameObject;

    protected override void Update()
    {
        timer += Time.deltaTime;
        if (timer >= MaxFall) Destroy(Whole);
    }

    protected override void OnCollisionStay(Collision collision) => Land();

    /// <summary>It rests on something: the item takes its place.</summary>
    public void Land()
    {
        if (isActivated) return;
        isActivated = true;
        var c = GetComponent<Collider>();
        if (c != null) c.enabled = false;
        if (paraItem != null)
        {
            var item = Instantiate(paraItem, transform.position, Quaternion.Identity);
            ParachuteSpawner.MarkCounted(item);
            var hit = GameData.gameData?.hitPar;
            if (hit != null) Instantiate(hit, item.transform.position, Quaternion.Identity, item.transform);
            ArenaReport.Note("parachuteLanded", item.name, transform.position);
        }
        Destroy(Whole);
    }
}
