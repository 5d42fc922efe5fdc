using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Rumbleyard.Platform;

namespace Rumbleyard.Match;

/// <summary>
/// The match report of a run: one recorder for everything the matches and their screens note (the
/// count-in words and the timer texts, the lightning, the end, the death screen, revives, rewarded ads),
/// each with its real and game time, kept match by match in the order they were played, plus the
/// HUD's texts and every fighter at the end. It exists only in a run that asked for a report; in any
/// other run noting an event does nothing and keeps nothing.
/// </summary>
public sealed class MatchReport
{
    /// <summary>One thing that happened, at the real and the game time of its frame.</summary>
    public readonly record struct Event(double realTime, double time, string kind, string detail);

    /// <summary>One match of the run: its arena, its choices, everything noted while it was the current one.</summary>
    public sealed class Match
    {
        public string? arena;
        public double startTime;
        public int? mode, level, subLevel;
        internal readonly List<Event> events = new();
        internal readonly List<KeyValuePair<string, string>> texts = new();

        public IReadOnlyList<Event> Events => events;

        /// <summary>The results screen's part of this match, once the screen has opened (what it paid, moved and saved).</summary>
        public Func<object>? results;

        /// <summary>The HUD's texts as last captured (name, text), in the HUD's own order.</summary>
        public IReadOnlyList<KeyValuePair<string, string>> Texts => texts;

        internal void Choices(GameData? gd)
        {
            mode = gd?.selectedMode;
            level = gd?.selectedLevel;
            subLevel = gd?.selectedSubLevel;
        }
    }

    private readonly List<Match> matches = new();

    /// <summary>Every match of the run, in the order played.</summary>
    public IReadOnlyList<Match> Matches => matches;

    /// <summary>The match being played (or the last one played); events noted before any match go to a first, nameless one.</summary>
    public Match Last
    {
        get
        {
            if (matches.Count == 0) matches.Add(new Match());
            return matches[^1];
        }
    }

    /// <summary>What was noted in the current match.</summary>
    public IReadOnlyList<Event> Events => Last.Events;

    /// <summary>The HUD's texts of the current match as last captured.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Texts => Last.Texts;

    /// <summary>The events of the current match of one kind, in order.</summary>
    public IEnumerable<Event> OfKind(string kind) => Last.events.Where(e => e.kind == kind);

    /// <summary>The report of the current run, or null when no engine runs or no report was asked for.</summary>
    public static MatchReport? Current => Engine.HasCurrent ? Engine.Current.GetSystem<MatchReport>() : null;

    /// <summary>Starts (or goes on with) the current run's report; from then on what happens is noted in it.</summary>
    public static MatchReport Begin() => Engine.Current.GetOrAddSystem(() => new MatchReport());

    /// <summary>
    /// A new match begins in the arena: what is noted from now on belongs to it. The match before it
    /// keeps the choices it was played with; the canvas's count-in and timer are followed.
    /// </summary>
    public Match StartMatch(string arena, GameCanvas canvas)
    {
        var gd = GameData.gameData;
        // a nameless first entry that nothing was noted in is no match
        if (matches.Count == 1 && matches[0].arena == null && matches[0].events.Count == 0) matches.Clear();
        else if (matches.Count > 0) matches[^1].Choices(gd);
        var m = new Match { arena = arena, startTime = Engine.HasCurrent ? Math.Round(Engine.Current.Time.timeAsDouble, 3) : 0 };
        matches.Add(m);
        if (canvas != null)
        {
            canvas.startCounterTxt.changed += t => Note("startCounter", t.text);
            canvas.timerTxt.changed += t => Note("timer", t.text);
        }
        return m;
    }

    /// <summary>Notes an event in the report; does nothing (and keeps nothing) in a run that asked for no report.</summary>
    public static void Note(string kind, string detail = "")
    {
        var r = Current;
        if (r == null) return;
        var time = Engine.Current.Time;
        r.Last.events.Add(new Event(Math.Round(time.unscaledTimeAsDouble, 3), Math.Round(time.timeAsDouble, 3), kind, detail ?? ""));
    }

    /// <summary>Replaces the captured HUD texts of the current match (the HUD calls this when asked for its final state).</summary>
    public static void SetTexts(List<KeyValuePair<string, string>> values)
    {
        var r = Current;
        if (r == null) return;
        r.Last.texts.Clear();
        r.Last.texts.AddRange(values);
    }

    /// <summary>Whether a scripted input reads; says what is wrong when not.</summary>
    public static bool CheckInput(string? script, out string? error)
    {
        error = null;
        if (script == null) return true;
        try
        {
            InputScript.Parse(script, DesktopControls.ScriptWords);
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes the run's report to a file, or to <paramref name="stdout"/> for "-"; false when the file cannot be written.</summary>
    public static bool Write(string target, TextWriter stdout)
    {
        var r = Engine.HasCurrent ? Begin() : null;
        string json = r != null ? r.ToJson(MainScript.mainScript, target != "-") : "{}";
        if (target == "-")
        {
            stdout.WriteLine(json);
            return true;
        }
        try
        {
            string full = Path.GetFullPath(target);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(full, json + Environment.NewLine);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Rumbleyard: cannot write the report to '{target}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The whole report as JSON: the last match at the top (with every fighter as it stands now and the
    /// HUD's texts), and under "matches" every match of the run in order.
    /// </summary>
    public string ToJson(MainScript? ms, bool indented = true)
        => JsonSerializer.Serialize(ToDocument(ms), new JsonSerializerOptions { WriteIndented = indented });

    /// <summary>The report as plain objects ready for a JSON writer.</summary>
    public Dictionary<string, object?> ToDocument(MainScript? ms)
    {
        var gd = ms?.gameData ?? GameData.gameData;
        if (ms != null && ms.gameCanvas != null) ms.gameCanvas.CaptureTexts();
        var last = Last;
        last.Choices(gd);
        double now = Engine.HasCurrent ? Math.Round(Engine.Current.Time.timeAsDouble, 3) : 0;
        var fighters = new List<object>();
        if (Engine.HasCurrent)
        {
            foreach (var rp in Engine.Current.FindObjectsOfType<RagdollPlayer>())
                fighters.Add(Fighter(rp, ms, gd));
        }
        var doc = MatchDocument(last, now);
        doc["seconds"] = now;
        doc["fighters"] = fighters;
        doc["matches"] = matches.Select((m, i) => MatchDocument(m, i == matches.Count - 1 ? now : matches[i + 1].startTime)).ToArray();
        return doc;
    }

    /// <summary>One match's part of the report, up to <paramref name="until"/> (the next match's start, or now).</summary>
    private static Dictionary<string, object?> MatchDocument(Match m, double until)
    {
        var events = m.events;
        var lightning = events.FirstOrDefault(e => e.kind == "lightning");
        var end = events.FirstOrDefault(e => e.kind == "end");
        return new Dictionary<string, object?>
        {
            ["mode"] = m.mode,
            ["level"] = m.level,
            ["subLevel"] = m.subLevel,
            ["arena"] = m.arena,
            ["start"] = m.startTime,
            ["startCounter"] = events.Where(e => e.kind == "startCounter").Select(e => new { e.time, text = e.detail }).ToArray(),
            ["timer"] = TimerEachSecond(m, until),
            ["lightningStarted"] = lightning.kind != null ? lightning.time : null,
            ["strikes"] = events.Count(e => e.kind == "strike"),
            ["ended"] = end.kind != null,
            ["endTime"] = end.kind != null ? end.time : null,
            ["result"] = end.kind != null ? end.detail : null,
            ["events"] = events.Where(e => e.kind != "timer" && e.kind != "strike")
                .Select(e => new { e.time, real = e.realTime, e.kind, e.detail }).ToArray(),
            ["hud"] = new { hudTexts = m.texts.ToDictionary(t => t.Key, t => t.Value) },
            ["arenaItems"] = ArenaReport.Summary(events),
            ["results"] = m.results?.Invoke(),
        };
    }

    /// <summary>The timer text shown at each whole second of game time (a frame's grace for the first), from the match's start.</summary>
    private static object[] TimerEachSecond(Match m, double until)
    {
        var list = new List<object>();
        var timer = m.events.Where(e => e.kind == "timer").ToList();
        if (timer.Count == 0) return [];
        int next = 0;
        string? last = null;
        for (int s = (int)m.startTime; s <= (int)until; s++)
        {
            while (next < timer.Count && timer[next].time <= s + 0.05) last = timer[next++].detail;
            if (last != null) list.Add(new { second = s, text = last });
        }
        return list.ToArray();
    }

    private static object Fighter(RagdollPlayer rp, MainScript? ms, GameData? gd)
    {
        Vector3 p = rp.transform.position;
        bool upright = Vector3.Dot(rp.transform.up, Vector3.UnitY) > 0.8f;
        if (EngineObject.Exists(rp.hip)) upright = Vector3.Dot(rp.hip.up, Vector3.UnitY) > 0.5f && upright;
        return new
        {
            name = rp.gameObject.name,
            isPlayer = ms != null && ms.mainRP == rp,
            rp.team,
            rp.botRank,
            @base = ItemName(gd?.skin, rp.baseNo),
            baseNo = rp.baseNo,
            hat = ItemName(gd?.skin, rp.hatNo),
            face = ItemName(gd?.skin, rp.faceNo),
            weapon1 = ItemName(gd?.weapon, rp.weapon1No),
            weapon2 = ItemName(gd?.weapon, rp.weapon2No),
            rp.health,
            rp.maxHealth,
            speed = Math.Round(rp.speed, 3),
            alive = !rp.isDead,
            position = new[] { R(p.X), R(p.Y), R(p.Z) },
            finite = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z),
            upright,
            rp.isSleeping,
            holding = new[] { EngineObject.Exists(rp.weaponRight) ? rp.weaponRight.name : null, EngineObject.Exists(rp.weaponLeft) ? rp.weaponLeft.name : null }.Where(n => n != null).ToArray(),
            rp.selectedWeaponType,
            rp.hitsDealt,
            rp.hitsTaken,
            rp.damageDealt,
            rp.damageTaken,
            kills = rp.killCount,
            rp.deaths,
            rp.score,
            bot = rp.isPlayer ? null : rp.BotReport(),
        };
    }

    private static double R(float v) => float.IsFinite(v) ? Math.Round(v, 3) : double.NaN;

    private static string ItemName(GameObject[]? list, int i)
        => list != null && i >= 0 && i < list.Length && list[i] ? list[i].name : i.ToString(CultureInfo.InvariantCulture);
}
