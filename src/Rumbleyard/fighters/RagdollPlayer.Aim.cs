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
}
