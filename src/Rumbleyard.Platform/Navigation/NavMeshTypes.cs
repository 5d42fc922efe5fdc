using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>How far a calculated path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the requested end point.</summary>
    PathComplete = 0,
    /// <summary>The end cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,
    /// <summary>No path: the start is not on the mesh (or there is no mesh).</summary>
    PathInvalid = 2,
}

/// <summary>A path on the navigation mesh; reuse one object for repeated queries.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> cornerList = new(16);
    private Vector3[] cornerArray = Array.Empty<Vector3>();
    private bool arrayDirty;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corner points from start to end (a fresh array only when the corners changed).</summary>
    public Vector3[] corners
    {
        get
        {
            if (arrayDirty)
            {
                cornerArray = cornerList.Count == 0 ? Array.Empty<Vector3>() : cornerList.ToArray();
                arrayDirty = false;
            }
            return cornerArray;
        }
    }

    /// <summary>Copies the corners into <paramref name="results"/> without allocating; returns how many were written.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, cornerList.Count);
        for (int i = 0; i < n; i++) results[i] = cornerList[i];
        return n;
    }

    public int cornerCount => cornerList.Count;

    internal Vector3 Corner(int i) => cornerList[i];

    /// <summary>The length of the path along its corners.</summary>
    public float length
    {
        get
        {
            float d = 0;
            for (int i = 1; i < cornerList.Count; i++) d += Vector3.Distance(cornerList[i - 1], cornerList[i]);
            return d;
        }
    }

    public void ClearCorners()
    {
        cornerList.Clear();
        arrayDirty = true;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Changed() => arrayDirty = true;
}

/// <summary>The result of a nearest-point query.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}

/// <summary>The walkable triangles of the mesh, for drawing or picking random points.</summary>
public sealed class NavMeshTriangulation
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] indices = Array.Empty<int>();
    public int[] areas = Array.Empty<int>();
}

/// <summary>Settings of a bake.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>How far the mesh stands back from ledges and walls (and obstacles widen by).</summary>
    public float agentRadius = 0.5f;
    /// <summary>Free height needed above a walkable cell.</summary>
    public float agentHeight = 2f;
    /// <summary>Height differences up to this are walked over; lower objects do not block.</summary>
    public float agentClimb = 0.4f;
    /// <summary>Steepest walkable surface, in degrees.</summary>
    public float agentSlope = 45f;
    /// <summary>Longest edge of a walkable triangle; large surfaces are split to this (tiles of the baked mesh are about this size).</summary>
    public float cellSize = 1f;
    /// <summary>Width of the columns a bake from colliders cuts the scene into: the mesh's edges are true to about this.</summary>
    public float voxelSize = 0.1f;
    /// <summary>Pieces of floor smaller than this (square units) that do not join the largest piece are left out.</summary>
    public float minRegionArea = 8f;
}

/// <summary>Shape of a navigation obstacle.</summary>
public enum NavMeshObstacleShape { Capsule = 0, Box = 1 }
