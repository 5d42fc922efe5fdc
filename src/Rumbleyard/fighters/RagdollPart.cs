using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

/// <summary>A jointed body part that springs toward its rest pose while its fighter is awake and goes slack when it is knocked out or dead.</summary>
public sealed class RagdollPart : Behaviour
{
    public RagdollPlayer? rp;
    public ConfigurableJoint? cj;
    public JointDrive jj;
    public float defSlerpDriveSpring;
    /// <summary>The part is slack.</summary>
    public bool isEnabled;

    protected override void Start()
    {
        rp = GetComponentInParent<RagdollPlayer>();
        cj = GetComponent<ConfigurableJoint>();
        if (cj == null) return;
        jj = cj.slerpDrive;
        defSlerpDriveSpring = jj.positionSpring;
    }

    protected override void Update()
    {
        if (rp == null || cj == null) return;
        bool limp = rp.isSleeping || rp.isDead;
        if (isEnabled && !limp)
        {
            cj.slerpDrive = new JointDrive(defSlerpDriveSpring, jj.positionDamper, jj.maximumForce);
            isEnabled = false;
        }
        else if (!isEnabled && limp)
        {
            cj.slerpDrive = new JointDrive(0f, jj.positionDamper, jj.maximumForce);
            isEnabled = true;
        }
    }
}
