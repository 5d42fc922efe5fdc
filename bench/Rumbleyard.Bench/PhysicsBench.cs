using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rumbleyard.Platform;

/// <summary>
/// A busy arena for the physics step: six floppy fighters (a capsule and thirteen jointed limbs each),
/// forty loose boxes that listen for their contacts, thirty small fast projectiles that are fired again
/// whenever they come to rest or leave the arena, and a trigger zone in the middle.
/// </summary>
public sealed class PhysicsArena : IDisposable
{
    public readonly Engine Engine;
    public int BodyCount;
    public const float Step = 0.02f;

    public PhysicsArena(int fighters = 6, int boxes = 40, int projectiles = 30)
    {
        Engine = new Engine(new EngineOptions { Seed = 7, Headless = true });
        Engine.MakeCurrent();
        var rng = new Random(7);
        Engine.Build(() =>
        {
            Physics.IgnoreLayerCollision(8, 9); // a fighter's capsule and its own limbs
            Scenery(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            Scenery(new Vector3(15, 1.5f, 0), new Vector3(1, 3, 30));
            Scenery(new Vector3(-15, 1.5f, 0), new Vector3(1, 3, 30));
            Scenery(new Vector3(0, 1.5f, 15), new Vector3(30, 3, 1));
            Scenery(new Vector3(0, 1.5f, -15), new Vector3(30, 3, 1));
            // a pick-up zone in the middle: everything that crosses it enters, stays and leaves
            var zone = new GameObject("zone");
            zone.transform.position = new Vector3(0, 1, 0);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.size = new Vector3(8, 2, 8);
            trigger.isTrigger = true;
            zone.AddComponent<ContactListener>();
            for (int i = 0; i < fighters; i++) Fighter(FighterSpot(i, fighters));
            for (int i = 0; i < boxes; i++)
            {
                var go = new GameObject("crate");
                go.transform.position = new Vector3((float)rng.NextDouble() * 20 - 10, 0.5f + (i / 10) * 1.1f, (float)rng.NextDouble() * 20 - 10);
                go.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
                go.AddComponent<Rigidbody>().mass = 2;
                go.AddComponent<ContactListener>();
                BodyCount++;
            }
            for (int i = 0; i < projectiles; i++)
            {
                var go = new GameObject("bullet");
                go.tag = "Bullet";
                go.AddComponent<SphereCollider>().radius = 0.08f;
                var rb = go.AddComponent<Rigidbody>();
                rb.mass = 0.05f;
                var launcher = go.AddComponent<Relauncher>();
                launcher.seed = i;
                BodyCount++;
            }
        });
    }

    private static void Scenery(Vector3 at, Vector3 size)
    {
        var go = new GameObject("wall");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>Where fighter <paramref name="i"/> of <paramref name="count"/> stands: a ring of six metres while they fit
    /// two metres apart, else rows two metres apart across the middle, so more fighters mean more of them, not a heap.</summary>
    private static Vector3 FighterSpot(int i, int count)
    {
        if (count * 2f <= MathF.Tau * 6)
        {
            float a = i * MathF.Tau / count;
            return new Vector3(MathF.Cos(a) * 6, 0, MathF.Sin(a) * 6);
        }
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        float half = (side - 1) * 1f;
        return new Vector3(i % side * 2f - half, 0, i / side * 2f - half);
    }

    private void Fighter(Vector3 at)
    {
        var root = new GameObject("fighter");
        root.tag = "Player";
        root.layer = 8;
        root.transform.position = at + new Vector3(0, 1, 0);
        var cap = root.AddComponent<CapsuleCollider>();
        cap.height = 2; cap.radius = 0.3f;
        var rootRb = root.AddComponent<Rigidbody>();
        rootRb.mass = 100;
        rootRb.angularDrag = 50;
        rootRb.sleepingDisabled = true;
        rootRb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        root.AddComponent<Walker>();
        BodyCount++;
        var skin = new GameObject("skin", root.transform);

        Rigidbody Part(string name, Rigidbody parent, Vector3 pos, Vector3 size, float mass, float spring, Vector3 anchor, bool hip = false)
        {
            var go = new GameObject(name, skin.transform);
            go.layer = 9;
            go.transform.position = at + pos;
            go.AddComponent<BoxCollider>().size = size;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = mass;
            rb.sleepingDisabled = true;
            var j = go.AddComponent<ConfigurableJoint>();
            j.anchor = anchor;
            j.xMotion = j.zMotion = ConfigurableJointMotion.Locked;
            j.yMotion = hip ? ConfigurableJointMotion.Free : ConfigurableJointMotion.Locked;
            if (hip) j.yDrive = new JointDrive { positionSpring = 500, positionDamper = 20, maximumForce = float.MaxValue };
            j.slerpDrive = new JointDrive { positionSpring = spring, positionDamper = 10, maximumForce = float.MaxValue };
            j.connectedBody = parent;
            BodyCount++;
            return rb;
        }

        var hipRb = Part("hip", rootRb, new Vector3(0, 1.0f, 0), new Vector3(0.4f, 0.25f, 0.25f), 3, 10000, Vector3.Zero, hip: true);
        var torso = Part("torso", hipRb, new Vector3(0, 1.4f, 0), new Vector3(0.45f, 0.5f, 0.25f), 5, 3000, new Vector3(0, -0.3f, 0));
        Part("head", torso, new Vector3(0, 1.85f, 0), new Vector3(0.3f, 0.3f, 0.3f), 2, 1000, new Vector3(0, -0.2f, 0));
        foreach (var side in new[] { -1f, 1f })
        {
            var upper = Part("upperArm", torso, new Vector3(side * 0.37f, 1.4f, 0), new Vector3(0.12f, 0.4f, 0.12f), 1, 500, new Vector3(0, 0.22f, 0));
            var lower = Part("lowerArm", upper, new Vector3(side * 0.37f, 0.98f, 0), new Vector3(0.1f, 0.38f, 0.1f), 0.8f, 300, new Vector3(0, 0.21f, 0));
            Part("hand", lower, new Vector3(side * 0.37f, 0.71f, 0), new Vector3(0.12f, 0.12f, 0.12f), 0.5f, 150, new Vector3(0, 0.08f, 0));
            var thigh = Part("upperLeg", hipRb, new Vector3(side * 0.12f, 0.68f, 0), new Vector3(0.15f, 0.38f, 0.15f), 2, 3000, new Vector3(0, 0.2f, 0));
            Part("lowerLeg", thigh, new Vector3(side * 0.12f, 0.3f, 0), new Vector3(0.12f, 0.36f, 0.12f), 1.5f, 3000, new Vector3(0, 0.19f, 0));
        }
    }

    /// <summary>Runs one physics step (one frame of exactly one step).</summary>
    public void RunStep() => Engine.Tick(Step);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Walks a fighter's capsule round in a circle, turning it to face the way.</summary>
public sealed class Walker : Behaviour
{
    private Rigidbody rb = null!; // the walker goes on a body, found in Start
    private float angle;

    protected internal override void Start() { rb = GetComponent<Rigidbody>() ?? throw new InvalidOperationException("a walker needs a body"); angle = MathF.Atan2(rb.position.Z, rb.position.X); }

    protected internal override void FixedUpdate()
    {
        angle += 0.5f * Time.fixedDeltaTime;
        var dir = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
        rb.MoveRotation(Mathx.LookRotation(dir, Vector3.UnitY));
        rb.MovePosition(rb.position + dir * 5 * Time.fixedDeltaTime);
    }
}

/// <summary>Hears every contact and trigger callback, so that the step's event path is measured too.</summary>
public sealed class ContactListener : Behaviour
{
    public int events;
    public Vector3 lastPoint;

    protected internal override void OnCollisionEnter(Collision collision) => Read(collision);
    protected internal override void OnCollisionStay(Collision collision) => Read(collision);
    protected internal override void OnCollisionExit(Collision collision) => events++;
    protected internal override void OnTriggerEnter(Collider other) => events++;
    protected internal override void OnTriggerStay(Collider other) => events++;
    protected internal override void OnTriggerExit(Collider other) => events++;

    private void Read(Collision collision)
    {
        events++;
        if (collision.contactCount > 0) lastPoint = collision.GetContact(0).point;
    }
}

/// <summary>Fires its projectile across the arena again once it slows down or leaves.</summary>
public sealed class Relauncher : Behaviour
{
    public int seed;
    private Rigidbody rb = null!; // the relauncher goes on a body, found in Start
    private int shots;

    protected internal override void Start() { rb = GetComponent<Rigidbody>() ?? throw new InvalidOperationException("a relauncher needs a body"); Fire(); }

    private void Fire()
    {
        shots++;
        float a = (seed * 37 + shots * 11) % 360 * MathF.PI / 180;
        var from = new Vector3(MathF.Cos(a) * 12, 1.2f + seed % 3 * 0.3f, MathF.Sin(a) * 12);
        rb.position = from;
        rb.velocity = Vector3.Normalize(new Vector3(-from.X, 0, -from.Z)) * 40;
    }

    /// <summary>Moving fast over the arena, not yet stopped or flown off it.</summary>
    public bool InFlight
    {
        get
        {
            var p = rb.position;
            return rb.velocity.LengthSquared() >= 4 && MathF.Abs(p.X) <= 16 && MathF.Abs(p.Z) <= 16 && p.Y >= -2;
        }
    }

    protected internal override void FixedUpdate()
    {
        if (!InFlight) Fire();
    }
}

/// <summary>One physics step of the busy arena, measured by BenchmarkDotNet.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private PhysicsArena arena = null!; // made in the setup, before every measured step

    [GlobalSetup]
    public void Setup()
    {
        arena = new PhysicsArena();
        for (int i = 0; i < 100; i++) arena.RunStep(); // settle and warm up
    }

    [GlobalCleanup]
    public void Cleanup() => arena.Dispose();

    [Benchmark]
    public void ArenaStep()
    {
        arena.Engine.MakeCurrent();
        arena.RunStep();
    }
}

/// <summary>
/// Plain timed run of the arena: median and 99th-percentile step time and the bytes allocated per step
/// once warm (BenchmarkDotNet gives the mean; this gives the tail).
/// </summary>
public static class PhysicsBench
{
    public static int Run(string[] args)
    {
        int steps = 3000, warmup = 300, fighters = 6, boxes = 40, projectiles = 30;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            int n() => int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--steps") steps = n();
            if (args[i] == "--warmup") warmup = n();
            if (args[i] == "--fighters") fighters = n();
            if (args[i] == "--boxes") boxes = n();
            if (args[i] == "--projectiles") projectiles = n();
        }
        // "--scene combat": the game's own fighters swinging their weapons among projectiles
        if (Array.IndexOf(args, "combat") > 0 && Array.IndexOf(args, "--scene") >= 0) return CombatBench.Run(steps, warmup, projectiles);
        using var arena = new PhysicsArena(fighters, boxes, projectiles);
        Console.WriteLine($"physics arena: {arena.BodyCount} bodies ({fighters} fighters of 14, {boxes} boxes, {projectiles} projectiles, a trigger zone), {steps} steps of 0.02 s after {warmup} warm-up steps, one thread");
        for (int i = 0; i < warmup; i++) arena.RunStep();
        var times = new double[steps];
        // each phase of the step is timed beside the simulation's own step (a few stopwatch reads a step)
        var phases = new long[(int)PhysicsWorld.StepPhase.Count];
        PhysicsWorld.For(arena.Engine).phaseTicks = phases;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            arena.RunStep();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        PhysicsWorld.For(arena.Engine).phaseTicks = null;
        Array.Sort(times);
        double median = times[steps / 2], p99 = times[(int)(steps * 0.99)], mean = times.Average();
        // the scene must still be what it claims to be, not a heap of sleeping or lost bodies
        int standing = 0, lost = 0, heads = 0;
        foreach (var rb in arena.Engine.FindObjectsOfType<Rigidbody>())
        {
            var p = rb.transform.position;
            if (!float.IsFinite(p.Y) || p.Y < -1) lost++;
            if (rb.gameObject.name != "head") continue;
            heads++;
            if (p.Y > 1.4f) standing++;
        }
        Console.WriteLine($"fighters standing: {standing} of {heads}, bodies lost: {lost} of {arena.BodyCount}");
        Console.WriteLine(PhaseLine(phases, steps, mean));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step median {median:F3} ms | p99 {p99:F3} ms | mean {mean:F3} ms | max {times[^1]:F3} ms | allocated {(double)bytes / steps:F1} bytes/step"));
        return 0;
    }

    /// <summary>The mean time a step spent in each phase before the simulation's step, in the simulation's step, and in everything else (contacts, events, joints, poses).</summary>
    private static string PhaseLine(long[] ticks, int steps, double meanMs)
    {
        string[] names = ["static sync", "compound rebuild", "teleports", "drives", "drag and clamping", "look-ahead", "Jitter2 step", "poses, contacts and their callbacks"];
        var line = new System.Text.StringBuilder("phases (mean per step):");
        double sum = 0;
        for (int i = 0; i < names.Length; i++)
        {
            double ms = ticks[i] * 1000.0 / Stopwatch.Frequency / steps;
            sum += ms;
            line.Append(CultureInfo.InvariantCulture, $" {names[i]} {ms:F4} ms |");
        }
        line.Append(CultureInfo.InvariantCulture, $" rest {Math.Max(0, meanMs - sum):F4} ms");
        return line.ToString();
    }
}
