using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rumbleyard;
using Rumbleyard.Platform;

/// <summary>
/// The physics step of a real fight: the game's match scene with its six fighters, each swinging a melee
/// weapon through the swing steps without pause, and thirty projectiles fired across the arena again and
/// again, so that about thirty are always in flight. Bots stand where they spawned (their own routines would
/// scatter them); their health is kept up so nobody dies, critical hits are rare and nobody changes weapons.
/// </summary>
public sealed class CombatArena : IDisposable
{
    public readonly Engine Engine;
    private readonly List<Relauncher> shots = new();
    private int frame;

    public CombatArena(int projectiles = 30)
    {
        string dataDir = BenchFolder.Fresh("rumbleyard-combat-bench");
        var options = GameOptions.Parse(["--headless", "--scene", "Stage", "--mode", "1", "--arena", "0,9,4,5", "--data-dir", dataDir], out string? error) ?? throw new InvalidOperationException(error);
        Engine = new Engine(new EngineOptions { Seed = 11, Headless = true, DataDir = dataDir });
        Engine.MakeCurrent();
        GameScenes.Register(Engine, options);
        Engine.Scenes.LoadNow("Stage");
        for (int i = 0; i < 250; i++) Step(hold: true, swing: false); // count-in, spawning and standing up
        var gd = GameData.Required;
        string[] melee = ["Wooden Sword", "Battle Axe", "Katana", "Sledgehammer", "Cleaver", "Frying Pan"];
        var fighters = (MainScript.mainScript ?? throw new InvalidOperationException("the stage did not start its match")).playersAlive;
        for (int i = 0; i < fighters.Count; i++)
        {
            fighters[i].weapon1No = Array.FindIndex(gd.weapon, w => w.name == melee[i % melee.Length]);
            fighters[i].SpawnWeapon(0);
        }
        Engine.Build(() =>
        {
            for (int i = 0; i < projectiles; i++)
            {
                var go = new GameObject("bullet") { tag = "Bullet", layer = WeaponObjects.WeaponLayer };
                go.transform.localScale = new Vector3(0.16f);
                go.AddComponent<SphereCollider>().radius = 0.5f;
                var rb = go.AddComponent<Rigidbody>();
                rb.mass = 0.4f;
                rb.useGravity = false;
                go.AddComponent<BulletType>();
                var shot = go.AddComponent<Relauncher>();
                shot.seed = i;
                shots.Add(shot);
            }
        });
        for (int i = 0; i < 50; i++) Step(hold: true, swing: false); // weapons in hand
    }

    /// <summary>One frame of exactly one physics step, with every fighter swinging.</summary>
    public void RunStep() => Step(hold: true, swing: true);

    private void Step(bool hold, bool swing)
    {
        var ms = MainScript.mainScript;
        if (hold && ms != null)
        {
            // the match clock stays at half time: no end of match and no lightning however long the run
            ms.timerSecond = 30f;
            // a swing step every 0.05 s: the player's six steps over and over
            var steps = RagdollPlayer.SwingH1;
            var step = steps[(int)(frame * 0.02f / RagdollPlayer.SwingStepSeconds) % steps.Length];
            foreach (var rp in ms.playersAlive)
            {
                // nobody dies, knock-outs are rare, and no bot changes to its ranged slot
                rp.health = 1000;
                rp.meleeCrit = rp.rangeCrit = 100;
                rp.ammoCount = 0;
                rp.rangeAmmo = 1000;
                if (rp != ms.mainRP)
                {
                    rp.botRank = 0;
                    rp.botCommand = RagdollPlayer.Passive;
                    rp.isIdling = true;
                }
                if (!swing || rp.isSpawningWeapon) continue;
                rp.isAttacking = true;
                (rp.attackDir, rp.attackDir2) = RagdollPlayer.SwingDirs(step, rp.transform.forward, rp.transform.forward, rp.transform.right);
            }
        }
        Engine.Tick(0.02);
        frame++;
    }

    // A fighter that falls off the docks is made again by the match, carrying its fighting record, so
    // everything is counted over the fighters in the match now, never over the ones first spawned.
    private static List<RagdollPlayer> Live => MainScript.mainScript?.playersAlive ?? [];

    /// <summary>Fighters in the match now.</summary>
    public int Fighters => Live.Count;

    /// <summary>Fighters on their feet: hip upright and not knocked out.</summary>
    public int Standing()
    {
        int n = 0;
        foreach (var rp in Live)
            if (rp && !rp.isSleeping && EngineObject.Exists(rp.hip) && Vector3.Dot(rp.hip.up, Vector3.UnitY) > 0.7f) n++;
        return n;
    }

    /// <summary>Blows taken by every fighter so far, made-again fighters going on with the record of the one they replace.</summary>
    public int HitsTaken()
    {
        int n = 0;
        foreach (var rp in Live) if (rp) n += rp.hitsTaken;
        return n;
    }

    private readonly List<RagdollPlayer> seen = new();

    /// <summary>Notes the fighters in the match now; gives how many of them were not there before (made again after a fall).</summary>
    public int NewFighters()
    {
        int n = 0;
        foreach (var rp in Live)
        {
            if (seen.Contains(rp)) continue;
            seen.Add(rp);
            n++;
        }
        return n;
    }

    /// <summary>Projectiles moving over the arena now.</summary>
    public int InFlight()
    {
        int n = 0;
        foreach (var shot in shots) if (shot.InFlight) n++;
        return n;
    }

    public void Dispose() => Engine.Dispose();
}

public static class CombatBench
{
    public static int Run(int steps, int warmup, int projectiles)
    {
        using var arena = new CombatArena(projectiles);
        Console.WriteLine($"combat arena: the match scene's {arena.Fighters} fighters swinging melee weapons and {projectiles} projectiles in flight, {steps} steps of 0.02 s after {warmup} warm-up steps, one thread");
        for (int i = 0; i < warmup; i++) arena.RunStep();
        var world = PhysicsWorld.For(arena.Engine);
        var phases = new long[(int)PhysicsWorld.StepPhase.Count];
        world.phaseTicks = phases;
        var physics = new double[steps];
        var frames = new double[steps];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        long last = 0;
        int hits0 = arena.HitsTaken();
        arena.NewFighters();
        int madeAgain = 0;
        long standing = 0, inFlight = 0;
        int leastStanding = int.MaxValue;
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            arena.RunStep();
            frames[i] = sw.Elapsed.TotalMilliseconds;
            long total = phases.Sum();
            physics[i] = (total - last) * 1000.0 / Stopwatch.Frequency;
            last = total;
            // what the scene did, counted outside the timed frame
            int up = arena.Standing();
            standing += up;
            leastStanding = Math.Min(leastStanding, up);
            inFlight += arena.InFlight();
            madeAgain += arena.NewFighters();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        world.phaseTicks = null;
        for (int b = 0; b + 500 <= steps; b += 500)
        {
            var block = physics[b..(b + 500)];
            Array.Sort(block);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  steps {b}-{b + 499}: physics median {block[250]:F3} ms"));
        }
        int hits = arena.HitsTaken() - hits0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the scene over the measured steps: fighters standing {(double)standing / steps:F1} of {arena.Fighters} on average (at least {leastStanding}, {arena.Standing()} at the end), fighters made again after a fall {madeAgain}, hits landed {hits}, projectiles in flight {(double)inFlight / steps:F1} on average"));
        Console.WriteLine(Line("physics step", physics));
        Console.WriteLine(Line("whole frame (game and physics)", frames) + string.Create(CultureInfo.InvariantCulture, $" | allocated {(double)bytes / steps:F1} bytes/frame"));
        return 0;
    }

    private static string Line(string what, double[] ms)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        return string.Create(CultureInfo.InvariantCulture, $"{what}: median {sorted[sorted.Length / 2]:F3} ms | p99 {sorted[(int)(sorted.Length * 0.99)]:F3} ms | mean {sorted.Average():F3} ms");
    }
}
