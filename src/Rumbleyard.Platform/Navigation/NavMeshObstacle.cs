using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>
/// A box or upright cylinder that, while enabled and carving, closes the mesh triangles it stands on to path finding
/// (and to nearest-point queries). Switching it off, or turning carving off, opens them again.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Capsule;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center;
    /// <summary>Box size in local space (the cylinder uses <see cref="radius"/> and <see cref="height"/>).</summary>
    public Vector3 size = Vector3.One;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Whether the obstacle closes the mesh under it (on by default: an obstacle that does not carve has no effect here).</summary>
    public bool carving = true;

    private bool registered;
    internal bool listed, leaving;
    private Vector3 lastPos, lastScale, lastCenter, lastSize;
    private Quaternion lastRot;
    private float lastRadius, lastHeight;
    private NavMeshObstacleShape lastShape;
    private bool lastCarving, applied, remembered;
    // the triangles this obstacle closes now
    private readonly List<int> covered = new();
    private readonly List<int> near = new();

    internal bool Blocks => registered && carving && isActiveAndEnabled;

    protected internal override void OnEnable()
    {
        var sys = NavMeshSystem.For(Engine.Current);
        registered = true;
        leaving = false;
        if (!listed) { sys.obstacles.Add(this); listed = true; }
        sys.obstaclesDirty = true;
    }

    protected internal override void OnDisable() => Leave();

    protected internal override void OnDestroy() => Leave();

    // the system opens what the obstacle closed at its next look, then lets it go
    private void Leave()
    {
        if (!registered || !Engine.HasCurrent) return;
        registered = false;
        leaving = true;
        NavMeshSystem.For(Engine.Current).obstaclesDirty = true;
    }

    /// <summary>Whether the obstacle moved, changed shape or was switched since it last closed its triangles.</summary>
    internal bool Stale()
    {
        if (leaving || Blocks != applied || !remembered) return true;
        if (!applied) return false;
        var t = transform;
        return t.position != lastPos || t.rotation != lastRot || t.lossyScale != lastScale || center != lastCenter || size != lastSize
            || radius != lastRadius || height != lastHeight || shape != lastShape || carving != lastCarving;
    }

    /// <summary>The mesh was replaced: nothing of it is closed by this obstacle yet.</summary>
    internal void Forget()
    {
        covered.Clear();
        applied = false;
        remembered = false;
    }

    /// <summary>Opens the triangles the obstacle closed and closes the ones under it now; true when any changed.</summary>
    internal bool Reapply(NavMeshData mesh)
    {
        bool changed = covered.Count > 0;
        foreach (var tri in covered)
            if (--mesh.blockCount[tri] == 0) mesh.blocked[tri] = false;
        covered.Clear();
        applied = Blocks && !leaving;
        if (applied)
        {
            Footprint(mesh.settings.agentRadius, out var lo, out var hi);
            near.Clear();
            mesh.TrianglesNear(lo.X, lo.Y, hi.X, hi.Y, near);
            foreach (var tri in near)
            {
                if (!Covers(mesh, tri)) continue;
                covered.Add(tri);
                if (mesh.blockCount[tri]++ == 0) mesh.blocked[tri] = true;
                changed = true;
            }
        }
        var t = transform;
        lastPos = t.position; lastRot = t.rotation; lastScale = t.lossyScale; lastCenter = center; lastSize = size;
        lastRadius = radius; lastHeight = height; lastShape = shape; lastCarving = carving;
        remembered = true;
        return changed;
    }

    // the x, z box the widened shape stands on
    private void Footprint(float margin, out Vector2 lo, out Vector2 hi)
    {
        var t = transform;
        var scale = Vector3.Abs(t.lossyScale);
        var c = t.TransformPoint(center);
        float ext;
        if (shape == NavMeshObstacleShape.Box) ext = (size * scale * 0.5f).Length();
        else ext = radius * MathF.Max(scale.X, scale.Z);
        ext += margin + 0.01f;
        lo = new Vector2(c.X - ext, c.Z - ext);
        hi = new Vector2(c.X + ext, c.Z + ext);
    }

    /// <summary>Whether the obstacle (widened by the agent's radius) covers mesh triangle <paramref name="tri"/>.</summary>
    internal bool Covers(NavMeshData mesh, int tri)
    {
        var t = transform;
        var scale = Vector3.Abs(t.lossyScale);
        var rot = t.rotation;
        var inv = Quaternion.Conjugate(rot);
        var c = t.TransformPoint(center);
        float margin = mesh.settings.agentRadius;
        Vector3 half;
        if (shape == NavMeshObstacleShape.Box) half = size * scale * 0.5f;
        else
        {
            float r = radius * MathF.Max(scale.X, scale.Z);
            half = new Vector3(r, height * scale.Y * 0.5f, r);
        }
        // a surface under the obstacle, or low enough that an agent standing on it would reach into it
        var mid = Vector3.Transform(mesh.centroid[tri], inv) - Vector3.Transform(c, inv);
        if (mid.Y > half.Y + 0.1f || mid.Y < -half.Y - mesh.settings.agentHeight) return false;
        // the triangle seen from above overlaps the widened shape (by more than a touch)
        const float Touch = 1e-3f;
        Span<Vector2> v = stackalloc Vector2[3];
        for (int k = 0; k < 3; k++)
        {
            var l = Vector3.Transform(mesh.verts[mesh.tris[tri * 3 + k]] - c, inv);
            v[k] = new Vector2(l.X, l.Z);
        }
        if (shape != NavMeshObstacleShape.Box)
        {
            var flat = NavMeshData.ClosestPointOnTriangle(Vector3.Zero, new Vector3(v[0].X, 0, v[0].Y), new Vector3(v[1].X, 0, v[1].Y), new Vector3(v[2].X, 0, v[2].Y));
            float r = half.X + margin - Touch;
            return flat.LengthSquared() < r * r;
        }
        float hx = half.X + margin - Touch, hz = half.Z + margin - Touch;
        if (MathF.Max(v[0].X, MathF.Max(v[1].X, v[2].X)) <= -hx || MathF.Min(v[0].X, MathF.Min(v[1].X, v[2].X)) >= hx) return false;
        if (MathF.Max(v[0].Y, MathF.Max(v[1].Y, v[2].Y)) <= -hz || MathF.Min(v[0].Y, MathF.Min(v[1].Y, v[2].Y)) >= hz) return false;
        for (int k = 0; k < 3; k++)
        {
            var e = v[(k + 1) % 3] - v[k];
            var n = new Vector2(-e.Y, e.X);
            float boxR = MathF.Abs(n.X) * hx + MathF.Abs(n.Y) * hz;
            float p0 = Vector2.Dot(n, v[0]), p1 = Vector2.Dot(n, v[1]), p2 = Vector2.Dot(n, v[2]);
            if (MathF.Max(p0, MathF.Max(p1, p2)) <= -boxR || MathF.Min(p0, MathF.Min(p1, p2)) >= boxR) return false;
        }
        return true;
    }
}
