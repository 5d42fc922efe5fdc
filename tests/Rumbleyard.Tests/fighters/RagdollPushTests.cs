using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Fighters;

/// <summary>
/// Drives six fighters of a real match with the pushes the game hands out (hit pushes on standing and
/// knocked-out fighters, ranged pushes, bomb blasts, punches, swings, two fighters shoved together) and
/// watches every body for joints coming apart, limbs inside the arena, launches and made-up speeds.
/// </summary>
public sealed class PushProbe : Behaviour
{
    public readonly List<RagdollPlayer> fighters = new();
    public readonly Dictionary<RagdollPlayer, float> spawnY = new();
    public float worstJointGap, worstRise, worstSpeedLie;
    public string worstJointName = "", worstSpeedName = "";
    public int worstInsideSteps;
    public string worstInsideName = "";
    private readonly Dictionary<Rigidbody, int> inside = new();
    private readonly Dictionary<Rigidbody, Vector3> last = new();
    private readonly Dictionary<Rigidbody, float> lastLie = new();
    private readonly Dictionary<Rigidbody, Vector3> lastVelocity = new();

    public void Watch(RagdollPlayer rp)
    {
        fighters.Add(rp);
        spawnY[rp] = rp.transform.position.Y;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        foreach (var rp in fighters)
        {
            if (!rp) continue;
            worstRise = MathF.Max(worstRise, rp.transform.position.Y - spawnY[rp]);
            Vector3 rootMoved = Vector3.Zero;
            foreach (var rb in rp.GetComponentsInChildren<Rigidbody>())
            {
                Vector3 p = rb.position;
                if (last.TryGetValue(rb, out var before))
                {
                    if (rb == rp.rb) rootMoved = (p - before) / dt;
                    // a body's reported speed against how far it really went in the last step. When the step
                    // is split into smaller ones, a body that speeds up or turns back within it honestly ends
                    // faster than its travel, and the mean of its speeds at the step's start and end is what the
                    // travel matches; a push given as the step began shows only in its end speed. A made-up
                    // speed exceeds the travel either way
                    float moved = Vector3.Distance(p, before) / dt;
                    float mean = ((rb.velocity + lastVelocity.GetValueOrDefault(rb, rb.velocity)) * 0.5f).Length();
                    // counted when it lasts two steps running (one step before a contact may tell apart)
                    float lie = MathF.Min(rb.velocity.Length(), mean) - moved;
                    float lasting = MathF.Min(lie, lastLie.GetValueOrDefault(rb));
                    lastLie[rb] = lie;
                    Assert.NotNull(rp.rb);
                    if (lasting > worstSpeedLie) { worstSpeedLie = lasting; worstSpeedName = $"{rb.name} v {rb.velocity} mean {mean:0.0} moved {(p - before) / dt} asleep {rp.isSleeping} waking {rp.isWaking} root v {rp.rb.velocity} moved {rootMoved}"; }
                }
                last[rb] = p;
                lastVelocity[rb] = rb.velocity;
                // the centre of a limb inside the arena's fixed solids (loose crates and barrels are bodies of
                // their own that shove and get shoved)
                Collider? solid = null;
                if (Physics.CheckSphere(p, 0.02f, 1, QueryTriggerInteraction.Ignore))
                    foreach (var c in Physics.OverlapSphere(p, 0.02f, 1, QueryTriggerInteraction.Ignore))
                        if (c.attachedRigidbody == null) { solid = c; break; }
                int n = solid != null ? inside.GetValueOrDefault(rb) + 1 : 0;
                inside[rb] = n;
                if (n > worstInsideSteps)
                {
                    worstInsideSteps = n;
                    Assert.NotNull(solid);
                    worstInsideName = $"{rb.name} at {p} in {solid.name} (asleep {rp.isSleeping}, waking {rp.isWaking}, speed {rb.velocity.Length():0.0})";
                }
            }
            foreach (var j in rp.GetComponentsInChildren<ConfigurableJoint>())
            {
                if (j.yMotion == ConfigurableJointMotion.Free || j.connectedBody == null) continue;
                float gap = Vector3.Distance(j.transform.TransformPoint(j.anchor), j.connectedBody.transform.TransformPoint(j.connectedAnchor));
                Assert.NotNull(rp.rb);
                if (gap > worstJointGap) { worstJointGap = gap; worstJointName = $"{j.name} (asleep {rp.isSleeping}, waking {rp.isWaking}, root speed {rp.rb.velocity.Length():0.0}, part speed {j.Must<Rigidbody>().velocity.Length():0.0}, tilt {StageFixture.Tilt(rp.transform):0})"; }
            }
        }
    }
}

public class RagdollPushTests
{
    public enum Push { HitStanding, CriticalAsleep, Ranged, Bomb, Punch, Swing, Pressed, Mixed }

    private static readonly Push[] Kinds = [Push.HitStanding, Push.CriticalAsleep, Push.Ranged, Push.Bomb, Push.Punch, Push.Swing, Push.Pressed];

    private static void Give(Push kind, RagdollPlayer rp, RagdollPlayer other, int round)
    {
        var rng = new Random(round * 31 + rp.usernumber);
        Vector3 side = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) + new Vector3(1e-3f, 0, 0));
        Assert.NotNull(rp.col);
        Vector3 at = rp.col.ClosestPointOnBounds(rp.transform.position + side * 3f);
        if (kind == Push.Mixed) kind = Kinds[(round + rp.usernumber) % Kinds.Length];
        switch (kind)
        {
            case Push.HitStanding:
                // 50 × 15 on an awake fighter; 50 × 2 once a critical knocked it out
                rp.rb.Must("rb").AddExplosionForce(rp.isSleeping ? 100f : 750f, at, 0.5f, 0f, ForceMode.Impulse);
                break;
            case Push.CriticalAsleep:
                rp.Sleep();
                Assert.NotNull(rp.rb);
                rp.rb.AddExplosionForce(100f, at, 0.5f, 0f, ForceMode.Impulse);
                break;
            case Push.Ranged:
                // the strongest ranged push: (200 × 1.2 + 30) × 15 on a standing fighter, × 2 on a knocked-out one
                if (round % 2 == 1) rp.Sleep();
                Assert.NotNull(rp.rb);
                rp.rb.AddExplosionForce(rp.isSleeping ? 540f : 4050f, at, 0.5f, 0f, ForceMode.Impulse);
                break;
            case Push.Bomb:
                // a blast two units away: a fixed force times the offset, 25 times more on a standing fighter
                if (round % 2 == 1) rp.Sleep();
                Vector3 d = side * 2f;
                Assert.NotNull(rp.rb);
                rp.rb.AddForce(d * (rp.isSleeping ? 30f : 30f * 25f), ForceMode.Impulse);
                break;
            case Push.Punch:
                var fist = round % 2 == 0 ? rp.fistL : rp.fistR;
                Assert.NotNull(fist);
                fist.Must<Rigidbody>().AddForce(100f * (side * 0.5f + rp.transform.forward), ForceMode.Impulse);
                break;
            case Push.Swing:
                rp.isAttacking = true;
                rp.attackDir = side * 1.5f;
                rp.attackDir2 = -side * 1.5f;
                break;
            case Push.Pressed:
                // walks into its neighbour for the next half second (see Press)
                break;
        }
    }

    /// <summary>Walks a fighter's root straight at another at walking speed for one frame.</summary>
    private static void Press(RagdollPlayer rp, RagdollPlayer other, double frame)
    {
        if (!rp || !other || rp.isSleeping) return;
        Assert.NotNull(other.rb);
        Assert.NotNull(rp.rb);
        Vector3 to = other.rb.position - rp.rb.position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        rp.rb.MovePosition(rp.rb.position + Vector3.Normalize(to) * rp.speed * (float)frame);
    }

    private static void HoldUp(IEnumerable<RagdollPlayer> all)
    {
        foreach (var rp in all) if (rp) rp.health = Math.Max(rp.health, 1000);
    }

    /// <summary>Runs a match of six, pushes every fighter every 0.5 s for a few seconds, then lets them be.</summary>
    internal static PushProbe Drive(Push kind, int fps, int iterations, double pushSeconds, out List<RagdollPlayer> fighters, out StageFixture stage, int seed = 3)
    {
        var f = new StageFixture(mode: 1, seed: seed);
        stage = f;
        double frame = 1.0 / fps;
        // the pushes are the test's own: from the moment all six are in, before "GO", the bots are held as
        // fighters nobody drives (no input, no fight of their own)
        bool held = false;
        while (f.engine.Time.timeAsDouble < 4.5)
        {
            f.engine.Tick(frame);
            if (held || f.ms == null || f.ms.playersAlive.Count < 6) continue;
            foreach (var rp in f.ms.playersAlive) { rp.isPlayer = true; rp.botRank = 0; rp.botCommand = RagdollPlayer.Passive; }
            held = true;
        }
        Physics.defaultSolverIterations = iterations;
        Assert.NotNull(f.ms);
        fighters = f.ms.playersAlive.ToList();
        PushProbe? probe = null;
        f.engine.Build(() => probe = new GameObject("probe").AddComponent<PushProbe>());
        Assert.NotNull(probe);
        foreach (var rp in fighters) probe.Watch(rp);
        HoldUp(fighters);
        int rounds = (int)(pushSeconds / 0.5);
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < fighters.Count; i++) Give(kind, fighters[i], fighters[(i + 1) % fighters.Count], round);
            double until = f.engine.Time.timeAsDouble + 0.5;
            while (f.engine.Time.timeAsDouble < until)
            {
                for (int i = 0; i < fighters.Count; i++)
                    if (kind == Push.Pressed || kind == Push.Mixed && Kinds[(round + fighters[i].usernumber) % Kinds.Length] == Push.Pressed)
                        Press(fighters[i], fighters[(i + 1) % fighters.Count], frame);
                f.engine.Tick(frame);
                HoldUp(fighters);
                if (kind is Push.Swing or Push.Mixed && f.engine.Time.timeAsDouble > until - 0.1)
                    foreach (var rp in fighters) { rp.isAttacking = false; rp.attackDir = rp.attackDir2 = Vector3.Zero; }
            }
        }
        Assert.NotNull(probe);
        return probe;
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (var kind in Enum.GetValues<Push>())
        {
            yield return [kind, 60, 10];
        }
        yield return [Push.Mixed, 30, 20];
        yield return [Push.Mixed, 144, 15];
        yield return [Push.Punch, 240, 10];
        yield return [Push.Ranged, 30, 15];
        yield return [Push.Bomb, 240, 10];
        yield return [Push.Ranged, 144, 20];
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fighters_hold_together_under_every_push_and_stand_again(Push kind, int fps, int iterations)
    {
        var probe = Drive(kind, fps, iterations, 4, out var fighters, out var f);
        using var _ = f;
        string what = $"{kind} at {fps} fps, {iterations} iterations";
        // the step order of the simulation varies a little from run to run: the bounds keep a margin
        Assert.True(probe.worstJointGap <= 0.3f, $"{what}: {probe.worstJointName} opened {probe.worstJointGap:0.00}");
        Assert.True(probe.worstInsideSteps <= 1, $"{what}: {probe.worstInsideName} inside the arena {probe.worstInsideSteps} steps");
        Assert.True(probe.worstRise <= 30f, $"{what}: a fighter rose {probe.worstRise:0.0}");
        Assert.True(probe.worstSpeedLie <= 5f, $"{what}: {probe.worstSpeedName} reported {probe.worstSpeedLie:0.0} more than it moved");

        // the fighters on open floor stand again within 3 s of the last push
        foreach (var rp in fighters) { rp.isAttacking = false; rp.attackDir = rp.attackDir2 = Vector3.Zero; }
        f.engine.RunSeconds(3.0, 1.0 / fps);
        foreach (var rp in fighters)
        {
            if (!rp || rp.isDead || !rp.isGrounded) continue; // in the water or off the floor
            Assert.False(rp.isSleeping, $"{what}: {rp.name} still knocked out");
            Assert.NotNull(rp.hip);
            Assert.True(StageFixture.Tilt(rp.hip) < 30f, $"{what}: {rp.name} hip tilted {StageFixture.Tilt(rp.hip):0}");
            Assert.NotNull(rp.head);
            Assert.True(rp.head.position.Y > rp.hip.position.Y + 0.5f, $"{what}: {rp.name} head not over its hip");
        }
    }
}

