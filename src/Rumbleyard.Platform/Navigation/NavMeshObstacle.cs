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
    private Vector3 lastPos, lastScale, lastCenter, lastSize;
    private Quaternion lastRot;
    private float lastRadius, lastHeight;
    private NavMeshObstacleShape lastShape;
    private bool lastCarving;

    internal bool Blocks => registered && carving && isActiveAndEnabled;

    protected internal override void OnEnable()
    {
        var sys = NavMeshSystem.For(Engine.Current);
        if (!registered) { sys.obstacles.Add(this); registered = true; }
        sys.obstaclesDirty = true;
    }

    protected internal override void OnDisable() => Leave();

    protected internal override void OnDestroy() => Leave();

    private void Leave()
    {
        if (!registered || !Engine.HasCurrent) return;
        var sys = NavMeshSystem.For(Engine.Current);
        sys.obstacles.Remove(this);
        sys.obstaclesDirty = true;
        registered = false;
    }

    internal bool PoseChanged()
    {
        var t = transform;
        return t.position != lastPos || t.rotation != lastRot || t.lossyScale != lastScale || center != lastCenter || size != lastSize
            || radius != lastRadius || height != lastHeight || shape != lastShape || carving != lastCarving;
    }

    internal void Remember()
    {
        var t = transform;
        lastPos = t.position; lastRot = t.rotation; lastScale = t.lossyScale; lastCenter = center; lastSize = size;
        lastRadius = radius; lastHeight = height; lastShape = shape; lastCarving = carving;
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
        // the triangle's middle inside the widened shape, or the shape's middle over the triangle
        if (Inside(mesh.centroid[tri], c, inv, half, margin, mesh.settings.agentHeight)) return true;
        var onTri = mesh.ClosestOnTri(tri, c);
        var d = onTri - c;
        return d.X * d.X + d.Z * d.Z < 1e-6f && Inside(onTri, c, inv, half, 0, mesh.settings.agentHeight);
    }

    private bool Inside(Vector3 p, Vector3 c, Quaternion inv, Vector3 half, float margin, float agentHeight)
    {
        var local = Vector3.Transform(p - c, inv);
        // a surface under the obstacle, or low enough that an agent standing on it would reach into it
        if (local.Y > half.Y + 0.1f || local.Y < -half.Y - agentHeight) return false;
        if (shape == NavMeshObstacleShape.Box)
            return MathF.Abs(local.X) <= half.X + margin && MathF.Abs(local.Z) <= half.Z + margin;
        float r = half.X + margin;
        return local.X * local.X + local.Z * local.Z <= r * r;
    }
}
