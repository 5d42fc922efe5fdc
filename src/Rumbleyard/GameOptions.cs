using System.Globalization;

namespace Rumbleyard;

/// <summary>The command line of the game, read once at start-up.</summary>
public sealed class GameOptions
{
    public bool Headless;
    public int Seed = 1;
    public string DataDir;              // null: the user's data folder
    public string Scene;                // null: the first scene
    public double Seconds = double.NaN; // headless: stop after this much simulated time
    public double FrameTime = 1.0 / 60.0;
    public bool Notifications;          // print the reminder schedule and exit
    public bool CheckContent;           // load the content, print a summary and exit
    public string Screenshot;           // save a PNG of the window after `After` seconds and exit
    public double After = 3;
    public int Mode = int.MinValue;     // match mode for --scene Stage (unset: the profile's)
    public int Level = -1;
    public string Report;               // match report: a file, or "-" for standard output
    public string Input;                // scripted input for the player
    public bool Help;

    public const string Usage =
@"usage: Rumbleyard [options]
  --headless           run without a window on a simulated clock
  --seed N             seed of the run's random numbers (default 1)
  --data-dir DIR       keep the profile and log in DIR instead of the user's data folder
  --scene NAME         start in the named scene
  --seconds S          headless: stop after S simulated seconds
  --frame-time F       headless: length of one frame in seconds (default 1/60)
  --mode M             match mode when starting in the Stage scene (0, 1, 2 or -1)
  --level L            level when starting in the Stage scene
  --report FILE|-      write the match report as JSON to FILE or standard output
  --input SCRIPT       scripted input for the player, e.g. ""move 0,1 for 2s; jump""
  --screenshot FILE    save a PNG of the window after --after seconds, then exit
  --after S            game seconds before the screenshot (default 3)
  --notifications      print the scheduled reminders and exit
  --check-content      load the game's content, print a summary and exit
  --help               show this text";

    /// <summary>Reads the arguments; on a fault returns null and says what was wrong in <paramref name="error"/>.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new OptionException($"{a} needs a value");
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
                    case "--seed": o.Seed = Whole(int.MinValue, int.MaxValue); break;
                    case "--data-dir": o.DataDir = NonEmpty(a, Value()); break;
                    case "--scene": o.Scene = NonEmpty(a, Value()); break;
                    case "--seconds": o.Seconds = Number(0, 86400); break;
                    case "--frame-time": o.FrameTime = Number(1e-4, 1); break;
                    case "--mode": o.Mode = Whole(-1, 2); break;
                    case "--level": o.Level = Whole(0, 100000); break;
                    case "--report": o.Report = NonEmpty(a, Value()); break;
                    case "--input": o.Input = NonEmpty(a, Value()); break;
                    case "--screenshot": o.Screenshot = NonEmpty(a, Value()); break;
                    case "--after": o.After = Number(0, 3600); break;
                    case "--notifications": o.Notifications = true; break;
                    case "--check-content": o.CheckContent = true; break;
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

    private static string NonEmpty(string option, string value)
        => string.IsNullOrWhiteSpace(value) ? throw new OptionException($"{option} needs a value") : value;

    private sealed class OptionException(string message) : Exception(message);
}
