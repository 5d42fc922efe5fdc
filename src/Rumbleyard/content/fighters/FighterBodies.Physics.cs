using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Fighters;

public static partial class FighterBodies
{
    /// <summary>Rest springs of the body parts' orientation drives (the legs' springs follow their own states).</summary>
    public const float PartSpring = 600f, PartDamper = 3f, DriveMaxForce = 1e5f;
    // the hip's turn against the root is damped only lightly: a knocked-out hip keeps just its damper, and a
    // stiff one would hold the limp body to its unseen upright capsule instead of letting it fall (awake, the
    // spring settles it the same either way)
    public const float HipSpring = 3000f, HipDamper = 2f, HipLiftDamper = 150f;

    /// <summary>Fastest a limb may turn, in radians per second.</summary>
    public const float PartSpinCap = 40f;

    /// <summary>Gives every part of a built skin its body, shape and joint, and keeps a fighter's own parts from colliding with each other.</summary>
    static partial void AddPhysics(GameObject skin, Dictionary<string, GameObject> parts, SkinLook? look)
    {
        var colliders = new List<Collider>();
        var bodies = new Dictionary<string, Rigidbody>();
        foreach (var p in Layout)
        {
            var go = parts[p.name];
            go.layer = FighterTemplate.RagdollLayer;
            var size = PartSize(p, look);
            Collider c = p.shape switch
            {
                BodyShape.Sphere => AddSphere(go, size.X),
                BodyShape.Capsule => AddCapsule(go, size.X, CapsuleLength(size)),
                _ => AddBox(go, size),
            };
            c.friction = 0.8f;
            colliders.Add(c);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = p.mass;
            rb.drag = 0.05f;
            rb.angularDrag = 0.3f;
            rb.maxLinearVelocity = ArenaForces.MaxSpeed;
            // limbs whip round fast enough for a swing to land
            rb.maxAngularVelocity = PartSpinCap;
            // the drives keep working on a fighter standing still (it sways)
            rb.sleepingDisabled = true;
            bodies[p.name] = rb;
        }
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
                Physics.IgnoreCollision(colliders[i], colliders[j]);

        foreach (var p in Layout)
        {
            var go = parts[p.name];
            var cj = go.AddComponent<ConfigurableJoint>();
            Vector3 local = Proportioned(p.pivot, look) - Proportioned(p.position, look);
            cj.anchor = local;
            if (p.parent == null)
            {
                // the hip hangs from the fighter's root on a vertical spring; it turns with the root
                cj.xMotion = ConfigurableJointMotion.Locked;
                cj.zMotion = ConfigurableJointMotion.Locked;
                cj.yMotion = ConfigurableJointMotion.Free;
                cj.anchor = Vector3.Zero;
                cj.yDrive = new JointDrive(RagdollPlayer.HipGroundSpring, HipLiftDamper, DriveMaxForce);
                cj.slerpDrive = new JointDrive(HipSpring, HipDamper, DriveMaxForce);
                go.AddComponent<RagdollPart>();
                continue;
            }
            cj.connectedBody = bodies[p.parent];
            cj.xMotion = cj.yMotion = cj.zMotion = ConfigurableJointMotion.Locked;
            LimitBend(cj, p);
            if (p.isLeg)
            {
                // legs swing forward and back: the drive's z axis is the body's sideways axis
                cj.axis = Vector3.UnitY;
                cj.secondaryAxis = Vector3.UnitZ;
                cj.slerpDrive = new JointDrive(500f, 25f, DriveMaxForce);
                var leg = go.AddComponent<RagdollLeg>();
                leg.invert = p.invert;
            }
            else
            {
                float spring = p.role switch { "head" => PartSpring * 0.8f, "hand" => PartSpring * 0.2f, "arm" => PartSpring * 0.25f, "leg" => PartSpring * 0.8f, _ => PartSpring * 1.5f };
                cj.slerpDrive = new JointDrive(spring, PartDamper * (spring / PartSpring), DriveMaxForce);
                go.AddComponent<RagdollPart>();
            }
            // the joint a hand holds a weapon by, switched off until it does
            if (p.isHand) go.AddComponent<FixedJoint>().enabled = false;
        }
        var sway = skin.AddComponent<IdleSway>();
        sway.waist = parts["midBod"].GetComponent<ConfigurableJoint>();
        sway.chest = parts["upperBod"].GetComponent<ConfigurableJoint>();
        sway.neck = parts["head"].GetComponent<ConfigurableJoint>();
    }

    /// <summary>
    /// How far each joint bends from its rest pose, in degrees: the bend about the joint's first axis (low to
    /// high) and the swing away from that axis. Without these a limp body folds into poses it never gets out of.
    /// </summary>
    internal static (float low, float high, float swing) BendRange(BodyPartLayout p) => p.name switch
    {
        "midBod" => (-30f, 30f, 30f),
        "upperBod" => (-25f, 25f, 25f),
        "head" => (-40f, 40f, 45f),
        "upperArmL" or "upperArmR" => (-150f, 45f, 100f),   // arms reach far forward, less far back
        "lowerArmL" or "lowerArmR" => (-140f, 10f, 25f),    // an elbow bends one way
        "fistL" or "fistR" => (-60f, 60f, 45f),
        "upperLegL" or "upperLegR" => (-20f, 20f, 90f),     // turned about the leg; swings forward and back
        "lowerLegL" or "lowerLegR" => (-5f, 130f, 20f),     // a knee bends one way
        _ => (-45f, 45f, 45f),
    };

    private static void LimitBend(ConfigurableJoint cj, BodyPartLayout p)
    {
        var (low, high, swing) = BendRange(p);
        cj.angularXMotion = cj.angularYMotion = cj.angularZMotion = ConfigurableJointMotion.Limited;
        cj.lowAngularXLimit = new SoftJointLimit(low);
        cj.highAngularXLimit = new SoftJointLimit(high);
        cj.angularYLimit = new SoftJointLimit(swing);
        cj.angularZLimit = new SoftJointLimit(swing);
    }

    private static Collider AddSphere(GameObject go, float r)
    {
        var c = go.AddComponent<SphereCollider>();
        c.radius = r;
        return c;
    }

    private static Collider AddCapsule(GameObject go, float r, float h)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = r;
        c.height = h;
        c.direction = 1;
        return c;
    }

    private static Collider AddBox(GameObject go, Vector3 size)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }
}
