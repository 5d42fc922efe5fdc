using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>Two colliders that touch (or overlap, for triggers), followed from begin to end.</summary>
internal sealed class PairRecord
{
    public Collider a = null!, b = null!;
    public bool trigger;
    public bool begun;
    public bool ended;
    public bool inList;          // still in the live list
    public bool exitPending;     // waits to tell the other side it ended
    public long stamp;
    public readonly Collision forA = new(), forB = new();
    public Vector3 impulse;       // along the normal toward a
    public Vector3 relativeVelocity; // velocity of b relative to a
}

internal sealed partial class PhysicsWorld
{
    // sized for a busy scene (dozens of jointed bodies resting on the floor, fast small bodies and loose props),
    // so that the records of touching pairs are not made part way through a run as a new peak of contacts is reached
    private const int PairsAhead = 256;
    private readonly Dictionary<(int, int), PairRecord> pairs = new(PairsAhead);
    private readonly List<PairRecord> pairList = new(PairsAhead);
    private readonly List<PairRecord> endedPairs = new(PairsAhead / 4);
    private readonly List<IDynamicTreeProxy> treeHits = new(64);
    private readonly HashSet<IDynamicTreeProxy> treeHitSet = new(64, ReferenceEqualityComparer.Instance);
    // the fast bodies' shapes with the boxes they swept this step, worked out once for all the triggers
    private readonly List<SweptShape> fastSwept = new(64);

    private readonly struct SweptShape(RigidBodyShape shape, RigidBody body, JBoundingBox box)
    {
        public readonly RigidBodyShape shape = shape;
        public readonly RigidBody body = body;
        public readonly JBoundingBox box = box;
    }
    private readonly Stack<PairRecord> pairPool = NewPairPool();

    private static Stack<PairRecord> NewPairPool()
    {
        var pool = new Stack<PairRecord>(PairsAhead);
        for (int i = 0; i < PairsAhead; i++) pool.Push(new PairRecord());
        return pool;
    }

    private readonly List<Arbiter> bodyContacts = new(64);
    // a body's contacts come in the order the simulation found them, which differs from run to run:
    // taken by their shapes' ids, the touches begin and report in the same order every time
    private static readonly Comparison<Arbiter> ByShapeIds = static (x, y) =>
    {
        ref var a = ref x.Handle.Data; ref var b = ref y.Handle.Data;
        int c = a.Key.Key1.CompareTo(b.Key.Key1);
        return c != 0 ? c : a.Key.Key2.CompareTo(b.Key.Key2);
    };

    private void Recycle(PairRecord r)
    {
        if (r.inList || r.exitPending) return;
        r.a = null!; r.b = null!;
        r.forA.collider = null!; r.forA.thisCollider = null!; r.forA.count = 0;
        r.forB.collider = null!; r.forB.thisCollider = null!; r.forB.count = 0;
        pairPool.Push(r);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private PairRecord GetPair(Collider a, Collider b, bool trigger)
    {
        var key = PairKey(a.id, b.id);
        if (pairs.TryGetValue(key, out var r)) return r;
        r = pairPool.Count > 0 ? pairPool.Pop() : new PairRecord();
        r.a = a; r.b = b; r.trigger = trigger; r.stamp = -1;
        r.begun = false; r.ended = false; r.exitPending = false; r.inList = true;
        pairs[key] = r;
        pairList.Add(r);
        return r;
    }

    /// <summary>A collider leaves the simulation: its pairs end, and the other side hears of it at the next step.</summary>
    private void EndPairsOf(Collider c)
    {
        for (int i = 0; i < pairList.Count; i++)
        {
            var r = pairList[i];
            if (r.ended || (!ReferenceEquals(r.a, c) && !ReferenceEquals(r.b, c))) continue;
            r.ended = true;
            pairs.Remove(PairKey(r.a.id, r.b.id));
            if (r.begun) { r.exitPending = true; endedPairs.Add(r); }
            // what rested on it must not sleep on in the air
            var other = ReferenceEquals(r.a, c) ? r.b : r.a;
            var ob = other.owner?.body;
            if (ob is not null && !ob.IsActive && ob.MotionType == MotionType.Dynamic) ob.SetActivationState(true);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherContacts()
    {
        long now = stepIndex;
        // a contact holds the impulse of the step's last piece only: a split step's whole impulse is that
        // many times it (exact for a body at rest)
        float pieces = world.SubstepCount;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            if (body is null) continue;
            bodyContacts.Clear();
            foreach (var arb in body.Contacts) bodyContacts.Add(arb);
            if (bodyContacts.Count > 1) bodyContacts.Sort(ByShapeIds);
            foreach (var arb in bodyContacts)
            {
                var other = ReferenceEquals(arb.Body1, body) ? arb.Body2 : arb.Body1;
                if (!ReferenceEquals(arb.Body1, body) && other.Tag is Rigidbody) continue; // seen from the other body
                ref var cd = ref arb.Handle.Data;
                // low bits: contacts valid now; high bits: contacts the solver used this step (a swept hit
                // that has already let go still counts)
                uint mask = cd.UsageMask;
                uint used = (mask | (mask >> 4)) & ContactData.MaskContactAll;
                if (used == 0) continue;
                if ((mask & ContactData.MaskContactAll) == 0 && TotalImpulse(ref cd, used) <= 0) continue; // only a near miss
                if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (!c1.isLive || !c2.isLive) continue;
                var r = GetPair(c1, c2, false);
                if (r.ended) continue;
                bool swapped = !ReferenceEquals(r.a, c1);
                if (r.stamp != now)
                {
                    r.stamp = now;
                    r.impulse = Vector3.Zero;
                    r.forA.count = 0;
                    r.forB.count = 0;
                    // velocity of r.b relative to r.a where they first touch, turning included: a swung
                    // stick's tip strikes faster than its middle moves
                    ref var first = ref FirstContact(ref cd, used);
                    var va = PointVelocity(arb.Body1.Tag as Rigidbody, first.RelativePosition1.ToV());
                    var vb = PointVelocity(arb.Body2.Tag as Rigidbody, first.RelativePosition2.ToV());
                    r.relativeVelocity = swapped ? va - vb : vb - va;
                }
                var p1 = arb.Body1.Position;
                var p2 = arb.Body2.Position;
                AddContact(r, swapped, ref cd.Contact0, used & ContactData.MaskContact0, p1, p2, pieces);
                AddContact(r, swapped, ref cd.Contact1, used & ContactData.MaskContact1, p1, p2, pieces);
                AddContact(r, swapped, ref cd.Contact2, used & ContactData.MaskContact2, p1, p2, pieces);
                AddContact(r, swapped, ref cd.Contact3, used & ContactData.MaskContact3, p1, p2, pieces);
            }
        }
        bodyContacts.Clear();
    }

    private static ref ContactData.Contact FirstContact(ref ContactData cd, uint used)
    {
        if ((used & ContactData.MaskContact0) != 0) return ref cd.Contact0;
        if ((used & ContactData.MaskContact1) != 0) return ref cd.Contact1;
        if ((used & ContactData.MaskContact2) != 0) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    /// <summary>A body's velocity at the start of the step at a point given from its centre of mass.</summary>
    private static Vector3 PointVelocity(Rigidbody? rb, Vector3 fromCentre)
        => rb is null ? Vector3.Zero : rb.velocityAtStepStart + Vector3.Cross(rb.angularAtStepStart, fromCentre);

    private static float TotalImpulse(ref ContactData cd, uint used)
    {
        float sum = 0;
        if ((used & ContactData.MaskContact0) != 0) sum += cd.Contact0.Impulse;
        if ((used & ContactData.MaskContact1) != 0) sum += cd.Contact1.Impulse;
        if ((used & ContactData.MaskContact2) != 0) sum += cd.Contact2.Impulse;
        if ((used & ContactData.MaskContact3) != 0) sum += cd.Contact3.Impulse;
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddContact(PairRecord r, bool swapped, ref ContactData.Contact k, uint used, in JVector p1, in JVector p2, float pieces)
    {
        if (used == 0) return;
        var w1 = (p1 + k.RelativePosition1).ToV();
        var w2 = (p2 + k.RelativePosition2).ToV();
        // the simulation's normal points from the first body toward the second
        var n = k.Normal.ToV();
        float sep = Vector3.Dot(w2 - w1, n);
        var nA = swapped ? n : -n;      // toward r.a
        r.impulse += nA * (k.Impulse * pieces);
        var point = (w1 + w2) * 0.5f;
        r.forA.AddPoint(new ContactPoint { point = point, normal = nA, separation = sep, thisCollider = r.a, otherCollider = r.b });
        r.forB.AddPoint(new ContactPoint { point = point, normal = -nA, separation = sep, thisCollider = r.b, otherCollider = r.a });
    }

    /// <summary>How far a body moved in the last step (nothing for scenery).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static JVector Moved(RigidBody b) => b.Tag is Rigidbody rb && rb.body is not null ? b.Position - rb.lastGoodPos : JVector.Zero;

    /// <summary>
    /// Whether a box lying square to the axes wholly holds a shape's bounds (then they overlap without a closer
    /// look): the water and the spawn and drop volumes are such boxes, and what stands in them mostly lies inside.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool InsideSquareBox(RigidBodyShape box, in JBoundingBox bounds)
    {
        if (box is not TransformedShape { OriginalShape: BoxShape inner }) return false;
        var b = box.WorldBoundingBox;
        // its bounds are the box itself only while it lies square
        var e = b.Max - b.Min - inner.Size;
        const float Square = 1e-4f;
        if (MathF.Abs(e.X) > Square || MathF.Abs(e.Y) > Square || MathF.Abs(e.Z) > Square) return false;
        return b.Min.X <= bounds.Min.X && b.Min.Y <= bounds.Min.Y && b.Min.Z <= bounds.Min.Z
            && b.Max.X >= bounds.Max.X && b.Max.Y >= bounds.Max.Y && b.Max.Z >= bounds.Max.Z;
    }

    private static float MinExtent(in JBoundingBox box)
    {
        var e = box.Max - box.Min;
        return MathF.Max(MathF.Min(e.X, MathF.Min(e.Y, e.Z)) * 0.5f, 0.005f);
    }

    private static JBoundingBox Swept(in JBoundingBox box, in JVector moved)
    {
        var back = new JBoundingBox(box.Min - moved, box.Max - moved);
        return JBoundingBox.CreateMerged(box, back);
    }

    /// <summary>
    /// Overlaps of triggers with other colliders at the end of the step, or anywhere along the step for
    /// fast movers (a bullet that crosses a zone within one step still enters and leaves it).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherTriggers()
    {
        long now = stepIndex;
        int firstNew = pairList.Count;
        fastSwept.Clear();
        var fastAll = default(JBoundingBox);
        for (int k = 0; k < fastBodies.Count; k++)
        {
            var fb = fastBodies[k];
            if (fb.body is null) continue;
            var dB = Moved(fb.body);
            foreach (var c in fb.colliders)
                foreach (var sh in c.shapes)
                {
                    var sb = Swept(sh.WorldBoundingBox, dB);
                    fastAll = fastSwept.Count == 0 ? sb : JBoundingBox.CreateMerged(fastAll, sb);
                    fastSwept.Add(new SweptShape(sh, fb.body, sb));
                }
        }
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.isLive) continue;
            for (int s = 0; s < t.shapes.Count; s++)
            {
                var ts = t.shapes[s];
                var ba = ts.RigidBody;
                if (ba is null) continue;
                var dA = Moved(ba);
                treeHits.Clear();
                var box = ts.WorldBoundingBox;
                if (dA.LengthSquared() > 0) box = Swept(box, dA);
                var sink = new HitSink { list = treeHits };
                world.DynamicTree.Query(ref sink, box);
                // fast bodies may have crossed the trigger from outside its box; the set of what the query
                // found is made only when one did, so a busy fight does not search the list once per shape
                bool inSet = false;
                if (fastSwept.Count > 0 && !JBoundingBox.Disjoint(fastAll, box))
                    for (int k = 0; k < fastSwept.Count; k++)
                    {
                        var f = fastSwept[k];
                        if (ReferenceEquals(f.body, ba) || JBoundingBox.Disjoint(f.box, box)) continue;
                        if (!inSet)
                        {
                            treeHitSet.Clear();
                            for (int q = 0; q < treeHits.Count; q++) treeHitSet.Add(treeHits[q]);
                            inSet = true;
                        }
                        if (treeHitSet.Add(f.shape)) treeHits.Add(f.shape);
                    }
                for (int h = 0; h < treeHits.Count; h++)
                {
                    if (treeHits[h] is not RigidBodyShape os) continue;
                    var o = OwnerOf(os);
                    if (o is null || ReferenceEquals(o, t) || !o.isLive) continue;
                    if (o.isTrigger && o.id < t.id) continue; // two triggers: seen once
                    if (t.owner is null && o.owner is null) continue; // scenery never triggers scenery
                    if (t.owner is not null && ReferenceEquals(t.owner, o.owner)) continue;
                    if (!LayersCollide(t.gameObject.layer, o.gameObject.layer)) continue;
                    if (IsIgnored(t, o)) continue;
                    var bb = os.RigidBody;
                    if (!Touches(ts, os, ba, bb, dA)) continue;
                    var r = GetPair(t, o, true);
                    if (r.ended) continue;
                    r.stamp = now;
                }
            }
        }
        treeHits.Clear();
        treeHitSet.Clear();
        fastSwept.Clear();
        SortNewPairs(firstNew);
    }

    /// <summary>
    /// Overlaps first seen in this step are told in the order of the two colliders' ids, not in the order the
    /// broad phase's tree happens to list them: two fighters struck by one bolt hear of it the same way
    /// however the tree was built up.
    /// </summary>
    private void SortNewPairs(int from)
    {
        for (int i = from + 1; i < pairList.Count; i++)
        {
            var x = pairList[i];
            var kx = PairKey(x.a.id, x.b.id);
            int j = i - 1;
            while (j >= from && PairKey(pairList[j].a.id, pairList[j].b.id).CompareTo(kx) > 0) { pairList[j + 1] = pairList[j]; j--; }
            pairList[j + 1] = x;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Touches(RigidBodyShape ts, RigidBodyShape os, RigidBody ba, RigidBody bb, in JVector dA)
    {
        var pa = ba.Position; var pb = bb.Position;
        if (InsideSquareBox(ts, os.WorldBoundingBox) || NarrowPhase.Overlap(ts, os, ba.Orientation, bb.Orientation, pa, pb)) return true;
        var dB = Moved(bb);
        var rel = dA - dB;
        float len = rel.Length();
        if (len <= 0) return false;
        float size = MathF.Min(MinExtent(ts.WorldBoundingBox), MinExtent(os.WorldBoundingBox));
        int n = Math.Clamp((int)MathF.Ceiling(len / size), 1, 16);
        for (int k = 1; k <= n; k++)
        {
            float f = (float)k / n;
            var qa = pa - dA * f;
            var qb = pb - dB * f;
            if (NarrowPhase.Overlap(ts, os, ba.Orientation, bb.Orientation, qa, qb)) return true;
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Dispatch()
    {
        long now = stepIndex;
        // pairs that ended because one side left the simulation
        if (endedPairs.Count > 0)
        {
            for (int i = 0; i < endedPairs.Count; i++)
            {
                var r = endedPairs[i];
                r.exitPending = false;
                SendExit(r);
                Recycle(r);
            }
            endedPairs.Clear();
        }
        int n = pairList.Count;
        for (int i = 0; i < n; i++)
        {
            var r = pairList[i];
            if (r.ended) continue;
            if (r.stamp == now)
            {
                if (!r.trigger)
                {
                    r.forA.collider = r.b; r.forA.thisCollider = r.a;
                    r.forB.collider = r.a; r.forB.thisCollider = r.b;
                    r.forA.impulse = r.impulse; r.forB.impulse = -r.impulse;
                    r.forA.relativeVelocity = r.relativeVelocity; r.forB.relativeVelocity = -r.relativeVelocity;
                }
                bool first = !r.begun;
                r.begun = true;
                if (r.trigger)
                {
                    var kind = first ? CallbackKind.TriggerEnter : CallbackKind.TriggerStay;
                    Send(r.a, kind, null, r.b);
                    if (!r.ended) Send(r.b, kind, null, r.a);
                }
                else
                {
                    var kind = first ? CallbackKind.CollisionEnter : CallbackKind.CollisionStay;
                    Send(r.a, kind, r.forA, null);
                    if (!r.ended) Send(r.b, kind, r.forB, null);
                }
            }
            else
            {
                r.ended = true;
                pairs.Remove(PairKey(r.a.id, r.b.id));
                if (r.begun) SendExit(r);
            }
        }
        // drop finished pairs
        int w = 0;
        for (int i = 0; i < pairList.Count; i++)
        {
            var r = pairList[i];
            if (r.ended) { r.inList = false; Recycle(r); continue; }
            pairList[w++] = r;
        }
        pairList.RemoveRange(w, pairList.Count - w);
    }

    private void SendExit(PairRecord r)
    {
        if (r.trigger)
        {
            Send(r.a, CallbackKind.TriggerExit, null, r.b);
            Send(r.b, CallbackKind.TriggerExit, null, r.a);
        }
        else
        {
            r.forA.collider = r.b; r.forA.thisCollider = r.a; r.forA.count = 0; r.forA.impulse = Vector3.Zero;
            r.forB.collider = r.a; r.forB.thisCollider = r.b; r.forB.count = 0; r.forB.impulse = Vector3.Zero;
            Send(r.a, CallbackKind.CollisionExit, r.forA, null);
            Send(r.b, CallbackKind.CollisionExit, r.forB, null);
        }
    }

    internal enum CallbackKind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>Tells the behaviours on the collider's object (and on its body's object) about a contact or trigger.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Send(Collider self, CallbackKind kind, Collision? collision, Collider? other)
    {
        if (self is null || self.destroyed) return;
        var go = self.gameObject;
        if (!go.destroyed && go.activeInHierarchy) SendTo(go, kind, collision, other);
        var rb = self.owner;
        if (rb is not null && !ReferenceEquals(rb.gameObject, go) && !rb.gameObject.destroyed && rb.gameObject.activeInHierarchy)
            SendTo(rb.gameObject, kind, collision, other);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SendTo(GameObject go, CallbackKind kind, Collision? collision, Collider? other)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed || !b.enableCalled) continue;
            var h = b.hooks;
            try
            {
                switch (kind)
                {
                    case CallbackKind.CollisionEnter: if (h.CollisionEnter) b.OnCollisionEnter(collision!); break;
                    case CallbackKind.CollisionStay: if (h.CollisionStay) b.OnCollisionStay(collision!); break;
                    case CallbackKind.CollisionExit: if (h.CollisionExit) b.OnCollisionExit(collision!); break;
                    case CallbackKind.TriggerEnter: if (h.TriggerEnter) b.OnTriggerEnter(other!); break;
                    case CallbackKind.TriggerStay: if (h.TriggerStay) b.OnTriggerStay(other!); break;
                    case CallbackKind.TriggerExit: if (h.TriggerExit) b.OnTriggerExit(other!); break;
                }
            }
            catch (EngineErrorException) { throw; }
            catch (Exception e) { engine.ReportError(e, $"{kind} of '{go.name}' ({b.GetType().Name})"); }
        }
    }

    private readonly List<JointBase> breaking = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckJointBreaks(float dt)
    {
        breaking.Clear();
        foreach (var j in joints)
        {
            if (!j.built) continue;
            j.Measure(out var lin, out var ang);
            j.currentForce = lin / dt;
            j.currentTorque = ang / dt;
            if (j.currentForce.Length() > j.breakForce || j.currentTorque.Length() > j.breakTorque) breaking.Add(j);
        }
        foreach (var j in breaking)
        {
            if (j.broken) continue;
            j.broken = true;
            float force = MathF.Max(j.currentForce.Length(), j.currentTorque.Length());
            Teardown(j);
            var go = j.gameObject;
            if (!go.destroyed && go.activeInHierarchy)
            {
                var comps = go.components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Behaviour b || b.destroyed || !b.enableCalled || !b.hooks.JointBreak) continue;
                    try { b.OnJointBreak(force); }
                    catch (EngineErrorException) { throw; }
                    catch (Exception e) { engine.ReportError(e, $"OnJointBreak of '{go.name}' ({b.GetType().Name})"); }
                }
            }
            EngineObject.Destroy(j);
        }
        breaking.Clear();
    }
}
