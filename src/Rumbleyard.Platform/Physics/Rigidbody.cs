using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rumbleyard.Platform;

/// <summary>
/// A simulated body. Its colliders are those on its object and on children without a body of their own.
/// The object's transform follows the simulation after every step; moving the transform by hand moves the body.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    internal PhysicsWorld? world;
    internal RigidBody? body;
    internal int depth;
    internal int listIndex = -1;

    private float massValue = 1f;
    private float dragValue;
    private float angularDragValue = 0.05f;
    private bool useGravityValue = true;
    private bool kinematicValue;
    private RigidbodyConstraints constraintsValue;
    private Vector3 comValue;
    internal bool comSet;
    internal Vector3 localCom;          // centre of mass in the body object's local space (scaled), where the simulated body sits
    private bool sleepingDisabledValue;
    private float maxAngularVelocityValue = 7f;
    private float maxLinearVelocityValue = float.PositiveInfinity;

    // state kept while there is no simulated body (before waking, while inactive)
    private Vector3 storedVelocity, storedAngularVelocity;

    // accumulated for the next step
    internal Vector3 pendingVelocity, pendingAngular;
    // pushes given as forces or impulses wait as impulses: they move the body by the mass it has when the
    // step takes them, so a body made heavier in the same frame is not flung by a blow meant for a light one
    internal Vector3 pendingImpulse, pendingAngularImpulse;
    internal bool hasPending;
    internal bool moveRequested, rotateRequested;
    internal Vector3 moveTarget;
    internal Vector3 moveVelocity;
    internal Quaternion rotateTarget = Quaternion.Identity;

    // pose written to the transform after the last step (to see moves by hand)
    internal Vector3 writtenPos;
    internal Quaternion writtenRot = Quaternion.Identity;
    internal bool poseWritten;
    internal Vector3 prevPos;              // pose before the last step, for drawing in between
    internal Quaternion prevRot = Quaternion.Identity;
    internal bool movedByHand;

    // last finite state, to fall back to if the solver ever produces garbage
    internal JVector lastGoodPos;
    internal JQuaternion lastGoodRot = JQuaternion.Identity;

    internal Vector3 velocityAtStepStart, angularAtStepStart;
    internal bool sleepRequested;
    internal bool shapesDirty = true;
    internal readonly List<Collider> colliders = new(2);

    /// <summary>Drawn between the last two simulated poses, so motion looks smooth at any frame rate (on by default).</summary>
    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.Interpolate;
    /// <summary>Continuous modes sweep the body every step; a discrete body is swept only while it moves faster than its own size per step.</summary>
    public CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.Discrete;
    internal float minHalfExtent = 0.5f;   // smallest half size of its solid shapes
    internal Vector3 heldBack;             // speed kept back this step because something is in the way
    internal Vector3 heldBackFrom;         // where its centre was when it was held back
    internal float heldBackReach;          // how far it was let go this step
    internal int heldBackRun;              // steps running it was held back
    public bool detectCollisions = true;

    public float mass
    {
        get => massValue;
        set
        {
            if (!PhysicsWorld.CheckFinite(value, "mass", this)) return;
            massValue = Math.Max(value, 1e-5f);
            if (body is not null) world!.UpdateMass(this);
        }
    }

    /// <summary>Velocity damping per second: each step the velocity is scaled by 1 / (1 + drag × step).</summary>
    public float drag
    {
        get => dragValue;
        set { if (PhysicsWorld.CheckFinite(value, "drag", this)) dragValue = Math.Max(0, value); }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set { if (PhysicsWorld.CheckFinite(value, "angularDrag", this)) angularDragValue = Math.Max(0, value); }
    }

    public bool useGravity
    {
        get => useGravityValue;
        set { useGravityValue = value; if (body is not null) body.AffectedByGravity = value; }
    }

    public bool isKinematic
    {
        get => kinematicValue;
        set
        {
            if (kinematicValue == value) return;
            kinematicValue = value;
            if (body is not null) world!.ApplyMotionType(this);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set
        {
            constraintsValue = value;
            if (body is not null) world!.ApplyConstraints(this);
        }
    }

    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Centre of mass in the object's local space; computed from the colliders unless set.</summary>
    public Vector3 centerOfMass
    {
        get => comSet ? comValue : localCom;
        set
        {
            if (!PhysicsWorld.CheckFinite(value, "centerOfMass", this)) return;
            comValue = value;
            comSet = true;
            shapesDirty = true;
            world?.MarkDirty();
        }
    }

    public void ResetCenterOfMass()
    {
        comSet = false;
        shapesDirty = true;
        world?.MarkDirty();
    }

    public Vector3 worldCenterOfMass => body is not null ? body.Position.ToV() : transform.TransformPoint(centerOfMass);

    /// <summary>Switched off for bodies that must never doze off while standing still (a character held upright).</summary>
    public bool sleepingDisabled
    {
        get => sleepingDisabledValue;
        set { sleepingDisabledValue = value; if (body is not null) world!.ApplySleeping(this); }
    }

    public float maxAngularVelocity
    {
        get => maxAngularVelocityValue;
        set { if (PhysicsWorld.CheckFinite(value, "maxAngularVelocity", this)) maxAngularVelocityValue = Math.Max(0, value); }
    }

    /// <summary>Speed above which the body is slowed back to this speed, before and after each step (unlimited by default).</summary>
    public float maxLinearVelocity
    {
        get => maxLinearVelocityValue;
        set { if (!float.IsNaN(value)) maxLinearVelocityValue = Math.Max(0, value); }
    }

    public Vector3 velocity
    {
        get => body is not null ? body.Velocity.ToV() : storedVelocity;
        set
        {
            if (!PhysicsWorld.CheckFinite(value, "velocity", this)) return;
            if (body is not null) { body.Velocity = PhysicsWorld.Masked(value, constraintsValue, false).ToJ(); WakeUp(); }
            else storedVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 angularVelocity
    {
        get => body is not null ? body.AngularVelocity.ToV() : storedAngularVelocity;
        set
        {
            if (!PhysicsWorld.CheckFinite(value, "angularVelocity", this)) return;
            if (body is not null) { body.AngularVelocity = PhysicsWorld.Masked(value, constraintsValue, true).ToJ(); WakeUp(); }
            else storedAngularVelocity = value;
        }
    }

    /// <summary>The body's pose origin (the object's position), as the simulation holds it.</summary>
    public Vector3 position
    {
        get => body is not null ? world!.BodyOrigin(this) : transform.position;
        set
        {
            if (!PhysicsWorld.CheckFinite(value, "position", this)) return;
            transform.position = value;
            if (body is not null) world!.TeleportToTransform(this);
        }
    }

    public Quaternion rotation
    {
        get => body is not null ? body.Orientation.ToQ() : transform.rotation;
        set
        {
            if (!PhysicsWorld.CheckFinite(value, "rotation", this)) return;
            transform.rotation = value;
            if (body is not null) world!.TeleportToTransform(this);
        }
    }

    // ------------------------------------------------------------------ forces

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.CheckFinite(force, "force", this)) return;
        if (kinematicValue) return;
        float dt = StepTime;
        switch (mode)
        {
            case ForceMode.Force: pendingImpulse += force * dt; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            case ForceMode.Acceleration: pendingVelocity += force * dt; break;
            default: pendingVelocity += force; break;
        }
        hasPending = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.CheckFinite(force, "force", this) || !PhysicsWorld.CheckFinite(position, "force position", this)) return;
        if (kinematicValue) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.CheckFinite(torque, "torque", this)) return;
        if (kinematicValue) return;
        float dt = StepTime;
        switch (mode)
        {
            case ForceMode.Force: pendingAngularImpulse += torque * dt; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: pendingAngular += torque * dt; break;
            default: pendingAngular += torque; break;
        }
        hasPending = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: full strength at the centre, falling
    /// off linearly to nothing at <paramref name="explosionRadius"/> (measured to the nearest point of the
    /// body's colliders); a radius of 0 means no falloff. The upwards modifier lowers the apparent centre.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.CheckFinite(explosionForce, "explosion force", this) || !PhysicsWorld.CheckFinite(explosionPosition, "explosion position", this)
            || !PhysicsWorld.CheckFinite(explosionRadius, "explosion radius", this) || !PhysicsWorld.CheckFinite(upwardsModifier, "upwards modifier", this)) return;
        if (kinematicValue) return;
        var com = worldCenterOfMass;
        var centre = explosionPosition - new Vector3(0, upwardsModifier, 0);
        Vector3 nearest = com;
        float bestSq = float.MaxValue;
        foreach (var c in colliders)
        {
            if (!c.isLive || c.isTrigger) continue;
            var p = c.ClosestPoint(explosionPosition);
            float d = Vector3.DistanceSquared(p, explosionPosition);
            if (d < bestSq) { bestSq = d; nearest = p; }
        }
        float dist = bestSq == float.MaxValue ? Vector3.Distance(com, explosionPosition) : MathF.Sqrt(bestSq);
        float scale = 1f;
        if (explosionRadius > 0)
        {
            if (dist >= explosionRadius) return;
            scale = 1f - dist / explosionRadius;
        }
        var dir = com - centre;
        if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        AddForceAtPosition(dir * (explosionForce * scale), nearest, mode);
    }

    // ------------------------------------------------------------------ moves

    /// <summary>Moves the body to <paramref name="target"/> during the next step; a kinematic body pushes what is in the way.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!PhysicsWorld.CheckFinite(target, "move position", this)) return;
        moveTarget = target;
        moveRequested = true;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!PhysicsWorld.CheckFinite(target, "move rotation", this)) return;
        if (target.LengthSquared() < 1e-12f) return;
        rotateTarget = Quaternion.Normalize(target);
        rotateRequested = true;
    }

    /// <summary>Stops the body and puts it to sleep until something touches it, pushes it or wakes it.</summary>
    public void Sleep()
    {
        sleepRequested = true;
        if (body is not null)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            if (body.MotionType == MotionType.Dynamic) body.SetActivationState(false);
        }
        ClearPending();
    }

    /// <summary>Drops every push waiting for the next step: changes of speed and impulses alike.</summary>
    internal void ClearPending()
    {
        pendingVelocity = pendingAngular = pendingImpulse = pendingAngularImpulse = Vector3.Zero;
        hasPending = false;
    }

    public void WakeUp()
    {
        sleepRequested = false;
        if (body is not null && !body.IsActive && body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    public bool IsSleeping() => sleepRequested || (body is not null && !body.IsActive);

    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 relativePoint) => GetPointVelocity(transform.TransformPoint(relativePoint));

    public Vector3 ClosestPointOnBounds(Vector3 p)
    {
        bool any = false;
        Bounds b = default;
        foreach (var c in colliders)
        {
            if (!c.isLive) continue;
            if (!any) { b = c.bounds; any = true; }
            else b.Encapsulate(c.bounds);
        }
        return any ? b.ClosestPoint(p) : position;
    }

    private float StepTime
    {
        get
        {
            float dt = gameObject.engine.Time.fixedDeltaTime;
            return dt > 0 ? dt : 0.02f;
        }
    }

    internal void StoreState(Vector3 v, Vector3 w)
    {
        storedVelocity = v;
        storedAngularVelocity = w;
    }

    internal (Vector3 v, Vector3 w) TakeStoredState() => (storedVelocity, storedAngularVelocity);

    /// <summary>What a build set on a body, with the motion it was given, kept to put a reused tree back as built.</summary>
    internal readonly record struct Settings(
        float mass, float drag, float angularDrag, bool gravity, bool kinematic, RigidbodyConstraints constraints,
        Vector3 com, bool comSet, bool sleepingDisabled, float maxAngular, float maxLinear, bool detect,
        RigidbodyInterpolation interpolation, CollisionDetectionMode detection, Vector3 velocity, Vector3 angular);

    internal Settings AsBuilt() => new(massValue, dragValue, angularDragValue, useGravityValue, kinematicValue, constraintsValue,
        comValue, comSet, sleepingDisabledValue, maxAngularVelocityValue, maxLinearVelocityValue, detectCollisions,
        interpolation, collisionDetectionMode, storedVelocity, storedAngularVelocity);

    /// <summary>Puts back what the build set; only while the body is out of the simulation (its tree switched off).</summary>
    internal void Restore(in Settings s)
    {
        (massValue, dragValue, angularDragValue, useGravityValue, kinematicValue, constraintsValue) = (s.mass, s.drag, s.angularDrag, s.gravity, s.kinematic, s.constraints);
        (comValue, comSet, sleepingDisabledValue, maxAngularVelocityValue, maxLinearVelocityValue, detectCollisions) = (s.com, s.comSet, s.sleepingDisabled, s.maxAngular, s.maxLinear, s.detect);
        (interpolation, collisionDetectionMode, storedVelocity, storedAngularVelocity) = (s.interpolation, s.detection, s.velocity, s.angular);
        moveRequested = rotateRequested = sleepRequested = false;
        ClearPending();
    }

    protected internal override void OnEnable()
    {
        PhysicsWorld.For(gameObject.engine).AddBody(this);
    }

    protected internal override void OnDestroy()
    {
        world?.DropParked(this);
    }

    /// <summary>Its simulation body while it is switched off, kept to be switched on again without making a new one.</summary>
    internal Jitter2.Dynamics.RigidBody? parked;

    internal override void Prepared() => PhysicsWorld.For(gameObject.engine).PrepareParked(this);

    protected internal override void OnDisable()
    {
        world?.RemoveBody(this);
    }
}
