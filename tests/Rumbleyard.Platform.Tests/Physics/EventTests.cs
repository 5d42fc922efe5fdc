/*
 * Runs small physics scenes and checks what the engine tells colliding and overlapping objects:
 * which events arrive, on which side, in what order and in which step. A test makes a
 * PhysicsFixture, places bodies and triggers, attaches a Recorder that turns its callbacks into
 * lines of text in a list, advances time with Steps or Seconds, then compares the lines. Recorders
 * that share a list give one timeline for both sides of a pair. An object without a Recorder logs
 * nothing, so a Recorder has to be attached before the step whose events matter. The later tests
 * cover fast bodies, turns made by hand, lifted ignores and collider numbers.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Simulation;

/// <summary>Writes every physics notification it gets into a shared log.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a private list; the tests swap in their own so that several recorders can write to
    /// one timeline.
    /// </summary>
    public List<string> log = new();
    /// <summary>
    /// A length cannot be negative, so -1 means no collision has begun yet. The maximum starts at
    /// 0, so a value above 0 proves that an enter with real speed was heard.
    /// </summary>
    public float lastRelativeSpeed = -1, maxRelativeSpeed, lastImpulse;
    public Vector3 lastNormal;
    public int contactPoints;

    /// <summary>
    /// A line reads as own name, event, other name, such as "zone tenter ball"; the leading t marks
    /// trigger events. Tests match these strings exactly or by part, so names within a scene need
    /// to differ and must not contain event words.
    /// </summary>
    private void Add(string what, Component other) => log.Add($"{gameObject.name} {what} {other.gameObject.name}");

    protected internal override void OnCollisionEnter(Collision c)
    {
        Add("enter", c.collider);
        lastRelativeSpeed = c.relativeVelocity.Length();
        // A bouncing body enters again at a lower speed, which overwrites the last speed; the
        // maximum keeps the first hard landing.
        maxRelativeSpeed = MathF.Max(maxRelativeSpeed, lastRelativeSpeed);
        contactPoints = c.contactCount;
        // Reading contact 0 needs at least one contact; with none, the former normal stays.
        if (c.contactCount > 0) lastNormal = c.GetContact(0).normal;
    }

    protected internal override void OnCollisionStay(Collision c)
    {
        Add("stay", c.collider);
        // Taken only while a contact persists, so the landing blow never gets in here and a
        // resting body leaves the impulse of its latest step.
        lastImpulse = c.impulse.Length();
        if (c.contactCount > 0) lastNormal = c.GetContact(0).normal;
    }

    protected internal override void OnCollisionExit(Collision c) => Add("exit", c.collider);
    protected internal override void OnTriggerEnter(Collider other) => Add("tenter", other);
    protected internal override void OnTriggerStay(Collider other) => Add("tstay", other);
    protected internal override void OnTriggerExit(Collider other) => Add("texit", other);
}

public class EventTests
{
    private static Recorder Record(PhysicsFixture f, GameObject go, List<string> log)
    {
        Recorder? r = null;
        // The list is swapped inside the same Build call that adds the component, before any step
        // can send an event to the private one. Build has to run the callback before it returns,
        // which the null check below confirms.
        f.Engine.Build(() => { r = go.AddComponent<Recorder>(); r.log = log; });
        Assert.NotNull(r);
        return r;
    }

    private static GameObject Zone(PhysicsFixture f, Vector3 pos, Vector3 size, string name = "zone")
    {
        GameObject? go = null;
        f.Engine.Build(() =>
        {
            go = new GameObject(name);
            go.transform.position = pos;
            var c = go.AddComponent<BoxCollider>();
            c.size = size;
            // Made a trigger before Build ends, so no step ever sees this box as a solid one.
            c.isTrigger = true;
        });
        Assert.NotNull(go);
        return go;
    }

    /// <summary>
    /// Compares whole lines, so counting "zone tenter ball" does not pick up stays, exits or lines
    /// from the ball's side.
    /// </summary>
    private static int Count(List<string> log, string entry) => log.Count(l => l == entry);

    [Fact]
    public void A_body_passing_through_a_trigger_enters_stays_and_leaves_in_order_on_both_sides()
    {
        using var f = new PhysicsFixture();
        var log = new List<string>();
        var zone = Zone(f, new Vector3(0, 5, 0), new Vector3(2, 2, 2));
        var ball = f.Ball(new Vector3(-3, 5, 0), 0.25f, name: "ball");
        ball.useGravity = false;
        Record(f, zone, log);
        Record(f, ball.gameObject, log);
        // One step at rest, with the ball's near edge at -2.75 and the zone's face at -1, so the
        // crossing starts from a state with no overlap.
        f.Steps(1);
        ball.velocity = new Vector3(5, 0, 0);
        // Ten units of travel take the centre from -3 to about 7. Overlap lasts while the centre
        // is between -1.25 and 1.25, the box's half width plus the radius, so the exit falls well
        // within the time.
        f.Seconds(2);
        var zoneLog = log.Where(l => l.StartsWith("zone")).ToList();
        Assert.Equal("zone tenter ball", zoneLog.First());
        Assert.Equal("zone texit ball", zoneLog.Last());
        Assert.Equal(1, Count(log, "zone tenter ball"));
        Assert.Equal(1, Count(log, "zone texit ball"));
        Assert.InRange(Count(log, "zone tstay ball"), 22, 27); // 2.5 units of overlap at 5 per second, one per step
        Assert.Equal(1, Count(log, "ball tenter zone"));
        Assert.Equal(1, Count(log, "ball texit zone"));
        Assert.Equal(0, Count(log, "ball enter zone")); // a trigger never makes contacts
        Assert.Equal(5f, ball.velocity.X, 3);      // nor pushes
    }

    /// <summary>
    /// With radius 0.1, an offset of 1.05 puts the near edge at 0.95, inside the face at 1, while
    /// 1.6 leaves it at 1.5. For the turned box, 1.2 in both x and z is 1.70 along the diagonal,
    /// where the face is at 1, yet it lies within the bounds, which reach 1.41 on each axis. A test
    /// against bounds alone would fail that case.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, true)]      // held whole by a square box
    [InlineData(0f, 1.05f, true)]      // poking out of a square box's side
    [InlineData(0f, 1.6f, false)]      // beside a square box
    [InlineData(45f, 0.25f, true)]     // held whole by a turned box
    [InlineData(45f, 1.2f, false)]     // in the corner of a turned box's bounds, outside the box
    public void A_body_is_in_a_trigger_box_only_where_the_box_itself_is(float turn, float offset, bool inside)
    {
        using var f = new PhysicsFixture();
        var log = new List<string>();
        var zone = Zone(f, new Vector3(0, 5, 0), new Vector3(2, 2, 2));
        zone.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        // Moves along x only for the square box and along x and z together for the turned one, so
        // the ball lies straight out from a turned face.
        var ball = f.Ball(new Vector3(offset, 5, offset * (turn == 0 ? 0 : 1)), 0.1f, name: "ball");
        ball.useGravity = false;
        Record(f, zone, log);
        f.Steps(3);
        Assert.Equal(inside, Count(log, "zone tenter ball") == 1);
    }

    [Fact]
    public void An_object_destroyed_inside_a_trigger_leaves_it_once_and_hears_nothing_more()
    {
        using var f = new PhysicsFixture();
        var log = new List<string>();
        var zone = Zone(f, new Vector3(0, 5, 0), new Vector3(2, 2, 2));
        var ball = f.Ball(new Vector3(0, 5, 0), 0.25f, name: "ball");
        ball.useGravity = false;
        Record(f, zone, log);
        Record(f, ball.gameObject, log);
        f.Steps(3);
        Assert.Equal(1, Count(log, "zone tenter ball"));
        EngineObject.Destroy(ball.gameObject);
        f.Steps(1); // gone at the end of this frame
        // Destroy takes effect at the end of the frame, so the step just run may still log stays.
        // Counting from here leaves only what follows the removal: one exit for the zone, and
        // nothing from the ball's own recorder.
        int before = log.Count;
        f.Steps(3);
        var after = log.Skip(before).ToList();
        Assert.Equal(new[] { "zone texit ball" }, after);
    }

    [Fact]
    public void A_trigger_switched_off_ends_its_overlaps_and_switched_on_starts_them_again()
    {
        using var f = new PhysicsFixture();
        var log = new List<string>();
        var zone = Zone(f, new Vector3(0, 5, 0), new Vector3(2, 2, 2));
        var ball = f.Ball(new Vector3(0, 5, 0), 0.25f, name: "ball");
        ball.useGravity = false;
        Record(f, ball.gameObject, log);
        f.Steps(2);
        zone.SetActive(false);
        f.Steps(2);
        zone.SetActive(true);
        f.Steps(2);
        // Stays are dropped because their number depends on the step count; what matters is that
        // enter, exit and enter again come in this order although the ball never moved.
        var seq = log.Where(l => !l.Contains("tstay")).ToList();
        Assert.Equal(new[] { "ball tenter zone", "ball texit zone", "ball tenter zone" }, seq);
    }

    [Fact]
    public void Scenery_triggers_do_not_report_other_scenery()
    {
        using var f = new PhysicsFixture();
        var log = new List<string>();
        // The zone is centred on the floor's height so that the two overlap; the empty log then
        // comes from neither having a body, not from distance.
        var zone = Zone(f, new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        f.Floor();
        Record(f, zone, log);
        f.Steps(3);
        Assert.Empty(log);
    }

    [Fact]
    public void Kinematic_bodies_are_seen_by_scenery_triggers()
    {
        using var f = new PhysicsFixture();
        var log = new List<string>();
        var zone = Zone(f, new Vector3(0, 5, 0), new Vector3(2, 2, 2));
        var k = f.Box(new Vector3(0, 5, 0), name: "kin");
        // Set before the first step, so the body is kinematic when the overlap is first found.
        k.isKinematic = true;
        Record(f, zone, log);
        f.Steps(2);
        Assert.Equal(1, Count(log, "zone tenter kin"));
    }

    [Theory]
    [InlineData(5f, 1)]     // lands at about 9.9, below the 25 that counts as a hit in the game
    [InlineData(45f, 1)]    // lands at about 29.7, above it
    [InlineData(5f, 4)]     // the step split in four: the impulse is still the whole step's
    public void A_contact_begins_with_the_landing_speed_persists_while_resting_and_ends_on_lifting(float height, int substeps)
    {
        using var f = new PhysicsFixture();
        Physics.substeps = substeps;
        var log = new List<string>();
        var floor = f.Floor();
        // The centre starts one radius above the drop height, so the ball's lowest point falls
        // exactly the given height to a floor at 0.
        var ball = f.Ball(new Vector3(0, height + 0.5f, 0), 0.5f, name: "ball");
        var r = Record(f, ball.gameObject, log);
        var rf = Record(f, floor, log);
        // Fall time from h = g t² / 2, about 1.01 s for 5 and 3.03 s for 45, plus 1.5 s for
        // bounces to die down, so that the later checks see a resting ball.
        f.Seconds(MathF.Sqrt(2 * height / 9.81f) + 1.5f);
        // Speed after a free fall, v = sqrt(2 g h). The 15 percent margin below leaves room for
        // fixed steps, which do not land at the exact moment of touch.
        float expected = MathF.Sqrt(2 * 9.81f * height);
        Assert.True(r.maxRelativeSpeed > 0, string.Join(",", log.Take(6)));
        Assert.InRange(r.maxRelativeSpeed, expected * 0.85f, expected * 1.15f);
        // Both sides must be told the same speed for the same contact, whichever of them is the
        // moving one.
        Assert.Equal(r.maxRelativeSpeed, rf.maxRelativeSpeed, 3);
        Assert.True(r.lastNormal.Y > 0.95f, $"the ball's contact normal points up from the floor: {r.lastNormal}");
        Assert.True(rf.lastNormal.Y < -0.95f, $"the floor's points down {rf.lastNormal} {r.lastNormal}");
        Assert.True(Count(log, "ball stay floor") > 10);
        // The expected value is g times a 0.02 s step for a mass of 1, about 0.196, with 30
        // percent either way. With four substeps, reporting only the last quarter would give about
        // 0.049 and fail.
        Assert.InRange(r.lastImpulse, 9.81f * 0.02f * 0.7f, 9.81f * 0.02f * 1.3f); // carries its weight for a step
        // Bounces may cause several enters, so the two sides are compared with each other and not
        // with 1.
        Assert.Equal(log.Count(l => l == "ball enter floor"), log.Count(l => l == "floor enter ball"));
        ball.velocity = new Vector3(0, 10, 0);
        // Ten steps at 10 upwards lift the ball about 1.8, clear of the floor, so each enter must
        // by now have its exit.
        f.Steps(10);
        Assert.Equal(Count(log, "ball enter floor"), Count(log, "ball exit floor"));
        Assert.Equal(Count(log, "floor enter ball"), Count(log, "floor exit ball"));
        Assert.True(Count(log, "ball exit floor") >= 1);
    }

    [Fact]
    public void A_body_destroyed_while_touching_ends_the_contact_for_the_other_side_only()
    {
        using var f = new PhysicsFixture();
        var log = new List<string>();
        var floor = f.Floor();
        var box = f.Box(new Vector3(0, 0.5f, 0), name: "box");
        Record(f, floor, log);
        Record(f, box.gameObject, log);
        f.Steps(5);
        Assert.Equal(1, Count(log, "floor enter box"));
        EngineObject.Destroy(box.gameObject);
        f.Steps(1);
        int before = log.Count;
        f.Steps(3);
        // The box has a recorder on the same list, so this exact match also proves that the
        // destroyed side gets no exit.
        Assert.Equal(new[] { "floor exit box" }, log.Skip(before).ToArray());
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        floor.layer = 8;
        var box = f.Box(new Vector3(0, 2, 0));
        box.gameObject.layer = 9;
        Rumbleyard.Platform.Physics.IgnoreLayerCollision(8, 9);
        f.Seconds(1);
        // One second of free fall is about 4.9 units, from 2 to roughly -2.9; a floor that still
        // held the box would keep it above 0.
        Assert.True(box.transform.position.Y < -1, "fell through the floor");
        // Asked with the layers swapped, to show that the rule holds in both directions.
        Assert.True(Rumbleyard.Platform.Physics.GetIgnoreLayerCollision(9, 8));
    }

    // bodies dropping into one trigger in the same step are told in the order they were made, wherever each is
    [Theory]
    [InlineData(new[] { 0.9f, -0.9f, 0.3f, -0.3f, 0.6f, -0.6f })]
    [InlineData(new[] { -0.6f, 0.3f, 0.9f, -0.9f, 0f, 0.6f })]
    public void Bodies_entering_a_trigger_in_one_step_are_told_in_the_order_they_were_made(float[] xs)
    {
        using var f = new PhysicsFixture();
        var log = new List<string>();
        Record(f, Zone(f, new Vector3(0, 2, 0), new Vector3(3, 1, 3)), log);
        // Equal heights make the balls reach the zone's top at 2.5 in the same step. The z offsets
        // of 0, 0.4 and 0.8 keep them from touching: any two are at least 0.3 apart, more than the
        // 0.24 of two radii, so no push changes when one arrives.
        for (int i = 0; i < xs.Length; i++) f.Ball(new Vector3(xs[i], 3.2f, 0.4f * (i % 3)), 0.12f, name: "ball" + i);
        f.Seconds(1);
        var enters = log.Where(l => l.Contains("tenter")).ToArray();
        // The x positions are shuffled, so an order that followed position in space would not
        // match the numbers in the names.
        Assert.Equal(Enumerable.Range(0, xs.Length).Select(i => "zone tenter ball" + i), enters);
    }
}

/// <summary>
/// Bodies that cover more than a thin obstacle's depth in one step, where looking only at positions
/// at the end of steps would miss the meeting.
/// </summary>
public class FastBodyTests
{
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.Continuous)]
    public void A_fast_small_projectile_does_not_pass_through_a_thin_wall(CollisionDetectionMode mode)
    {
        using var f = new PhysicsFixture();
        var log = new List<string>();
        f.Engine.Build(() =>
        {
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(5, 5, 0);
            wall.AddComponent<BoxCollider>().size = new Vector3(0.1f, 4, 4);
            wall.AddComponent<Recorder>().log = log;
        });
        var bullet = f.Ball(new Vector3(0, 5, 0), 0.05f, 0.05f, "bullet");
        bullet.useGravity = false;
        bullet.collisionDetectionMode = mode;
        f.Steps(1);
        // Unhindered, the centre would go 3.6, 4.8, 6.0: at 4.8 its edge is at 4.85, short of the
        // wall's face at 4.95, and one step later it is past. No step ends in contact, so only a
        // check along the path can stop it, and both modes must do so.
        bullet.velocity = new Vector3(60, 0, 0); // 1.2 per step against a wall 0.1 thick
        f.Steps(10);
        Assert.True(bullet.position.X < 5, $"stopped at the wall, is at {bullet.position}");
        Assert.Contains("wall enter bullet", log);
    }

    [Fact]
    public void A_fast_ball_thrown_down_stops_on_a_triangle_floor()
    {
        using var f = new PhysicsFixture();
        f.Engine.Build(() =>
        {
            var go = new GameObject("ground");
            // A flat square of two triangles, both wound so that (v1 - v0) × (v2 - v0) points up,
            // towards the ball. They share the diagonal through the origin, so the ball comes down
            // right on their common edge.
            go.AddComponent<MeshCollider>().SetTriangles(new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) }, new[] { 0, 2, 1, 0, 3, 2 });
        });
        var ball = f.Ball(new Vector3(0, 3, 0), 0.1f, 0.2f);
        f.Steps(1);
        // 80 per second is 1.6 a step, taking the centre from 3 to 1.4 and then to below 0, so the
        // surface lies within the second step. At rest the centre should be one radius up, at 0.1.
        ball.velocity = new Vector3(0, -80, 0);
        f.Seconds(1);
        Assert.InRange(ball.position.Y, 0.05f, 0.15f);
    }

    // a trigger 0.2 m thick across x = 5, its events written to the list returned
    private static List<string> ThinZone(PhysicsFixture f)
    {
        var log = new List<string>();
        f.Engine.Build(() =>
        {
            var zone = new GameObject("zone");
            zone.transform.position = new Vector3(5, 5, 0);
            var c = zone.AddComponent<BoxCollider>();
            c.size = new Vector3(0.2f, 2, 2);
            c.isTrigger = true;
            zone.AddComponent<Recorder>().log = log;
        });
        return log;
    }

    [Fact]
    public void A_fast_bullet_crossing_a_thin_trigger_within_one_step_still_enters_and_leaves_it()
    {
        using var f = new PhysicsFixture();
        var log = ThinZone(f);
        var bullet = f.Ball(new Vector3(0.3f, 5, 0), 0.05f, 0.05f, "bullet");
        bullet.useGravity = false;
        f.Steps(1);
        bullet.velocity = new Vector3(60, 0, 0);
        f.Steps(10);
        // Ten steps of 1.2 bring it from 0.3 to about 12.3; being past 9 shows that the zone did
        // not hold it.
        Assert.True(bullet.position.X > 9, "a trigger does not stop it");
        Assert.Equal(new[] { "zone tenter bullet", "zone texit bullet" }, log.Where(l => !l.Contains("tstay")).ToArray());
    }

    // the swept boxes of all fast bodies are gathered once a step: a bullet far from the trigger, made before
    // or after the one that crosses it, must not hide the crossing one
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crossing_bullet_enters_the_trigger_beside_another_fast_bullet_far_away(bool crossingMadeFirst)
    {
        using var f = new PhysicsFixture();
        var log = ThinZone(f);
        // 1.2 m a step from x 0.9: it is never inside the 0.2 m zone at the end of a step, only in between
        Rigidbody Bullet(string name, float z) => f.Ball(new Vector3(0.9f, 5, z), 0.05f, 0.05f, name);
        // The names and z positions swap together, so the crossing bullet is always the one at z 0
        // and only the order of making changes. The stray, 50 away in z, flies just as fast but
        // can never meet the zone.
        var first = Bullet(crossingMadeFirst ? "bullet" : "stray", crossingMadeFirst ? 0 : 50);
        var second = Bullet(crossingMadeFirst ? "stray" : "bullet", crossingMadeFirst ? 50 : 0);
        foreach (var b in new[] { first, second }) b.useGravity = false;
        f.Steps(1);
        foreach (var b in new[] { first, second }) b.velocity = new Vector3(60, 0, 0);
        f.Steps(10);
        Assert.Equal(new[] { "zone tenter bullet", "zone texit bullet" }, log.Where(l => !l.Contains("tstay")).ToArray());
    }
}

public class HandTurnTests
{
    // a bar turned by hand beyond the slack the broad phase keeps around it reaches a box floating beside
    // it: the two touch in the very step of the turn, not one step late once the bar has gone into the box
    [Theory]
    [InlineData(90f, 0f, 6.6f)]
    [InlineData(45f, 1.2f, 6.2f)]
    public void A_bar_turned_by_hand_into_a_box_touches_it_in_the_same_step(float degrees, float boxX, float boxY)
    {
        using var f = new PhysicsFixture();
        var log = new List<string>();
        var bar = f.Box(new Vector3(0, 5, 0), new Vector3(4, 0.2f, 0.2f), name: "bar");
        var box = f.Box(new Vector3(boxX, boxY, 0), new Vector3(0.6f, 0.6f, 0.6f), name: "box");
        bar.useGravity = false;
        box.useGravity = false;
        f.Engine.Build(() => box.gameObject.AddComponent<Recorder>().log = log);
        f.Steps(3);
        // Proves the two were apart until the turn, so the enter below can come only from it.
        Assert.Empty(log);
        bar.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f));
        f.Steps(1);
        // Matching the whole list after a single step rules out a late enter, and also a stay sent
        // in the same step as the enter.
        Assert.Equal(new[] { "box enter bar" }, log);
    }
}

public class LiftedIgnoreTests
{
    // each collider keeps a one-word summary of whom it ignores: two it ignores may share a bit, and lifting
    // one of them must leave the other ignored
    [Fact]
    public void Lifting_one_ignore_keeps_another_that_shares_its_mark()
    {
        using var f = new PhysicsFixture();
        var made = new List<Collider>();
        // Made in quantity so that shared bits must occur: if the word has at most 64 bits, 79
        // colliders besides the first cannot all have their own.
        f.Engine.Build(() => { for (int i = 0; i < 80; i++) made.Add(new GameObject("c" + i).AddComponent<SphereCollider>()); });
        var a = made[0];
        var rest = made.Skip(1).ToList();
        // Picks a collider whose bit some other one has too; the next line finds that partner.
        // First throws if there is none, so the test cannot pass without a shared bit.
        var b = rest.First(x => rest.Any(y => y != x && PhysicsWorld.IgnoreBit(y) == PhysicsWorld.IgnoreBit(x)));
        var c = rest.First(y => y != b && PhysicsWorld.IgnoreBit(y) == PhysicsWorld.IgnoreBit(b));
        var world = PhysicsWorld.For(f.Engine);
        Physics.IgnoreCollision(a, b);
        Physics.IgnoreCollision(a, c);
        Physics.IgnoreCollision(a, b, false);
        Assert.False(world.IsIgnored(a, b));
        Assert.True(world.IsIgnored(a, c));
        Assert.True(world.IsIgnored(c, a));
        // Covers b and any further colliders with the same bit as c: a matching bit alone must not
        // count as being ignored.
        Assert.All(rest.Where(x => x != c), x => Assert.False(world.IsIgnored(a, x)));
    }

    /// <summary>
    /// The ways a pair can be allowed to touch again: its own ignore is withdrawn, one body moves
    /// to another layer, or the rule between the two layers is withdrawn.
    /// </summary>
    public enum Lift { IgnoreEnded, LayerChanged, LayersCollideAgain }

    // a ball drifts slowly through a box it is kept from touching; the moment that ends, the two touch in the
    // very next step, though neither has moved far enough for the broad phase to look at it again
    [Theory]
    [InlineData(Lift.IgnoreEnded)]
    [InlineData(Lift.LayerChanged)]
    [InlineData(Lift.LayersCollideAgain)]
    public void Bodies_kept_apart_touch_in_the_next_step_once_that_is_lifted(Lift lift)
    {
        using var f = new PhysicsFixture();
        var log = new List<string>();
        var box = f.Box(new Vector3(0, 5, 0), new Vector3(2, 2, 2), name: "box");
        box.useGravity = false;
        // The ball spans x from -0.9 to -0.3, wholly inside the box, so only the ignore keeps a
        // contact from being reported.
        var ball = f.Ball(new Vector3(-0.6f, 5, 0), 0.3f, name: "ball");
        ball.useGravity = false;
        f.Engine.Build(() =>
        {
            box.gameObject.AddComponent<Recorder>().log = log;
            box.gameObject.layer = 9;
            ball.gameObject.layer = 8;
        });
        var boxCollider = box.GetComponent<BoxCollider>()!;
        var ballCollider = ball.GetComponent<SphereCollider>()!;
        // Has to come before the first step, or that step would already log an enter and the empty
        // check would fail.
        if (lift == Lift.IgnoreEnded) Physics.IgnoreCollision(ballCollider, boxCollider);
        else Physics.IgnoreLayerCollision(8, 9);
        f.Steps(1);
        // 0.001 a step, so five steps move the ball just 0.005; too little to cause a fresh look
        // by movement alone.
        ball.velocity = new Vector3(0.05f, 0, 0);
        f.Steps(5);
        Assert.Empty(log);
        switch (lift)
        {
            case Lift.IgnoreEnded: Physics.IgnoreCollision(ballCollider, boxCollider, false); break;
            // The rule between layers 8 and 9 still stands here; the ball leaves it by moving to
            // layer 10.
            case Lift.LayerChanged: f.Engine.Build(() => ball.gameObject.layer = 10); break;
            case Lift.LayersCollideAgain: Physics.IgnoreLayerCollision(8, 9, false); break;
        }
        f.Steps(1);
        Assert.Equal(new[] { "box enter ball" }, log);
    }
}

public class ColliderNumberTests
{
    // pairs and ignore lists key on a collider's number: each engine numbers its own from 1, so a second engine
    // in the process (a test beside another, a replay) numbers its colliders exactly as a fresh process would
    [Fact]
    public void EachEngineNumbersItsCollidersFromOneInTheOrderMade()
    {
        using var a = new PhysicsFixture();
        var first = new List<int>();
        a.Engine.Build(() => { for (int i = 0; i < 3; i++) first.Add(new GameObject("a" + i).AddComponent<BoxCollider>().id); });
        using var b = new PhysicsFixture();
        var second = new List<int>();
        b.Engine.Build(() => { for (int i = 0; i < 2; i++) second.Add(new GameObject("b" + i).AddComponent<SphereCollider>().id); });
        // The second fixture was made in between, so the first engine is made current again before
        // it builds another collider.
        a.Engine.MakeCurrent();
        a.Engine.Build(() => first.Add(new GameObject("a3").AddComponent<CapsuleCollider>().id));
        // The fourth number carries on from the first engine's own 3: one counter for the process
        // would give 6, and one restarted by the second engine would give 3. Box and capsule
        // colliders draw from the same sequence.
        Assert.Equal(new[] { 1, 2, 3, 4 }, first);
        Assert.Equal(new[] { 1, 2 }, second);
    }
}
