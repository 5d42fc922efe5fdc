/*
 * Checks how rigid bodies behave in the engine's physics: forces, drag, sleep, joints, compound
 * shapes, triggers and changes made to objects while the world runs. PhysicsFixture supplies an
 * engine and ready-made bodies, and its Steps and Seconds move the world on in fixed steps of 0.02
 * s. A push or setting takes effect at the next step, so tests set it, run a step and then read. A
 * body has two places: Rigidbody.position is the simulated one, and the transform shows the drawn
 * one, which may lie between two steps.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Simulation;

public class BodyTests
{
    [Fact]
    public void A_box_falls_onto_the_floor_and_comes_to_rest_on_it()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box(new Vector3(0, 3, 0));
        f.Steps(5);
        Assert.True(box.transform.position.Y < 3f, "the box falls");
        Assert.True(box.velocity.Y < 0);
        f.Seconds(3);
        var p = box.transform.position;
        // The box has a side of 1, so its centre rests half of that above the floor.
        Assert.InRange(p.Y, 0.45f, 0.55f);
        Assert.InRange(box.velocity.Length(), 0f, 0.05f);
        // A straight drop has no reason to slide, so sideways drift would point to an uneven
        // contact.
        Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 0.01f);
    }

    // mass 2, push of 10 along x, one step of 0.02 s
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Each_force_mode_changes_velocity_by_its_amount(ForceMode mode, float expected)
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0, 5, 0), mass: 2);
        // Without this, gravity would add its own speed along y and the check for 0 would fail.
        rb.useGravity = false;
        f.Steps(1);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        f.Steps(1);
        // Force gives 10 / 2 * 0.02 = 0.1 and Acceleration leaves out the mass: 10 * 0.02 = 0.2.
        // Impulse leaves out the time: 10 / 2 = 5. VelocityChange leaves out both and gives 10.
        Assert.Equal(expected, rb.velocity.X, 3);
        Assert.Equal(0f, rb.velocity.Y, 4);
        f.Steps(1);
        Assert.Equal(expected, rb.velocity.X, 3); // applied once, not again
    }

    [Fact]
    public void A_step_is_split_finer_when_asked_and_only_then()
    {
        using var f = new PhysicsFixture();
        var world = PhysicsWorld.For(f.Engine);
        var ball = f.Drifting(Vector3.Zero, new Vector3(5, 0, 0));
        f.Steps(1);
        Assert.Equal(1, world.Substeps);
        ball.AddForce(new Vector3(10, 0, 0), ForceMode.VelocityChange); // a push lands just before the step
        Physics.RequestSubsteps(4);
        f.Steps(1);
        Assert.Equal(4, world.Substeps);
        // The push has already landed, so the next step is measured at a steady 5 + 10 = 15 m/s.
        float x = ball.transform.position.X;
        Physics.RequestSubsteps(4);
        f.Steps(1);
        Assert.Equal(4, world.Substeps);
        // 15 * 0.02 = 0.3. Four parts that each ran the full step time would give 1.2.
        Assert.InRange(ball.transform.position.X - x, 0.299f, 0.301f); // 15 m/s for the whole step, split or not
        f.Steps(1);
        Assert.Equal(1, world.Substeps); // asked for one step only
        Physics.RequestSubsteps(3);
        Physics.RequestSubsteps(2); // the finest asked for wins
        f.Steps(1);
        Assert.Equal(3, world.Substeps);
        f.Steps(1);
        Assert.Equal(1, world.Substeps);
        // Unlike a request, this is a standing setting. It is used with no request pending and
        // still reads 2 after the step.
        Physics.substeps = 2;
        f.Steps(1);
        Assert.Equal(2, world.Substeps);
        Assert.Equal(2, Physics.substeps);
    }

    [Fact]
    public void Torque_at_a_point_off_the_centre_spins_the_body()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0, 5, 0));
        rb.useGravity = false;
        f.Steps(1);
        // The arm from the centre is (1, 0, 0), and its cross product with the push (0, 0, 10) is
        // (0, -10, 0). So the body gains speed along z and spins about -y.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(1, 5, 0), ForceMode.Impulse);
        f.Steps(1);
        Assert.True(rb.velocity.Z > 9f);
        Assert.True(rb.angularVelocity.Y < -1f, $"spins about -y, got {rb.angularVelocity}");
    }

    [Fact]
    public void An_explosion_pushes_away_from_its_centre_and_not_beyond_its_radius()
    {
        using var f = new PhysicsFixture();
        var near = f.Ball(new Vector3(1.5f, 5, 0), 0.25f);
        var far = f.Ball(new Vector3(-4f, 5, 0), 0.25f);
        near.useGravity = far.useGravity = false;
        f.Steps(1);
        foreach (var rb in new[] { near, far }) rb.AddExplosionForce(10, new Vector3(0, 5, 0), 3, 0, ForceMode.VelocityChange);
        f.Steps(1);
        Assert.True(near.velocity.X > 0.5f, $"pushed along +x, got {near.velocity}");
        // falloff: nearest point at 1.25 of a radius of 3 leaves 7/12 of the strength
        Assert.InRange(near.velocity.X, 5.5f, 6.2f);
        // The far ball's nearest point is at 4 - 0.25 = 3.75, outside the radius of 3, so it must
        // not move at all.
        Assert.Equal(Vector3.Zero, far.velocity);
    }

    [Fact]
    public void Frozen_rotation_axes_stay_at_zero_while_the_free_axis_turns()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var rb = f.Box(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), 5);
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        f.Steps(2);
        // The torque acts on all three axes at once, so the frozen ones are truly put to the test.
        rb.AddTorque(new Vector3(50, 50, 50), ForceMode.VelocityChange);
        // The arm (0.5, 0.4, 0) and the push along z give a turning impulse of (80, -100, 0), so
        // the hit also tries to tip the box about the frozen x axis.
        rb.AddForceAtPosition(new Vector3(0, 0, 200), rb.position + new Vector3(0.5f, 0.4f, 0), ForceMode.Impulse);
        f.Seconds(1);
        var e = rb.transform.rotation;
        var up = Vector3.Transform(Vector3.UnitY, e);
        // The body's own up axis stays vertical only if the turn is purely about y.
        Assert.True(up.Y > 0.9999f, $"still upright, up = {up}");
        Assert.Equal(0f, rb.angularVelocity.X, 4);
        Assert.Equal(0f, rb.angularVelocity.Z, 4);
        var fwd = Vector3.Transform(Vector3.UnitZ, e);
        // A forward z of 0.99 stands for a turn of about 8 degrees.
        Assert.True(fwd.Z < 0.99f, "it turned about y");
    }

    [Fact]
    public void Drag_damps_velocity_per_second()
    {
        using var f = new PhysicsFixture();
        var rb = f.Drifting(new Vector3(0, 5, 0), new Vector3(10, 0, 0));
        rb.drag = 1;
        f.Steps(50);
        // (1 / (1 + 0.02)) ^ 50
        Assert.Equal(10f * MathF.Pow(1f / 1.02f, 50), rb.velocity.X, 2);
    }

    [Fact]
    public void A_kinematic_move_pushes_a_dynamic_box_out_of_the_way()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box(new Vector3(0, 0.5f, 0));
        var pusher = f.Box(new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 2), 10, "pusher");
        pusher.isKinematic = true;
        Mover? mover = null;
        // Mover steers the body from its FixedUpdate, so the pusher advances once per physics step
        // and not per drawn frame.
        f.Engine.Build(() => { mover = pusher.gameObject.AddComponent<Mover>(); mover.velocity = new Vector3(4, 0, 0); });
        f.Seconds(1.5f);
        var px = pusher.transform.position.X;
        // From x = -3, 1.5 s at 4 m/s covers 6 and ends at 3. The box in the way must not slow a
        // kinematic body.
        Assert.InRange(px, 2.8f, 3.2f); // moved exactly as asked
        // The two centres are 0.5 + 0.5 = 1 apart when the faces touch, and 0.9 allows for a
        // slight overlap.
        Assert.True(box.transform.position.X > px + 0.9f, $"the box is pushed ahead of the pusher: box {box.transform.position.X}, pusher {px}");
    }

    [Fact]
    public void Moving_the_object_by_hand_moves_the_body_and_keeps_its_velocity_path()
    {
        using var f = new PhysicsFixture();
        var rb = f.Drifting(new Vector3(0, 5, 0), new Vector3(1, 0, 0));
        f.Steps(1);
        rb.transform.position = new Vector3(50, 5, 50);
        f.Steps(1);
        // The body is taken over to x = 50 and then moves one step at its old speed: 50 + 1 * 0.02
        // = 50.02.
        Assert.InRange(rb.position.X, 50.01f, 50.03f);
        Assert.Equal(50f, rb.position.Z, 3);
        Assert.Equal(1f, rb.velocity.X, 3);
        Assert.Equal(50f, rb.transform.position.X, 3); // drawn from where it was put, not slid from the old place
    }

    [Fact]
    public void What_is_drawn_moves_smoothly_between_steps_while_the_body_moves_in_steps()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball(new Vector3(0, 5, 0));
        rb.useGravity = false;
        f.Steps(1);
        rb.velocity = new Vector3(1, 0, 0);
        f.Steps(1);
        var drawn = new List<float>();
        var simulated = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            f.Engine.Tick(0.005); // four frames per step
            drawn.Add(rb.transform.position.X);
            simulated.Add(rb.position.X);
        }
        for (int i = 1; i < drawn.Count; i++)
        {
            // At 1 m/s a frame of 0.005 s is worth 0.005 of travel. Drawing the stepped pose
            // directly would give three differences of 0 and then one of 0.02.
            Assert.InRange(drawn[i] - drawn[i - 1], 0.004f, 0.006f); // a quarter step each frame
        }
        Assert.Equal(3, simulated.Distinct().Count()); // two steps in eight frames: three poses seen
        // The drawn place lies between the last two simulated ones, so it trails the body and
        // never runs ahead of it.
        Assert.True(drawn[^1] <= simulated[^1] + 1e-5f);

        rb.interpolation = RigidbodyInterpolation.None;
        f.Engine.Tick(0.005);
        f.Engine.Tick(0.005);
        // Without interpolation the drawn place is the simulated one, also in frames that fall
        // between steps.
        Assert.Equal(rb.position.X, rb.transform.position.X, 5);
    }

    [Fact]
    public void A_body_under_a_moving_body_stays_put_while_the_parent_is_drawn_between_steps()
    {
        using var f = new PhysicsFixture();
        var parent = f.Drifting(new Vector3(0, 5, 0), new Vector3(3, 0, 0));
        // The child hangs under the parent in the hierarchy but has its own body, so the parent's
        // movement must not carry it.
        var child = f.Ball(new Vector3(0, 8, 0), 0.2f, parent: parent.transform);
        child.useGravity = false;
        f.Steps(1);
        var start = child.position;
        for (int i = 0; i < 40; i++)
        {
            // a turn read back from an object differs from the one written in its last bits (its dot with it can
            // come to 0.9999998): that is no move by hand, which would leave the child where its parent's drawn
            // pose carried it and then put the body there
            child.writtenRot *= 1f - 1.5e-7f;
            // A frame of 1 / 144 s is about a third of a step, so most frames only redraw the
            // parent. Over 40 frames it travels about 0.83, far more than the 0.001 allowed to the
            // child.
            f.Engine.Tick(1.0 / 144);
            Assert.True(Vector3.Distance(child.position, start) < 1e-3f, $"frame {i}: the child went from {start} to {child.position}");
        }
    }

    [Fact]
    public void Non_finite_input_is_ignored()
    {
        using var f = new PhysicsFixture();
        var rb = f.Drifting(new Vector3(0, 5, 0), new Vector3(1, 0, 0));
        // The captured log may hold lines from other tests, and the unique name picks out the ones
        // about this body.
        string name = "drifter-" + Guid.NewGuid().ToString("N");
        rb.gameObject.name = name;
        Log.Capture = true;
        rb.velocity = new Vector3(float.NaN, 0, 0);
        // The same bad push comes three times, so the single log line expected below shows that
        // repeats are kept quiet.
        for (int i = 0; i < 3; i++) rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0), ForceMode.Impulse);
        rb.AddExplosionForce(float.NaN, Vector3.Zero, 5);
        rb.MovePosition(new Vector3(float.NaN, 1, 1));
        rb.position = new Vector3(0, float.NaN, 0);
        rb.mass = float.NaN;
        f.Steps(2);
        // The old values stay in force: a refused input neither zeroes the speed nor changes the
        // mass.
        Assert.Equal(1f, rb.velocity.X, 4);
        Assert.Equal(1f, rb.mass);
        Assert.True(float.IsFinite(rb.transform.position.Y));
        // each kind of refusal is told once, however often it comes
        var told = Log.Captured.Where(l => l.Contains(name)).ToList();
        Assert.Single(told, l => l.Contains("non-finite force on"));
        Assert.Single(told, l => l.Contains("non-finite velocity on"));
    }

    [Fact]
    public void A_capsule_resized_at_run_time_stands_at_its_new_height()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody? rb = null;
        CapsuleCollider? cap = null;
        f.Engine.Build(() =>
        {
            var go = new GameObject("fighter");
            go.transform.position = new Vector3(0, 1, 0);
            cap = go.AddComponent<CapsuleCollider>();
            cap.radius = 0.5f;
            cap.height = 2;
            rb = go.AddComponent<Rigidbody>();
            // Without frozen rotation the capsule could topple, and its centre would no longer
            // tell its height.
            rb.constraints = RigidbodyConstraints.FreezeRotation;
        });
        f.Seconds(1);
        Assert.NotNull(rb);
        // A height of 2 puts the centre 1 above the floor.
        Assert.InRange(rb.transform.position.Y, 0.97f, 1.03f);
        Assert.NotNull(cap);
        Assert.InRange(cap.bounds.size.Y, 1.99f, 2.01f);
        // A height below twice the radius cannot hold the two round ends, so the shape becomes a
        // ball of radius 0.25. It is 0.5 tall and its centre comes to rest at 0.25.
        cap.height = 0;
        cap.radius = 0.25f;
        f.Seconds(1);
        Assert.InRange(rb.transform.position.Y, 0.22f, 0.28f);
        Assert.InRange(cap.bounds.size.Y, 0.49f, 0.51f);
    }

    [Fact]
    public void A_body_put_to_sleep_hangs_still_until_something_hits_it_or_pushes_it()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box(new Vector3(0, 3, 0), name: "asleep");
        var other = f.Box(new Vector3(4, 3, 0), name: "pushed");
        f.Steps(2);
        box.Sleep();
        other.Sleep();
        Assert.True(box.IsSleeping());
        f.Seconds(1);
        Assert.True(box.IsSleeping());
        // A body awake would have reached the floor within this second, as a fall of 2.5 takes
        // about 0.7 s.
        Assert.InRange(box.transform.position.Y, 2.95f, 3.01f);
        Assert.InRange(other.transform.position.Y, 2.95f, 3.01f);
        // a push wakes one; a ball falling onto the other wakes it
        other.AddForce(new Vector3(0, 0, 1), ForceMode.Impulse);
        // Its underside starts at 4.7 and the sleeping box's top is at 3.5, so the ball falls 1.2
        // before it hits.
        f.Ball(new Vector3(0, 5, 0), radius: 0.3f);
        f.Seconds(2);
        // Sleeping alone proves nothing, since the box may doze off again on the floor. It fails
        // only if it sleeps while still up in the air.
        Assert.False(box.IsSleeping() && box.transform.position.Y > 2.9f, "hit from above, it falls");
        Assert.InRange(box.transform.position.Y, 0.4f, 0.6f);
        // The push was along z only, so the drop shows that waking gives the body back to gravity.
        Assert.InRange(other.transform.position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Deactivating_an_object_takes_its_body_out_and_back_in()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var a = f.Box(new Vector3(0, 0.5f, 0));
        f.Steps(10);
        a.gameObject.SetActive(false);
        var b = f.Box(new Vector3(0, 2, 0));
        f.Seconds(1);
        Assert.InRange(b.transform.position.Y, 0.45f, 0.55f); // fell through where a was
        // The second box now lies where the first one stood, and has to make way before that one
        // returns.
        b.transform.position = new Vector3(5, 0.5f, 0);
        a.gameObject.SetActive(true);
        f.Seconds(0.5f);
        Assert.InRange(a.transform.position.Y, 0.45f, 0.55f);
    }
}

/// <summary>Moves a kinematic body at a steady velocity every physics step.</summary>
internal sealed class Mover : Behaviour
{
    /// <summary>
    /// In metres per second. It may be changed at any time, since FixedUpdate reads it anew at each
    /// step.
    /// </summary>
    public Vector3 velocity;
    private Rigidbody rb = null!;

    /// <summary>
    /// A Mover without a Rigidbody on the same object fails at its start, so FixedUpdate can rely
    /// on rb being set.
    /// </summary>
    protected internal override void Start() => rb = GetComponent<Rigidbody>() ?? throw new InvalidOperationException("a mover goes on a body");

    /// <summary>
    /// The target is built on the simulated position, not the drawn one, which would lag. At 4 m/s
    /// and 0.02 s a step it moves 0.08.
    /// </summary>
    protected internal override void FixedUpdate() => rb.MovePosition(rb.position + velocity * Time.fixedDeltaTime);
}

public class BrokenStateTests
{
    [Fact]
    public void A_body_and_a_scenery_box_switched_off_and_on_again_come_back_whole_without_allocating()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var ledge = f.Floor(y: 3, size: 1).transform;
        // The move puts the ledge well away from the box, so a ray at x = 8 can hit nothing else.
        ledge.position = new Vector3(8, 2.5f, 0);
        var a = f.Box(new Vector3(0, 0.5f, 0));
        f.Seconds(0.5f);
        void Cycle()
        {
            a.gameObject.SetActive(false);
            ledge.gameObject.SetActive(false);
            // The step in between lets the world run without the two, so that switching them on
            // really puts them back in.
            f.Steps(1);
            a.gameObject.SetActive(true);
            ledge.gameObject.SetActive(true);
            f.Steps(2);
        }
        // The first rounds may allocate while buffers grow to their size. They run before the
        // measurement so that only the steady state counts.
        for (int i = 0; i < 3; i++) Cycle();
        Assert.Equal(0, Allocations.LeastPerRun(() => { for (int i = 0; i < 5; i++) Cycle(); }));
        // still a solid box on a solid floor, and the ledge is there to be hit
        f.Seconds(0.5f);
        Assert.InRange(a.transform.position.Y, 0.45f, 0.55f);
        Assert.True(Physics.Raycast(new Vector3(8, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(ledge, hit.collider!.transform);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f));
        // The ray comes from above and must meet the box before the floor, so the box has its
        // shape back and not only its position.
        Assert.Same(a.transform, hit.collider!.transform);
        Assert.NotNull(floor);
    }

    [Fact]
    public void A_body_whose_state_turns_non_finite_is_put_back_at_rest_where_it_last_was_fine()
    {
        using var f = new PhysicsFixture();
        var rb = f.Drifting(new Vector3(0, 5, 0), new Vector3(1, 0, 0));
        f.Steps(5);
        var good = rb.position;
        // garbage straight into the solver's state, as a broken constraint would leave it
        Assert.NotNull(rb.body);
        // Writing to the solver's body goes past Rigidbody.velocity, which refuses such a value.
        rb.body.Data.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        f.Steps(1);
        // The body is left at rest and does not get its old speed of 1 back.
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.True(Vector3.Distance(good, rb.position) < 1e-4f, $"back at {good}, is at {rb.position}");
        Assert.True(float.IsFinite(rb.transform.position.X));
        // More steps show that nothing non-finite was left behind in the solver to break the body
        // again later.
        f.Steps(3);
        Assert.True(float.IsFinite(rb.transform.position.X));
    }

    [Fact]
    public void Limits_and_locked_angles_build_without_complaint()
    {
        using var f = new PhysicsFixture();
        var a = f.Box(new Vector3(0, 5, 0), name: "a");
        // A kinematic body does not fall, so it serves as the fixed end from which b hangs.
        a.isKinematic = true;
        var b = f.Box(new Vector3(1, 5, 0), name: "b");
        ConfigurableJoint? j = null;
        f.Engine.Build(() =>
        {
            j = b.gameObject.AddComponent<ConfigurableJoint>();
            j.connectedBody = a;
            // In b's own space this is the middle of its left face. In the world it is (0.5, 5,
            // 0), where the two boxes touch.
            j.anchor = new Vector3(-0.5f, 0, 0);
            j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
            j.angularXMotion = ConfigurableJointMotion.Locked;
            j.angularYMotion = ConfigurableJointMotion.Limited;
            j.angularZMotion = ConfigurableJointMotion.Locked;
            // Limited with a limit of 0 leaves no free range: the axis is locked in effect but
            // goes through the code for limits.
            j.angularYLimit = new SoftJointLimit(0);
        });
        f.Seconds(1);
        Assert.True(float.IsFinite(b.position.Y));
        // The anchor point is carried along with b's pose and must still be at its starting place
        // after a second under gravity.
        Assert.InRange(Vector3.Distance(b.transform.TransformPoint(new Vector3(-0.5f, 0, 0)), new Vector3(0.5f, 5, 0)), 0, 0.05f);
    }
}

public class SceneChangeTests
{
    [Fact]
    public void A_resting_box_falls_when_the_floor_under_it_goes()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var box = f.Box(new Vector3(0, 0.5f, 0));
        f.Seconds(3); // long enough to doze off
        EngineObject.Destroy(floor);
        f.Seconds(1);
        // A dozing body is not moved by gravity, so losing its support has to wake it. A free fall
        // of one second is about 4.9, well past -2.
        Assert.True(box.position.Y < -2, $"fell, is at {box.position}");
    }

    [Fact]
    public void Growing_an_object_grows_its_collider()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box(new Vector3(0, 0.5f, 0));
        box.constraints = RigidbodyConstraints.FreezeRotation;
        f.Seconds(1);
        box.transform.localScale = new Vector3(2, 2, 2);
        f.Seconds(1);
        // The box is now 2 high, so its centre belongs at 1. It grew into the floor by 0.5 and had
        // to be pushed up.
        Assert.InRange(box.position.Y, 0.95f, 1.05f);
        Assert.Equal(2f, box.GetComponent<BoxCollider>()!.bounds.size.Y, 3);
    }

    [Fact]
    public void A_body_put_under_another_moving_body_is_not_dragged_along_rigidly()
    {
        using var f = new PhysicsFixture();
        var carrier = f.Box(new Vector3(0, 5, 0), name: "carrier");
        carrier.useGravity = false;
        var loose = f.Box(new Vector3(3, 5, 0), name: "loose");
        loose.useGravity = false;
        f.Steps(2);
        // The true keeps the world position, so the box stays at x = 3 and only its parent
        // changes.
        loose.transform.SetParent(carrier.transform, true); // now deeper in the hierarchy than when it was made
        carrier.velocity = new Vector3(0, 0, 5);
        f.Seconds(1);
        Assert.InRange(carrier.position.Z, 4.9f, 5.1f);
        Assert.InRange(loose.position.Z, -0.01f, 0.01f); // a child object, but its own body: it stays put
        // The drawn place is checked as well, since the transform hangs under the carrier and
        // would follow it if it were not written anew.
        Assert.InRange(loose.transform.position.Z, -0.01f, 0.01f);
    }
}

public class CompoundTests
{
    [Fact]
    public void Colliders_on_children_make_one_body_with_its_weight_where_the_shapes_are()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody? rb = null;
        f.Engine.Build(() =>
        {
            var go = new GameObject("dumbbell");
            go.transform.position = new Vector3(0, 2, 0);
            rb = go.AddComponent<Rigidbody>();
            rb.mass = 4;
            foreach (var x in new[] { -1f, 1f })
            {
                var end = new GameObject("end", go.transform);
                end.transform.localPosition = new Vector3(x, 0, 0);
                // The ends sit 1 to either side and reach 0.25 below the body's origin, so the
                // dumbbell lies with its origin at 0.25.
                end.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            }
            var handle = new GameObject("handle", go.transform);
            var grip = handle.AddComponent<SphereCollider>();
            // The radius is larger than the ends' half height on purpose: a solid handle would
            // hold the body up at 0.3, outside the range checked below.
            grip.radius = 0.3f;
            grip.isTrigger = true; // a trigger adds no weight and holds nothing up
        });
        f.Seconds(2);
        Assert.NotNull(rb);
        Assert.InRange(rb.position.Y, 0.22f, 0.28f); // rests on its two ends
        Assert.True(Vector3.Distance(rb.worldCenterOfMass, rb.position) < 0.01f, "balanced between equal ends");
        // Two ends and the handle: the trigger belongs to the body too, though it carries nothing.
        Assert.Equal(3, rb.GetComponentsInChildren<Collider>().Count(c => c.attachedRigidbody == rb));
        // lifting one end tips it: the body turns as one piece
        rb.AddForceAtPosition(new Vector3(0, 60, 0), rb.position + new Vector3(1, 0, 0), ForceMode.Impulse);
        f.Steps(5);
        // The push up at an arm of 1 along x gives a turning impulse of 60 about z. If only the
        // one end were moved, the body as a whole would not spin.
        Assert.True(MathF.Abs(rb.angularVelocity.Z) > 1f);
    }

    [Fact]
    public void Ignored_layers_do_not_trigger_each_other()
    {
        using var f = new PhysicsFixture();
        var log = new List<string>();
        f.Engine.Build(() =>
        {
            var zone = new GameObject("zone");
            zone.layer = 12;
            zone.transform.position = new Vector3(0, 5, 0);
            var c = zone.AddComponent<BoxCollider>();
            c.size = new Vector3(3, 3, 3);
            c.isTrigger = true;
            // The recorder writes what the zone meets into the list that is searched at the end.
            zone.AddComponent<Recorder>().log = log;
        });
        var a = f.Ball(new Vector3(0, 5, 0), 0.2f, name: "seen");
        // Both balls lie well inside the zone, which reaches 1.5 from its centre, so only the
        // layer sets them apart.
        var b = f.Ball(new Vector3(0.5f, 5, 0), 0.2f, name: "unseen");
        a.useGravity = b.useGravity = false;
        b.gameObject.layer = 13;
        // The pair is switched off before the first step, so no contact can have been reported
        // yet.
        Rumbleyard.Platform.Physics.IgnoreLayerCollision(12, 13);
        f.Steps(3);
        // This shows that the zone reports at all. Without it, the missing line for the other ball
        // would prove nothing.
        Assert.Contains("zone tenter seen", log);
        Assert.DoesNotContain("zone tenter unseen", log);
    }
}
