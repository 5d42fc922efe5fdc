using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

/// <summary>
/// A leg that swings by copying the fighter's animated leg controller into its joint target: a soft
/// follow in the air, a stiff one while walking, a rest pose when standing, limp when knocked out.
/// </summary>
public sealed class RagdollLeg : Behaviour
{
    public GameObject? legController;
    public LegCycle? legAnim;
    /// <summary>Last angle read from the leg controller, in -180..180.</summary>
    public float forces;
    /// <summary>This leg mirrors the controller's angle.</summary>
    public bool invert;
    public RagdollPlayer? rp;
    /// <summary>Drive state: "", "offground", "walk" or "idle"; null before the first step.</summary>
    public string status = "";
    public ConfigurableJoint? cj;
    public JointDrive jj;

    public const float OffgroundSpring = 150f, WalkSpring = 3000f, IdleSpring = 500f;

    /// <summary>
    /// Damper of a limp leg: light, so that a knocked-out fighter's legs fold under it and it falls; the leg's
    /// own damper would lock them straight and hold the body up like a pair of stilts.
    /// </summary>
    public const float LimpDamper = 0.5f;

    protected override void Start()
    {
        cj = GetComponent<ConfigurableJoint>();
        if (cj != null) jj = cj.slerpDrive;
        rp = GetComponentInParent<RagdollPlayer>();
        if (rp != null)
        {
            legController = rp.legController;
            legAnim = legController ? legController.GetComponent<LegCycle>() : null;
        }
    }

    protected override void FixedUpdate()
    {
        if (rp == null || cj == null) return;
        float dt = Time.fixedDeltaTime;
        if (rp.isDead || rp.isSleeping || rp.isFrozen)
        {
            if (status != "")
            {
                status = "";
                cj.targetRotation = System.Numerics.Quaternion.Identity;
                cj.slerpDrive = new JointDrive(0f, MathF.Min(LimpDamper, jj.positionDamper), jj.maximumForce);
            }
            return;
        }

        if (legAnim != null)
        {
            if (rp.isMassReady)
            {
                float v = legAnim.GetFloat(LegCycle.Parameter);
                legAnim.SetFloat(LegCycle.Parameter, v + (rp.velocity - v) * Math.Clamp(dt * 10f, 0f, 1f));
            }
            else
            {
                legAnim.SetFloat(LegCycle.Parameter, 0f);
            }
        }

        if (!rp.isGrounded)
        {
            if (status != "offground")
            {
                status = "offground";
                Spring(cj, OffgroundSpring);
            }
            Follow(cj, 1f);
        }
        else if (rp.velocity > 0.25f)
        {
            if (status != "walk")
            {
                status = "walk";
                Spring(cj, WalkSpring);
            }
            Follow(cj, 0.85f);
        }
        else if (status != "idle")
        {
            status = "idle";
            cj.targetRotation = System.Numerics.Quaternion.Identity;
            Spring(cj, IdleSpring);
        }
    }

    /// <summary>The leg controller's swing angle, mapped to -180..180.</summary>
    internal static float ControllerAngle(float eulerZ) => eulerZ > 180f ? eulerZ - 360f : eulerZ;

    private void Follow(ConfigurableJoint cj, float share)
    {
        forces = Exists(legController) ? ControllerAngle(Mathx.ToEuler(legController.transform.localRotation).Z) : 0f;
        var q = cj.targetRotation;
        q.Z = (invert ? forces / -20f : forces / 20f) * share;
        cj.targetRotation = q;
    }

    private void Spring(ConfigurableJoint cj, float spring) => cj.slerpDrive = new JointDrive(spring, jj.positionDamper, jj.maximumForce);
}
