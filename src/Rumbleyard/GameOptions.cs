using System.Globalization;

namespace Rumbleyard;

/// <summary>The command line of the game, read once at start-up.</summary>
public sealed class GameOptions
{
    public bool Headless;
    public int Seed = 1;                // a windowed run without --seed draws its seed from the clock
    public bool SeedGiven;
    public string? DataDir;              // null: the user's data folder
    public string? Scene;                // null: the first scene
    public double Seconds = double.NaN; // headless: stop after this much simulated time
    public double FrameTime = 1.0 / 60.0;
    public bool Notifications;          // print the reminder schedule and exit
    public bool CheckContent;           // load the content, print a summary and exit
    public string? Screenshot;           // save a PNG of the window at each time of `Shots` and exit
    public double[] Shots = [3];        // seconds of game time (or real time with --real-time), rising
    public bool RealTime;               // the screenshot times count real time (a frozen screen still gets its picture)
    public double After => Shots[^1];
    public int Mode = int.MinValue;     // match mode for --scene Stage (unset: the profile's)
    public int Level = -1;
    public int[]? Arena;                 // --arena A,G,P[,P2]: arena, ground variant and prop sets for the Stage scene
    public string? Report;               // match report: a file, or "-" for standard output
    public string? Input;                // scripted input for the player
    public bool Help;
    public int Tournament;              // headless free-for-all matches to play one after another (0: none)

    public const string Usage =
@"usage: Rumbleyard [options]
  --headless           run without a window on a simulated clock
  --seed N             seed of the run's random numbers (headless default 1; a windowed run
                       without it draws one from the clock)
  --data-dir DIR       keep the profile and log in DIR instead of the user's data folder
  --scene NAME         start in the named scene
  --seconds S          headless: stop after S simulated seconds
  --frame-time F       headless: length of one frame in seconds (default 1/60)
  --mode M             match mode when starting in the Stage scene (0, 1, 2 or -1)
  --level L            level when starting in the Stage scene
  --arena A,G,P[,P2]   arena (0-3), ground variant (0-9) and prop set(s) (0-9) when starting in
                       the Stage scene; a fourth number shows a second prop set
  --report FILE|-      write the match report as JSON to FILE or standard output
  --input SCRIPT       scripted input for the player, e.g. ""move 0,1 for 2s; jump""
  --screenshot FILE    save a PNG of the window after --after seconds, then exit
  --after S[,S...]     game seconds before the screenshot (default 3); a list takes one picture
                       per time, each file named with its time (shot-0.5s.png)
  --real-time          the --after times count real seconds, not game time
  --notifications      print the scheduled reminders and exit
  --check-content      load the game's content, print a summary and exit
  --tournament N       play N headless free-for-all matches of bots with seeds drawn from --seed
                       and print how they went (--report FILE|- also writes it as JSON)
  --help               show this text";

    /// <summary>Reads the arguments; on a fault returns null and says what was wrong in <paramref name="error"/>.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // "--data-dir --headless" forgot the folder: an option is never taken as a value
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{a} needs a value");
                return args[++i];
            }
            double Number(double min, double max)
            {
                string v = Value();
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d) || d < min || d > max)
                    throw new OptionException($"{a} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{v}'");
                return d;
            }
            int Whole(int min, int max)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new OptionException($"{a} needs a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            try
            {
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--seed": o.Seed = Whole(int.MinValue, int.MaxValue); o.SeedGiven = true; break;
                    case "--data-dir": o.DataDir = NonEmpty(a, Value()); break;
                    case "--scene": o.Scene = NonEmpty(a, Value()); break;
                    case "--seconds": o.Seconds = Number(0, 86400); break;
                    case "--frame-time": o.FrameTime = Number(1e-4, 1); break;
                    case "--real-time": o.RealTime = true; break;
                    case "--mode": o.Mode = Whole(-1, 2); break;
                    case "--level": o.Level = Whole(0, 100000); break;
                    case "--arena": o.Arena = ArenaChoice(a, Value()); break;
                    case "--report": o.Report = NonEmpty(a, Value()); break;
                    case "--input": o.Input = NonEmpty(a, Value()); break;
                    case "--screenshot": o.Screenshot = NonEmpty(a, Value()); break;
                    case "--after": o.Shots = Times(a, Value()); break;
                    case "--notifications": o.Notifications = true; break;
                    case "--check-content": o.CheckContent = true; break;
                    case "--tournament": o.Tournament = Whole(1, 100000); o.Headless = true; break;
                    case "--help": case "-h": o.Help = true; break;
                    default: throw new OptionException($"unknown option '{a}'");
                }
            }
            catch (OptionException e)
            {
                error = e.Message;
                return null;
            }
        }
        return o;
    }

    // "2,5,7" or "2,5,7,3": an arena, its ground variant and one or two prop sets
    private static int[] ArenaChoice(string option, string value)
    {
        var parts = value.Split(',');
        var picked = new int[parts.Length];
        bool ok = parts.Length is 3 or 4;
        for (int k = 0; ok && k < parts.Length; k++)
            ok = int.TryParse(parts[k].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out picked[k]) && picked[k] <= (k == 0 ? 3 : 9);
        if (!ok) throw new OptionException($"{option} needs an arena 0-3, a ground variant 0-9 and one or two prop sets 0-9 separated by commas, not '{value}'");
        return picked;
    }

    // "0.5,1,2,5": rising times from 0 to an hour
    private static double[] Times(string option, string value)
    {
        var parts = value.Split(',');
        var times = new double[parts.Length];
        for (int k = 0; k < parts.Length; k++)
        {
            string v = parts[k].Trim();
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d) || d < 0 || d > 3600)
                throw new OptionException($"{option} needs times from 0 to 3600 seconds separated by commas, not '{value}'");
            if (k > 0 && d <= times[k - 1])
                throw new OptionException($"{option} needs rising times, not '{value}'");
            times[k] = d;
        }
        return times;
    }

    /// <summary>
    /// Where the picture of time <paramref name="k"/> goes: the file itself for a single time, else the
    /// file with the time before its extension ("shot.png" at 0.5 s: "shot-0.5s.png").
    /// </summary>
    public string ShotPath(int k)
    {
        string shot = Screenshot ?? throw new InvalidOperationException("the run takes no screenshot");
        if (Shots.Length == 1) return shot;
        string ext = Path.GetExtension(shot);
        string stem = ext.Length > 0 ? shot[..^ext.Length] : shot;
        return $"{stem}-{Shots[k].ToString("0.###", CultureInfo.InvariantCulture)}s{ext}";
    }

    private static string NonEmpty(string option, string value)
        => string.IsNullOrWhiteSpace(value) ? throw new OptionException($"{option} needs a value") : value;

    private sealed class OptionException(string message) : Exception(message);
}
