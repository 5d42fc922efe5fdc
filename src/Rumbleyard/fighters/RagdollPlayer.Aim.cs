using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

public partial class RagdollPlayer
{
    /// <summary>The attack stick: aims and fires the ranged weapon, or starts a melee attack.</summary>
    private void PlayerAim()
    {
        if (isSpawningWeapon)
        {
            isAttacking = false;
            return;
        }
        var ms = mainScript;
        bool started = ms != null && ms.startGame;
        if (selectedWeaponType != 0)
        {
            attackDir = new Vector3(inputX2, 0f, inputZ2);
            if (ms != null && ms.mainCamera)
            {
                var world = Vector3.Transform(attackDir, ms.mainCamera.rotation);
                var flat = new Vector3(world.X, 0f, world.Z);
                if (flat.LengthSquared() >= 1e-10f) attackDir = flat;
            }
            attackDir2 = attackDir;
            isAttacking = attackDir.Length() != 0f && !isSleeping && started;
        }
        else
        {
            autoAttackDir = new Vector3(inputX2, 0f, inputZ2);
            if (autoAttackDir.Length() != 0f && !isSleeping && started && !isAttacking) StartPlayerAttack();
        }
    }

    /// <summary>Starts the melee attack routine of the attack code.</summary>
    partial void StartPlayerAttack();

    private Camera? aimCamera;

    /// <summary>
    /// The held left mouse button aims at the cursor's point on the ground around the fighter: the attack
    /// stick is set to the direction that, turned by the match camera, points there.
    /// </summary>
    private void MouseAim()
    {
        var camT = mainScript != null ? mainScript.mainCamera : null;
        if (!Exists(camT)) return;
        if (aimCamera == null || aimCamera.transform != camT) aimCamera = camT.GetComponent<Camera>();
        if (aimCamera == null) return;
        var ray = aimCamera.ScreenPointToRay(DesktopControls.MousePosition);
        float ground = Exists(groundCheck) ? groundCheck.position.Y : transform.position.Y;
        if (ray.direction.Y > -1e-4f) return; // at or above the horizon: keep the stick's own aim
        float t = (ground - ray.origin.Y) / ray.direction.Y;
        Vector3 to = ray.origin + ray.direction * t - transform.position;
        to.Y = 0f;
        if (to.LengthSquared() < 0.04f) return;
        var stick = StickFor(camT.rotation, to);
        inputX2 = stick.X;
        inputZ2 = stick.Y;
    }

    /// <summary>The unit stick direction that the camera turns into a flat world direction.</summary>
    internal static Vector2 StickFor(Quaternion camera, Vector3 world)
    {
        Vector3 right = Vector3.Transform(Vector3.UnitX, camera), forward = Vector3.Transform(Vector3.UnitZ, camera);
        right.Y = 0f;
        forward.Y = 0f;
        if (right.LengthSquared() < 1e-8f || forward.LengthSquared() < 1e-8f) return Vector2.Zero;
        // solve a·right + b·forward = world in the ground plane, with the two flattened as the camera turns the
        // stick (a pitched camera's forward is shorter once flat; the two need not be square to each other)
        float det = right.X * forward.Z - right.Z * forward.X;
        if (MathF.Abs(det) < 1e-6f) return Vector2.Zero;
        float a = (world.X * forward.Z - world.Z * forward.X) / det;
        float b = (right.X * world.Z - right.Z * world.X) / det;
        var v = new Vector2(a, b);
        return v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.Zero;
    }
}
