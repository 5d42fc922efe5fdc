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
    public readonly List<RagdollPlayer> fighters = new();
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
        fighters.AddRange((MainScript.mainScript ?? throw new InvalidOperationException("the stage did not start its match")).playersAlive);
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
                go.AddComponent<Relauncher>().seed = i;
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

    public int Standing() => fighters.Count(rp => rp && EngineObject.Exists(rp.hip) && Vector3.Dot(rp.hip.up, Vector3.UnitY) > 0.7f);

    public void Dispose() => Engine.Dispose();
}

public static class CombatBench
{
    public static int Run(int steps, int warmup, int projectiles)
    {
        using var arena = new CombatArena(projectiles);
        Console.WriteLine($"combat arena: the match scene's {arena.fighters.Count} fighters swinging melee weapons and {projectiles} projectiles in flight, {steps} steps of 0.02 s after {warmup} warm-up steps, one thread");
        for (int i = 0; i < warmup; i++) arena.RunStep();
        var world = PhysicsWorld.For(arena.Engine);
        var phases = new long[(int)PhysicsWorld.StepPhase.Count];
        world.phaseTicks = phases;
        var physics = new double[steps];
        var frames = new double[steps];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        long last = 0;
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            arena.RunStep();
            frames[i] = sw.Elapsed.TotalMilliseconds;
            long total = phases.Sum();
            physics[i] = (total - last) * 1000.0 / Stopwatch.Frequency;
            last = total;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        world.phaseTicks = null;
        for (int b = 0; b + 500 <= steps; b += 500)
        {
            var block = physics[b..(b + 500)];
            Array.Sort(block);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  steps {b}-{b + 499}: physics median {block[250]:F3} ms"));
        }
        int hits = arena.fighters.Sum(rp => rp ? rp.hitsTaken : 0);
        Console.WriteLine($"fighters standing: {arena.Standing()} of {arena.fighters.Count}, hits landed: {hits}");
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
