using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

/// <summary>
/// A fighter's hand: it holds the weapon its fighter equips on a fixed joint, takes hold of the second grip
/// of a two-handed weapon when it touches it, and lets go when the held body goes away, is marked broken,
/// stays out of reach for a second, snaps off, or when its fighter dies.
/// </summary>
public partial class RagdollHand : Behaviour
{
    /// <summary>True for the left hand.</summary>
    public bool isLeft;

    public RagdollPlayer? rp;
    public Rigidbody? rb;
    public float defMass;
    public FixedJoint? fj;
    public WeaponMainInfo? pickedWeapon;
    public GameObject? holdedPart;
    public bool enableGrab = true;
    public bool holding;
    public bool isCheckingHolding;
    /// <summary>The joint came from the weapon change: losing touch does not let it go.</summary>
    public bool lockFj;
    public readonly WaitForSeconds delayHalfSec = new(0.5f);
    private static readonly WaitForSeconds cooldown = new(1f);

    /// <summary>Force and torque at which a grip taken by touch snaps.</summary>
    public const float GripBreakForce = 3500f, GripBreakTorque = 3500f;

    protected override void Awake()
    {
        enableGrab = true;
        rp = GetComponentInParent<RagdollPlayer>();
        rb = GetComponent<Rigidbody>();
        if (rb != null) defMass = rb.mass;
        // the hold joint built with the hand, switched off until the first hold
        if (fj == null && GetComponent<FixedJoint>() is { enabled: false } hold) spareJoint = hold;
    }

    protected override void Start()
    {
        // the body is added after the hand when the ragdoll is built
        rp ??= GetComponentInParent<RagdollPlayer>();
        if (rb == null)
        {
            rb = GetComponent<Rigidbody>();
            if (rb != null) defMass = rb.mass;
        }
    }

    protected override void Update()
    {
        if (rp == null || fj == null) return;
        if (fj.connectedBody == null || !fj.connectedBody || rp.isDead || (Exists(holdedPart) && holdedPart.CompareTag("Broken")))
            RunRoutine(Dropping());
    }

    /// <summary>Fastens a weapon's holder body to this hand for good (the weapon change).</summary>
    public void Hold(WeaponMainInfo info)
    {
        if (info == null || info.holderRb == null) return;
        if (fj != null) LetGo(fj);
        holdedPart = info.holderRb.gameObject;
        pickedWeapon = info;
        info.isEquipped = true;
        fj = MakeJoint(info.holderRb, float.PositiveInfinity, float.PositiveInfinity);
        lockFj = true;
    }

    private FixedJoint MakeJoint(Rigidbody to, float breakForce, float breakTorque)
    {
        // the joint of the last hold, switched off since, holds the next thing: a hold makes no new joint
        var joint = Exists(spareJoint) ? spareJoint : gameObject.AddComponent<FixedJoint>();
        spareJoint = null;
        joint.enablePreprocessing = false;
        joint.enableCollision = false;
        joint.connectedBody = to;
        joint.breakForce = breakForce;
        joint.breakTorque = breakTorque;
        joint.enabled = true;
        return joint;
    }

    private FixedJoint? spareJoint;
    // the joint broke: it goes, and is not kept for the next hold
    private bool jointBroke;

    private void LetGo(FixedJoint joint)
    {
        if (jointBroke)
        {
            jointBroke = false;
            Destroy(joint);
            return;
        }
        joint.enabled = false;
        joint.connectedBody = null;
        spareJoint = joint;
    }

    protected override void OnCollisionStay(Collision collision)
    {
        var touched = collision.rigidbody != null ? collision.rigidbody.gameObject : collision.gameObject;
        if (fj != null)
        {
            if (collision.gameObject == holdedPart || touched == holdedPart) holding = true;
            return;
        }
        if (!enableGrab || rp == null || rp.isPunching || rp.isDead || rp.isSleeping) return;
        if (touched.CompareTag("Broken") || !collision.gameObject.CompareTag("Grabbable")) return;
        var root = collision.collider.transform.root;
        if (!root.gameObject.CompareTag("Weapon")) return;
        var info = root.GetComponent<WeaponMainInfo>();
        if (info == null || info.ownedBy != rp || !info.isEquipped || info.isSingleHanded) return;
        var body = collision.rigidbody;
        if (body == null) return;
        holdedPart = collision.gameObject;
        fj = MakeJoint(body, GripBreakForce, GripBreakTorque);
        // the hand stays in touch with the grip it holds, so losing touch can be told
        fj.enableCollision = true;
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (lockFj) return;
        var leaving = collision.rigidbody != null ? collision.rigidbody.gameObject : collision.gameObject;
        if (collision.gameObject != holdedPart && leaving != holdedPart) return;
        holding = false;
        if (!isCheckingHolding) RunRoutine(CheckHolding());
    }

    /// <summary>Lets go of a grip that stays out of touch for a whole second (half a second is forgiven).</summary>
    public IEnumerator<object> CheckHolding()
    {
        isCheckingHolding = true;
        yield return delayHalfSec;
        if (!holding)
        {
            yield return delayHalfSec;
            if (!holding && fj != null) RunRoutine(Dropping());
        }
        isCheckingHolding = false;
    }

    protected override void OnJointBreak(float breakForce)
    {
        jointBroke = true;
        if (fj != null) RunRoutine(Dropping());
    }

    /// <summary>Lets go of what the hand holds; it may take hold of a grip again a second later.</summary>
    public IEnumerator<object> Dropping()
    {
        if (fj != null)
        {
            LetGo(fj);
            fj = null;
            holdedPart = null;
            enableGrab = false;
            lockFj = false;
            if (rb != null) rb.mass = defMass;
            if (pickedWeapon != null)
            {
                pickedWeapon.isEquipped = false;
                pickedWeapon = null;
            }
        }
        yield return cooldown;
        enableGrab = true;
    }
}
