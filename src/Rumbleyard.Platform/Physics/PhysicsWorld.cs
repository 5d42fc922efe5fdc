using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>
/// The rigid-body simulation of one engine: keeps the simulated bodies in step with the objects, runs one
/// simulation step per physics step, writes the poses back and reports contacts, triggers and broken joints.
/// </summary>
internal sealed partial class PhysicsWorld : IFixedStepSystem, IFrameStartSystem, IDisposable, IBroadPhaseFilter
{
    internal readonly Engine engine;
    internal readonly World world;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<JointBase> joints = new();
    private bool structureDirty = true;
    private bool bodyOrderDirty;
    private readonly HashSet<string> refusals = new();
    internal readonly int[] layerMasks = new int[32];
    private readonly Dictionary<(ulong, ulong), int> jointedPairs = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private int solverIterations = 10;
    private long stepIndex;
    /// <summary>
    /// Managed bytes the simulation allocated inside its steps: it grows its own pools (contacts, islands, its
    /// per-thread search lists) whenever more things touch at once than ever before on that thread.
    /// </summary>
    internal long simulationAllocatedBytes;
    private bool disposed;
    private bool inStep;

    public PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World();
        world.BroadPhaseFilter = this;
        keepPair = KeepPair;
        world.DynamicTree.Filter = keepPair;
        world.Gravity = new JVector(0, -9.81f, 0);
        world.SubstepCount = 1;
        // bodies that look ahead for what they are about to hit find it in one pass: more passes (the library's
        // default is four) catch what an earlier response would knock them into, at a cost no test showed worth it
        world.CcdIterations = 1;
        ApplyIterations();
        // The default solver takes contacts in the order they were found, and the simulation finds them in
        // an order drawn from the process's random hash seed: the same seed would then play differently in
        // each run. This mode solves each group of touching bodies in the order of its shapes' ids.
        world.SolveMode = SolveMode.Deterministic;
        for (int i = 0; i < 32; i++) layerMasks[i] = -1;
        queryPre = QueryPre;
        rayPre = RayPre;
        sweepPre = SweepPre;
    }

    // reached from every physics property: looks the system up without making a closure per call
    public static PhysicsWorld For(Engine engine) => engine.GetOrAddSystem(static e => new PhysicsWorld(e));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The simulation holds unmanaged memory; an engine dropped without being disposed still gives it back.</summary>
    ~PhysicsWorld()
    {
        if (disposed) return;
        disposed = true;
        try { world.Dispose(); }
        catch (Exception) { /* nothing to report to from the finalizer */ }
    }

    internal void MarkDirty() => structureDirty = true;

    public Vector3 Gravity
    {
        get => world.Gravity.ToV();
        set { if (IsFinite(value)) world.Gravity = value.ToJ(); else RefuseGlobal("gravity"); }
    }

    public int SolverIterations
    {
        get => solverIterations;
        set
        {
            solverIterations = Math.Clamp(value, 1, 255);
            ApplyIterations();
        }
    }

    /// <summary>How many pieces the coming (or last) step is split into.</summary>
    public int Substeps => world.SubstepCount;

    /// <summary>How many pieces every step is split into at least.</summary>
    public int BaseSubsteps
    {
        get => baseSubsteps;
        set { baseSubsteps = Math.Clamp(value, 1, MaxSubsteps); SplitStep(baseSubsteps); }
    }

    /// <summary>Splits the next step into at least <paramref name="n"/> pieces (asked again before each step that needs it).</summary>
    public void RequestSubsteps(int n) => requestedSubsteps = Math.Max(requestedSubsteps, Math.Clamp(n, 1, MaxSubsteps));

    private const int MaxSubsteps = 16;
    private int baseSubsteps = 1, requestedSubsteps = 1;

    /// <summary>
    /// Chooses how finely this step is solved: the base count, or more when asked for (a flung body's joints and
    /// contacts hold together only in smaller pieces).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ChooseSubsteps()
    {
        int n = Math.Max(baseSubsteps, requestedSubsteps);
        requestedSubsteps = 1;
        SplitStep(n);
    }

    private void SplitStep(int n)
    {
        if (n == world.SubstepCount) return;
        world.SubstepCount = n;
        ApplyIterations();
    }

    private void ApplyIterations()
    {
        int n = world.SubstepCount;
        int per = Math.Max(1, (solverIterations + n - 1) / n);
        // each piece of a split step gets its share of the iterations and one pass more: steps are split when
        // bodies fly fast, and their joints need it to hold together
        if (n > 1) per++;
        world.SolverIterations = (per, Math.Clamp(per / 3, 2, 6));
    }

    // ------------------------------------------------------------------ finite checks

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    internal static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static bool CheckFinite(float v, string what, Component c) { if (float.IsFinite(v)) return true; Refuse(what, c); return false; }
    internal static bool CheckFinite(Vector3 v, string what, Component c) { if (IsFinite(v)) return true; Refuse(what, c); return false; }
    internal static bool CheckFinite(Quaternion q, string what, Component c) { if (IsFinite(q)) return true; Refuse(what, c); return false; }

    private static void Refuse(string what, Component c)
    {
        var key = $"{what} on '{c.gameObject?.name}'";
        var w = c.gameObject is not null ? c.gameObject.engine.GetSystem<PhysicsWorld>() : null;
        if (w is null || w.refusals.Add(key)) Log.Warn($"physics: ignored a non-finite {key}");
    }

    private void RefuseGlobal(string what)
    {
        if (refusals.Add(what)) Log.Warn($"physics: ignored a non-finite {what}");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Vector3 Masked(Vector3 v, RigidbodyConstraints c, bool angular)
    {
        if (c == RigidbodyConstraints.None) return v;
        if (angular)
        {
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        }
        else
        {
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        }
        return v;
    }

    internal static Vector3 ApplyInverseInertia(RigidBody b, Vector3 t)
    {
        var j = t.ToJ();
        ref var d = ref b.Data;
        var r = JVector.Transform(j, d.InverseInertiaWorld);
        return r.ToV();
    }

    // ------------------------------------------------------------------ layers

    public bool LayersCollide(int a, int b) => (layerMasks[a] & (1 << b)) != 0;

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (ignore) { layerMasks[a] &= ~(1 << b); layerMasks[b] &= ~(1 << a); }
        else
        {
            if (!LayersCollide(a, b)) refilterAll = true;
            layerMasks[a] |= 1 << b; layerMasks[b] |= 1 << a;
        }
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        // the two colliders' own lists are the only record of the pair
        if (ReferenceEquals(a, b) || ignore == IsIgnored(a, b)) return;
        if (ignore)
        {
            // room for a held weapon's parts against a fighter's, so that lists kept for reuse seldom grow
            (a.ignoredWith ??= new List<Collider>(16)).Add(b);
            (b.ignoredWith ??= new List<Collider>(16)).Add(a);
            a.ignoreBits |= IgnoreBit(b);
            b.ignoreBits |= IgnoreBit(a);
        }
        else
        {
            Unlist(a, b);
            Unlist(b, a);
            Refilter(a);
            Refilter(b);
        }
    }

    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> keepPair;
    // colliders whose pairs the broad phase weighs again before the next step: something that kept them
    // from touching was lifted
    private readonly List<Collider> refilter = new();
    private bool refilterAll;

    internal void Refilter(Collider c)
    {
        if (!refilter.Contains(c)) refilter.Add(c);
    }

    /// <summary>An object put on another layer has its colliders' pairs weighed again before the next step.</summary>
    internal static void LayerChanged(GameObject go)
    {
        var w = go.engine.GetSystem<PhysicsWorld>();
        if (w is null) return;
        foreach (var comp in go.components)
            if (comp is Collider c) w.Refilter(c);
    }

    /// <summary>
    /// Which pairs of shapes the broad phase keeps in its list at all: never two shapes of one body, nor a
    /// trigger, nor two colliders kept apart or on layers that pass through each other. A fighter's own parts, all close
    /// together and kept from touching each other, make most of the pairs there are: left in the list, each
    /// would be looked at again every step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool KeepPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!World.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        if (a is null || b is null) return true;
        if (a.isTrigger || b.isTrigger) return false; // overlaps with triggers are looked up on their own
        return LayersCollide(a.gameObject.layer, b.gameObject.layer) && !IsIgnored(a, b);
    }

    /// <summary>What was lifted since the last step: the pairs it held out of the broad phase's list go back in.</summary>
    private void ApplyRefilter()
    {
        var tree = world.DynamicTree;
        if (refilterAll)
        {
            refilterAll = false;
            refilter.Clear();
            tree.Filter = keepPair; // setting the filter again weighs every pair anew
            return;
        }
        for (int i = 0; i < refilter.Count; i++)
        {
            var shapes = refilter[i].shapes;
            for (int k = 0; k < shapes.Count; k++)
                if (tree.Proxies.Contains(shapes[k])) tree.Update(shapes[k]);
        }
        refilter.Clear();
    }

    private static void Unlist(Collider from, Collider other)
    {
        var list = from.ignoredWith;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], other))
            {
                list.RemoveAt(i);
                ulong bits = 0;
                foreach (var o in list) bits |= IgnoreBit(o);
                from.ignoreBits = bits;
                return;
            }
    }

    /// <summary>
    /// The bit a collider sets in the summary of each collider that ignores it: a pair whose bit is clear is
    /// not ignored, and only the rest need a look down the list.
    /// </summary>
    internal static ulong IgnoreBit(Collider c) => 1UL << (int)(((uint)c.id * 0x9E3779B1u) >> 26);

    /// <summary>A destroyed (or shelved) collider's ignore entries go with it, on both sides, though it never joined a world.</summary>
    internal static void ForgetCollider(Collider c)
    {
        if (c.ignoredWith is null) return;
        foreach (var other in c.ignoredWith) Unlist(other, c);
        c.ignoredWith.Clear(); // kept for the collider's next life when its tree is reused
        c.ignoreBits = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsIgnored(Collider? a, Collider? b)
    {
        // each side lists whom it ignores: the shorter list answers, and a collider that ignores nothing at once
        var la = a?.ignoredWith;
        var lb = b?.ignoredWith;
        if (la is null || lb is null || la.Count == 0 || lb.Count == 0 || ReferenceEquals(a, b)) return false;
        if ((a!.ignoreBits & IgnoreBit(b!)) == 0) return false;
        if (la.Count > lb.Count) (la, b) = (lb, a);
        for (int i = 0; i < la.Count; i++)
            if (ReferenceEquals(la[i], b)) return true;
        return false;
    }

    /// <summary>The same key for a pair whichever way round it is given.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (int, int) PairKey(int a, int b) => a < b ? (a, b) : (b, a);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (ulong, ulong) PairKey(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Collider? OwnerOf(IDynamicTreeProxy p) => p switch
    {
        ColliderShape cs => cs.owner,
        MeshTriangleShape ms => ms.owner,
        _ => null,
    };

    /// <summary>Which pairs of shapes the simulation may make contacts for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // the simulation makes no contact between two resting bodies, nor between two that no contact can
        // move: asked first, that spares the checks below for the many scenery pieces at rest on the floor
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb)
        {
            ref var da = ref sa.RigidBody.Data;
            ref var db = ref sb.RigidBody.Data;
            if (!da.IsActive && !db.IsActive) return false;
            if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return false;
        }
        return Filter(proxyA, proxyB);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        if (a is null || b is null) return true;
        if (a.isTrigger || b.isTrigger) return false;
        if (!LayersCollide(a.gameObject.layer, b.gameObject.layer)) return false;
        var ra = a.owner; var rb = b.owner;
        if (ra is not null && !ra.detectCollisions) return false;
        if (rb is not null && !rb.detectCollisions) return false;
        if (IsIgnored(a, b)) return false;
        // joints keep only two bodies apart, never a body and the scenery
        if (ra is not null && rb is not null && jointedPairs.Count > 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb)
        {
            if (jointedPairs.ContainsKey(PairKey(sa.RigidBody.RigidBodyId, sb.RigidBody.RigidBodyId))) return false;
        }
        return true;
    }

    // ------------------------------------------------------------------ registration

    // the colliders below a body that is switched on, gathered without making an array each time
    private readonly List<Collider> below = new(16);

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body is not null) return;
        rb.world = this;
        // the body it had before, if it was switched off, back in the simulation with the settings of a new one
        var b = rb.parked ?? world.CreateRigidBody();
        rb.parked = null;
        b.Tag = rb;
        b.Damping = (0f, 0f);
        b.Friction = 0.6f;
        b.Restitution = 0f;
        b.EnableCcd = false;
        var t = rb.transform;
        b.Position = t.position.ToJ();
        b.Orientation = t.rotation.ToJ();
        b.AffectedByGravity = rb.useGravity;
        rb.body = b;
        rb.localCom = Vector3.Zero;
        ApplyMotionType(rb);
        ApplyConstraints(rb);
        b.SetActivationState(true);
        ApplySleeping(rb);
        SetFallbackMass(rb);
        var (v, w) = rb.TakeStoredState();
        if (!rb.isKinematic) { b.Velocity = Masked(v, rb.constraints, false).ToJ(); b.AngularVelocity = Masked(w, rb.constraints, true).ToJ(); }
        rb.shapesDirty = true;
        rb.poseWritten = false;
        rb.depth = Depth(t);
        rb.listIndex = bodies.Count;
        bodies.Add(rb);
        bodyOrderDirty = true;
        // colliders below it may have belonged to something else until now
        below.Clear();
        rb.gameObject.GetComponentsInChildren(below, true);
        foreach (var c in below) c.dirty = true;
        below.Clear();
        structureDirty = true; // joints waiting for this body are tried again then
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        // joints on or to this body come apart first
        foreach (var j in joints)
            if (j.built && (ReferenceEquals(j.ownBody, rb) || ReferenceEquals(j.builtConnected, rb))) Teardown(j);
        foreach (var c in rb.colliders)
        {
            EndPairsOf(c);
            UnregisterShapes(c);
            c.owner = null;
            c.dirty = true;
        }
        rb.colliders.Clear();
        rb.StoreState(b.Velocity.ToV(), b.AngularVelocity.ToV());
        Park(b);
        rb.parked = b;
        rb.body = null;
        int i = rb.listIndex;
        if (i >= 0 && i < bodies.Count && ReferenceEquals(bodies[i], rb))
        {
            bodies.RemoveAt(i);
            for (int k = i; k < bodies.Count; k++) bodies[k].listIndex = k;
        }
        else bodies.Remove(rb);
        rb.listIndex = -1;
        structureDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.registered) return;
        c.world = this;
        c.registered = true;
        c.dirty = true;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        EndPairsOf(c);
        DetachCollider(c);
        c.registered = false;
        int i = c.listIndex;
        if (i >= 0 && i < colliders.Count && ReferenceEquals(colliders[i], c))
        {
            var last = colliders[^1];
            colliders[i] = last;
            last.listIndex = i;
            colliders.RemoveAt(colliders.Count - 1);
        }
        else colliders.Remove(c);
        c.listIndex = -1;
        triggers.Remove(c);
    }

    internal void AddJoint(JointBase j)
    {
        j.world = this;
        if (!joints.Contains(j)) joints.Add(j);
        j.dirty = true;
        structureDirty = true;
    }

    internal void RemoveJoint(JointBase j)
    {
        Teardown(j);
        joints.Remove(j);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    // ------------------------------------------------------------------ structure

    /// <summary>Brings shapes, owners and joints up to date with the objects (before a step or a query).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void EnsureSynced()
    {
        if (!structureDirty || inStep) return;
        structureDirty = false;
        // which body each collider belongs to
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var o = c.FindOwner();
            if (!ReferenceEquals(o, c.owner) || c.dirty)
            {
                if (!ReferenceEquals(o, c.owner)) EndPairsOf(c);
                DetachCollider(c);
                c.owner = o;
                if (o is not null) { o.colliders.Add(c); o.shapesDirty = true; }
                else BuildStatic(c);
                c.dirty = false;
                if (c.isTrigger) { if (!triggers.Contains(c)) triggers.Add(c); }
                else triggers.Remove(c);
            }
        }
        foreach (var rb in bodies)
            if (rb.shapesDirty) RebuildBody(rb);
        float dt = engine.Time.fixedDeltaTime > 0 ? engine.Time.fixedDeltaTime : 0.02f;
        foreach (var j in joints)
            if (j.dirty || !j.built) TryBuild(j, dt);
    }

    private void DetachCollider(Collider c)
    {
        UnregisterShapes(c);
        if (c.staticBody is not null)
        {
            Park(c.staticBody);
            if (c.parkedStatic is null) c.parkedStatic = c.staticBody;
            else world.Remove(c.staticBody);
            c.staticBody = null;
        }
        else if (c.owner is not null && c.owner.body is not null)
        {
            c.owner.shapesDirty = true;
            structureDirty = true;
        }
        c.owner?.colliders.Remove(c);
        c.owner = null;
    }

    private void UnregisterShapes(Collider c)
    {
        foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
        c.shapes.Clear();
    }

    private void BuildStatic(Collider c)
    {
        var t = c.transform;
        var scale = Vector3.Abs(t.lossyScale);
        c.MakeShapes(c.shapes, Vector3.Zero, Quaternion.Identity, scale);
        c.builtLocalPos = t.position;
        c.builtLocalRot = t.rotation;
        c.builtScale = scale;
        if (c.shapes.Count == 0) return;
        var b = c.parkedStatic ?? world.CreateRigidBody();
        c.parkedStatic = null;
        b.Tag = c;
        b.Position = t.position.ToJ();
        b.Orientation = t.rotation.ToJ();
        b.MotionType = MotionType.Static;
        b.Friction = c.friction;
        b.Restitution = c.bounciness;
        foreach (var s in c.shapes)
        {
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
        }
        c.staticBody = b;
    }

    private void RebuildBody(Rigidbody rb)
    {
        rb.shapesDirty = false;
        var b = rb.body;
        if (b is null) return;
        foreach (var c in rb.colliders) UnregisterShapes(c);
        RemoveShapes(b);
        // colliders are placed against the body's object as drawn; the body keeps its simulated pose
        var t = rb.transform;
        var origin = t.position;
        var inv = Quaternion.Conjugate(t.rotation);
        var trueOrigin = rb.poseWritten ? BodyOrigin(rb) : origin;
        var trueRot = rb.poseWritten ? b.Orientation.ToQ() : t.rotation;

        // centre of mass: volume-weighted centre of the solid colliders unless given
        Vector3 com = Vector3.Zero;
        if (rb.comSet) com = rb.centerOfMass;
        else
        {
            float vol = 0;
            Vector3 acc = Vector3.Zero;
            foreach (var c in rb.colliders)
            {
                if (c.isTrigger) continue;
                var ct = c.transform;
                var s = Vector3.Abs(ct.lossyScale);
                var relPos = Vector3.Transform(ct.position - origin, inv);
                var relRot = inv * ct.rotation;
                var centre = relPos + Vector3.Transform(c.LocalCentre * s, relRot);
                float v = c.Volume(s);
                acc += centre * v;
                vol += v;
            }
            if (vol > 0) com = acc / vol;
        }
        if (rb.localCom != com)
        {
            // the simulation keeps joint anchors against the centre of mass: joints on this body are made again
            foreach (var j in joints)
                if (j.built && (ReferenceEquals(j.ownBody, rb) || ReferenceEquals(j.builtConnected, rb))) { j.dirty = true; structureDirty = true; }
        }
        rb.localCom = com;

        float friction = 0, bounce = 0;
        bool any = false;
        foreach (var c in rb.colliders)
        {
            var ct = c.transform;
            var s = Vector3.Abs(ct.lossyScale);
            var relPos = Vector3.Transform(ct.position - origin, inv);
            var relRot = Quaternion.Normalize(inv * ct.rotation);
            c.builtLocalPos = relPos;
            c.builtLocalRot = relRot;
            c.builtScale = s;
            c.MakeShapes(c.shapes, relPos - com, relRot, s);
            foreach (var sh in c.shapes)
            {
                b.AddShape(sh, MassInertiaUpdateMode.Preserve);
                shapeOwners[sh.ShapeId] = c;
            }
            if (!c.isTrigger) { friction = any ? Math.Max(friction, c.friction) : c.friction; bounce = Math.Max(bounce, c.bounciness); any = true; }
        }
        b.Friction = any ? friction : 0.6f;
        b.Restitution = bounce;
        float minHalf = float.MaxValue;
        foreach (var c in rb.colliders)
        {
            var e = c.bounds.extents;
            minHalf = MathF.Min(minHalf, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
        }
        rb.minHalfExtent = minHalf == float.MaxValue ? 0.5f : MathF.Max(minHalf, 0.005f);
        Place(b, trueRot.ToJ(), (trueOrigin + Vector3.Transform(com, trueRot)).ToJ());
        UpdateMass(rb);
    }

    /// <summary>
    /// Takes a body that is switched off out of play but keeps it in the simulation to be used again: without its
    /// shapes (and so its contacts), still and asleep. Making a body and its sets of contacts anew costs memory
    /// each time; a reused fighter part or strike keeps its own.
    /// </summary>
    private void Park(RigidBody b)
    {
        RemoveShapes(b);
        b.MotionType = MotionType.Static;
        b.Tag = null;
    }

    // one shape at a time: clearing them all at once makes a list each time
    private static void RemoveShapes(RigidBody b)
    {
        var shapes = b.Shapes;
        while (shapes.Count > 0) b.RemoveShape(shapes[shapes.Count - 1], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>A body built ahead of play gets the simulation body it will use, kept aside until it is switched on.</summary>
    internal void PrepareParked(Rigidbody rb)
    {
        if (rb.parked is not null || rb.body is not null || disposed) return;
        rb.world = this;
        rb.parked = NewParked();
    }

    /// <summary>A collider built ahead of play that belongs to no body gets the simulation body of its own it will use.</summary>
    internal void PrepareParked(Collider c)
    {
        if (c.parkedStatic is not null || c.staticBody is not null || disposed) return;
        c.world = this;
        c.parkedStatic = NewParked();
    }

    private RigidBody NewParked()
    {
        var b = world.CreateRigidBody();
        Park(b);
        return b;
    }

    /// <summary>Gives back the body kept for a body or collider that is destroyed for good.</summary>
    internal void DropParked(Rigidbody rb)
    {
        if (rb.parked is { } b && !disposed && b.IsValid) world.Remove(b);
        rb.parked = null;
    }

    internal void DropParked(Collider c)
    {
        if (c.parkedStatic is { } b && !disposed && b.IsValid) world.Remove(b);
        c.parkedStatic = null;
    }

    internal void UpdateMass(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        JSymmetricMatrix total = JSymmetricMatrix.Zero;
        float m = 0;
        foreach (var c in rb.colliders)
        {
            if (c.isTrigger) continue;
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out var inertia, out _, out float sm);
                total += inertia;
                m += sm;
            }
        }
        if (m <= 1e-9f) { SetFallbackMass(rb); return; }
        float k = rb.mass / m;
        var scaled = total * k;
        b.SetMassInertia(scaled, rb.mass, false);
    }

    private static void SetFallbackMass(Rigidbody rb)
    {
        // no solid shape: a small ball's inertia
        float i = 0.1f * rb.mass;
        var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        rb.body!.SetMassInertia(inertia, rb.mass, false);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var b = rb.body!;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.isKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
        else UpdateMass(rb);
    }

    internal void ApplyConstraints(Rigidbody rb)
    {
        var c = rb.constraints;
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        var b = rb.body!;
        b.AllowedMotion = m;
        b.Velocity = Masked(b.Velocity.ToV(), c, false).ToJ();
        b.AngularVelocity = Masked(b.AngularVelocity.ToV(), c, true).ToJ();
    }

    internal void ApplySleeping(Rigidbody rb)
    {
        var b = rb.body!;
        b.DeactivationTime = rb.sleepingDisabled ? TimeSpan.FromDays(3650) : TimeSpan.FromSeconds(1);
        if (rb.sleepingDisabled && !b.IsActive) b.SetActivationState(true);
    }

    internal Vector3 BodyOrigin(Rigidbody rb)
    {
        var b = rb.body!;
        return b.Position.ToV() - Vector3.Transform(rb.localCom, b.Orientation.ToQ());
    }

    /// <summary>
    /// Turns and moves a body in one go: the turn goes straight into its data, and the move then places its
    /// shapes once with both (each of the two setters alone takes them out of the broad phase and puts them back).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Place(RigidBody b, JQuaternion orientation, JVector position)
    {
        if (!b.IsActive || b.MotionType == MotionType.Static || b.EnableCcd)
        {
            b.Data.Orientation = orientation;
            b.Position = position;
            return;
        }
        // An awake body turned a little by hand, as a fighter's parts are every step, mostly stays within
        // the slack box the broad phase keeps for it: then it need not leave the broad phase's tree and come
        // back. Everything else the simulation's own move does is done here the same way.
        ref var d = ref b.Data;
        d.Orientation = orientation;
        d.Position = position;
        if (d.MotionType == MotionType.Dynamic)
        {
            JSymmetricMatrix.Transform(b.InverseInertia, JMatrix.CreateFromQuaternion(orientation), out d.InverseInertiaWorld);
            var allowed = b.AllowedMotion;
            if ((allowed & MotionAxes.Angular) != MotionAxes.Angular) LockTurns(ref d.InverseInertiaWorld, allowed);
        }
        b.ClearContactCache();
        b.SetActivationState(true); // a move restarts the body's count towards sleep
        var tree = b.World.DynamicTree;
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape);
        }
    }

    /// <summary>
    /// Takes the locked turning axes out of a world inverse inertia: each locked axis in turn is folded out of
    /// the other two (what turning about it would have coupled in stays with them) and then zeroed.
    /// </summary>
    private static void LockTurns(ref JSymmetricMatrix m, MotionAxes allowed)
    {
        if ((allowed & MotionAxes.Angular) == 0) { m = JSymmetricMatrix.Zero; return; }
        if ((allowed & MotionAxes.AngularX) == 0) FoldOut(ref m.M11, ref m.M12, ref m.M13, ref m.M22, ref m.M23, ref m.M33);
        if ((allowed & MotionAxes.AngularY) == 0) FoldOut(ref m.M22, ref m.M12, ref m.M23, ref m.M11, ref m.M13, ref m.M33);
        if ((allowed & MotionAxes.AngularZ) == 0) FoldOut(ref m.M33, ref m.M13, ref m.M23, ref m.M11, ref m.M12, ref m.M22);
    }

    /// <summary>
    /// Folds one axis out of a symmetric matrix: <paramref name="aa"/> is its own entry, <paramref name="ab"/> and
    /// <paramref name="ac"/> its couplings with the other two, whose entries are <paramref name="bb"/>,
    /// <paramref name="bc"/> and <paramref name="cc"/>. The axis's row and column end up zero.
    /// </summary>
    private static void FoldOut(ref float aa, ref float ab, ref float ac, ref float bb, ref float bc, ref float cc)
    {
        if (aa > 0f)
        {
            float kb = ab / aa, kc = ac / aa;
            bb -= kb * ab;
            bc -= kb * ac;
            cc -= kc * ac;
        }
        aa = ab = ac = 0f;
    }

    /// <summary>Puts the body where its object now is (a move by hand).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void TeleportToTransform(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        var t = rb.transform;
        var rot = t.rotation;
        Place(b, rot.ToJ(), (t.position + Vector3.Transform(rb.localCom, rot)).ToJ());
        rb.writtenPos = t.position;
        rb.writtenRot = rot;
        rb.poseWritten = true;
        if (!b.IsActive) b.SetActivationState(true);
    }

    // ------------------------------------------------------------------ joints

    private void TryBuild(JointBase j, float dt)
    {
        if (j.built && !j.dirty) return;
        Teardown(j);
        j.dirty = false;
        if (j.broken || !j.isActiveAndEnabled && !j.enableCalled) return;
        var own = j.GetComponent<Rigidbody>();
        if (own is null || own.body is null) { j.dirty = true; return; }
        var con = j.connectedBody;
        RigidBody b1;
        if (con is not null)
        {
            if (!con || con.body is null) { j.dirty = !(!con); return; } // destroyed: stays apart; inactive: waits
            b1 = con.body;
        }
        else
        {
            if (j.hadConnected) return; // the connected body went away
            b1 = world.NullBody;
        }
        if (ReferenceEquals(b1, own.body))
        {
            if (refusals.Add("self joint " + j.gameObject.name)) Log.Warn($"physics: the joint on '{j.gameObject.name}' is connected to its own body; ignored");
            return;
        }
        j.ownBody = own;
        j.builtConnected = con;
        var anchorWorld = j.transform.TransformPoint(j.anchor);
        Vector3 conAnchorWorld;
        if (j.autoConfigureConnectedAnchor && !j.connectedAnchorKnown)
        {
            // placed once, where the anchor is when the joint is first made; later rebuilds keep it
            conAnchorWorld = anchorWorld;
            j.SetConnectedAnchorAuto(con is not null ? con.transform.InverseTransformPoint(anchorWorld) : anchorWorld);
        }
        else conAnchorWorld = con is not null ? con.transform.TransformPoint(j.connectedAnchor) : j.connectedAnchor;
        j.connectedAnchorKnown = true;
        j.Build(world, b1, own.body, anchorWorld, conAnchorWorld, dt);
        j.built = true;
        if (!j.enableCollision && con is not null)
        {
            var key = PairKey(b1.RigidBodyId, own.body.RigidBodyId);
            jointedPairs[key] = jointedPairs.TryGetValue(key, out int n) ? n + 1 : 1;
            j.jointedKey = key;
        }
    }

    private void Teardown(JointBase j)
    {
        if (!j.built) { j.parts.Clear(); return; }
        foreach (var p in j.parts)
            if (p.IsValid) world.Remove(p);
        j.parts.Clear();
        j.ForgetParts();
        // the pair it was built with, even if enableCollision or the bodies changed since
        if (j.jointedKey is { } key && jointedPairs.TryGetValue(key, out int n))
        {
            if (n <= 1) jointedPairs.Remove(key); else jointedPairs[key] = n - 1;
        }
        j.jointedKey = null;
        j.built = false;
        j.dirty = true;
        structureDirty = true;
    }

    // ------------------------------------------------------------------ the step

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OnFixedStep(Engine e, float dt)
    {
        if (disposed || dt <= 0) return;
        EnsureSynced();
        CheckBodyOrder();
        PreStep(dt);
        EnsureSynced(); // colliders that changed hands during the checks
        if (dt != lastStep || world.SubstepCount != lastSubsteps)
        {
            // the drives' soft-constraint terms depend on the step length and how it is split
            lastStep = dt;
            lastSubsteps = world.SubstepCount;
            foreach (var j in joints) if (j is ConfigurableJoint cj) cj.drivesDirty = true;
        }
        foreach (var j in joints) if (j.built) j.PreStep(dt);
        if (refilterAll || refilter.Count > 0) ApplyRefilter();
        inStep = true;
        long before = Stamp();
        long heapBefore = GC.GetAllocatedBytesForCurrentThread();
        try { world.Step(dt, false); }
        finally
        {
            inStep = false;
            simulationAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - heapBefore;
        }
        long after = Stamp();
        if (phaseTicks is { } pt) pt[(int)StepPhase.Simulation] += after - before;
        stepIndex++;
        PostStep(dt);
        GatherContacts();
        GatherTriggers();
        Dispatch();
        CheckJointBreaks(dt);
        if (phaseTicks is { } pt2) pt2[(int)StepPhase.AfterStep] += Stamp() - after;
        // after the frame's last step, draw between the last two poses
        var time = engine.Time;
        if (time.fixedTime + time.fixedDeltaTime > time.gameTime + 1e-9)
            WriteDrawnPoses((float)Math.Clamp((time.gameTime - time.fixedTime) / dt, 0, 1));
    }

    /// <summary>
    /// Before the frame: bodies go back to their simulated poses when physics steps follow (so the steps and
    /// FixedUpdate see them), or are drawn further along between the last two poses when none does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OnFrameStart(Engine e)
    {
        if (disposed || bodies.Count == 0) return;
        var time = e.Time;
        double step = time.fixedDeltaTime;
        if (step <= 0) return;
        bool stepping = time.fixedTime + step <= time.gameTime + 1e-9;
        if (stepping) WriteDrawnPoses(1f);
        else WriteDrawnPoses((float)Math.Clamp((time.gameTime - time.fixedTime) / step, 0, 1));
    }

    /// <summary>Writes every body's pose to its object: simulated at 1, between the last two poses below (for interpolating bodies).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteDrawnPoses(float alpha)
    {
        CheckBodyOrder();
        // first see which were moved by hand: writing a parent moves its children
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body is null || !rb.poseWritten) { rb.movedByHand = true; continue; }
            rb.movedByHand = MovedSinceWritten(rb);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.movedByHand) continue;
            var b = rb.body!;
            var q = b.Orientation.ToQ();
            var pos = b.Position.ToV() - Vector3.Transform(rb.localCom, q);
            if (alpha < 1f && rb.interpolation != RigidbodyInterpolation.None)
            {
                pos = Vector3.Lerp(rb.prevPos, pos, alpha);
                q = Quaternion.Slerp(rb.prevRot, q, alpha);
            }
            var t = rb.transform;
            t.SetPositionAndRotation(pos, q);
            rb.writtenPos = t.position;
            rb.writtenRot = t.rotation;
        }
    }

    /// <summary>
    /// Whether a body's object was moved by hand since its pose was last written. A parent written since
    /// gives its children's world turn back with a rounding error of a few parts in ten million: taken for
    /// a move by hand, a limb would be left where its parent's drawn pose swung it and then put there.
    /// </summary>
    private static bool MovedSinceWritten(Rigidbody rb)
    {
        var t = rb.transform;
        return Vector3.DistanceSquared(t.position, rb.writtenPos) > 1e-8f || 1f - MathF.Abs(Quaternion.Dot(t.rotation, rb.writtenRot)) > TurnedByHand;
    }

    /// <summary>How far from 1 the dot of the written and the present turn may be before it counts as a turn by hand (about a sixth of a degree).</summary>
    private const float TurnedByHand = 1e-6f;

    /// <summary>Bodies are written parents first, so that a parent's move does not shift a child already placed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckBodyOrder()
    {
        bool sorted = true;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            int d = Depth(rb.transform);
            if (d != rb.depth) { rb.depth = d; bodyOrderDirty = true; }
            if (i > 0 && bodies[i - 1].depth > d) sorted = false;
        }
        if (!bodyOrderDirty && sorted) return;
        bodyOrderDirty = false;
        if (!sorted)
        {
            // insertion sort: stable and nearly free on an almost sorted list
            for (int i = 1; i < bodies.Count; i++)
            {
                var x = bodies[i];
                int j = i - 1;
                while (j >= 0 && bodies[j].depth > x.depth) { bodies[j + 1] = bodies[j]; j--; }
                bodies[j + 1] = x;
            }
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].listIndex = i;
    }

    private readonly List<Rigidbody> fastBodies = new();

    /// <summary>The parts of a physics step, in the order they run; the simulation's own step is the last.</summary>
    internal enum StepPhase { StaticSync, CompoundRebuild, Teleports, Drives, DragAndClamp, LookAhead, Simulation, AfterStep, Count }

    /// <summary>Stopwatch ticks spent in each phase since timing was switched on by setting it; null (the default) times nothing.</summary>
    internal long[]? phaseTicks;

    private long Stamp() => phaseTicks is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
    private float lastStep = -1;
    private int lastSubsteps = -1;
    private readonly DynamicTree.RayCastFilterPre sweepPre;

    // the bodies that move this step under their own speed: drag and the look-ahead work on them
    private readonly List<Rigidbody> movingBodies = new();

    /// <summary>Before the simulation's step, in order: each phase for every body, then the next.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PreStep(float dt)
    {
        long t0 = Stamp();
        SyncStatics();
        long t1 = Stamp();
        FindChangedCompounds();
        long t2 = Stamp();
        Teleports();
        long t3 = Stamp();
        RebuildCompounds();
        long t4 = Stamp();
        Drives(dt);
        long t5 = Stamp();
        DragAndClamp(dt);
        long t6 = Stamp();
        LookAhead(dt);
        ChooseSubsteps();
        if (phaseTicks is { } pt)
        {
            long t7 = Stamp();
            pt[(int)StepPhase.StaticSync] += t1 - t0;
            pt[(int)StepPhase.CompoundRebuild] += t2 - t1 + t4 - t3;
            pt[(int)StepPhase.Teleports] += t3 - t2;
            pt[(int)StepPhase.Drives] += t5 - t4;
            pt[(int)StepPhase.DragAndClamp] += t6 - t5;
            pt[(int)StepPhase.LookAhead] += t7 - t6;
        }
    }

    /// <summary>Scenery moved by hand follows; scenery resized, or now part of a body, is made again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncStatics()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.staticBody is null) continue;
            var t = c.transform;
            var p = t.position; var r = t.rotation;
            if (Vector3.Abs(t.lossyScale) != c.builtScale) { c.dirty = true; structureDirty = true; continue; } // resized: made again
            if (p != c.builtLocalPos || r != c.builtLocalRot)
            {
                if (c.FindOwner() is not null) { c.dirty = true; structureDirty = true; continue; } // now part of a body
                Place(c.staticBody, r.ToJ(), p.ToJ());
                c.builtLocalPos = p;
                c.builtLocalRot = r;
            }
        }
    }

    /// <summary>A collider below a body that moved or resized against it marks the body's compound for rebuilding.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindChangedCompounds()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body is null) continue;
            var t = rb.transform;
            foreach (var c in rb.colliders)
            {
                if (Vector3.DistanceSquared(Vector3.Abs(c.transform.lossyScale), c.builtScale) > 1e-10f) { rb.shapesDirty = true; break; }
                if (ReferenceEquals(c.gameObject, rb.gameObject)) continue;
                if (!ReferenceEquals(c.FindOwner(), rb)) { c.dirty = true; structureDirty = true; continue; } // moved under another body
                var rel = Vector3.Transform(c.transform.position - t.position, Quaternion.Conjugate(t.rotation));
                if (Vector3.DistanceSquared(rel, c.builtLocalPos) > 1e-8f) { rb.shapesDirty = true; break; }
            }
        }
    }

    /// <summary>A body whose object was moved by hand since the last write (or was never written) goes where its object is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Teleports()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body is null) continue;
            if (rb.poseWritten)
            {
                if (MovedSinceWritten(rb)) TeleportToTransform(rb);
            }
            else TeleportToTransform(rb);
        }
    }

    /// <summary>Marked compounds are made again; then every body notes the pose it starts the step from.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RebuildCompounds()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b is null) continue;
            if (rb.shapesDirty) RebuildBody(rb);
            rb.prevPos = BodyOrigin(rb);
            rb.prevRot = b.Orientation.ToQ();
            rb.lastGoodPos = b.Position;
            rb.lastGoodRot = b.Orientation;
        }
    }

    /// <summary>
    /// Kinematic bodies get the velocities that carry them to their move and turn targets this step;
    /// dynamic ones turn at once, take a requested move as a velocity for this step only, and take
    /// their pending velocity changes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Drives(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b is null) continue;
            if (rb.isKinematic)
            {
                var origin = BodyOrigin(rb);
                var rot = b.Orientation.ToQ();
                Vector3 v = Vector3.Zero, w = Vector3.Zero;
                var targetRot = rb.rotateRequested ? rb.rotateTarget : rot;
                if (rb.moveRequested) v = (rb.moveTarget - origin) / dt;
                if (rb.rotateRequested) w = AngularVelocityBetween(rot, targetRot, dt);
                if (rb.rotateRequested && rb.localCom != Vector3.Zero)
                {
                    // the centre of mass swings with the rotation
                    var targetOrigin = rb.moveRequested ? rb.moveTarget : origin;
                    var comNow = b.Position.ToV();
                    var comNext = targetOrigin + Vector3.Transform(rb.localCom, targetRot);
                    v = (comNext - comNow) / dt;
                }
                b.Velocity = v.ToJ();
                b.AngularVelocity = w.ToJ();
                if ((rb.moveRequested || rb.rotateRequested) && !b.IsActive) b.SetActivationState(true);
                rb.velocityAtStepStart = v;
                rb.angularAtStepStart = w;
                continue;
            }

            rb.moveVelocity = Vector3.Zero;
            if (rb.rotateRequested)
            {
                // turned at once, about its origin
                var origin = BodyOrigin(rb);
                var rot = rb.rotateTarget;
                Place(b, rot.ToJ(), (origin + Vector3.Transform(rb.localCom, rot)).ToJ());
                rb.rotateRequested = false;
                if (!b.IsActive) b.SetActivationState(true);
            }
            if (rb.moveRequested)
            {
                // moved by velocity for this step only, so that joints carry the limbs along and
                // contacts push what is in the way; the move is taken back out after the step
                var d = rb.moveTarget - BodyOrigin(rb);
                rb.moveVelocity = Masked(d / dt, rb.constraints, false);
                rb.moveRequested = false;
                if (!b.IsActive) b.SetActivationState(true);
            }

            if (rb.hasPending)
            {
                // impulses move the body by the mass and inertia it has now
                var dv = rb.pendingVelocity + rb.pendingImpulse * (1f / rb.mass);
                var dw = rb.pendingAngular + ApplyInverseInertia(b, rb.pendingAngularImpulse);
                b.Velocity = Masked(b.Velocity.ToV() + dv, rb.constraints, false).ToJ();
                b.AngularVelocity = Masked(b.AngularVelocity.ToV() + dw, rb.constraints, true).ToJ();
                rb.ClearPending();
                rb.sleepRequested = false;
                if (!b.IsActive) b.SetActivationState(true);
            }
        }
    }

    /// <summary>Awake dynamic bodies lose speed to their drag, turn no faster than they may and keep to their locked axes; the step's move is added.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DragAndClamp(float dt)
    {
        movingBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b is null || rb.isKinematic) continue;
            if (!b.IsActive) { rb.velocityAtStepStart = rb.angularAtStepStart = Vector3.Zero; continue; }
            var v = b.Velocity.ToV();
            var w = b.AngularVelocity.ToV();
            if (rb.drag > 0) v *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0) w *= 1f / (1f + rb.angularDrag * dt);
            float maxW = rb.maxAngularVelocity;
            float wl = w.LengthSquared();
            if (wl > maxW * maxW && wl > 0) w *= maxW / MathF.Sqrt(wl);
            v = CapSpeed(v, rb.maxLinearVelocity);
            if (rb.constraints != RigidbodyConstraints.None) { v = Masked(v, rb.constraints, false); w = Masked(w, rb.constraints, true); }
            rb.velocityAtStepStart = v + rb.moveVelocity;
            rb.angularAtStepStart = w;
            b.Velocity = (v + rb.moveVelocity).ToJ();
            b.AngularVelocity = w.ToJ();
            movingBodies.Add(rb);
        }
    }

    /// <summary>
    /// A moving body fast for its size looks ahead this step so that it cannot pass through things;
    /// bodies with continuous collision detection leave it to the simulation.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LookAhead(float dt)
    {
        fastBodies.Clear();
        for (int i = 0; i < movingBodies.Count; i++)
        {
            var rb = movingBodies[i];
            var b = rb.body!;
            var vStep = rb.velocityAtStepStart;
            float travel = vStep.Length() * dt;
            bool fast = travel > rb.minHalfExtent;
            bool ccd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
            if (b.EnableCcd != ccd) b.EnableCcd = ccd;
            rb.heldBack = Vector3.Zero;
            if (fast)
            {
                fastBodies.Add(rb);
                if (!ccd) HoldBackBeforeHit(rb, vStep, travel, dt);
            }
            rb.heldBackRun = rb.heldBack != Vector3.Zero ? rb.heldBackRun + 1 : 0;
        }
    }

    /// <summary>
    /// A body about to pass more than its own size in one step looks ahead along its path; when something
    /// solid is in the way it only goes as far as touching it this step (a little into it, so the next step
    /// sees the contact), and gets the rest of its speed back afterwards.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void HoldBackBeforeHit(Rigidbody rb, Vector3 v, float travel, float dt)
    {
        var b = rb.body!;
        Collider? self = null;
        foreach (var c in rb.colliders) if (!c.isTrigger && c.shapes.Count > 0) { self = c; break; }
        if (self is null) return;
        float reach = rb.minHalfExtent;
        var dir = v / (travel / dt);
        sweepSelf = rb;
        sweepCollider = self;
        rayOrigin = b.Position;
        rayDir = dir.ToJ();
        rayBest = travel + reach;
        rayBestCollider = null;
        bool found = world.DynamicTree.RayCast(b.Position, dir.ToJ(), travel + reach, sweepPre, null, out var proxy, out _, out float lambda);
        // what is in the way may itself be moving off along the path: the body may follow it that far
        float away = 0f;
        if (rayBestCollider is not null && (!found || rayBest < lambda)) { found = true; lambda = rayBest; }
        else if (found && proxy is RigidBodyShape { RigidBody: { MotionType: not MotionType.Static } other })
            away = MathF.Max(0f, JVector.Dot(other.Velocity, dir.ToJ())) * dt;
        rayBestCollider = null;
        sweepSelf = null;
        sweepCollider = null;
        if (!found) return;
        if (lambda - reach <= 0.01f) return; // already touching: the contact takes it from here
        float allowed = MathF.Max(0, lambda - reach + 0.02f) + away;
        if (allowed >= travel) return;
        float keep = allowed / travel;
        var vNew = v * keep;
        rb.heldBack = v - vNew;
        rb.heldBackFrom = b.Position.ToV();
        rb.heldBackReach = allowed;
        b.Velocity = vNew.ToJ();
    }

    private Rigidbody? sweepSelf;
    private Collider? sweepCollider;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c is null || !c.isLive || c.isTrigger) return false;
        if (ReferenceEquals(c.owner, sweepSelf)) return false;
        if (proxy is RigidBodyShape other && !Filter(sweepCollider!.shapes[0], other)) return false;
        if (proxy is MeshTriangleShape tri) { TriangleHit(tri); return false; }
        return true;
    }

    private static Vector3 CapSpeed(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max && sq > 0 ? v * (max / MathF.Sqrt(sq)) : v;
    }

    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PostStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b is null) continue;
            rb.sleepRequested = false; // asleep now, or woken again by what touched it
            if (!IsFinite(b.Position) || !IsFinite(b.Velocity) || !IsFinite(b.AngularVelocity) || !float.IsFinite(b.Orientation.W))
            {
                if (refusals.Add("state of " + rb.gameObject.name))
                    Log.Warn($"physics: the body of '{rb.gameObject.name}' went out of bounds; put back at rest");
                Place(b, rb.lastGoodRot, rb.lastGoodPos);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            if (rb.isKinematic)
            {
                if (rb.moveRequested || rb.rotateRequested)
                {
                    var rot = rb.rotateRequested ? rb.rotateTarget : b.Orientation.ToQ();
                    var origin = rb.moveRequested ? rb.moveTarget : BodyOrigin(rb);
                    Place(b, rot.ToJ(), (origin + Vector3.Transform(rb.localCom, rot)).ToJ());
                    rb.moveRequested = rb.rotateRequested = false;
                }
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            else
            {
                if (rb.heldBack != Vector3.Zero && rb.heldBackRun > 1)
                {
                    // held back two steps running: the speed given back last time never carried it, so it
                    // is not real; what the step left it is
                    rb.heldBack = Vector3.Zero;
                }
                else if (rb.heldBack != Vector3.Zero)
                {
                    // the speed held back before an obstacle comes back only in the share the body kept
                    // through the step: what the contacts or joints took from it does not return
                    var v = b.Velocity.ToV();
                    var kept = rb.velocityAtStepStart - rb.heldBack;
                    float keptSq = kept.LengthSquared();
                    float share = keptSq > 1e-12f ? Math.Clamp(Vector3.Dot(v, kept) / keptSq, 0f, 1f) : 0f;
                    // and only as far as it really went the way it was allowed to go
                    var way = Vector3.Normalize(rb.heldBack);
                    float went = Vector3.Dot(b.Position.ToV() - rb.heldBackFrom, way);
                    share = MathF.Min(share, rb.heldBackReach > 1e-6f ? Math.Clamp(went / rb.heldBackReach, 0f, 1f) : 0f);
                    b.Velocity = (v + rb.heldBack * share).ToJ();
                    rb.heldBack = Vector3.Zero;
                }
                if (rb.moveVelocity != Vector3.Zero)
                {
                    // take the move back out, but never more than is left of it along its direction
                    var mv = rb.moveVelocity;
                    float speed = mv.Length();
                    var dir = mv / speed;
                    var v = b.Velocity.ToV();
                    float along = Vector3.Dot(v, dir);
                    float remove = Math.Clamp(along, 0, speed);
                    b.Velocity = (v - dir * remove).ToJ();
                    rb.moveVelocity = Vector3.Zero;
                }
            }
            if (!rb.isKinematic && float.IsFinite(rb.maxLinearVelocity)) b.Velocity = CapSpeed(b.Velocity.ToV(), rb.maxLinearVelocity).ToJ();
            if (!rb.isKinematic && rb.constraints != RigidbodyConstraints.None)
            {
                b.Velocity = Masked(b.Velocity.ToV(), rb.constraints, false).ToJ();
                b.AngularVelocity = Masked(b.AngularVelocity.ToV(), rb.constraints, true).ToJ();
            }
            var t = rb.transform;
            var q = b.Orientation.ToQ();
            var pos = b.Position.ToV() - Vector3.Transform(rb.localCom, q);
            t.SetPositionAndRotation(pos, q);
            rb.writtenPos = t.position;
            rb.writtenRot = t.rotation;
            rb.poseWritten = true;
        }
    }

}
