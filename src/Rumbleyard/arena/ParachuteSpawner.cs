using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// Keeps the arena supplied during a match: scatters one to four destructible items at the start, drops
/// another by parachute every 5 to 10 s while four or fewer are in play, and (in the level and team modes)
/// lays five bonus pick-ups in the first frames and one more every 1.5 to 3 s. Where things land is found by
/// casting down from a random point in one of the drop areas, the first eight children of the spawner.
/// </summary>
public sealed class ParachuteSpawner : Behaviour
{
    public MainScript? mainScript;
    /// <summary>The drop area the last point was drawn in.</summary>
    public BoxCollider? col;
    public Template? parachuteTemplate;
    public List<Template> paraItems = new();
    public List<Template> bonusItems = new();
    public int startBonusCount;

    /// <summary>How many drop areas a search tries before it gives up (a drop area over open water finds nothing).</summary>
    public const int SearchTries = 32;
    public const float CastLength = 50f;

    protected override void Start()
    {
        mainScript = MainScript.mainScript;
        int mode = GameData.gameData != null ? GameData.gameData.selectedMode : 0;
        if (mode != MatchMode.Practice) RunRoutine(ItemRoutine());
        if (MatchMode.IsContest(mode)) RunRoutine(BonusRoutine());
    }

    /// <summary>
    /// A random point inside a random drop area and the floor below it. Gives up after <see cref="SearchTries"/>
    /// casts that found nothing, so a spawner whose areas all hang over water never stalls the match.
    /// </summary>
    public bool RandomPoint(out Vector3 point, out Vector3 ground)
    {
        var t = transform;
        int areas = Math.Min(8, t.childCount);
        for (int attempt = 0; attempt < SearchTries && areas > 0; attempt++)
        {
            var area = t.GetChild(Rng.Int(0, areas - 1)).GetComponent<BoxCollider>();
            if (area == null) continue;
            col = area;
            var b = area.bounds;
            point = new Vector3(Rng.Float(b.min.X, b.max.X), Rng.Float(b.min.Y, b.max.Y), Rng.Float(b.min.Z, b.max.Z));
            if (Physics.Linecast(point, point - Vector3.UnitY * CastLength, out RaycastHit hit, 1, QueryTriggerInteraction.Ignore))
            {
                ground = hit.point;
                return true;
            }
        }
        point = ground = Vector3.Zero;
        return false;
    }

    private IEnumerator<object?> ItemRoutine()
    {
        yield return null;
        // the opening scatter: one item, then another while a fresh draw of 1 to 4 beats the count so far
        int placed = 0;
        do
        {
            PlaceItem();
            placed++;
        } while (Rng.Int(1, 4) > placed);

        while (true)
        {
            if (mainScript != null && mainScript.paraItemCount <= 3) DropParachute();
            yield return new WaitForSeconds(Rng.Float(5f, 10f));
        }
    }

    private void PlaceItem()
    {
        if (paraItems.Count == 0 || !RandomPoint(out _, out Vector3 ground)) return;
        if (mainScript != null) mainScript.paraItemCount++;
        var item = Instantiate(Rng.Pick(paraItems), ground + new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        MarkCounted(item);
        ArenaReport.Note("itemPlaced", item.name, ground);
    }

    /// <summary>An item the spawner has counted does not count itself again.</summary>
    internal static void MarkCounted(GameObject item)
    {
        var e = item.GetComponent<ExplodingItem>();
        if (e != null) e.counted = true;
    }

    private void DropParachute()
    {
        if (parachuteTemplate == null || paraItems.Count == 0 || !RandomPoint(out Vector3 point, out _)) return;
        if (mainScript != null) mainScript.paraItemCount++;
        var chute = Instantiate(parachuteTemplate, point, Quaternion.Identity);
        var carrier = chute.transform.childCount > 0 ? chute.transform.GetChild(0).GetComponent<ParachuteItem>() : null;
        if (carrier != null)
        {
            carrier.paraItem = Rng.Pick(paraItems);
            carrier.parachuteSpawner = this;
        }
        ArenaReport.Note("parachute", carrier?.paraItem?.Name ?? "", point);
    }

    private IEnumerator<object?> BonusRoutine()
    {
        yield return null;
        while (true)
        {
            if (bonusItems.Count > 0 && RandomPoint(out _, out Vector3 ground))
            {
                var bonus = Instantiate(Rng.Pick(bonusItems), ground, Quaternion.Identity);
                bonus.transform.rotation = Mathx.AngleAxis(Rng.Int(0, 359), Vector3.UnitY);
                ArenaReport.Note("bonusPlaced", bonus.name, ground);
            }
            if (startBonusCount <= 3)
            {
                startBonusCount++;
                yield return null;
            }
            else yield return new WaitForSeconds(Rng.Float(1.5f, 3f));
        }
    }
}
