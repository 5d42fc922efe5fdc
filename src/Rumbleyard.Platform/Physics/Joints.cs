using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>Common part of the joints: the body it sits on, the connected body, anchors and break limits.</summary>
public abstract class JointBase : Behaviour
{
    internal PhysicsWorld? world;
    internal Rigidbody? ownBody;
    internal Rigidbody? builtConnected;
    internal bool built, dirty = true, broken;
    internal bool hadConnected;
    internal bool connectedAnchorKnown;   // the automatic connected anchor has been placed
    internal bool restKnown;              // the rest orientation has been taken
    internal readonly List<Constraint> parts = new(4);
    internal (ulong, ulong)? jointedKey;  // the pair of bodies this joint keeps from colliding, while built
    private Rigidbody? connectedValue;
    private float breakForceValue = float.PositiveInfinity, breakTorqueValue = float.PositiveInfinity;
    private Vector3 anchorValue, connectedAnchorValue;
    private bool enableCollisionValue;
    internal int listIndex = -1;

    /// <summary>The body this joint holds on to; null holds on to the world.</summary>
    public Rigidbody? connectedBody
    {
        get => connectedValue;
        set
        {
            if (ReferenceEquals(connectedValue, value)) return;
            connectedValue = value;
            hadConnected = value is not null;
            connectedAnchorKnown = false;
            restKnown = false;
            MarkRebuild();
        }
    }

    /// <summary>Anchor point in this object's local space.</summary>
    public Vector3 anchor
    {
        get => anchorValue;
        set { if (PhysicsWorld.CheckFinite(value, "joint anchor", this)) { anchorValue = value; connectedAnchorKnown = false; MarkRebuild(); } }
    }

    /// <summary>Anchor point in the connected body's local space (world space without one).</summary>
    public Vector3 connectedAnchor
    {
        get => connectedAnchorValue;
        set { if (PhysicsWorld.CheckFinite(value, "joint connected anchor", this)) { connectedAnchorValue = value; autoConfigureConnectedAnchor = false; MarkRebuild(); } }
    }

    /// <summary>When set, the connected anchor is placed where this anchor is when the joint is made.</summary>
    public bool autoConfigureConnectedAnchor = true;

    /// <summary>Force above which the joint breaks (infinite by default).</summary>
    public float breakForce
    {
        get => breakForceValue;
        set { if (!float.IsNaN(value)) breakForceValue = Math.Max(0, value); }
    }

    public float breakTorque
    {
        get => breakTorqueValue;
        set { if (!float.IsNaN(value)) breakTorqueValue = Math.Max(0, value); }
    }

    /// <summary>Whether the two joined bodies collide with each other (off by default).</summary>
    public bool enableCollision
    {
        get => enableCollisionValue;
        set { enableCollisionValue = value; MarkRebuild(); }
    }

    /// <summary>Accepted for compatibility; the solver needs no preprocessing switch.</summary>
    public bool enablePreprocessing = true;

    /// <summary>The force the joint carried in the last step.</summary>
    public Vector3 currentForce { get; internal set; }
    public Vector3 currentTorque { get; internal set; }

    internal void MarkRebuild()
    {
        dirty = true;
        world?.MarkDirty();
    }

    internal void SetConnectedAnchorAuto(Vector3 v) => connectedAnchorValue = v;

    /// <summary>
    /// Takes back the settings of <paramref name="asBuilt"/>, a copy taken when a reused tree was built, so the
    /// joint holds as it was made (a limp fighter's drives stiff again); it is made anew in the simulation.
    /// </summary>
    internal virtual void RestoreSettings(JointBase asBuilt)
    {
        connectedValue = asBuilt.connectedValue;
        hadConnected = asBuilt.hadConnected;
        breakForceValue = asBuilt.breakForceValue;
        breakTorqueValue = asBuilt.breakTorqueValue;
        anchorValue = asBuilt.anchorValue;
        connectedAnchorValue = asBuilt.connectedAnchorValue;
        autoConfigureConnectedAnchor = asBuilt.autoConfigureConnectedAnchor;
        enableCollisionValue = asBuilt.enableCollisionValue;
        enablePreprocessing = asBuilt.enablePreprocessing;
        broken = false;
        connectedAnchorKnown = false;
        restKnown = false;
        currentForce = Vector3.Zero;
        currentTorque = Vector3.Zero;
        MarkRebuild();
    }

    /// <summary>Creates the constraints between <paramref name="b1"/> (connected or world) and <paramref name="b2"/> (own).</summary>
    internal abstract void Build(Jitter2.World w, RigidBody b1, RigidBody b2, Vector3 anchorWorld, Vector3 connectedAnchorWorld, float dt);

    /// <summary>Refreshes drive parameters before a step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal virtual void PreStep(float dt) { }

    /// <summary>Measures the linear and angular impulse of the last step.</summary>
    internal abstract void Measure(out Vector3 linearImpulse, out Vector3 angularImpulse);

    /// <summary>Drops the references to its constraints once they were taken out of the simulation.</summary>
    internal abstract void ForgetParts();

    protected internal override void OnEnable()
    {
        dirty = true;
        PhysicsWorld.For(gameObject.engine).AddJoint(this);
    }

    protected internal override void OnDisable()
    {
        world?.RemoveJoint(this);
    }

    /// <summary>
    /// Turns a spring (k), damper (c) and force cap into the solver's soft-constraint terms. The solver works
    /// them once per substep h = dt / substeps, reckoning the error correction against the whole step and the
    /// softness against the substep: the correction is dt k / (c + h k), capped so that long chains of stiff
    /// light limbs converge (the cap adds damping but keeps the static stiffness), and the softness is that
    /// factor / (dt k).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void MapDrive(in JointDrive d, float dt, int substeps, out bool on, out float softness, out float bias, out float max)
    {
        float k = float.IsFinite(d.positionSpring) ? Math.Max(0, d.positionSpring) : 0;
        float c = float.IsFinite(d.positionDamper) ? Math.Max(0, d.positionDamper) : 0;
        max = float.IsNaN(d.maximumForce) ? 0 : Math.Max(0, d.maximumForce);
        if (max >= 1e30f) max = float.PositiveInfinity;
        on = (k > 0 || c > 0) && max > 0;
        if (!on) { softness = 0; bias = 0; return; }
        int n = Math.Max(1, substeps);
        float h = dt / n;
        if (k > 0)
        {
            bias = Math.Min(dt * k / (c + h * k), BiasLimit);
            softness = bias / (dt * k);
        }
        else
        {
            bias = 0;
            softness = 1f / c;
        }
    }

    internal const float BiasLimit = 0.4f;

    /// <summary>
    /// Share of a locked joint's opening closed each step: four times the solver's default, so a chain of light
    /// limbs whipped by a heavy body flung across the arena closes up within a step or two instead of trailing apart.
    /// </summary>
    internal const float LockedSocketBias = 0.8f;
}

/// <summary>Holds its body rigidly to the connected body (or to the world).</summary>
public sealed class FixedJoint : JointBase
{
    private BallSocket? socket;
    private FixedAngle? angle;

    internal override void Build(Jitter2.World w, RigidBody b1, RigidBody b2, Vector3 anchorWorld, Vector3 connectedAnchorWorld, float dt)
    {
        socket = w.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(anchorWorld.ToJ());
        socket.Anchor1 = connectedAnchorWorld.ToJ();
        parts.Add(socket);
        angle = w.CreateConstraint<FixedAngle>(b1, b2);
        angle.Initialize();
        parts.Add(angle);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void Measure(out Vector3 linearImpulse, out Vector3 angularImpulse)
    {
        linearImpulse = socket is not null && socket.IsValid ? socket.Impulse.ToV() : Vector3.Zero;
        angularImpulse = angle is not null && angle.IsValid ? angle.Impulse.ToV() : Vector3.Zero;
    }

    internal override void ForgetParts() { socket = null; angle = null; }
}

/// <summary>
/// A joint whose six axes are each locked, limited or free, with an orientation (slerp) drive toward a
/// target rotation and position drives along its axes. Springs become soft constraints, so stiff springs on
/// light limbs stay stable; changing a drive takes effect at the next step.
/// </summary>
public sealed class ConfigurableJoint : JointBase
{
    private ConfigurableJointMotion xm = ConfigurableJointMotion.Free, ym = ConfigurableJointMotion.Free, zm = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion axm = ConfigurableJointMotion.Free, aym = ConfigurableJointMotion.Free, azm = ConfigurableJointMotion.Free;
    private Vector3 axisValue = Vector3.UnitX, secondaryValue = Vector3.UnitY;
    private JointDrive slerp, xd, yd, zd, angX, angYZ;
    private Quaternion targetRot = Quaternion.Identity;
    private Vector3 targetPos;
    internal bool drivesDirty = true;

    public SoftJointLimit linearLimit;
    public SoftJointLimit lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    /// <summary>Slerp by default (the orientation drive); with XYAndZ the angular X or YZ drive acts as the orientation drive when no slerp drive is set.</summary>
    public RotationDriveMode rotationDriveMode = RotationDriveMode.Slerp;
    public bool configuredInWorldSpace;
    public bool swapBodies;

    // built parts
    private BallSocket? socket;
    private readonly LinearAxisServo?[] lockAxis = new LinearAxisServo?[3];
    private readonly LinearAxisServo?[] driveAxis = new LinearAxisServo?[3];
    private readonly PointOnPlane?[] limitAxis = new PointOnPlane?[3];
    private readonly Vector3[] limitDir = new Vector3[3];
    private FixedAngle? fixedAngle;
    private TwistAngle? twist;
    private ConeLimit? cone;
    private AngularServo? servo;
    private JQuaternion restRelative = JQuaternion.Identity;   // connected^-1 * own at build
    private Quaternion jointFrame = Quaternion.Identity;       // joint space to own body space
    private Quaternion appliedTarget = Quaternion.Identity;
    private bool targetApplied;

    public ConfigurableJointMotion xMotion { get => xm; set { xm = value; MarkRebuild(); } }
    public ConfigurableJointMotion yMotion { get => ym; set { ym = value; MarkRebuild(); } }
    public ConfigurableJointMotion zMotion { get => zm; set { zm = value; MarkRebuild(); } }
    public ConfigurableJointMotion angularXMotion { get => axm; set { axm = value; MarkRebuild(); } }
    public ConfigurableJointMotion angularYMotion { get => aym; set { aym = value; MarkRebuild(); } }
    public ConfigurableJointMotion angularZMotion { get => azm; set { azm = value; MarkRebuild(); } }

    /// <summary>The joint's primary (twist) axis in this object's local space.</summary>
    public Vector3 axis { get => axisValue; set { if (PhysicsWorld.CheckFinite(value, "joint axis", this) && value.LengthSquared() > 1e-12f) { axisValue = value; MarkRebuild(); } } }
    public Vector3 secondaryAxis { get => secondaryValue; set { if (PhysicsWorld.CheckFinite(value, "joint axis", this) && value.LengthSquared() > 1e-12f) { secondaryValue = value; MarkRebuild(); } } }

    /// <summary>Orientation drive toward <see cref="targetRotation"/>; spring 0 (and damper 0) makes the joint limp.</summary>
    public JointDrive slerpDrive { get => slerp; set { slerp = value; drivesDirty = true; } }
    public JointDrive xDrive { get => xd; set { xd = value; drivesDirty = true; MarkRebuildIfDriveAppears(value, 0); } }
    public JointDrive yDrive { get => yd; set { yd = value; drivesDirty = true; MarkRebuildIfDriveAppears(value, 1); } }
    public JointDrive zDrive { get => zd; set { zd = value; drivesDirty = true; MarkRebuildIfDriveAppears(value, 2); } }
    public JointDrive angularXDrive { get => angX; set { angX = value; drivesDirty = true; } }
    public JointDrive angularYZDrive { get => angYZ; set { angYZ = value; drivesDirty = true; } }

    /// <summary>Target of the orientation drive in joint space; identity is the pose the joint was made in.</summary>
    public Quaternion targetRotation
    {
        get => targetRot;
        set
        {
            if (!PhysicsWorld.CheckFinite(value, "joint target rotation", this)) return;
            var q = value.LengthSquared() > 1e-12f ? Quaternion.Normalize(value) : Quaternion.Identity;
            if (q == targetRot) return;
            targetRot = q;
            drivesDirty = true;
        }
    }

    /// <summary>Target offset of the position drives in joint space.</summary>
    public Vector3 targetPosition
    {
        get => targetPos;
        set { if (PhysicsWorld.CheckFinite(value, "joint target position", this)) { targetPos = value; drivesDirty = true; } }
    }

    internal override void RestoreSettings(JointBase asBuilt)
    {
        var b = (ConfigurableJoint)asBuilt;
        (xm, ym, zm, axm, aym, azm) = (b.xm, b.ym, b.zm, b.axm, b.aym, b.azm);
        (axisValue, secondaryValue) = (b.axisValue, b.secondaryValue);
        (slerp, xd, yd, zd, angX, angYZ) = (b.slerp, b.xd, b.yd, b.zd, b.angX, b.angYZ);
        (targetRot, targetPos) = (b.targetRot, b.targetPos);
        (linearLimit, lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit) = (b.linearLimit, b.lowAngularXLimit, b.highAngularXLimit, b.angularYLimit, b.angularZLimit);
        (rotationDriveMode, configuredInWorldSpace, swapBodies) = (b.rotationDriveMode, b.configuredInWorldSpace, b.swapBodies);
        drivesDirty = true;
        targetApplied = false;
        base.RestoreSettings(asBuilt);
    }

    private void MarkRebuildIfDriveAppears(in JointDrive d, int ax)
    {
        if (built && driveAxis[ax] is null && (d.positionSpring > 0 || d.positionDamper > 0)) MarkRebuild();
    }

    private ConfigurableJointMotion Linear(int i) => i == 0 ? xm : i == 1 ? ym : zm;

    private static bool IsOn(in JointDrive d) => (d.positionSpring > 0 || d.positionDamper > 0) && d.maximumForce > 0;

    private Quaternion ComputeJointFrame()
    {
        var x = Vector3.Normalize(axisValue);
        var y = secondaryValue - x * Vector3.Dot(secondaryValue, x);
        if (y.LengthSquared() < 1e-10f) y = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY - x * x.Y : Vector3.UnitZ - x * x.Z;
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal override void Build(Jitter2.World w, RigidBody b1, RigidBody b2, Vector3 anchorWorld, Vector3 connectedAnchorWorld, float dt)
    {
        jointFrame = ComputeJointFrame();
        var ownRot = b2.Orientation.ToQ();
        var frameWorld = ownRot * jointFrame;
        Vector3 ax = Vector3.Transform(Vector3.UnitX, frameWorld);
        Vector3 ay = Vector3.Transform(Vector3.UnitY, frameWorld);
        Vector3 az = Vector3.Transform(Vector3.UnitZ, frameWorld);
        Span<Vector3> axes = stackalloc Vector3[3] { ax, ay, az };

        bool allLocked = xm == ConfigurableJointMotion.Locked && ym == ConfigurableJointMotion.Locked && zm == ConfigurableJointMotion.Locked;
        if (allLocked)
        {
            socket = w.CreateConstraint<BallSocket>(b1, b2);
            socket.Initialize(anchorWorld.ToJ());
            socket.Bias = LockedSocketBias;
            socket.Anchor1 = connectedAnchorWorld.ToJ();
            parts.Add(socket);
        }
        else
        {
            for (int i = 0; i < 3; i++)
            {
                var m = Linear(i);
                float room = float.IsFinite(linearLimit.limit) ? Math.Abs(linearLimit.limit) : 0;
                bool locked = m == ConfigurableJointMotion.Locked || (m == ConfigurableJointMotion.Limited && room <= 0);
                if (locked)
                {
                    var s = w.CreateConstraint<LinearAxisServo>(b1, b2);
                    s.Initialize(axes[i].ToJ(), connectedAnchorWorld.ToJ(), anchorWorld.ToJ(), 0);
                    s.MaximumForce = float.PositiveInfinity;
                    lockAxis[i] = s;
                    parts.Add(s);
                    continue;
                }
                if (m == ConfigurableJointMotion.Limited)
                {
                    // free to slide up to the limit either way from the connected anchor along this axis
                    var l = w.CreateConstraint<PointOnPlane>(b1, b2);
                    l.Initialize(axes[i].ToJ(), connectedAnchorWorld.ToJ(), anchorWorld.ToJ(), new LinearLimit(-room, room));
                    limitAxis[i] = l;
                    limitDir[i] = axes[i];
                    parts.Add(l);
                }
                if (IsOn(i == 0 ? xd : i == 1 ? yd : zd))
                {
                    var s = w.CreateConstraint<LinearAxisServo>(b1, b2);
                    s.Initialize(axes[i].ToJ(), connectedAnchorWorld.ToJ(), anchorWorld.ToJ(), 0);
                    driveAxis[i] = s;
                    parts.Add(s);
                }
            }
        }

        bool angAllLocked = axm == ConfigurableJointMotion.Locked && aym == ConfigurableJointMotion.Locked && azm == ConfigurableJointMotion.Locked;
        if (angAllLocked)
        {
            fixedAngle = w.CreateConstraint<FixedAngle>(b1, b2);
            fixedAngle.Initialize();
            parts.Add(fixedAngle);
        }
        else
        {
            if (axm != ConfigurableJointMotion.Free)
            {
                twist = w.CreateConstraint<TwistAngle>(b1, b2);
                float lo = axm == ConfigurableJointMotion.Locked ? 0 : Math.Clamp(Math.Min(lowAngularXLimit.limit, highAngularXLimit.limit), -177, 177);
                float hi = axm == ConfigurableJointMotion.Locked ? 0 : Math.Clamp(Math.Max(lowAngularXLimit.limit, highAngularXLimit.limit), -177, 177);
                if (hi - lo < 0.5f) { lo -= 0.25f; hi += 0.25f; }
                twist.Initialize(ax.ToJ(), ax.ToJ(), AngularLimit.FromDegree(lo, hi));
                parts.Add(twist);
            }
            if (aym != ConfigurableJointMotion.Free || azm != ConfigurableJointMotion.Free)
            {
                float ly = aym == ConfigurableJointMotion.Free ? 177 : aym == ConfigurableJointMotion.Locked ? 0 : Math.Abs(angularYLimit.limit);
                float lz = azm == ConfigurableJointMotion.Free ? 177 : azm == ConfigurableJointMotion.Locked ? 0 : Math.Abs(angularZLimit.limit);
                float limit = Math.Clamp(Math.Max(ly, lz), 0.5f, 177);
                cone = w.CreateConstraint<ConeLimit>(b1, b2);
                cone.Initialize(ax.ToJ(), AngularLimit.FromDegree(0, limit));
                parts.Add(cone);
            }
            servo = w.CreateConstraint<AngularServo>(b1, b2);
            servo.Initialize();
            targetApplied = false;
            // the pose the joint was first made in stays its rest pose through later rebuilds
            if (!restKnown) { restRelative = servo.TargetRelativeOrientation; restKnown = true; }
            parts.Add(servo);
        }
        drivesDirty = true;
        PreStep(dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void PreStep(float dt)
    {
        if (!drivesDirty) return;
        drivesDirty = false;
        int substeps = world?.Substeps ?? 1;
        if (servo is not null && servo.IsValid)
        {
            // the orientation drive; the per-axis drives stand in for it when only they are set
            var drive = IsOn(slerp) || rotationDriveMode == RotationDriveMode.Slerp ? slerp : IsOn(angYZ) ? angYZ : angX;
            MapDrive(drive, dt, substeps, out bool on, out float soft, out float bias, out float max);
            servo.IsEnabled = on;
            if (on)
            {
                servo.Softness = soft;
                servo.Bias = bias;
                servo.MaximumTorque = max;
                // the target is given in joint space and, as is the custom for this drive, inverted
                if (appliedTarget != targetRot || !targetApplied)
                {
                    var local = jointFrame * Quaternion.Conjugate(targetRot) * Quaternion.Conjugate(jointFrame);
                    var target = restRelative.ToQ() * local;
                    servo.TargetRelativeOrientation = Quaternion.Normalize(target).ToJ();
                    appliedTarget = targetRot;
                    targetApplied = true;
                }
            }
        }
        for (int i = 0; i < 3; i++)
        {
            var s = driveAxis[i];
            if (s is null || !s.IsValid) continue;
            MapDrive(i == 0 ? xd : i == 1 ? yd : zd, dt, substeps, out bool on, out float soft, out float bias, out float max);
            s.IsEnabled = on;
            if (!on) continue;
            s.Softness = soft;
            s.Bias = bias;
            s.MaximumForce = max;
            float t = i == 0 ? targetPos.X : i == 1 ? targetPos.Y : targetPos.Z;
            if (s.TargetPosition != t) s.TargetPosition = t;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void Measure(out Vector3 linearImpulse, out Vector3 angularImpulse)
    {
        linearImpulse = Vector3.Zero;
        angularImpulse = Vector3.Zero;
        if (socket is not null && socket.IsValid) linearImpulse = socket.Impulse.ToV();
        for (int i = 0; i < 3; i++)
        {
            var s = lockAxis[i];
            if (s is not null && s.IsValid) linearImpulse += s.Axis.ToV() * s.Impulse;
            var l = limitAxis[i];
            if (l is not null && l.IsValid) linearImpulse += limitDir[i] * l.Impulse;
        }
        if (fixedAngle is not null && fixedAngle.IsValid) angularImpulse = fixedAngle.Impulse.ToV();
    }

    internal override void ForgetParts()
    {
        socket = null; fixedAngle = null; twist = null; cone = null; servo = null;
        for (int i = 0; i < 3; i++) { lockAxis[i] = null; driveAxis[i] = null; limitAxis[i] = null; }
    }
}
