using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

public partial class RagdollPlayer
{
    public AudioSource? au;
    public Rigidbody? rb;
    public CapsuleCollider? col;
    public ConfigurableJoint? hipJoint;
    public Rigidbody? hipRb;

    /// <summary>Spring of the hip's vertical drive: soft on the ground, stiff in the air, asleep or dead.</summary>
    public const float HipGroundSpring = 500f, HipAirSpring = 10000f;

    /// <summary>An awake fighter's root and hip only turn about the vertical.</summary>
    internal const RigidbodyConstraints Upright = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;

    private void BodyTakeRoot()
    {
        au = GetComponent<AudioSource>();
        rb = GetComponent<Rigidbody>();
    }

    private void BodySetVoicePitch(float pitch)
    {
        if (au != null) au.pitch = pitch;
    }

    private void BodyConnectHip()
    {
        if (Exists(hip))
        {
            hipJoint = hip.GetComponent<ConfigurableJoint>();
            hipRb = hip.GetComponent<Rigidbody>();
            if (hipJoint != null) hipJoint.connectedBody = rb;
            if (hipRb != null) hipRb.constraints = Upright;
        }
        col = GetComponent<CapsuleCollider>();
        partBodies = Exists(activeSkin) ? activeSkin.GetComponentsInChildren<Rigidbody>() : [];
        carriedPos = new Vector3[partBodies.Length];
        carriedRot = new Quaternion[partBodies.Length];
        ownColliders = Exists(activeSkin) ? activeSkin.GetComponentsInChildren<Collider>() : [];
    }

    /// <summary>Every collider of the ragdoll: a held weapon never knocks against them.</summary>
    internal Collider[] ownColliders = [];

    /// <summary>Every body of the ragdoll (hip included).</summary>
    internal Rigidbody[] partBodies = [];

    // the turn upright after a knock-out has taken its first step
    private bool turnStarted;

    private const float CarriedOwnSpeed = 5f;

    /// <summary>
    /// Physics steps are split this finely while a fighter is flung: faster than <see cref="FlungSpeed"/> (above
    /// its own jumps and dashes), or than <see cref="TumblingFlungSpeed"/> while knocked out or getting up.
    /// </summary>
    internal const int FlungSubsteps = 3;
    internal const float FlungSpeed = 14f, TumblingFlungSpeed = 8f;

    // whether the limbs look ahead for what they are about to hit (a standing fighter's do not: it costs, and
    // it would change how a swing strikes)
    private bool limbsContinuous;

    private void LimbsContinuous(bool on)
    {
        if (on == limbsContinuous) return;
        limbsContinuous = on;
        var mode = on ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
        foreach (var part in partBodies) if (part != null) part.collisionDetectionMode = mode;
    }

    /// <summary>How fast a fighter getting up loses the slide a blow gave it, per second.</summary>
    private const float GetUpSlideBrake = 3f;

    // each part's pose against the hip when the turn upright began (kept to allocate nothing per step)
    private Vector3[] carriedPos = [];
    private Quaternion[] carriedRot = [];

    /// <summary>Whether the ground check touches the ground; a fighter without one keeps what it had.</summary>
    private void GroundTest()
    {
        if (Exists(groundCheck)) isGrounded = Physics.CheckSphere(groundCheck.position, 0.1f, groundLayer, QueryTriggerInteraction.Ignore);
    }

    private void HipSpring()
    {
        if (hipJoint == null) return;
        float target = isGrounded && !isSleeping && !isDead ? HipGroundSpring : HipAirSpring;
        var d = hipJoint.yDrive;
        if (d.positionSpring != target) hipJoint.yDrive = new JointDrive(target, d.positionDamper, d.maximumForce);
    }

    private void BodyGoLimp()
    {
        if (rb != null)
        {
            rb.constraints = RigidbodyConstraints.None;
            rb.angularDrag = 0.05f;
            rb.mass = 0.5f;
        }
        if (hipRb != null) hipRb.constraints = RigidbodyConstraints.None;
    }

    private void BodyStiffen()
    {
        if (rb == null) return;
        // the light root turns heavy: it takes on the speed of the body it hangs in, so a root still
        // flung by a blow does not drag the whole fighter off at its own speed
        rb.velocity = BodyVelocity();
        turnStarted = false;
        rb.constraints = Upright;
        rb.angularDrag = FighterTemplate.AwakeAngularDrag;
        rb.mass = FighterTemplate.AwakeMass;
    }

    private void BodyLimpForGood()
    {
        BodyGoLimp();
        if (col != null)
        {
            col.height = 0f;
            col.radius *= 0.5f;
        }
    }

    /// <summary>Adds an instant change of velocity to the root body, from rest when <paramref name="fromRest"/>.</summary>
    private void BodyVelocityChange(Vector3 change, bool fromRest)
    {
        if (rb == null) return;
        if (fromRest) rb.velocity = Vector3.Zero;
        rb.AddForce(change, ForceMode.VelocityChange);
    }

    protected override void FixedUpdate()
    {
        if (!isReady) return;
        float dt = Time.fixedDeltaTime;
        Vector3 now = transform.position;
        velocity = Vector3.Distance(now, pos) / dt / 5f;
        pos = now;

        var ms = mainScript;
        if (ms == null || !ms.startGame || isDead || rb == null) return;

        if (isWaking) GetUp(dt);
        // a flung body holds together only in finer steps; its limbs, and those of a tumbling one, meet what
        // they fly at instead of sinking into it
        float flungAt = isSleeping || isWaking ? TumblingFlungSpeed : FlungSpeed;
        bool flung = rb.velocity.LengthSquared() > flungAt * flungAt;
        if (flung) Physics.RequestSubsteps(FlungSubsteps);
        LimbsContinuous(flung || isSleeping || isWaking);

        AttackForces(dt);

        if (isSleeping || isFrozen || isIdling) return;
        Vector3 dir;
        if (isPlayer)
        {
            dir = movementDir;
            if (ms.mainCamera) dir = Vector3.Transform(movementDir, ms.mainCamera.rotation);
        }
        else
        {
            if (navDistance < 0.5f || !agent) return;
            dir = BotHeading() - transform.position;
        }
        dir.Y = 0f;
        if (dir.LengthSquared() >= 1e-10f) rb.MoveRotation(Mathx.LookRotation(dir, Vector3.UnitY));
        float pace = isAutoAttacking || isPunching ? speed * 0.5f : speed;
        rb.MovePosition(rb.position + transform.forward * dt * pace);
    }

    /// <summary>Turns a waking fighter back upright, keeping its heading; done once it stands straight.</summary>
    private void GetUp(float dt)
    {
        var rb = this.rb;
        if (rb == null) return; // a fighter stands up on its root body
        Quaternion current = rb.rotation;
        var e = Mathx.ToEuler(current);
        Quaternion upright = Mathx.Euler(0f, e.Y, 0f);
        if (NearZero(e.X) && NearZero(e.Z))
        {
            // close enough to stand straight: the last sliver of the turn is taken at once
            rb.rotation = upright;
            if (hipRb != null)
            {
                hipRb.rotation = upright;
                hipRb.constraints = Upright;
            }
            isWaking = false;
            return;
        }
        // the body starts to stand up from where its hip lies: the root it hangs from is an unseen capsule
        // that a limp body may have left turned another way, and the hip turning to it at once would tear
        // the body
        Quaternion from = current;
        bool first = !turnStarted;
        if (first && hipRb != null) from = hipRb.rotation;
        turnStarted = true;
        Quaternion next = Nlerp(from, upright, dt * 5f);
        // standing up about the capsule's lowest point: a body lying on the floor rises as it turns
        // instead of driving its capsule and legs into the floor
        Vector3 lift = new(0f, StandLift(current, next), 0f);
        // (after the first step the turn goes on from the root as its object stands)
        CarryUpright(first ? from : transform.rotation, next, lift);
    }

    /// <summary>
    /// Turns the root from <paramref name="from"/> to <paramref name="next"/> and the hip with it, and carries
    /// every other part along with the hip as it is posed against it, so that no joint is pulled open by the
    /// turn; all rise by <paramref name="lift"/>, and more if the turn would lower the body's lowest part. The
    /// carry moves the bodies by velocity for the step, so the floor stops what the turn would drive into it and
    /// every part reports the speed it really goes at.
    /// </summary>
    private void CarryUpright(Quaternion from, Quaternion next, Vector3 lift)
    {
        var rb = this.rb;
        if (rb == null) return;
        // read from the objects, so that a move by hand since the last step is kept
        Vector3 rootBefore = transform.position;
        if (hipRb == null)
        {
            rb.MoveRotation(next);
            rb.MovePosition(rootBefore + lift);
            return;
        }
        Vector3 hipBefore = hipRb.transform.position;
        Quaternion toHip = Quaternion.Conjugate(hipRb.transform.rotation);
        for (int i = 0; i < partBodies.Length; i++)
        {
            var part = partBodies[i];
            if (part == null || part == hipRb) continue;
            var t = part.transform;
            carriedPos[i] = Vector3.Transform(t.position - hipBefore, toHip);
            carriedRot[i] = toHip * t.rotation;
        }
        // the hip keeps its place against the root as the root turns on from where the turn starts
        Vector3 hipAgainstRoot = Vector3.Transform(hipBefore - rootBefore, Quaternion.Conjugate(from));
        Vector3 hipAfter = rootBefore + Vector3.Transform(hipAgainstRoot, next);
        // standing up over the lowest part: legs swinging down under a hip lying on the floor lift the body
        // instead of being driven into the floor
        float lowestNow = float.MaxValue, lowestNext = float.MaxValue;
        for (int i = 0; i < partBodies.Length; i++)
        {
            var part = partBodies[i];
            if (part == null || part == hipRb) continue;
            lowestNow = MathF.Min(lowestNow, part.transform.position.Y);
            lowestNext = MathF.Min(lowestNext, hipAfter.Y + Vector3.Transform(carriedPos[i], next).Y);
        }
        if (lowestNext < lowestNow) lift.Y = MathF.Max(lift.Y, lowestNow - lowestNext);
        hipAfter += lift;
        rb.MoveRotation(next);
        rb.MovePosition(rootBefore + lift);
        // the unseen root goes at the speed of the body it carries: on its own it would slide on at the speed
        // of the last blow, dragging the body after it. The body slows as it stands (its feet find the floor),
        // or the carry would hand the parts' speed back to it step after step and the slide would never end
        // (its fall is its own: the capsule's contact with the floor is real, the parts' drop under the carry is not)
        Vector3 slide = PartsVelocity() * (1f / (1f + GetUpSlideBrake * Time.fixedDeltaTime));
        rb.velocity = new Vector3(slide.X, rb.velocity.Y, slide.Z);
        hipRb.MoveRotation(next);
        hipRb.MovePosition(hipAfter);
        // their own motion against the hip turns with them, up to a slump's speed: more would be a fall or a
        // fling that the carry keeps undoing
        Vector3 v = hipRb.velocity;
        Quaternion turn = next * toHip;
        for (int i = 0; i < partBodies.Length; i++)
        {
            var part = partBodies[i];
            if (part == null || part == hipRb) continue;
            part.MoveRotation(next * carriedRot[i]);
            part.MovePosition(hipAfter + Vector3.Transform(carriedPos[i], next));
            Vector3 own = Vector3.Transform(part.velocity - v, turn);
            float ownSpeed = own.Length();
            if (ownSpeed > CarriedOwnSpeed) own *= CarriedOwnSpeed / ownSpeed;
            part.velocity = v + own;
            part.angularVelocity = Vector3.Transform(part.angularVelocity, turn);
        }
    }

    /// <summary>The speed of the ragdoll's parts, weighed by their masses (the root left out).</summary>
    private Vector3 PartsVelocity()
    {
        Vector3 momentum = Vector3.Zero;
        float mass = 0f;
        foreach (var part in partBodies)
        {
            if (part == null) continue;
            momentum += part.velocity * part.mass;
            mass += part.mass;
        }
        return mass > 0f ? momentum / mass : Vector3.Zero;
    }

    /// <summary>The speed of the whole fighter, root and parts weighed by their masses.</summary>
    private Vector3 BodyVelocity()
    {
        var rb = this.rb;
        if (rb == null) return Vector3.Zero;
        Vector3 momentum = rb.velocity * rb.mass;
        float mass = rb.mass;
        foreach (var part in partBodies)
        {
            if (part == null) continue;
            momentum += part.velocity * part.mass;
            mass += part.mass;
        }
        return mass > 0f ? momentum / mass : Vector3.Zero;
    }

    /// <summary>How much higher the capsule's centre sits when it turns from one rotation to another on the same lowest point.</summary>
    private float StandLift(Quaternion from, Quaternion to)
    {
        if (col == null) return 0f;
        float half = MathF.Max(col.height * 0.5f - col.radius, 0f) * transform.lossyScale.Y;
        float before = MathF.Abs(Vector3.Transform(Vector3.UnitY, from).Y), after = MathF.Abs(Vector3.Transform(Vector3.UnitY, to).Y);
        return MathF.Max(after - before, 0f) * half;
    }

    private static bool NearZero(float eulerDegrees) => eulerDegrees < 0.05f || eulerDegrees > 359.95f;

    internal static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        t = Math.Clamp(t, 0f, 1f);
        var q = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return Quaternion.Normalize(q);
    }

    partial void AttackForces(float dt);
}
