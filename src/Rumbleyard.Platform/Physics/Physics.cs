/*
 * Answers scene queries and exposes physics settings for the engine that is current at the time of
 * the call. The static class is a thin front: settings go through PhysicsWorld.For, while casts
 * and overlaps use the world only if one exists and otherwise report no hit. Inside PhysicsWorld,
 * a query first syncs moved objects, then stores its mask and trigger choice in fields, then
 * searches the dynamic tree, whose candidates are filtered by QueryPre. Rays also gather triangle
 * hits in fields during the search. Since queries share these fields and scratch lists, one must
 * finish before the next starts on the same world.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>The running engine's physics: gravity, solver iterations, layer matrix and scene queries.</summary>
public static class Physics
{
    /// <summary>
    /// Every bit but bit 2 is set, so an object on layer 2 is skipped (4 &amp; mask is 0) while one
    /// on layer 0 is seen.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;
    /// <summary>
    /// Already a mask (value 4), not a layer index, so it is passed as layerMask without shifting.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    private static PhysicsWorld World => PhysicsWorld.For(Engine.Current);
    /// <summary>
    /// HasCurrent is asked before Current is touched, and the result may be null; callers treat
    /// that as an empty scene.
    /// </summary>
    private static PhysicsWorld? Existing => Engine.HasCurrent ? Engine.Current.GetSystem<PhysicsWorld>() : null;

    public static Vector3 gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Solver iterations per step (more is stiffer and slower).</summary>
    public static int defaultSolverIterations
    {
        get => World.SolverIterations;
        set => World.SolverIterations = value;
    }

    /// <summary>Sub-steps of every physics step at least (more is steadier and slower).</summary>
    public static int substeps
    {
        get => World.BaseSubsteps;
        set => World.BaseSubsteps = value;
    }

    /// <summary>Splits the next physics step into at least <paramref name="n"/> sub-steps (asked again for each step that needs it).</summary>
    public static void RequestSubsteps(int n) => World.RequestSubsteps(n);

    /// <summary>Whether queries see triggers when they ask with <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool queriesHitTriggers
    {
        get => World.queriesHitTriggers;
        set => World.queriesHitTriggers = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>
    /// The world stores the question the other way round, as whether the layers collide, hence the
    /// negation.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !World.LayersCollide(layer1, layer2);

    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => World.IgnoreCollision(collider1, collider2, ignore);

    public static bool GetIgnoreCollision(Collider? collider1, Collider? collider2) => World.IsIgnored(collider1, collider2);

    /// <summary>
    /// Managed bytes the simulation library allocated inside the engine's physics steps so far (its pools grow
    /// when more bodies touch at once than ever before): what a count of the game's own allocations leaves out.
    /// </summary>
    public static long SimulationAllocatedBytes(Engine engine) => engine.GetSystem<PhysicsWorld>()?.simulationAllocatedBytes ?? 0;

    /// <summary>Brings the simulation up to date with objects moved by hand since the last step.</summary>
    public static void SyncTransforms() => Existing?.SyncForQuery();

    // ------------------------------------------------------------------ casts

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The direction may have any length except about zero; the world normalises it, so maxDistance
    /// and the hit distance are in world units.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var w = Existing;
        if (w is null) return false;
        return w.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>The first collider on the line from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var d = end - start;
        float len = d.Length();
        // Written as a negated comparison so that a NaN length fails too. Equal end points give
        // length 0, which would make the division below yield NaN.
        if (!(len > 0) || !float.IsFinite(len)) return false;
        var w = Existing;
        if (w is null) return false;
        // The segment length serves as the maximum distance, so nothing beyond the end point is
        // reported.
        return w.Raycast(start, d / len, len, layerMask, queryTriggerInteraction, out hitInfo);
    }

    // ------------------------------------------------------------------ overlaps

    /// <summary>Whether any collider of the given layers overlaps the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = Existing;
        if (w is null) return false;
        // Stops at the first overlap and collects nothing, so the count is only ever 0 or 1.
        return w.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, null, true) > 0;
    }

    /// <summary>The colliders overlapping the sphere (a fresh array; use the non-allocating form per step).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = Existing;
        if (w is null) return Array.Empty<Collider>();
        var list = new List<Collider>();
        w.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, list, false);
        return list.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Checked before the world is looked up, so a null array throws even when there is no
        // physics world.
        ArgumentNullException.ThrowIfNull(results);
        var w = Existing;
        if (w is null) return 0;
        return w.OverlapSphereInto(position, radius, layerMask, queryTriggerInteraction, results);
    }
}

internal sealed partial class PhysicsWorld
{
    internal bool queriesHitTriggers = true;
    private readonly DynamicTree.RayCastFilterPre queryPre, rayPre;
    /// <summary>
    /// QueryPre receives only the proxy, so the query in progress hands over its mask and trigger
    /// choice here. Both must be set before the tree is searched.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;
    private readonly List<IDynamicTreeProxy> queryHits = new();
    private readonly List<Collider> queryColliders = new();

    internal void SyncForQuery()
    {
        EnsureSynced();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool QueryPre(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c is null || !c.isLive) return false;
        if ((queryMask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger && !queryTriggers) return false;
        return true;
    }

    // ray state for the two-sided triangle test
    private JVector rayOrigin, rayDir;
    /// <summary>
    /// Distance of the nearest triangle hit so far. It starts at the ray's maximum and only shrinks
    /// during a cast; a null rayBestCollider means no triangle was hit.
    /// </summary>
    private float rayBest;
    private JVector rayBestNormal;
    private Collider? rayBestCollider;

    /// <summary>
    /// Filter with a side effect: a mesh triangle is tested here and then refused, so the tree's
    /// own result comes from other shapes only. Raycast compares the two results afterwards.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (!QueryPre(proxy)) return false;
        if (proxy is not MeshTriangleShape tri) return true;
        TriangleHit(tri);
        return false;
    }

    /// <summary>Triangles are hit from either side, which the simulation's own test does not do; the nearest hit is kept.</summary>
    private void TriangleHit(MeshTriangleShape tri)
    {
        tri.GetWorldVertices(out var a, out var b, out var c);
        var e1 = b - a; var e2 = c - a;
        var pv = JVector.Cross(rayDir, e2);
        float det = JVector.Dot(e1, pv);
        // The determinant is near zero when the ray runs parallel to the triangle or the triangle
        // has no area. Taking the absolute value keeps both signs, which is what lets either face
        // be hit.
        if (MathF.Abs(det) < 1e-12f) return;
        float inv = 1f / det;
        var tv = rayOrigin - a;
        float u = JVector.Dot(tv, pv) * inv;
        // u and v weigh the edges, the hit being a + u e1 + v e2. For a = (0,0,0), b = (1,0,0), c
        // = (0,1,0) and a ray from (0.25,0.25,2) along (0,0,-1), det is 1, u and v are 0.25 and t
        // is 2.
        if (u < 0 || u > 1) return;
        var qv = JVector.Cross(tv, e1);
        float v = JVector.Dot(rayDir, qv) * inv;
        if (v < 0 || u + v > 1) return;
        float t = JVector.Dot(e2, qv) * inv;
        // Drops hits behind the origin and those no nearer than the best one; on a tie the first
        // triangle found stays.
        if (t < 0 || t >= rayBest) return;
        var n = JVector.Normalize(JVector.Cross(e1, e2));
        // The normal is turned to face the ray's origin, whatever the winding of the triangle.
        if (JVector.Dot(n, rayDir) > 0) n = -n;
        rayBest = t;
        rayBestNormal = n;
        rayBestCollider = tri.owner;
    }

    private bool SeesTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        if (!IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        // With a unit direction the ray parameter equals distance: direction (0,0,5) with a
        // maximum of 10 reaches 10 units, not 50.
        direction /= len;
        SyncForQuery();
        queryMask = mask;
        queryTriggers = SeesTriggers(q);
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        rayOrigin = origin.ToJ();
        rayDir = direction.ToJ();
        // Both must be reset before the cast, because the filter reads and updates them while the
        // tree is searched.
        rayBest = max;
        rayBestCollider = null;
        bool found = world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), max, rayPre, null, out var proxy, out var normal, out float lambda);
        // The tree's hit wins only if strictly nearer than the best triangle: a box at 4 beats a
        // triangle at 6, but a triangle at 3 beats the box. Without a triangle hit rayBest is
        // still the maximum, so the hit must lie below that.
        if (found && lambda <= max && lambda < rayBest)
        {
            var c = OwnerOf(proxy!);
            if (c is null) return false;
            hit.collider = c;
            hit.distance = lambda;
            hit.normal = normal.ToV();
        }
        else if (rayBestCollider is not null)
        {
            hit.collider = rayBestCollider;
            hit.distance = rayBest;
            hit.normal = rayBestNormal.ToV();
        }
        else return false;
        hit.point = origin + direction * hit.distance;
        // A zero normal is left as it is, since normalising it would give NaN.
        if (hit.normal.LengthSquared() > 0) hit.normal = Vector3.Normalize(hit.normal);
        rayBestCollider = null;
        return true;
    }

    /// <summary>
    /// The query sphere for the narrow phase, centred on its own origin; its place in the world is
    /// passed to the overlap test separately.
    /// </summary>
    private struct Ball : ISupportMappable
    {
        public float radius;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void SupportMap(in JVector direction, out JVector result)
        {
            float l = direction.Length();
            // The farthest point of the sphere along a direction of any length: radius 2 and
            // (0,3,4) give (0,1.2,1.6). A zero direction gives the centre instead of dividing by
            // zero.
            result = l > 1e-12f ? direction * (radius / l) : JVector.Zero;
        }
        public readonly void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>
    /// Passes the tree's finds to a list. The struct holds only a reference, so the caller sees the
    /// results in its own list.
    /// </summary>
    private struct HitSink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Collects (or only counts, when <paramref name="stopAtFirst"/>) the colliders overlapping a sphere.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int OverlapSphere(Vector3 centre, float radius, int mask, QueryTriggerInteraction q, List<Collider>? into, bool stopAtFirst)
    {
        if (!IsFinite(centre) || !float.IsFinite(radius) || radius < 0) return 0;
        SyncForQuery();
        queryMask = mask;
        queryTriggers = SeesTriggers(q);
        queryHits.Clear();
        // The box is only a coarse filter. For radius 1 at the origin, a tiny shape at
        // (0.9,0.9,0.9) touches it though it lies about 1.56 away, so the exact test below
        // decides.
        var box = new JBoundingBox((centre - new Vector3(radius)).ToJ(), (centre + new Vector3(radius)).ToJ());
        var sink = new HitSink { list = queryHits };
        world.DynamicTree.Query(ref sink, box);
        // Radius 0 is accepted as a point query; the small minimum keeps the ball from having no
        // extent.
        var ball = new Ball { radius = Math.Max(radius, 1e-5f) };
        var c0 = centre.ToJ();
        var ident = JQuaternion.Identity;
        int count = 0;
        queryColliders.Clear();
        for (int i = 0; i < queryHits.Count; i++)
        {
            // QueryPre has already refused shapes without an owner, which is why the owner is
            // taken as non-null next.
            if (queryHits[i] is not RigidBodyShape s || !QueryPre(s)) continue;
            var c = OwnerOf(s)!;
            // A collider can own several shapes but is counted once. Only confirmed overlaps enter
            // this list, so a miss on one shape leaves the others to be tested.
            if (queryColliders.Contains(c)) continue;
            var b = s.RigidBody;
            if (b is null) continue;
            if (!NarrowPhase.Overlap(ball, s, ident, b.Orientation, c0, b.Position)) continue;
            queryColliders.Add(c);
            count++;
            into?.Add(c);
            if (stopAtFirst) break;
        }
        // Emptied after use as well, so the world does not hold on to shapes and colliders between
        // queries.
        queryHits.Clear();
        queryColliders.Clear();
        return count;
    }

    internal int OverlapSphereInto(Vector3 centre, float radius, int mask, QueryTriggerInteraction q, Collider[] results)
    {
        // OverlapSphere appends to the list it is given without clearing it, so the list must be
        // empty beforehand.
        var tmp = overlapTemp;
        tmp.Clear();
        OverlapSphere(centre, radius, mask, q, tmp, false);
        // Surplus hits are dropped: 5 overlaps with an array of 3 return 3. Entries past the
        // returned count keep their old contents.
        int n = Math.Min(tmp.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = tmp[i];
        tmp.Clear();
        return n;
    }

    /// <summary>
    /// Kept apart from queryColliders, which OverlapSphere empties before it returns.
    /// </summary>
    private readonly List<Collider> overlapTemp = new();
}
