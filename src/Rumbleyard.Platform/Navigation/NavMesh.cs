using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>The navigation mesh of the running engine: bake it once the level is built, then query it.</summary>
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
    /// Bakes the mesh from the static (body-less, solid, enabled) box and mesh colliders on <paramref name="layerMask"/>.
    /// Walkable tops need the agent's height free above them; the mesh stands back by the agent's radius from every ledge
    /// and wall, surfaces within a climbable step of each other are joined, and pieces smaller than the minimum region
    /// area (other than the largest) are left out. The mesh is made of tiles of about the cell size.
    /// </summary>
    public static void BakeFromColliders(int layerMask = ~0, NavMeshBuildSettings? settings = null)
    {
        var s = settings ?? new NavMeshBuildSettings();
        var solids = new List<NavMeshVoxelBake.Solid>();
        foreach (var c in Engine.Current.FindObjectsOfType<Collider>())
        {
            if (!c.enabled || c.isTrigger || !c.gameObject.activeInHierarchy) continue;
            if (((1 << c.gameObject.layer) & layerMask) == 0) continue;
            if (c.attachedRigidbody is not null) continue;
            if (c is BoxCollider box)
            {
                var t = box.transform;
                var half = box.size * Vector3.Abs(t.lossyScale) * 0.5f;
                solids.Add(new NavMeshVoxelBake.Box(t.TransformPoint(box.center), half, t.rotation));
            }
            else if (c is MeshCollider mc) solids.Add(new NavMeshVoxelBake.Triangles(WorldTriangles(mc)));
        }
        // the same scenery and settings make the same mesh: a start of a level baked before reads it back
        string dataDir = Engine.Current.Options.DataDir;
        ulong key = NavMeshBakeCache.Fingerprint(solids, s);
        var data = NavMeshBakeCache.TryLoad(dataDir, key, s);
        if (data is null)
        {
            data = NavMeshVoxelBake.Build(solids, s);
            NavMeshBakeCache.Save(dataDir, key, data);
        }
        System.SetData(data);
    }

    private static Vector3[] WorldTriangles(MeshCollider m)
    {
        var v = m.vertices; var t = m.triangles;
        var mat = m.transform.localToWorldMatrix;
        var o = new Vector3[t.Length];
        for (int i = 0; i < t.Length; i++) o[i] = Vector3.Transform(v[t[i]], mat);
        return o;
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
        // what the obstacles closed belonged to the old mesh
        foreach (var o in obstacles) o.Forget();
        obstaclesDirty = true;
        version++;
    }

    /// <summary>The mesh with its blocked triangles brought up to date: only obstacles that moved or switched are looked at again, and only the triangles under them.</summary>
    internal NavMeshData? Ready()
    {
        if (data is null) return null;
        if (!obstaclesDirty)
            for (int i = 0; i < obstacles.Count; i++)
                if (obstacles[i].Stale()) { obstaclesDirty = true; break; }
        if (!obstaclesDirty) return data;
        obstaclesDirty = false;
        bool changed = false;
        for (int i = obstacles.Count - 1; i >= 0; i--)
        {
            var o = obstacles[i];
            if (!o.Stale()) continue;
            changed |= o.Reapply(data);
            if (o.leaving) { o.leaving = false; o.listed = false; obstacles.RemoveAt(i); }
        }
        if (changed)
        {
            data.RefreshPieces();
            version++;
        }
        return data;
    }

    public void OnSceneUnloading(Engine engine, string oldScene) => SetData(null);
    public void OnSceneLoaded(Engine engine, string newScene) { }
}
