using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Rumbleyard.Platform;

namespace Rumbleyard.Match;

/// <summary>
/// What happened in a match, for the headless report: the count-in words and the timer texts with
/// their times, when the lightning began, when and how the match ended, and every fighter at the end.
/// </summary>
public sealed class MatchReport
{
    public readonly record struct Event(double time, string kind, string detail);

    private readonly List<Event> events = new();
    public IReadOnlyList<Event> Events => events;

    /// <summary>The name of the arena the match is played in.</summary>
    public string arena;

    /// <summary>The report of the current run, or null when no engine runs or no report was asked for.</summary>
    public static MatchReport Current => Engine.HasCurrent ? Engine.Current.GetSystem<MatchReport>() : null;

    /// <summary>Starts (or goes on with) the current run's report; from then on the match notes what happens in it.</summary>
    public static MatchReport Begin() => Engine.Current.GetOrAddSystem(() => new MatchReport());

    /// <summary>Notes an event in the report; does nothing (and keeps nothing) in a run that asked for no report.</summary>
    public static void Note(string kind, string detail = "")
    {
        var r = Current;
        if (r == null) return;
        r.events.Add(new Event(Math.Round(Engine.Current.Time.timeAsDouble, 3), kind, detail ?? ""));
    }

    /// <summary>Follows the count-in and the timer of a match screen.</summary>
    public void Watch(GameCanvas canvas)
    {
        canvas.startCounterTxt.changed += t => Note("startCounter", t.text);
        canvas.timerTxt.changed += t => Note("timer", t.text);
    }

    /// <summary>Whether a scripted input reads; says what is wrong when not.</summary>
    public static bool CheckInput(string script, out string error)
    {
        error = null;
        if (script == null) return true;
        try
        {
            InputScript.Parse(script);
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes the current match's report to a file, or to <paramref name="stdout"/> for "-"; false when the file cannot be written.</summary>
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
            string dir = Path.GetDirectoryName(full);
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

    /// <summary>The whole report as JSON.</summary>
    public string ToJson(MainScript ms, bool indented = true)
    {
        var gd = ms?.gameData;
        var fighters = new List<object>();
        if (Engine.HasCurrent)
        {
            foreach (var rp in Engine.Current.FindObjectsOfType<RagdollPlayer>())
                fighters.Add(Fighter(rp, ms, gd));
        }
        var lightning = events.FirstOrDefault(e => e.kind == "lightning");
        var end = events.FirstOrDefault(e => e.kind == "end");
        var doc = new Dictionary<string, object>
        {
            ["mode"] = gd?.selectedMode,
            ["level"] = gd?.selectedLevel,
            ["subLevel"] = gd?.selectedSubLevel,
            ["arena"] = arena,
            ["seconds"] = Engine.HasCurrent ? Math.Round(Engine.Current.Time.timeAsDouble, 3) : 0,
            ["fighters"] = fighters,
            ["startCounter"] = events.Where(e => e.kind == "startCounter").Select(e => new { e.time, text = e.detail }).ToArray(),
            ["timer"] = TimerEachSecond(),
            ["lightningStarted"] = lightning.kind != null ? lightning.time : null,
            ["strikes"] = events.Count(e => e.kind == "strike"),
            ["ended"] = end.kind != null,
            ["endTime"] = end.kind != null ? end.time : null,
            ["result"] = end.kind != null ? end.detail : null,
            ["events"] = events.Where(e => e.kind != "timer" && e.kind != "strike").Select(e => new { e.time, e.kind, e.detail }).ToArray(),
            ["hud"] = HudReport.ForMatch(ms),
        };
        return JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = indented });
    }

    /// <summary>The timer text shown at each whole second of game time (a frame's grace for the first).</summary>
    private object[] TimerEachSecond()
    {
        var list = new List<object>();
        var timer = events.Where(e => e.kind == "timer").ToList();
        if (timer.Count == 0) return [];
        int next = 0;
        string last = null;
        double endTime = Engine.HasCurrent ? Engine.Current.Time.timeAsDouble : timer[^1].time;
        for (int s = 0; s <= (int)endTime; s++)
        {
            while (next < timer.Count && timer[next].time <= s + 0.05) last = timer[next++].detail;
            if (last != null) list.Add(new { second = s, text = last });
        }
        return list.ToArray();
    }

    private static object Fighter(RagdollPlayer rp, MainScript ms, GameData gd)
    {
        Vector3 p = rp.transform.position;
        bool upright = Vector3.Dot(rp.transform.up, Vector3.UnitY) > 0.8f;
        if (rp.hip) upright = Vector3.Dot(rp.hip.up, Vector3.UnitY) > 0.5f && upright;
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
        };
    }

    private static double R(float v) => float.IsFinite(v) ? Math.Round(v, 3) : double.NaN;

    private static string ItemName(GameObject[] list, int i)
        => list != null && i >= 0 && i < list.Length && list[i] ? list[i].name : i.ToString(CultureInfo.InvariantCulture);
}
