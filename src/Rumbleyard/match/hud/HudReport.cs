using Rumbleyard.Platform;

namespace Rumbleyard.Match.Hud;

/// <summary>
/// What the match screen showed and what happened on it, kept per run for the headless match report:
/// death-screen events, revives, rewarded-ad events (each with its times) and, at the end, the HUD's texts.
/// </summary>
public sealed class HudReport
{
    /// <summary>One thing that happened on the match screen.</summary>
    public readonly record struct Entry(double realTime, double gameTime, string kind, string detail);

    private readonly List<Entry> entries = new();
    private readonly List<KeyValuePair<string, string>> texts = new();

    public IReadOnlyList<Entry> Events => entries;

    /// <summary>The HUD's texts as last captured (name, text), in the HUD's own order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Texts => texts;

    /// <summary>The report of the current run (one per engine, so parallel tests never share it).</summary>
    public static HudReport Current => Engine.Current.GetOrAddSystem(() => new HudReport());

    /// <summary>Notes an event at the current times; does nothing when no engine runs.</summary>
    public static void Note(string kind, string detail = "")
    {
        if (!Engine.HasCurrent) return;
        var e = Engine.Current;
        Current.entries.Add(
            new Entry(Math.Round(e.Time.unscaledTimeAsDouble, 3), Math.Round(e.Time.timeAsDouble, 3), kind, detail ?? ""));
    }

    /// <summary>Replaces the captured HUD texts (the HUD calls this when asked for its final state).</summary>
    public void SetTexts(IEnumerable<KeyValuePair<string, string>> values)
    {
        texts.Clear();
        texts.AddRange(values);
    }

    /// <summary>The match screen's part of the match report: its texts as they are now, and everything that happened on it.</summary>
    public static object ForMatch(MainScript match)
    {
        if (!Engine.HasCurrent) return null;
        if (match != null && match.gameCanvas != null) match.gameCanvas.CaptureTexts();
        return Current.ToJson();
    }

    /// <summary>Events of one kind, in order.</summary>
    public IEnumerable<Entry> OfKind(string kind) => entries.Where(e => e.kind == kind);

    /// <summary>The report as plain objects ready for a JSON writer.</summary>
    public object ToJson() => new
    {
        hudTexts = texts.ToDictionary(t => t.Key, t => t.Value),
        events = entries.Select(e => new
        {
            real = e.realTime,
            game = e.gameTime,
            e.kind,
            e.detail,
        }).ToArray(),
    };
}
