using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Fighters;

public static partial class FighterBodies
{
    /// <summary>Rest springs of the body parts' orientation drives (the legs' springs follow their own states).</summary>
    public const float PartSpring = 600f, PartDamper = 3f, DriveMaxForce = 1e5f;
    public const float HipSpring = 3000f, HipDamper = 15f, HipLiftDamper = 150f;

    /// <summary>Gives every part of a built skin its body, shape and joint, and keeps a fighter's own parts from colliding with each other.</summary>
    static partial void AddPhysics(GameObject skin, Dictionary<string, GameObject> parts, SkinLook look)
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
                float spring = p.role switch { "head" => PartSpring * 0.8f, "hand" => PartSpring * 0.3f, "arm" => PartSpring * 0.4f, "leg" => PartSpring * 0.8f, _ => PartSpring * 1.5f };
                cj.slerpDrive = new JointDrive(spring, PartDamper * (spring / PartSpring), DriveMaxForce);
                go.AddComponent<RagdollPart>();
            }
        }
        var sway = skin.AddComponent<IdleSway>();
        sway.waist = parts["midBod"].GetComponent<ConfigurableJoint>();
        sway.chest = parts["upperBod"].GetComponent<ConfigurableJoint>();
        sway.neck = parts["head"].GetComponent<ConfigurableJoint>();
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
