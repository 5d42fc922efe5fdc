using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>The navigation mesh of the running engine: bake it once the arena is built, then query it.</summary>
public static class NavMesh
{
    /// <summary>Every area.</summary>
    public const int AllAreas = -1;

    /// <summary>How far from the mesh a path's start or end may lie and still count as on it.</summary>
    public const float QueryDistance = 2f;

    internal static NavMeshSystem System => NavMeshSystem.For(Engine.Current);

    /// <summary>Whether a mesh has been baked in this engine.</summary>
    public static bool hasMesh => Engine.HasCurrent && Engine.Current.GetSystem<NavMeshSystem>()?.data is not null;

    /// <summary>Bakes the mesh from walkable triangles (three indices per triangle); large triangles are split to the cell size.</summary>
    public static void Bake(Vector3[] vertices, int[] indices, NavMeshBuildSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(indices));
        var soup = new List<Vector3>(indices.Length);
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("a triangle index is outside the vertex list", nameof(indices));
            soup.Add(vertices[i]);
        }
        System.SetData(NavMeshData.Build(soup, settings ?? new NavMeshBuildSettings()));
    }

    /// <summary>
    /// Bakes the mesh from the upward-facing surfaces of the static (body-less, solid, enabled) box and mesh colliders on
    /// <paramref name="layerMask"/>. Places where those colliders leave less than the agent's height free, or come closer
    /// than the agent's radius, are left out; surfaces meeting edge to edge, or within a climbable step, are joined.
    /// </summary>
    public static void BakeFromColliders(int layerMask = ~0, NavMeshBuildSettings? settings = null)
    {
        var s = settings ?? new NavMeshBuildSettings();
        var engine = Engine.Current;
        var all = engine.FindObjectsOfType<Collider>();
        var statics = new List<Collider>();
        foreach (var c in all)
        {
            if (!c.enabled || c.isTrigger || !c.gameObject.activeInHierarchy) continue;
            if (((1 << c.gameObject.layer) & layerMask) == 0) continue;
            if (c.attachedRigidbody is not null) continue;
            statics.Add(c);
        }
        float minUp = MathF.Cos(Math.Clamp(s.agentSlope, 0f, 89.9f) * MathF.PI / 180f);
        var soup = new List<Vector3>();
        var blockers = new List<Blocker>();
        foreach (var c in statics)
        {
            int first = soup.Count;
            if (c is BoxCollider box) BoxTop(box, minUp, soup);
            else if (c is MeshCollider mc) MeshTop(mc, minUp, soup);
            blockers.Add(new Blocker(c, first, soup.Count, c.bounds));
        }
        var worldTris = new Dictionary<MeshCollider, (Vector3[] v, Bounds bounds)>();
        foreach (var bl in blockers)
            if (bl.collider is MeshCollider m) worldTris[m] = (WorldTriangles(m), m.bounds);

        // each collider's surfaces are tested against the other colliders only
        var all3 = new List<Vector3>();
        for (int b = 0; b < blockers.Count; b++)
        {
            int owner = b;
            var part = new List<Vector3>(blockers[b].end - blockers[b].first);
            for (int i = blockers[b].first; i < blockers[b].end; i++) part.Add(soup[i]);
            if (part.Count == 0) continue;
            NavMeshData.Split(part, s.cellSize, p => Clear(p, owner, blockers, worldTris, s), all3);
        }
        System.SetData(NavMeshData.Build(all3, s));
    }

    private readonly record struct Blocker(Collider collider, int first, int end, Bounds bounds);

    // free room above a surface point: no other collider within the agent's radius from a step's height up to the agent's height
    private static bool Clear(Vector3 p, int owner, List<Blocker> blockers, Dictionary<MeshCollider, (Vector3[] v, Bounds bounds)> meshes, NavMeshBuildSettings s)
    {
        float r = MathF.Max(s.agentRadius, 0.01f);
        float lo = s.agentClimb + 0.01f, hi = MathF.Max(s.agentHeight, lo);
        int steps = Math.Max(2, (int)MathF.Ceiling((hi - lo) / 0.25f));
        for (int b = 0; b < blockers.Count; b++)
        {
            if (b == owner) continue;
            var c = blockers[b].collider;
            var bmin = blockers[b].bounds.min; var bmax = blockers[b].bounds.max;
            if (p.X < bmin.X - r || p.X > bmax.X + r || p.Z < bmin.Z - r || p.Z > bmax.Z + r) continue;
            if (p.Y + hi < bmin.Y - r || p.Y + lo > bmax.Y + r) continue;
            // a sloping or overhanging mesh surface over the point, lower than the agent's head
            if (c is MeshCollider over && Overhead(meshes[over].v, p, lo, hi)) return false;
            for (int k = 0; k <= steps; k++)
            {
                var q = p + new Vector3(0, lo + (hi - lo) * k / steps, 0);
                Vector3 cp;
                if (c is MeshCollider m) cp = ClosestOnMesh(meshes[m].v, q);
                else cp = c.ClosestPoint(q);
                // only what stands at this height counts: a surface below it is a step, not a wall
                float dx = cp.X - q.X, dz = cp.Z - q.Z;
                if (MathF.Abs(cp.Y - q.Y) < 0.01f && dx * dx + dz * dz < r * r) return false;
            }
        }
        return true;
    }

    private static bool Overhead(Vector3[] tris, Vector3 p, float lo, float hi)
    {
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = tris[i]; var b = tris[i + 1]; var c = tris[i + 2];
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-9f) continue;
            float w0 = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Z - c.Z)) / d;
            float w1 = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Z - c.Z)) / d;
            float w2 = 1 - w0 - w1;
            if (w0 < 0 || w1 < 0 || w2 < 0) continue;
            float h = w0 * a.Y + w1 * b.Y + w2 * c.Y - p.Y;
            if (h > lo && h < hi) return true;
        }
        return false;
    }

    private static Vector3 ClosestOnMesh(Vector3[] tris, Vector3 q)
    {
        var best = q; float bd = float.MaxValue;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var cp = NavMeshData.ClosestPointOnTriangle(q, tris[i], tris[i + 1], tris[i + 2]);
            float d = Vector3.DistanceSquared(cp, q);
            if (d < bd) { bd = d; best = cp; }
        }
        return best;
    }

    private static Vector3[] WorldTriangles(MeshCollider m)
    {
        var v = m.vertices; var t = m.triangles;
        var mat = m.transform.localToWorldMatrix;
        var o = new Vector3[t.Length];
        for (int i = 0; i < t.Length; i++) o[i] = Vector3.Transform(v[t[i]], mat);
        return o;
    }

    private static void BoxTop(BoxCollider box, float minUp, List<Vector3> into)
    {
        var rot = box.transform.rotation;
        var c = box.transform.TransformPoint(box.center);
        var half = box.size * Vector3.Abs(box.transform.lossyScale) * 0.5f;
        Vector3 Corner(float x, float y, float z) => c + Vector3.Transform(new Vector3(x * half.X, y * half.Y, z * half.Z), rot);
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                n = Vector3.Transform(n * sign, rot);
                if (n.Y < minUp) continue;
                // the four corners of the face, in order around it
                Vector3 p0, p1, p2, p3;
                if (axis == 0) { p0 = Corner(sign, -1, -1); p1 = Corner(sign, 1, -1); p2 = Corner(sign, 1, 1); p3 = Corner(sign, -1, 1); }
                else if (axis == 1) { p0 = Corner(-1, sign, -1); p1 = Corner(1, sign, -1); p2 = Corner(1, sign, 1); p3 = Corner(-1, sign, 1); }
                else { p0 = Corner(-1, -1, sign); p1 = Corner(1, -1, sign); p2 = Corner(1, 1, sign); p3 = Corner(-1, 1, sign); }
                into.Add(p0); into.Add(p1); into.Add(p2);
                into.Add(p0); into.Add(p2); into.Add(p3);
            }
    }

    private static void MeshTop(MeshCollider m, float minUp, List<Vector3> into)
    {
        var w = WorldTriangles(m);
        for (int i = 0; i + 2 < w.Length; i += 3)
        {
            var n = Vector3.Cross(w[i + 1] - w[i], w[i + 2] - w[i]);
            float len = n.Length();
            if (len < 1e-9f || n.Y / len < minUp) continue;
            into.Add(w[i]); into.Add(w[i + 1]); into.Add(w[i + 2]);
        }
    }

    /// <summary>Removes the mesh.</summary>
    public static void RemoveAllNavMeshData() => System.SetData(null);

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        var sys = System;
        var data = sys.Ready();
        if (data is null || !data.Nearest(sourcePosition, maxDistance, areaMask, false, out int tri, out var pos))
        {
            hit.position = new Vector3(float.PositiveInfinity);
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit.position = pos;
        hit.normal = data.normal[tri];
        hit.distance = Vector3.Distance(pos, sourcePosition);
        hit.mask = 1 << data.area[tri];
        hit.hit = true;
        return true;
    }

    /// <summary>
    /// Calculates a path; true when there is one (complete or partial). The start must lie within <see cref="QueryDistance"/>
    /// of the mesh; an end that cannot be reached gives a partial path to the reachable point nearest to it.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var data = System.Ready();
        if (data is null)
        {
            path.ClearCorners();
            return false;
        }
        return data.FindPath(sourcePosition, targetPosition, areaMask, QueryDistance, path) != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>
    /// The walkable triangles; triangles closed by obstacles are left out, and there are none without a mesh. The answer
    /// is shared until the mesh or its obstacles change: read it, do not change it.
    /// </summary>
    public static NavMeshTriangulation CalculateTriangulation()
    {
        var sys = System;
        var data = sys.Ready();
        if (sys.triangulation is not null && sys.triangulationVersion == sys.version) return sys.triangulation;
        var t = new NavMeshTriangulation();
        if (data is not null)
        {
            var map = new int[data.verts.Length];
            Array.Fill(map, -1);
            var v = new List<Vector3>();
            var idx = new List<int>();
            var areas = new List<int>();
            for (int i = 0; i < data.triCount; i++)
            {
                if (data.blocked[i]) continue;
                for (int k = 0; k < 3; k++)
                {
                    int src = data.tris[i * 3 + k];
                    if (map[src] < 0) { map[src] = v.Count; v.Add(data.verts[src]); }
                    idx.Add(map[src]);
                }
                areas.Add(data.area[i]);
            }
            t.vertices = v.ToArray();
            t.indices = idx.ToArray();
            t.areas = areas.ToArray();
        }
        sys.triangulation = t;
        sys.triangulationVersion = sys.version;
        return t;
    }
}

/// <summary>Holds the engine's mesh and its obstacles; drops the mesh when the scene goes.</summary>
internal sealed class NavMeshSystem : ISceneChangeSystem
{
    internal NavMeshData? data;
    internal readonly List<NavMeshObstacle> obstacles = new();
    internal bool obstaclesDirty;
    /// <summary>Goes up whenever the mesh or the triangles closed by obstacles change, so agents know to find their way again.</summary>
    internal int version;
    internal NavMeshTriangulation? triangulation;
    internal int triangulationVersion;

    internal static NavMeshSystem For(Engine engine) => engine.GetOrAddSystem(() => new NavMeshSystem());

    internal void SetData(NavMeshData? d)
    {
        data = d;
        obstaclesDirty = true;
        version++;
    }

    /// <summary>The mesh with its blocked triangles brought up to date.</summary>
    internal NavMeshData? Ready()
    {
        if (data is null) return null;
        for (int i = 0; i < obstacles.Count; i++)
            if (obstacles[i].PoseChanged()) obstaclesDirty = true;
        if (obstaclesDirty)
        {
            obstaclesDirty = false;
            version++;
            Array.Clear(data.blocked);
            foreach (var o in obstacles)
            {
                o.Remember();
                if (!o.Blocks) continue;
                for (int t = 0; t < data.triCount; t++)
                    if (!data.blocked[t] && o.Covers(data, t)) data.blocked[t] = true;
            }
        }
        return data;
    }

    public void OnSceneUnloading(Engine engine, string oldScene) => SetData(null);
    public void OnSceneLoaded(Engine engine, string newScene) { }
}
