using System.Globalization;
using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>
/// A little script of player actions played into the simulated input, for headless runs and demos,
/// e.g. "move 0,1 for 2s; key Space; wait 0.5s; aim 1,0 for 1s". Steps run one after another:
///   move X,Y [for Ns]   left stick (forward is +Y); without "for" it stays pushed until the next move
///   aim X,Y [for Ns]    right stick
///   look X,Y for Ns     turn the camera as the right stick does while held down
///   key NAME [for Ns]   a keyboard key by name (Space, W, Alpha1, Escape ...)
///   the application's own words (<see cref="ScriptWords"/>): presses of its buttons, other names for the verbs
///   tap X,Y             a click of finger 0 at a screen point in pixels (origin bottom-left)
///   drag X,Y to X,Y for Ns   finger 0 pressed, moved in a straight line, then lifted
///   wait Ns             nothing for a while
/// Durations accept "2", "2s" or "500ms".
/// </summary>
/// <summary>The application's words in input scripts.</summary>
public sealed class ScriptWords
{
    /// <summary>Steps that press a key once, by their words ("jump", "slot 1").</summary>
    public IReadOnlyDictionary<string, KeyCode> presses = new Dictionary<string, KeyCode>();
    /// <summary>Other names for the stick verbs ("attack" for "aim").</summary>
    public IReadOnlyDictionary<string, string> verbs = new Dictionary<string, string>();

    public static readonly ScriptWords None = new();
}

public sealed class InputScript
{
    private enum Kind { Wait, Move, Aim, Look, Press, Key, Tap, Drag }

    private readonly struct Step(Kind kind, double seconds, Vector2 a, Vector2 b, KeyCode key, bool timed)
    {
        public readonly Kind kind = kind;
        public readonly double seconds = seconds;
        public readonly Vector2 a = a, b = b;
        public readonly KeyCode key = key;
        public readonly bool timed = timed;
    }

    private readonly List<Step> steps;
    private int index;
    private bool stepStarted;
    private double stepStart = double.NaN;

    private InputScript(List<Step> steps) { this.steps = steps; }

    public bool Finished => index >= steps.Count;
    public int StepCount => steps.Count;

    /// <summary>Reads a script; a fault throws <see cref="FormatException"/> naming the step.</summary>
    public static InputScript Parse(string text, ScriptWords? words = null)
    {
        words ??= ScriptWords.None;
        var list = new List<Step>();
        foreach (string rawStep in (text ?? "").Split(';'))
        {
            string s = rawStep.Trim();
            if (s.Length == 0) continue;
            try { list.Add(ParseStep(s, words)); }
            catch (FormatException e) { throw new FormatException($"input step '{s}': {e.Message}"); }
        }
        return new InputScript(list);
    }

    private static Step ParseStep(string s, ScriptWords words)
    {
        string[] w = s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string verb = w[0].ToLowerInvariant();
        if (words.presses.TryGetValue(string.Join(' ', w).ToLowerInvariant(), out var pressed)) return new Step(Kind.Press, 0, default, default, pressed, false);
        if (words.presses.ContainsKey(verb)) throw new FormatException($"{w[0]} takes nothing more");
        var endings = words.presses.Keys.Where(k => k.StartsWith(verb + " ", StringComparison.Ordinal)).Select(k => k[(verb.Length + 1)..]).ToList();
        if (endings.Count > 0) throw new FormatException($"{verb} needs {string.Join(" or ", endings)}");
        if (words.verbs.TryGetValue(verb, out var same)) verb = same;
        double For(int at)
        {
            if (w.Length == at) return double.NaN;
            if (w.Length != at + 2 || !w[at].Equals("for", StringComparison.OrdinalIgnoreCase)) throw new FormatException("expected 'for' and a duration at the end");
            return Duration(w[at + 1]);
        }
        switch (verb)
        {
            case "wait":
                if (w.Length != 2) throw new FormatException("wait needs a duration");
                return new Step(Kind.Wait, Duration(w[1]), default, default, KeyCode.None, true);
            case "move":
            case "aim":
            case "look":
            {
                if (w.Length < 2) throw new FormatException($"{verb} needs X,Y");
                Vector2 v = Pair(w[1]);
                if (v.Length() > 1.0001f) v = Vector2.Normalize(v);
                double d = For(2);
                var kind = verb == "move" ? Kind.Move : verb == "look" ? Kind.Look : Kind.Aim;
                if (kind == Kind.Look && double.IsNaN(d)) throw new FormatException("look needs 'for' and a duration");
                return new Step(kind, double.IsNaN(d) ? 0 : d, v, default, KeyCode.None, !double.IsNaN(d));
            }
            case "key":
            {
                if (w.Length < 2 || !Enum.TryParse(w[1], true, out KeyCode k) || k == KeyCode.None || !Enum.IsDefined(k))
                    throw new FormatException($"no key named '{(w.Length > 1 ? w[1] : "")}'");
                double d = For(2);
                return new Step(Kind.Key, double.IsNaN(d) ? 0 : d, default, default, k, !double.IsNaN(d));
            }
            case "tap":
                if (w.Length != 2) throw new FormatException("tap needs X,Y");
                return new Step(Kind.Tap, 0, Pair(w[1], false), default, KeyCode.None, false);
            case "drag":
            {
                if (w.Length != 6 || !w[2].Equals("to", StringComparison.OrdinalIgnoreCase)) throw new FormatException("drag needs X,Y to X,Y for a duration");
                double d = For(4);
                return new Step(Kind.Drag, d, Pair(w[1], false), Pair(w[3], false), KeyCode.None, true);
            }
            default:
                throw new FormatException($"unknown action '{w[0]}'");
        }
    }

    private static double Duration(string t)
    {
        double scale = 1;
        string n = t;
        if (t.EndsWith("ms", StringComparison.OrdinalIgnoreCase)) { scale = 0.001; n = t[..^2]; }
        else if (t.EndsWith('s') || t.EndsWith('S')) n = t[..^1];
        if (!double.TryParse(n, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v < 0 || v * scale > 86400)
            throw new FormatException($"'{t}' is not a duration");
        return v * scale;
    }

    private static Vector2 Pair(string t, bool unit = true)
    {
        string[] p = t.Split(',');
        if (p.Length != 2
            || !float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !float.IsFinite(x) || !float.IsFinite(y))
            throw new FormatException($"'{t}' is not X,Y");
        if (unit && (Math.Abs(x) > 1 || Math.Abs(y) > 1)) throw new FormatException($"'{t}' must lie in -1..1");
        return new Vector2(x, y);
    }

    /// <summary>Plays the script up to <paramref name="now"/> (seconds of real time) into <paramref name="input"/>.</summary>
    public void Advance(SimulatedInput input, double now)
    {
        if (double.IsNaN(stepStart)) stepStart = now;
        while (index < steps.Count)
        {
            var st = steps[index];
            if (!stepStarted)
            {
                stepStarted = true;
                Begin(input, st);
                if (!st.timed)
                {
                    // a press or a stick set takes this frame; the next step starts in the next one
                    index++;
                    stepStarted = false;
                    stepStart = double.NaN;
                    return;
                }
            }
            double end = stepStart + st.seconds;
            if (now + 1e-9 < end)
            {
                if (st.kind == Kind.Drag && st.seconds > 0)
                    input.SimulatePointer(0, Vector2.Lerp(st.a, st.b, (float)((now - stepStart) / st.seconds)));
                return;
            }
            Finish(input, st);
            index++;
            stepStarted = false;
            stepStart = end;
        }
    }

    private static void Begin(SimulatedInput input, in Step st)
    {
        switch (st.kind)
        {
            case Kind.Move: input.SimulateStick(true, st.a); break;
            case Kind.Aim: input.SimulateStick(false, st.a); break;
            case Kind.Look:
                input.SimulatePadButton(PadButton.RightStick, true);
                input.SimulateStick(false, st.a);
                break;
            case Kind.Press: input.TapKey(st.key); break;
            case Kind.Key:
                if (st.timed) input.SimulateKey(st.key, true); else input.TapKey(st.key);
                break;
            case Kind.Tap:
                input.SimulatePointer(0, st.a);
                input.ReleasePointer(0);
                break;
            case Kind.Drag: input.SimulatePointer(0, st.a); break;
        }
    }

    private static void Finish(SimulatedInput input, in Step st)
    {
        switch (st.kind)
        {
            case Kind.Move: input.SimulateStick(true, Vector2.Zero); break;
            case Kind.Aim: input.SimulateStick(false, Vector2.Zero); break;
            case Kind.Look:
                input.SimulateStick(false, Vector2.Zero);
                input.SimulatePadButton(PadButton.RightStick, false);
                break;
            case Kind.Key: input.SimulateKey(st.key, false); break;
            case Kind.Drag:
                input.SimulatePointer(0, st.b);
                input.ReleasePointer(0);
                break;
        }
    }
}
