/*
 * Checks how joints hold, limit, drive and release bodies, by building small scenes and reading
 * the poses after a stretch of simulated time. A test opens a PhysicsFixture, adds components
 * inside Engine.Build, lets time pass with Steps or Seconds, then asserts on positions, rotations
 * or callbacks. Kinematic bodies serve as mounts that gravity does not move, so what hangs from
 * them shows the joint at work. Limb builds the hinged arm for the drive tests and Droop turns its
 * pose into one angle. The expected ranges follow from masses, springs and a gravity of about 9.8,
 * so they change together.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Simulation;

/// <summary>
/// Counts the calls as well as keeping the last force, so a joint that reported its break twice
/// would show up as breaks == 2.
/// </summary>
internal sealed class BreakListener : Behaviour
{
    public int breaks;
    public float force;
    protected internal override void OnJointBreak(float breakForce) { breaks++; force = breakForce; }
}

/// <summary>Pushes its body with a steady force every physics step.</summary>
internal sealed class Pusher : Behaviour
{
    public Vector3 force;
    protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(force); // a pusher goes on a body
}

public class JointTests
{
    [Theory]
    [InlineData(40f, false)]   // hanging weight about 10 N plus a 20 N pull stays below 50
    [InlineData(80f, true)]    // about 90 N breaks it
    public void A_fixed_joint_breaks_above_its_break_force_only_and_tells_once(float pull, bool breaks)
    {
        using var f = new PhysicsFixture();
        var anchor = f.Box(new Vector3(0, 5, 0), name: "anchor");
        anchor.isKinematic = true;
        var weight = f.Box(new Vector3(0, 4, 0), mass: 1, name: "weight");
        FixedJoint? joint = null;
        BreakListener? listener = null;
        Pusher? pusher = null;
        // The locals are declared outside and filled by the lambda, because the asserts further
        // down need the same component instances.
        f.Engine.Build(() =>
        {
            joint = weight.gameObject.AddComponent<FixedJoint>();
            joint.connectedBody = anchor;
            // With a mass of 1 the load is about 9.8 plus the pull: 40 gives about 49.8, just
            // under 50, and 80 gives about 89.8, well over it. Raising the mass or the smaller
            // pull even slightly would break the joint in both cases.
            joint.breakForce = 50;
            joint.enablePreprocessing = false;
            // The listener sits on the same object as the joint, which is where the break is
            // reported.
            listener = weight.gameObject.AddComponent<BreakListener>();
        });
        f.Seconds(1);
        Assert.InRange(weight.transform.position.Y, 3.98f, 4.02f); // holds its own weight
        Assert.NotNull(listener);
        Assert.Equal(0, listener.breaks);
        // The pull starts only after a second under the weight alone, so an early break is not
        // mistaken for one caused by the pull.
        f.Engine.Build(() => { pusher = weight.gameObject.AddComponent<Pusher>(); pusher.force = new Vector3(0, -pull, 0); });
        f.Seconds(1);
        Assert.Equal(breaks ? 1 : 0, listener.breaks);
        if (breaks)
        {
            // The local still refers to the component created above and nobody clears it, so this
            // relies on the engine's == treating a destroyed object as null. Assert.Null would
            // look at the reference itself and fail.
            Assert.True(joint == null, "a broken joint is removed");
            Assert.True(listener.force > 50);
            // Freed, the weight is driven down by gravity and the pusher together, and no floor
            // stops it, so it is far below 3 within the second.
            Assert.True(weight.transform.position.Y < 3, "the weight falls free");
        }
        else
        {
            Assert.True(joint != null);
            Assert.InRange(weight.transform.position.Y, 3.95f, 4.05f);
        }
    }

    /// <summary>
    /// The weight starts at 4 and should rest at 4 - drop: with a limit of 0.5 that is 3.5,
    /// accepted from 3.47 to 3.53.
    /// </summary>
    [Theory]
    [InlineData(ConfigurableJointMotion.Locked, 0f, 0f)]   // held at the anchor
    [InlineData(ConfigurableJointMotion.Limited, 0f, 0f)]  // a limit of nothing holds like a lock
    [InlineData(ConfigurableJointMotion.Limited, 0.5f, 0.5f)] // slides down as far as the limit, no further
    public void A_weight_hanging_on_a_vertical_linear_axis_stops_at_its_limit(ConfigurableJointMotion motion, float limit, float drop)
    {
        using var f = new PhysicsFixture();
        var anchor = f.Box(new Vector3(0, 5, 0), name: "anchor");
        anchor.isKinematic = true;
        var weight = f.Box(new Vector3(0, 4, 0), mass: 1, name: "weight");
        f.Engine.Build(() =>
        {
            var j = weight.gameObject.AddComponent<ConfigurableJoint>();
            // Just the y axis differs between the cases. Sideways motion and turning are locked,
            // so a change in height can only come from the axis under test.
            j.xMotion = j.zMotion = ConfigurableJointMotion.Locked;
            j.yMotion = motion;
            j.linearLimit = new SoftJointLimit(limit);
            j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Locked;
            j.connectedBody = anchor;
        });
        // Falling 0.5 takes about a third of a second, so two seconds leave time for the weight to
        // settle on its limit.
        f.Seconds(2);
        var p = weight.transform.position;
        Assert.InRange(p.Y, 4 - drop - 0.03f, 4 - drop + 0.03f);
        Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0, 0.01f);
    }

    [Fact]
    public void A_fixed_joint_added_at_run_time_holds_a_body_to_another_that_moves()
    {
        using var f = new PhysicsFixture();
        var hand = f.Box(new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), name: "hand");
        hand.isKinematic = true;
        var sword = f.Box(new Vector3(0.5f, 5, 0), new Vector3(0.8f, 0.1f, 0.1f), 2, "sword");
        f.Engine.Build(() => { hand.gameObject.AddComponent<Mover>().velocity = new Vector3(0, 0, 2); });
        // Both bodies are already simulated, and the sword has begun to fall, when the joint
        // arrives. That is why the offset to compare with is measured after the joint is made and
        // not taken from the start positions.
        f.Steps(2);
        FixedJoint? joint = null;
        f.Engine.Build(() => { joint = hand.gameObject.AddComponent<FixedJoint>(); joint.connectedBody = sword; });
        // a fixed joint on a kinematic hand: the sword follows the hand
        var held = sword.position - hand.position; // the pose when it was taken
        f.Seconds(1);
        var offset = sword.position - hand.position;
        Assert.True(Vector3.Distance(offset, held) < 0.02f, $"held at {held}, now {offset}");
        // 52 steps of 0.02 at 2 per second carry the hand about 2.08, which proves it moved and
        // that the offset was not kept by standing still.
        Assert.True(hand.transform.position.Z > 2f);
        // The drop also proves that the joint alone held the sword: a free fall of one second
        // covers about 4.9, from roughly 5 to near 0.
        EngineObject.Destroy(joint);
        f.Seconds(1);
        Assert.True(sword.transform.position.Y < 1, "let go, the sword drops");
    }

    /// <summary>
    /// The crate is 0.5 high, so it rests with its centre 0.25 above what carries it: at 0.25 on
    /// the floor, or at 2.35 on the shelf, whose top is at 2.1.
    /// </summary>
    [Theory]
    [InlineData(false, -0.1f, 0.4f)]  // joined bodies pass through each other: down to the floor
    [InlineData(true, 2.2f, 2.5f)]    // allowed after the joint was made: it lands on the shelf
    public void A_joint_keeps_its_bodies_from_colliding_until_enable_collision_is_set(bool enable, float minY, float maxY)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var shelf = f.Box(new Vector3(0, 2, 0), new Vector3(2, 0.2f, 2), name: "shelf");
        shelf.isKinematic = true;
        var crate = f.Box(new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "crate");
        ConfigurableJoint? j = null;
        f.Engine.Build(() =>
        {
            j = crate.gameObject.AddComponent<ConfigurableJoint>();
            j.connectedBody = shelf;
            // With all six axes free the joint holds nothing back, so its one visible effect is
            // whether the two bodies collide.
            j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Free;
            j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Free;
        });
        // A step runs first so that enableCollision changes on a joint already in the simulation,
        // while the crate is still well above the shelf.
        f.Steps(1);
        Assert.NotNull(j);
        j.enableCollision = enable;
        f.Seconds(1.5f);
        Assert.InRange(crate.transform.position.Y, minY, maxY);
    }

    /// <summary>
    /// Builds a capsule lying along x that is hinged at its inner end to a fixed shoulder and held
    /// level by a slerp drive of the given spring. The rest pose is the level one it is created in,
    /// which is what an identity target returns it to.
    /// </summary>
    private static (Rigidbody limb, ConfigurableJoint joint) Limb(PhysicsFixture f, float spring)
    {
        var anchor = f.Box(new Vector3(0, 5, 0), new Vector3(0.3f, 0.3f, 0.3f), name: "shoulder");
        anchor.isKinematic = true;
        Rigidbody? limb = null;
        ConfigurableJoint? j = null;
        f.Engine.Build(() =>
        {
            var go = new GameObject("arm");
            go.transform.position = new Vector3(0.5f, 5, 0);
            var c = go.AddComponent<CapsuleCollider>();
            // Direction 0 lays the capsule along x, from 0.1 to 0.9. It reaches into the shoulder
            // box, which ends at 0.15, and that does no harm because joined bodies do not collide
            // unless enableCollision is set.
            c.direction = 0; c.height = 0.8f; c.radius = 0.08f;
            limb = go.AddComponent<Rigidbody>();
            limb.mass = 1;
            j = go.AddComponent<ConfigurableJoint>();
            j.connectedBody = anchor;
            // The anchor is in the limb's own space: 0.5 - 0.5 puts the hinge at world (0, 5, 0),
            // the centre of the shoulder. The tests check their hinge end against that point.
            j.anchor = new Vector3(-0.5f, 0, 0);
            j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
            j.angularXMotion = ConfigurableJointMotion.Locked;
            j.angularYMotion = ConfigurableJointMotion.Locked;
            j.angularZMotion = ConfigurableJointMotion.Free; // a hinge about z
            j.axis = Vector3.UnitX;
            j.slerpDrive = new JointDrive { positionSpring = spring, positionDamper = 10, maximumForce = float.MaxValue };
        });
        Assert.NotNull(limb);
        Assert.NotNull(j);
        return (limb, j);
    }

    /// <summary>
    /// Turns the limb's own x axis into world space and measures its angle in the xy plane. Level
    /// gives 0, straight down gives 90, and a swing past the vertical gives more than 90. Turned
    /// -40 degrees about z, the axis is about (0.77, -0.64) and the result is +40.
    /// </summary>
    private static float Droop(Rigidbody limb)
    {
        var dir = Vector3.Transform(Vector3.UnitX, limb.transform.rotation);
        return MathF.Atan2(-dir.Y, dir.X) * 180 / MathF.PI; // degrees below the horizontal
    }

    [Fact]
    public void A_slerp_drive_holds_a_hinged_limb_at_its_target_and_goes_limp_at_spring_zero()
    {
        using var f = new PhysicsFixture();
        // The weight turns the limb with about 9.8 N at 0.5, or 4.9 N m, which is tiny beside a
        // spring of 3000, so the sag stays far inside the 3 degrees allowed.
        var (limb, joint) = Limb(f, 3000);
        f.Seconds(2);
        Assert.InRange(Droop(limb), -3f, 3f);            // held out level against gravity
        var hingeEnd = limb.transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(hingeEnd, new Vector3(0, 5, 0)) < 0.02f, "stays on its hinge");

        // a new target: 40 degrees down about z (the drive's target is inverted)
        joint.targetRotation = Quaternion.Conjugate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -40 * MathF.PI / 180));
        f.Seconds(2);
        // The target handed over is +40 degrees about z, the conjugate of the wanted -40, and
        // Droop counts downwards as positive, hence a range around +40.
        Assert.InRange(Droop(limb), 36f, 44f);

        // Only the spring goes to zero. The remaining damper brakes the swing, so the limb comes
        // to rest within the four seconds.
        joint.slerpDrive = new JointDrive { positionSpring = 0, positionDamper = 1, maximumForce = float.MaxValue };
        f.Seconds(4);
        Assert.True(Droop(limb) is > 80f and < 95f, $"droop {Droop(limb)} rot {limb.transform.rotation} pos {limb.transform.position}");           // hangs straight down
        Assert.True(MathF.Abs(limb.transform.position.Z) < 0.02f, "the hinge only turns about z");

        joint.slerpDrive = new JointDrive { positionSpring = 3000, positionDamper = 10, maximumForce = float.MaxValue };
        // The target of 40 degrees down is still stored in the joint, so it has to be reset or the
        // returning spring would lift the limb only that far.
        joint.targetRotation = Quaternion.Identity;
        f.Seconds(2);
        Assert.InRange(Droop(limb), -3f, 3f);            // spring back on: lifted again
    }

    [Fact]
    public void A_limb_comes_back_to_the_pose_it_was_made_in_even_after_the_scene_changed_around_it()
    {
        using var f = new PhysicsFixture();
        var (limb, joint) = Limb(f, 3000);
        f.Seconds(1);
        joint.slerpDrive = new JointDrive { positionSpring = 0, positionDamper = 1, maximumForce = float.MaxValue };
        f.Seconds(3);
        // Makes sure the limb really has left its rest pose, since the last check would otherwise
        // pass without showing anything.
        Assert.True(Droop(limb) > 60f);
        // new bodies arrive and a joint setting changes while the limb hangs down
        f.Box(new Vector3(10, 5, 0));
        // Both assignments repeat values the joint already has, so a correct result must not
        // depend on them. If they made the joint take the present pose as its rest pose, the
        // spring would later hold the limb hanging.
        joint.angularZMotion = ConfigurableJointMotion.Free;
        joint.anchor = new Vector3(-0.5f, 0, 0);
        // The steps run with the spring still slack, so the changes are taken in while the limb
        // hangs.
        f.Steps(2);
        joint.slerpDrive = new JointDrive { positionSpring = 3000, positionDamper = 10, maximumForce = float.MaxValue };
        f.Seconds(2);
        Assert.InRange(Droop(limb), -3f, 3f);
        var hingeEnd = limb.transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(hingeEnd, new Vector3(0, 5, 0)) < 0.02f, "still on its hinge");
    }

    [Fact]
    public void A_joint_holds_on_when_its_body_changes_shape()
    {
        using var f = new PhysicsFixture();
        Rigidbody? a = null;
        BoxCollider? box = null;
        f.Engine.Build(() =>
        {
            // Built by hand because the test needs the collider itself and a centre away from the
            // body's origin, which the fixture's Box does not offer.
            var go = new GameObject("a");
            go.transform.position = new Vector3(0, 5, 0);
            box = go.AddComponent<BoxCollider>();
            box.center = new Vector3(0, 1, 0);
            a = go.AddComponent<Rigidbody>();
            a.useGravity = false;
        });
        var b = f.Box(new Vector3(2, 5, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "b");
        // Neither body feels gravity, so movement can come only from how the joint reacts to the
        // new shape.
        b.useGravity = false;
        f.Engine.Build(() => b.gameObject.AddComponent<FixedJoint>().connectedBody = a);
        // The joint has to be live before the shape changes.
        f.Steps(3);
        Assert.NotNull(box);
        box.center = new Vector3(0, -1, 0); // the centre of mass moves by 2
        f.Seconds(1);
        Assert.NotNull(a);
        // A joint that still measured from the old centre of mass would be out by 2 and drag the
        // bodies far beyond 0.05.
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(0, 5, 0)) < 0.05f, $"a stays, is at {a.transform.position}");
        Assert.True(Vector3.Distance(b.transform.position, new Vector3(2, 5, 0)) < 0.05f, $"b stays, is at {b.transform.position}");
    }

    [Fact]
    public void A_weak_maximum_force_cannot_lift_the_limb()
    {
        using var f = new PhysicsFixture();
        var (limb, joint) = Limb(f, 10000);
        // The drive is replaced before time passes, so the limb is never held up by the unlimited
        // force Limb gives it. The weight's torque shrinks as the limb sinks, and 1 N m balances
        // it only near 78 degrees, beyond the 60 asked for.
        joint.slerpDrive = new JointDrive { positionSpring = 10000, positionDamper = 10, maximumForce = 1 }; // 1 N m against about 4 N m of weight
        f.Seconds(3);
        Assert.True(Droop(limb) > 60f);
    }

    [Fact]
    public void A_hip_held_by_the_y_drive_at_spring_500_carries_the_body_standing()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody? root = null, hip = null;
        ConfigurableJoint? j = null;
        f.Engine.Build(() =>
        {
            var go = new GameObject("fighter");
            go.transform.position = new Vector3(0, 1, 0);
            var cap = go.AddComponent<CapsuleCollider>();
            cap.height = 2; cap.radius = 0.3f;
            root = go.AddComponent<Rigidbody>();
            root.mass = 100;
            // Freezing x and z keeps the capsule from toppling, while turning about the upright
            // axis stays possible.
            root.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            go.layer = 8;

            var h = new GameObject("hip", go.transform);
            // This is a world position, set after parenting, so the hip starts 0.1 above the
            // root's centre. That height is the rest point of the y drive.
            h.transform.position = new Vector3(0, 1.1f, 0);
            h.layer = 9;
            var hc = h.AddComponent<BoxCollider>();
            hc.size = new Vector3(0.4f, 0.3f, 0.3f);
            hip = h.AddComponent<Rigidbody>();
            hip.mass = 5;
            j = h.AddComponent<ConfigurableJoint>();
            j.xMotion = j.zMotion = ConfigurableJointMotion.Locked;
            j.yMotion = ConfigurableJointMotion.Free;
            j.yDrive = new JointDrive { positionSpring = 500, positionDamper = 20, maximumForce = float.MaxValue };
            j.slerpDrive = new JointDrive { positionSpring = 3000, positionDamper = 20, maximumForce = float.MaxValue };
            j.connectedBody = root;
        });
        // The hip box lies inside the root's capsule, so their layers are set to ignore one
        // another before the first step.
        Rumbleyard.Platform.Physics.IgnoreLayerCollision(8, 9);
        f.Seconds(3);
        // hip weight 49 N on a 500 N/m spring sags about 0.1
        Assert.NotNull(hip);
        Assert.InRange(hip.transform.position.Y, 0.95f, 1.1f);
        Assert.NotNull(root);
        Assert.InRange(root.transform.position.Y, 0.97f, 1.03f);
        Assert.True(Vector3.Transform(Vector3.UnitY, hip.transform.rotation).Y > 0.99f, "the hip stays upright");

        // stiffer when asked, the sag shrinks at the next steps
        Assert.NotNull(j);
        j.yDrive = new JointDrive { positionSpring = 10000, positionDamper = 20, maximumForce = float.MaxValue };
        f.Seconds(1);
        // At 10000 the same 49 N sags only about 0.005, so the hip should stand near 1.095.
        Assert.InRange(hip.transform.position.Y, 1.09f, 1.11f);

        // the hip goes where the root walks
        root.velocity = new Vector3(2, 0, 0);
        for (int i = 0; i < 50; i++)
        {
            // Each step asks for 0.04 beyond the current position, so 50 steps make 2.
            root.MovePosition(root.position + new Vector3(2 * 0.02f, 0, 0));
            f.Steps(1);
        }
        Assert.InRange(root.transform.position.X, 1.9f, 2.3f);
        Assert.InRange(hip.transform.position.X - root.transform.position.X, -0.1f, 0.1f);
    }
}
