using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

/// <summary>The steps of a swing: thrust, pull back, cross and cross the other way.</summary>
public enum SwingStep { F, B, X, Y }

public partial class RagdollPlayer
{
    /// <summary>Push on a hand while a held weapon is swung (a continuous force per unit of direction).</summary>
    public const float HandForce = 500f;

    /// <summary>Impulse of a bare-handed punch on the fist, per unit of direction.</summary>
    public const float PunchImpulse = 100f;

    /// <summary>Length of one swing step in seconds, and the rest after a swing.</summary>
    public const float SwingStepSeconds = 0.05f, SwingRestSeconds = 0.1f;

    private static readonly WaitForSeconds swingStepWait = new(SwingStepSeconds), swingRestWait = new(SwingRestSeconds);

    /// <summary>The player's six swing steps for each hand of the draw (1: Y F X B X F; 0: X F Y B Y F).</summary>
    public static readonly SwingStep[] SwingH1 = [SwingStep.Y, SwingStep.F, SwingStep.X, SwingStep.B, SwingStep.X, SwingStep.F];
    public static readonly SwingStep[] SwingH0 = [SwingStep.X, SwingStep.F, SwingStep.Y, SwingStep.B, SwingStep.Y, SwingStep.F];

    /// <summary>The two hand directions of a swing step on a base direction, with the fighter's forward and right.</summary>
    public static (Vector3 right, Vector3 left) SwingDirs(SwingStep step, Vector3 a, Vector3 f, Vector3 r) => step switch
    {
        SwingStep.F => (a / 2f + f, a / 2f + f),
        SwingStep.B => (a / 2f - f, a / 2f - f),
        SwingStep.X => (a / 2f - r, a / 2f + r),
        _ => (a / 2f + r, a / 2f - r),
    };

    /// <summary>Whether an attack routine must stop at its next check.</summary>
    public bool AttackInterrupted => isSleeping || isDead || isSpawningWeapon;

    partial void StartPlayerAttack() => RunRoutine(PlayerAttack());

    /// <summary>
    /// The player's melee attack while the attack stick is held: with bare hands it aims the punches;
    /// with a weapon each swing lunges toward the stick and sweeps the hands through six steps.
    /// </summary>
    public IEnumerator<object> PlayerAttack()
    {
        isAttacking = true;
        isAutoAttacking = true;
        while (true)
        {
            if (autoAttackDir.Length() == 0f || AttackInterrupted)
            {
                attackDir = attackDir2 = Vector3.Zero;
                isAutoAttacking = false;
                isAttacking = false;
                yield break;
            }
            int h = Rng.Int(0, 1);
            if (weaponMainInfo == null)
            {
                attackDir = autoAttackDir;
                yield return mainScript != null ? mainScript.delayMinSec : swingRestWait;
                continue;
            }
            FaceWorld(CameraDirection(autoAttackDir));
            Lunge(true);
            var steps = h == 1 ? SwingH1 : SwingH0;
            for (int i = 0; i < steps.Length; i++)
            {
                (attackDir, attackDir2) = SwingDirs(steps[i], autoAttackDir, transform.forward, transform.right);
                yield return swingStepWait;
            }
            attackDir = attackDir2 = Vector3.Zero;
            yield return swingRestWait;
            StopHorizontal();
        }
    }

    /// <summary>Bare-handed punching while attacking: a lunge and a punch with one fist, every 0.1 to 0.25 s.</summary>
    public IEnumerator<object?> DoublePunch()
    {
        isPunching = true;
        while (true)
        {
            if (!isAttacking || AttackInterrupted)
            {
                isPunching = false;
                if (Exists(puncher)) puncher.SetActive(false);
                yield break;
            }
            FaceWorld(CameraDirection(autoAttackDir));
            Lunge(false);
            var fist = Rng.Int(0, 1) == 0 ? fistL : fistR;
            if (fist != null && fist.rb != null)
            {
                fist.rb.AddForce(PunchImpulse * (attackDir * 0.5f + transform.forward), ForceMode.Impulse);
                if (Exists(puncher))
                {
                    puncher.transform.SetParent(fist.transform, false);
                    puncher.transform.position = fist.transform.position;
                    puncher.SetActive(true);
                }
            }
            attackDir = Vector3.Zero;
            // a drawn wait, counted down frame by frame so that punching allocates nothing
            for (float left = Rng.Float(0.1f, 0.25f); left > 0f; left -= Time.deltaTime) yield return null;
            StopHorizontal();
            if (Exists(puncher)) puncher.SetActive(false);
        }
    }

    /// <summary>Each physics step of an attack: the held weapon's hands are pushed, or bare hands punch.</summary>
    partial void AttackForces(float dt)
    {
        if (isSleeping || isFrozen || !isAttacking) return;
        bool leftHolds = fistL != null && fistL.fj != null, rightHolds = fistR != null && fistR.fj != null;
        if (leftHolds || rightHolds)
        {
            if (leftHolds) fistL?.rb?.AddForce(HandForce * attackDir2);
            fistR?.rb?.AddForce(HandForce * attackDir);
        }
        else if (!isPunching)
        {
            RunRoutine(DoublePunch());
        }
    }

    /// <summary>A stick direction turned into a flat world direction by the match camera (as given without one).</summary>
    public Vector3 CameraDirection(Vector3 stick)
    {
        var cam = mainScript != null ? mainScript.mainCamera : null;
        if (!Exists(cam)) return stick;
        var w = Vector3.Transform(stick, cam.rotation);
        return new Vector3(w.X, 0f, w.Z);
    }

    /// <summary>Turns the fighter at once to look along a flat direction; nothing happens for a zero one.</summary>
    public void FaceWorld(Vector3 dir)
    {
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-10f || rb == null) return;
        rb.rotation = Mathx.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>The lunge of a swing or punch: a forward velocity change of the melee speed, a little upward for a weapon swing.</summary>
    public void Lunge(bool upward) => BodyVelocityChange(meleeSpeed * transform.forward + (upward ? Vector3.UnitY : Vector3.Zero), false);

    /// <summary>Stops the root's sliding after a swing, keeping its fall or rise.</summary>
    public void StopHorizontal()
    {
        if (rb == null) return;
        var v = rb.velocity;
        rb.velocity = new Vector3(0f, v.Y, 0f);
    }
}
