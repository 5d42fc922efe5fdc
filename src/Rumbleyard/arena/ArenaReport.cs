using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// The arena's part of the headless match report: items placed, parachutes dropped, pick-ups taken,
/// items broken, explosions and hazard hits, each with its time, and the arena, ground and prop sets in play.
/// </summary>
public static class ArenaReport
{
    /// <summary>The kinds of event the arena notes ("vent": a fixture of the arena made its hazard).</summary>
    public static readonly string[] Kinds = ["itemPlaced", "parachute", "parachuteLanded", "bonusPlaced", "pickup", "itemHit", "itemBroken", "explosion", "hazard", "vent"];

    /// <summary>Notes an arena event with where it happened; nothing is kept in a run without a report.</summary>
    public static void Note(string kind, string what, Vector3 at)
    {
        if (MatchReport.Current == null) return;
        MatchReport.Note(kind, what + " at " + F(at.X) + "," + F(at.Y) + "," + F(at.Z));
    }

    /// <summary>The arena, ground variant and prop sets the match is played with.</summary>
    public static void Stage(GameData gd)
    {
        if (MatchReport.Current == null || gd == null) return;
        MatchReport.Note("stage", string.Join(' ', gd.currentStage, gd.stageType1, gd.stageType2, gd.stageType3, gd.stagePropNo));
    }

    /// <summary>A hazard acted on a fighter.</summary>
    public static void Hazard(string hazard, RagdollPlayer rp)
    {
        if (MatchReport.Current == null || rp == null) return;
        Note("hazard", hazard + " on " + rp.gameObject.name, rp.transform.position);
    }

    /// <summary>
    /// Whether the report saw a fighter struck by another (a hit) or thrown by a hazard (a blast, a pad, a bolt) in the
    /// last <paramref name="seconds"/>: a fighter that lands in the water so soon after was thrown in, not walked in.
    /// </summary>
    public static bool ThrownLately(RagdollPlayer rp, double seconds)
    {
        var r = MatchReport.Current;
        if (r == null || rp == null) return false;
        var events = r.Events;
        double since = Engine.Current.Time.timeAsDouble - seconds;
        string struck = " hit " + rp.username + " for ", thrown = " on " + rp.gameObject.name + " at ";
        for (int i = events.Count - 1; i >= 0 && events[i].time >= since; i--)
        {
            var e = events[i];
            if (e.kind == "hit" && e.detail.Contains(struck, StringComparison.Ordinal)) return true;
            if (e.kind == "hazard" && !e.detail.StartsWith("water", StringComparison.Ordinal) && e.detail.Contains(thrown, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>A fighter took a pick-up.</summary>
    public static void Pickup(string kind, RagdollPlayer rp)
    {
        if (MatchReport.Current == null || rp == null) return;
        MatchReport.Note("pickup", kind + " by " + rp.gameObject.name);
    }

    /// <summary>A figure as the report writes it: rounded to two places.</summary>
    internal static string F(float v) => float.IsFinite(v) ? MathF.Round(v, 2).ToString(CultureInfo.InvariantCulture) : "NaN";

    /// <summary>The arena section of a report: what is in play and, per kind, how many events with their times and details.</summary>
    public static object Summary(IReadOnlyList<MatchReport.Event> events)
    {
        int[]? stage = null;
        foreach (var e in events)
            if (e.kind == "stage") { stage = e.detail.Split(' ').Select(int.Parse).ToArray(); break; }
        var byKind = new Dictionary<string, object>();
        foreach (var kind in Kinds)
        {
            var list = new List<object>();
            foreach (var e in events) if (e.kind == kind) list.Add(new { e.time, e.detail });
            byKind[kind] = new { count = list.Count, events = list };
        }
        var hazards = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in events)
        {
            if (e.kind != "hazard") continue;
            int cut = e.detail.IndexOf(" on ", StringComparison.Ordinal);
            string h = cut > 0 ? e.detail[..cut] : e.detail;
            hazards[h] = hazards.TryGetValue(h, out int n) ? n + 1 : 1;
        }
        int[]? props = stage == null ? null : stage[4] == 1 ? [stage[2], stage[3]] : [stage[2]];
        return new
        {
            stage = stage?[0],
            ground = stage?[1],
            props,
            groundName = stage == null ? null : ArenaVariants.GroundName(stage[1]),
            propNames = props?.Select(ArenaVariants.PropName).ToArray(),
            hazardsByKind = hazards,
            happenings = byKind,
        };
    }
}
