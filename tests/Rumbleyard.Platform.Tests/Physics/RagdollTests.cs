/*
 * Builds an eleven-part figure around an upright capsule and checks that it stands, walks, goes
 * limp and survives a blast. RagdollTests.Build makes the figure and returns a Doll holding the
 * root, the parts and their joints, and the abuse tests use the same builder. The parts are linked
 * by joints and not by transforms: torso and thighs hang on the hip, the hip on the capsule. Tests
 * lay a floor and switch off collisions between layers 8 and 9 before time runs, because the
 * capsule encloses much of the figure.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Simulation;

/// <summary>
/// A floppy humanoid as the fighters use it: a heavy upright capsule that walks, and eleven light
/// limbs hanging from it on joints held in their rest pose by slerp springs.
/// </summary>
public class RagdollTests
{
    /// <summary>
    /// Entry i of parts and entry i of joints belong to the same limb, with the hip at 0. The root
    /// is kept apart and is not among the parts.
    /// </summary>
    internal sealed class Doll
    {
        public Rigidbody root = null!; // set by the builder with the parts
        public readonly List<Rigidbody> parts = new();
        public readonly List<ConfigurableJoint> joints = new();
        /// <summary>
        /// Throws when no part has that name, so a misspelt name fails the test at once.
        /// </summary>
        public Rigidbody Part(string name) => parts.First(p => p.gameObject.name == name);
    }

    /// <summary>
    /// Places the figure with its capsule's lower end at the given point: the capsule is 2 high and
    /// its centre is 1 above.
    /// </summary>
    internal static Doll Build(PhysicsFixture f, Vector3 at)
    {
        var d = new Doll();
        f.Engine.Build(() =>
        {
            var rootGo = new GameObject("fighter");
            rootGo.transform.position = at + new Vector3(0, 1, 0);
            rootGo.layer = 8;
            var cap = rootGo.AddComponent<CapsuleCollider>();
            cap.height = 2; cap.radius = 0.3f;
            d.root = rootGo.AddComponent<Rigidbody>();
            d.root.mass = 100;
            d.root.angularDrag = 50;
            d.root.sleepingDisabled = true;
            d.root.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            var skin = new GameObject("skin", rootGo.transform);

            // Adds one limb and ties it to parent by a joint whose position is locked and whose
            // rotation is held by a spring. The position is relative to the figure's base, and the
            // anchor is in the limb's own space. The parent body must already exist, which sets
            // the order of the calls below.
            Rigidbody Part(string name, Rigidbody parent, Vector3 pos, Vector3 size, float mass, float spring, Vector3 anchor)
            {
                var go = new GameObject(name, skin.transform);
                go.layer = 9;
                // Set in world space after parenting, so the skin's own place does not matter.
                go.transform.position = at + pos;
                var c = go.AddComponent<BoxCollider>();
                c.size = size;
                var rb = go.AddComponent<Rigidbody>();
                rb.mass = mass;
                rb.sleepingDisabled = true;
                var j = go.AddComponent<ConfigurableJoint>();
                j.anchor = anchor;
                j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
                j.slerpDrive = new JointDrive { positionSpring = spring, positionDamper = 10, maximumForce = float.MaxValue };
                j.connectedBody = parent;
                d.parts.Add(rb);
                d.joints.Add(j);
                return rb;
            }

            var hipGo = new GameObject("hip", skin.transform);
            hipGo.layer = 9;
            hipGo.transform.position = at + new Vector3(0, 1.0f, 0);
            hipGo.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.25f, 0.25f);
            var hip = hipGo.AddComponent<Rigidbody>();
            hip.mass = 3;
            hip.sleepingDisabled = true;
            var hj = hipGo.AddComponent<ConfigurableJoint>();
            hj.xMotion = hj.zMotion = ConfigurableJointMotion.Locked;
            // The hip may ride up and down on a spring where the limbs are locked in position, so
            // it is built apart from Part. The eleven parts weigh 20.6 together, about 202 N,
            // which would sink this spring by 0.4. The feet start only 0.12 above the base, so on
            // a floor the legs meet it first and share the load.
            hj.yMotion = ConfigurableJointMotion.Free;
            hj.yDrive = new JointDrive { positionSpring = 500, positionDamper = 20, maximumForce = float.MaxValue };
            hj.slerpDrive = new JointDrive { positionSpring = 10000, positionDamper = 20, maximumForce = float.MaxValue };
            hj.connectedBody = d.root;
            // The hip has to be entered first: the limp test slackens joints.Skip(1) and counts on
            // that to leave the hip's springs stiff.
            d.parts.Add(hip);
            d.joints.Add(hj);

            // The anchors put the joints where neighbouring parts meet. The head's is at 1.85 -
            // 0.2 = 1.65, the top of the torso, and the lower leg's at 0.3 + 0.19 = 0.49, the
            // bottom of the thigh.
            var torso = Part("torso", hip, new Vector3(0, 1.4f, 0), new Vector3(0.45f, 0.5f, 0.25f), 5, 3000, new Vector3(0, -0.3f, 0));
            Part("head", torso, new Vector3(0, 1.85f, 0), new Vector3(0.3f, 0.3f, 0.3f), 2, 1000, new Vector3(0, -0.2f, 0));
            // Both sides use the same numbers with x mirrored. Four limbs a side plus hip, torso
            // and head make eleven.
            foreach (var side in new[] { -1f, 1f })
            {
                string s = side < 0 ? "L" : "R";
                var upper = Part("upperArm" + s, torso, new Vector3(side * 0.37f, 1.4f, 0), new Vector3(0.12f, 0.4f, 0.12f), 1, 500, new Vector3(0, 0.22f, 0));
                Part("lowerArm" + s, upper, new Vector3(side * 0.37f, 0.98f, 0), new Vector3(0.1f, 0.38f, 0.1f), 0.8f, 300, new Vector3(0, 0.21f, 0));
                var thigh = Part("upperLeg" + s, hip, new Vector3(side * 0.12f, 0.68f, 0), new Vector3(0.15f, 0.38f, 0.15f), 2, 3000, new Vector3(0, 0.2f, 0));
                Part("lowerLeg" + s, thigh, new Vector3(side * 0.12f, 0.3f, 0), new Vector3(0.12f, 0.36f, 0.12f), 1.5f, 3000, new Vector3(0, 0.19f, 0));
            }
        });
        return d;
    }

    // the game's three quality settings
    [Theory]
    [InlineData(10)]
    [InlineData(15)]
    [InlineData(20)]
    public void An_eleven_body_ragdoll_held_by_its_drives_stands_for_ten_seconds(int iterations)
    {
        using var f = new PhysicsFixture();
        // Set before the bodies are made, so that they are created under the chosen count.
        Rumbleyard.Platform.Physics.defaultSolverIterations = iterations;
        f.Floor();
        Rumbleyard.Platform.Physics.IgnoreLayerCollision(8, 9); // the capsule does not meet its own limbs
        var d = Build(f, Vector3.Zero);
        Assert.Equal(11, d.parts.Count);
        float maxSpeed = 0;
        // 500 steps of 0.02 are the ten seconds.
        for (int i = 0; i < 500; i++)
        {
            f.Steps(1);
            foreach (var p in d.parts)
            {
                var pos = p.transform.position;
                // Tested at every step, so a blow-up is reported at the step and limb where it
                // begins.
                Assert.True(float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z), $"{p.gameObject.name} is finite at step {i}");
                maxSpeed = MathF.Max(maxSpeed, p.velocity.Length());
            }
        }
        var head = d.Part("head").transform.position;
        var hipPos = d.Part("hip").transform.position;
        Assert.True(head.Y > hipPos.Y + 0.5f, $"head {head} above hip {hipPos}");
        Assert.True(maxSpeed < 5, $"nothing flew off: top speed {maxSpeed}");
        // Height is left out, so this measures the distance from the upright axis. The arms start
        // 0.37 out, which leaves about 0.23 for sway.
        foreach (var p in d.parts)
            Assert.True(new Vector2(p.transform.position.X, p.transform.position.Z).Length() < 0.6f, $"{p.gameObject.name} stays with the body");
        Assert.InRange(d.root.transform.position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void The_ragdoll_walks_with_its_capsule_turns_and_goes_limp_when_its_springs_are_slack()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rumbleyard.Platform.Physics.IgnoreLayerCollision(8, 9);
        var d = Build(f, Vector3.Zero);
        f.Seconds(1);
        // walk along +z at 5 per second, turned to face the way
        var face = Quaternion.Identity;
        for (int i = 0; i < 100; i++)
        {
            // The heading stays the same throughout, and 100 steps of 0.1 carry the figure 10
            // along z.
            d.root.MoveRotation(face);
            d.root.MovePosition(d.root.position + new Vector3(0, 0, 5 * 0.02f));
            f.Steps(1);
        }
        Assert.InRange(d.root.transform.position.Z, 9.5f, 10.5f);
        var head = d.Part("head").transform.position;
        Assert.True(head.Y > d.Part("hip").transform.position.Y + 0.4f, "still upright after walking");
        // The limbs are not moved by the loop, only the root is, so they can keep up only by being
        // pulled along through the joints.
        Assert.True(MathF.Abs(head.Z - d.root.transform.position.Z) < 0.6f, $"the body keeps up: head {head.Z}, root {d.root.transform.position.Z}");

        // knocked out: limb springs slack, hip spring stiff, root free to topple
        foreach (var j in d.joints.Skip(1)) j.slerpDrive = new JointDrive { positionSpring = 0, positionDamper = 10, maximumForce = float.MaxValue };
        d.root.constraints = RigidbodyConstraints.None;
        d.root.angularDrag = 0.05f;
        // The capsule's angular drag and mass also held the figure up. Made lighter than any limb,
        // it can no longer act as a post.
        d.root.mass = 0.5f;
        f.Seconds(3);
        head = d.Part("head").transform.position;
        // Standing, the head is near 1.85, so below 1.2 it has clearly come down.
        Assert.True(head.Y < 1.2f, $"the head drops when limp: {head}");
        foreach (var p in d.parts) Assert.True(float.IsFinite(p.transform.position.Y) && p.transform.position.Y > -0.5f, $"{p.gameObject.name} stays above the floor");
    }
}

public class RagdollAbuseTests
{
    [Fact]
    public void A_ragdoll_blown_apart_by_a_blast_stays_in_one_piece_and_settles()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rumbleyard.Platform.Physics.IgnoreLayerCollision(8, 9);
        var d = RagdollTests.Build(f, Vector3.Zero);
        f.Seconds(1);
        // VelocityChange leaves mass out, so light and heavy limbs are thrown alike.
        foreach (var p in d.parts) p.AddExplosionForce(40, new Vector3(0.5f, 1.2f, 0.5f), 5, 1, ForceMode.VelocityChange);
        // The root gets 6 where the limbs get 40, so the joints have to take up a large difference
        // in speed.
        d.root.AddExplosionForce(6, new Vector3(0.5f, 1.2f, 0.5f), 5, 1, ForceMode.VelocityChange);
        f.Seconds(4);
        var hip = d.Part("hip");
        foreach (var p in d.parts)
        {
            Assert.True(float.IsFinite(p.position.X) && float.IsFinite(p.position.Y), $"{p.gameObject.name} is finite");
            // This is a loose bound, far below the speed of the blast, that allows for some
            // leftover sway.
            Assert.True(p.velocity.Length() < 3, $"{p.gameObject.name} has settled: {p.velocity} at {p.position}, root at {d.root.position}");
        }
        var head = d.Part("head");
        // The head is built 0.85 above the hip, so 1.2 leaves room for bending but not for a torn
        // joint.
        Assert.True(Vector3.Distance(head.position, hip.position) < 1.2f, "the head is still on the body");
        // Hip and root are built at the same height, so their distance at rest is close to zero.
        Assert.True(Vector3.Distance(hip.position, d.root.position) < 0.6f, "the body is still on its capsule");
    }

    [Fact]
    public void A_joint_connected_to_its_own_body_is_ignored()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0, 5, 0));
        f.Engine.Build(() => rb.gameObject.AddComponent<FixedJoint>().connectedBody = rb);
        f.Seconds(0.5f);
        // Half a second of free fall covers about 1.2, from 5 to roughly 3.8. A body pinned to
        // itself or to the world would still be near 5.
        Assert.True(rb.position.Y < 4.5f, "falls as if it had no joint");
    }
}
