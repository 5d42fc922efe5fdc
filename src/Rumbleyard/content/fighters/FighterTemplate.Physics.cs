using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Fighters;

public static partial class FighterTemplate
{
    /// <summary>Mass and turning drag of an awake fighter's root (a knock-out makes it light and free to tumble).</summary>
    public const float AwakeMass = 100f, AwakeAngularDrag = 50f;

    static partial void AddBody(GameObject root, RagdollPlayer rp, GameObject puncher)
    {
        // a fighter's own root capsule never meets ragdoll parts (its own or anyone else's)
        Physics.IgnoreLayerCollision(RootLayer, RagdollLayer);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = AwakeMass;
        rb.angularDrag = AwakeAngularDrag;
        rb.drag = 0.1f;
        rb.maxLinearVelocity = ArenaForces.MaxSpeed;
        rb.sleepingDisabled = true;
        rb.constraints = RagdollPlayer.Upright;
        var col = root.AddComponent<CapsuleCollider>();
        col.radius = CapsuleRadius;
        col.height = CapsuleHeight;
        col.direction = 1;
        col.friction = 0.2f;

        var punch = puncher.AddComponent<SphereCollider>();
        punch.radius = 0.35f;
        punch.isTrigger = true;
    }
}
