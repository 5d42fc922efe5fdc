using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Match;

/// <summary>
/// The headless soak test: free-for-all matches one after another, each on a fresh engine with its own seed
/// (drawn from the run's seed), arena and level, the player's fighter driven as a bot as in the demo build.
/// Every match runs until the match ends, and one table says how they ended and what went wrong.
/// </summary>
public static class Tournament
{
    /// <summary>A match still open after this much game time counts as a fault.</summary>
    public const double MatchCap = 300;

    public sealed class MatchResult
    {
        public int seed, arena, level;
        public string? ending;         // "one left", "time and lightning", "player dead", or "not ended"
        public double length;         // game seconds from "GO" to the end
        public int winnerRank = -1;   // rank of the last fighter standing, when there is one
        public int kills, lost, errors, nonFinite, exceptions;
        public readonly List<int> ranks = new();
        public string? exception;
    }

    public sealed class Table
    {
        public readonly List<MatchResult> matches = new();
        public double gameSeconds, realSeconds;

        public int Ended => matches.Count(m => m.ending != "not ended");
        public int Count(string ending) => matches.Count(m => m.ending == ending);
        public int Faults => matches.Sum(m => m.errors + m.nonFinite + m.exceptions) + matches.Count(m => m.ending == "not ended");

        public double MedianLength
        {
            get
            {
                var l = matches.Where(m => m.ending != "not ended").Select(m => m.length).Order().ToArray();
                return l.Length == 0 ? 0 : l.Length % 2 == 1 ? l[l.Length / 2] : (l[l.Length / 2 - 1] + l[l.Length / 2]) / 2;
            }
        }

        /// <summary>For each rank 0..4: fighters of that rank that took part, and matches won by one of them.</summary>
        public (int fighters, int wins)[] ByRank()
        {
            var r = new (int, int)[5];
            foreach (var m in matches)
            {
                foreach (var k in m.ranks) if (k >= 0 && k < 5) r[k].Item1++;
                if (m.winnerRank >= 0 && m.winnerRank < 5) r[m.winnerRank].Item2++;
            }
            return r;
        }
    }

    /// <summary>Runs <see cref="GameOptions.Tournament"/> matches and prints the table (and writes it as JSON with --report).</summary>
    public static int Run(GameOptions options, TextWriter output)
    {
        var table = Play(options.Tournament, options.Seed, options.Level, options.FrameTime);
        output.Write(Text(table));
        if (options.Report != null)
        {
            string json = JsonSerializer.Serialize(Document(table), new JsonSerializerOptions { WriteIndented = true });
            if (options.Report == "-") output.WriteLine(json);
            else
            {
                try { File.WriteAllText(options.Report, json + "\n"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Rumbleyard: --report '{options.Report}' cannot be written: {e.Message}");
                    return 1;
                }
            }
        }
        return table.Faults == 0 && table.Ended == table.matches.Count ? 0 : 1;
    }

    /// <summary>Plays the matches; <paramref name="level"/> below 0 draws each match's level from 1 to 20.</summary>
    public static Table Play(int count, int seed, int level = -1, double frameTime = 1.0 / 60.0)
    {
        var table = new Table();
        var seeds = new Random(seed);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var m = new MatchResult { seed = seeds.Next() };
            var draw = new Random(m.seed);
            m.arena = draw.Next(0, 4);
            m.level = level >= 0 ? level : draw.Next(1, 21);
            PlayOne(m, draw, frameTime, table);
            table.matches.Add(m);
        }
        table.realSeconds = clock.Elapsed.TotalSeconds;
        return table;
    }

    internal static void PlayOne(MatchResult m, Random draw, double frameTime, Table table)
    {
        var options = new GameOptions { Headless = true, Mode = 1, Level = m.level, FrameTime = frameTime };
        using var engine = new Engine(new EngineOptions { Seed = m.seed, Headless = true, Version = Program.Version });
        engine.MakeCurrent();
        try
        {
            GameScenes.Register(engine, options);
            var gd = ProfileInstaller.Create(CatalogueLoader.Shipped, new InMemoryKeyValueStore(), new SimulatedDevice());
            gd.isDemo = true;
            gd.startupCount = 1;
            gd.currentStage = m.arena;
            gd.stageType1 = draw.Next(0, ArenaBuilder.Variants);
            gd.stageType2 = draw.Next(0, ArenaBuilder.Variants);
            gd.stagePropNo = draw.Next(0, 2);
            engine.Scenes.LoadNow(StageScene.Name);

            var seen = new List<RagdollPlayer>(16);
            var counted = new HashSet<RagdollPlayer>();
            double started = -1;
            MainScript? ms = null;
            while (engine.Time.timeAsDouble < MatchCap)
            {
                engine.RunFrames(1, frameTime);
                ms = MainScript.mainScript;
                if (ms == null) continue;
                if (started < 0 && ms.startGame) started = engine.Time.timeAsDouble;
                Watch(ms, seen, counted, m);
                if (ms.endGame) break;
            }
            m.errors = engine.ErrorCount;
            table.gameSeconds += engine.Time.timeAsDouble;
            if (ms == null || !ms.endGame)
            {
                m.ending = "not ended";
                m.length = started >= 0 ? engine.Time.timeAsDouble - started : 0;
                return;
            }
            m.length = Math.Round(engine.Time.timeAsDouble - Math.Max(started, 0), 2);
            // a fighter going down in the water with health left comes back: the match ended with it still in
            var alive = ms.playersAlive.Where(f => f && (!f.isDead || f.health > 0)).ToList();
            bool playerOut = ms.mainRP == null || ms.mainRP.isDead;
            m.ending = playerOut && alive.Count > 1 ? "player dead" : ms.isAutoKilling ? "time and lightning" : "one left";
            if (alive.Count == 1) m.winnerRank = alive[0].botRank;
        }
        catch (Exception e)
        {
            m.exceptions++;
            m.exception = e.GetType().Name + ": " + e.Message;
            m.ending ??= "not ended";
        }
    }

    // follows every fighter of the match: its rank, its death (by a hand or in the water) and its body staying finite
    private static void Watch(MainScript ms, List<RagdollPlayer> seen, HashSet<RagdollPlayer> counted, MatchResult m)
    {
        foreach (var f in ms.playersAlive)
        {
            if (!f || seen.Contains(f)) continue;
            seen.Add(f);
            // a fighter back from the water is the same fighter again
            if (!f.isRespawned) m.ranks.Add(f.botRank);
        }
        foreach (var f in ms.playersAlive)
        {
            if (!f) continue;
            var p = f.transform.position;
            if (!(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) && counted.Add(f)) m.nonFinite++;
        }
        for (int i = 0; i < seen.Count; i++)
        {
            var f = seen[i];
            if (f && !f.isDead) continue;
            if (!counted.Add(f)) continue;
            if (!f || f.isDrowning || f.transform.position.Y < ArenaBuilder.WaterLevel) m.lost++;
            else if (f.attackedBy != null || f.health < 1) m.kills++;
        }
    }

    /// <summary>The table as printed.</summary>
    public static string Text(Table t)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(string.Create(inv, $"tournament: {t.matches.Count} free-for-all matches, {t.gameSeconds:F0} s of game time in {t.realSeconds:F1} s ({(t.realSeconds > 0 ? t.gameSeconds / t.realSeconds : 0):F0} times real time)"));
        sb.AppendLine(string.Create(inv, $"  ended                {t.Ended} of {t.matches.Count}: one left {t.Count("one left")}, time and lightning {t.Count("time and lightning")}, player dead {t.Count("player dead")}"));
        sb.AppendLine(string.Create(inv, $"  median match length  {t.MedianLength:F1} s"));
        var ranks = t.ByRank();
        sb.Append("  wins by bot rank    ");
        for (int r = 0; r < 5; r++)
            if (ranks[r].fighters > 0) sb.Append(string.Create(inv, $" {r}: {ranks[r].wins} of {ranks[r].fighters} fighters ({100.0 * ranks[r].wins / ranks[r].fighters:F0} %);"));
        sb.AppendLine();
        sb.AppendLine(string.Create(inv, $"  kills                {t.matches.Sum(m => m.kills)}"));
        sb.AppendLine(string.Create(inv, $"  lost out of arena    {t.matches.Sum(m => m.lost)}"));
        sb.AppendLine(string.Create(inv, $"  faults               {t.Faults} (errors {t.matches.Sum(m => m.errors)}, non-finite bodies {t.matches.Sum(m => m.nonFinite)}, exceptions {t.matches.Sum(m => m.exceptions)}, not ended {t.Count("not ended")})"));
        foreach (var m in t.matches.Where(m => m.exception != null)) sb.AppendLine($"  seed {m.seed}: {m.exception}");
        return sb.ToString();
    }

    private static object Document(Table t)
    {
        var ranks = t.ByRank();
        return new
        {
            matches = t.matches.Count,
            ended = t.Ended,
            endings = new { oneLeft = t.Count("one left"), timeAndLightning = t.Count("time and lightning"), playerDead = t.Count("player dead"), notEnded = t.Count("not ended") },
            medianLength = Math.Round(t.MedianLength, 2),
            winsByRank = Enumerable.Range(0, 5).Where(r => ranks[r].fighters > 0).ToDictionary(r => r.ToString(CultureInfo.InvariantCulture), r => new { ranks[r].fighters, ranks[r].wins }),
            kills = t.matches.Sum(m => m.kills),
            lostOutOfArena = t.matches.Sum(m => m.lost),
            faults = new { total = t.Faults, errors = t.matches.Sum(m => m.errors), nonFinite = t.matches.Sum(m => m.nonFinite), exceptions = t.matches.Sum(m => m.exceptions) },
            gameSeconds = Math.Round(t.gameSeconds, 1),
            realSeconds = Math.Round(t.realSeconds, 2),
            games = t.matches.Select(m => new { m.seed, m.arena, m.level, m.ending, m.length, m.winnerRank, m.kills, m.lost, m.errors, m.nonFinite, m.exceptions, m.exception }),
        };
    }
}
