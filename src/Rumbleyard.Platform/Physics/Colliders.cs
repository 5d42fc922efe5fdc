using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>
/// A collision shape on an object. It belongs to the nearest rigid body on its object or above it;
/// without one it is static scenery. A trigger reports overlaps but never pushes.
/// </summary>
public abstract class Collider : Behaviour
{
    // numbered in the order made within its engine, so a replay in another process numbers it alike
    internal readonly int id = ColliderIds.Next(Engine.Current);
    internal PhysicsWorld? world;
    internal Rigidbody? owner;            // the body the shapes are on (null: static body of its own)
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal bool registered;             // enabled and known to the world
    internal bool dirty = true;
    internal Vector3 builtLocalPos;       // pose relative to the owner body's object when the shapes were made
    internal Quaternion builtLocalRot = Quaternion.Identity;
    internal Vector3 builtScale;
    internal int listIndex = -1;
    private bool triggerValue;

    /// <summary>Friction of this collider's surface (the larger of two touching surfaces counts).</summary>
    public float friction = 0.6f;
    /// <summary>Bounciness 0..1 (the larger of two touching surfaces counts).</summary>
    public float bounciness;

    public bool isTrigger
    {
        get => triggerValue;
        set
        {
            if (triggerValue == value) return;
            triggerValue = value;
            MarkShapeDirty();
            world?.Refilter(this); // a trigger made solid has its pairs listed again
        }
    }

    internal bool isLive => registered && !destroyed;

    /// <summary>The rigid body this collider moves with, or null for scenery.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (world is not null && registered) { world.EnsureSynced(); return owner; }
            return FindOwner();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Rigidbody? FindOwner()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.enableCalled) return rb;
        }
        return null;
    }

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds => ComputeBounds();

    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>The point of the collider's surface or inside nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPoint(Vector3 position) => ComputeClosestPoint(position);

    internal abstract Bounds ComputeBounds();
    internal virtual Vector3 ComputeClosestPoint(Vector3 p) => ComputeBounds().ClosestPoint(p);

    /// <summary>Creates the simulation shapes in the space of the body: <paramref name="pos"/>/<paramref name="rot"/> place this collider's object in it.</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale);

    // the shapes made last: placed again rather than made anew while the collider's size and scale stay the same
    private readonly List<RigidBodyShape> made = new(1);
    private int shapeVersion, madeVersion = -1;
    private Vector3 madeScale;

    /// <summary>Puts the collider's simulation shapes, placed as <see cref="CreateShapes"/> places them, into <paramref name="into"/>: the ones made before when only their place changed.</summary>
    internal void MakeShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (madeVersion != shapeVersion || madeScale != scale || !Free(made) || !Place(made, pos, rot, scale))
        {
            made.Clear();
            CreateShapes(made, pos, rot, scale);
            madeVersion = shapeVersion;
            madeScale = scale;
        }
        into.AddRange(made);
    }

    private static bool Free(List<RigidBodyShape> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].RigidBody is not null) return false;
        return list.Count > 0;
    }

    /// <summary>Places shapes this collider made before where <see cref="CreateShapes"/> would put new ones; false when they have to be made anew.</summary>
    private protected virtual bool Place(List<RigidBodyShape> shapes, Vector3 pos, Quaternion rot, Vector3 scale) => false;

    /// <summary>Places a collider's one shape.</summary>
    private protected static bool PlaceOne(List<RigidBodyShape> shapes, JVector at, JMatrix orientation)
    {
        if (shapes.Count != 1 || shapes[0] is not ColliderShape one) return false;
        one.Translation = at;
        one.Transformation = orientation;
        return true;
    }

    /// <summary>Where the collider's centre lies in the body's space.</summary>
    private protected static JVector Offset(Vector3 centre, Vector3 pos, Quaternion rot, Vector3 scale) => (pos + Vector3.Transform(centre * scale, rot)).ToJ();

    /// <summary>Rough volume, for placing the centre of mass of a compound body.</summary>
    internal abstract float Volume(Vector3 scale);
    /// <summary>The centre of the shape in this object's local space (unscaled).</summary>
    internal abstract Vector3 LocalCentre { get; }

    protected void MarkShapeDirty()
    {
        shapeVersion++;
        dirty = true;
        if (owner is not null) owner.shapesDirty = true;
        world?.MarkDirty();
    }

    protected internal override void OnEnable()
    {
        PhysicsWorld.For(gameObject.engine).AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        world?.RemoveCollider(this);
    }

    protected internal override void OnDestroy()
    {
        PhysicsWorld.ForgetCollider(this);
        world?.DropParked(this);
    }

    /// <summary>The simulation body of its own it had while it belonged to no body, kept for when it does so again.</summary>
    internal Jitter2.Dynamics.RigidBody? parkedStatic;

    internal override void Prepared()
    {
        // its shapes, placed when it is first switched on; the list of what it is kept from touching; and its own
        // body when nothing above it has one
        ignoredWith ??= new List<Collider>(16);
        var scale = WorldScale;
        made.Clear();
        CreateShapes(made, Vector3.Zero, Quaternion.Identity, scale);
        madeVersion = shapeVersion;
        madeScale = scale;
        if (gameObject.GetComponentInParent<Rigidbody>() is null) PhysicsWorld.For(gameObject.engine).PrepareParked(this);
    }

    internal override void Shelved() => PhysicsWorld.ForgetCollider(this);

    internal List<Collider>? ignoredWith;  // the colliders it is kept from touching (each lists the other)
    internal ulong ignoreBits;             // a bit for each of them (see PhysicsWorld.IgnoreBit)

    internal Vector3 WorldScale => Vector3.Abs(transform.lossyScale);
}

/// <summary>The simulation shape of a collider, placed in its body's space.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider owner;

    public ColliderShape(RigidBodyShape inner, JVector translation, JMatrix orientation, Collider owner)
        : base(inner, translation, orientation)
    {
        this.owner = owner;
    }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    public readonly Collider owner;

    public MeshTriangleShape(TriangleMesh mesh, int index, Collider owner) : base(mesh, index)
    {
        this.owner = owner;
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center
    {
        get => centerValue;
        set { if (PhysicsWorld.CheckFinite(value, "box center", this)) { centerValue = value; MarkShapeDirty(); } }
    }

    public Vector3 size
    {
        get => sizeValue;
        set { if (PhysicsWorld.CheckFinite(value, "box size", this)) { sizeValue = Vector3.Abs(value); MarkShapeDirty(); } }
    }

    internal override Vector3 LocalCentre => centerValue;
    internal override float Volume(Vector3 s) { var v = sizeValue * s; return MathF.Max(v.X * v.Y * v.Z, 1e-9f); }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var sz = Vector3.Max(sizeValue * scale, new Vector3(1e-3f));
        var inner = new BoxShape(sz.X, sz.Y, sz.Z);
        into.Add(new ColliderShape(inner, Offset(centerValue, pos, rot, scale), rot.ToJMatrix(), this));
    }

    private protected override bool Place(List<RigidBodyShape> shapes, Vector3 pos, Quaternion rot, Vector3 scale)
        => PlaceOne(shapes, Offset(centerValue, pos, rot, scale), rot.ToJMatrix());

    internal override Bounds ComputeBounds()
    {
        return new Bounds(centerValue, sizeValue).Transformed(transform.localToWorldMatrix);
    }

    internal override Vector3 ComputeClosestPoint(Vector3 p)
    {
        var rot = transform.rotation;
        var c = transform.TransformPoint(centerValue);
        var half = sizeValue * WorldScale * 0.5f;
        var local = Vector3.Transform(p - c, Quaternion.Conjugate(rot));
        local = Vector3.Clamp(local, -half, half);
        return c + Vector3.Transform(local, rot);
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    public Vector3 center
    {
        get => centerValue;
        set { if (PhysicsWorld.CheckFinite(value, "sphere center", this)) { centerValue = value; MarkShapeDirty(); } }
    }

    public float radius
    {
        get => radiusValue;
        set { if (PhysicsWorld.CheckFinite(value, "sphere radius", this)) { radiusValue = MathF.Abs(value); MarkShapeDirty(); } }
    }

    /// <summary>The sphere's radius in the world under the scale <paramref name="s"/>: it grows with the scale's largest axis.</summary>
    public float WorldRadius(Vector3 s) => radiusValue * MathF.Max(s.X, MathF.Max(s.Y, s.Z));

    internal override Vector3 LocalCentre => centerValue;
    internal override float Volume(Vector3 s) { float r = WorldRadius(s); return MathF.Max(4.18879f * r * r * r, 1e-9f); }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var inner = new SphereShape(MathF.Max(WorldRadius(scale), 1e-3f));
        into.Add(new ColliderShape(inner, Offset(centerValue, pos, rot, scale), rot.ToJMatrix(), this));
    }

    private protected override bool Place(List<RigidBodyShape> shapes, Vector3 pos, Quaternion rot, Vector3 scale)
        => PlaceOne(shapes, Offset(centerValue, pos, rot, scale), rot.ToJMatrix());

    internal override Bounds ComputeBounds()
    {
        float r = WorldRadius(WorldScale);
        return new Bounds { center = transform.TransformPoint(centerValue), extents = new Vector3(r) };
    }

    internal override Vector3 ComputeClosestPoint(Vector3 p)
    {
        var c = transform.TransformPoint(centerValue);
        float r = WorldRadius(WorldScale);
        var d = p - c;
        float len = d.Length();
        return len <= r ? p : c + d * (r / len);
    }
}

/// <summary>A capsule along one local axis (direction 0 = x, 1 = y, 2 = z); height counts the round ends.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public Vector3 center
    {
        get => centerValue;
        set { if (PhysicsWorld.CheckFinite(value, "capsule center", this)) { centerValue = value; MarkShapeDirty(); } }
    }

    public float radius
    {
        get => radiusValue;
        set { if (PhysicsWorld.CheckFinite(value, "capsule radius", this)) { radiusValue = MathF.Abs(value); MarkShapeDirty(); } }
    }

    public float height
    {
        get => heightValue;
        set { if (PhysicsWorld.CheckFinite(value, "capsule height", this)) { heightValue = MathF.Abs(value); MarkShapeDirty(); } }
    }

    public int direction
    {
        get => directionValue;
        set { directionValue = Math.Clamp(value, 0, 2); MarkShapeDirty(); }
    }

    private Vector3 Axis => directionValue == 0 ? Vector3.UnitX : directionValue == 2 ? Vector3.UnitZ : Vector3.UnitY;

    internal void WorldSize(Vector3 s, out float r, out float halfSegment)
    {
        float axisScale = directionValue == 0 ? s.X : directionValue == 2 ? s.Z : s.Y;
        float radScale = directionValue == 0 ? MathF.Max(s.Y, s.Z) : directionValue == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        r = radiusValue * radScale;
        float h = heightValue * axisScale;
        halfSegment = MathF.Max(0, h * 0.5f - r);
    }

    internal override Vector3 LocalCentre => centerValue;

    internal override float Volume(Vector3 s)
    {
        WorldSize(s, out float r, out float hs);
        return MathF.Max(4.18879f * r * r * r + MathF.PI * r * r * hs * 2, 1e-9f);
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        WorldSize(scale, out float r, out float hs);
        r = MathF.Max(r, 1e-3f);
        RigidBodyShape inner = hs < 1e-4f ? new SphereShape(r) : new CapsuleShape(r, hs * 2);
        into.Add(new ColliderShape(inner, Offset(centerValue, pos, rot, scale), (rot * AxisTurn).ToJMatrix(), this));
    }

    private protected override bool Place(List<RigidBodyShape> shapes, Vector3 pos, Quaternion rot, Vector3 scale)
        => PlaceOne(shapes, Offset(centerValue, pos, rot, scale), (rot * AxisTurn).ToJMatrix());

    // the simulation's capsule runs along its y axis
    private Quaternion AxisTurn => directionValue == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)
        : directionValue == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) : Quaternion.Identity;

    private void Segment(out Vector3 a, out Vector3 b, out float r)
    {
        WorldSize(WorldScale, out r, out float hs);
        var c = transform.TransformPoint(centerValue);
        var ax = Vector3.Transform(Axis, transform.rotation) * hs;
        a = c - ax;
        b = c + ax;
    }

    internal override Bounds ComputeBounds()
    {
        Segment(out var a, out var b, out float r);
        var bb = new Bounds { center = (a + b) * 0.5f, extents = Vector3.Abs(b - a) * 0.5f + new Vector3(r) };
        return bb;
    }

    internal override Vector3 ComputeClosestPoint(Vector3 p)
    {
        Segment(out var a, out var b, out float r);
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        var c = a + ab * t;
        var d = p - c;
        float len = d.Length();
        return len <= r ? p : c + d * (r / len);
    }
}

/// <summary>Static triangle geometry (level floors and walls). On a moving body it acts as its bounding box.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] verts = Array.Empty<Vector3>();
    private int[] tris = Array.Empty<int>();
    private Bounds localBounds;

    public bool convex;
    private Mesh? meshValue;

    /// <summary>The mesh whose triangles make the collider (copied when set; set it again after changing the mesh).</summary>
    public Mesh? sharedMesh
    {
        get => meshValue;
        set
        {
            meshValue = value;
            if (value is null) SetTriangles(Array.Empty<Vector3>(), Array.Empty<int>());
            else SetTriangles(value.vertices, value.triangles);
        }
    }

    public Vector3[] vertices => verts;
    public int[] triangles => tris;

    /// <summary>Sets the triangles (three indices per triangle into <paramref name="vertices"/>, in the object's local space).</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("a triangle index is outside the vertex list", nameof(triangles));
        foreach (var v in vertices)
            if (!PhysicsWorld.IsFinite(v)) throw new ArgumentException("a vertex is not a finite number", nameof(vertices));
        verts = (Vector3[])vertices.Clone();
        tris = (int[])triangles.Clone();
        if (verts.Length > 0)
        {
            var lo = verts[0]; var hi = verts[0];
            foreach (var v in verts) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            localBounds = default;
            localBounds.SetMinMax(lo, hi);
        }
        else localBounds = default;
        MarkShapeDirty();
    }

    internal override Vector3 LocalCentre => localBounds.center;
    internal override float Volume(Vector3 s) { var v = localBounds.size * s; return MathF.Max(MathF.Abs(v.X * v.Y * v.Z), 1e-9f); }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (tris.Length < 3) return;
        if (owner is not null)
        {
            // a moving mesh collides as its box
            var sz = Vector3.Max(localBounds.size * scale, new Vector3(1e-3f));
            into.Add(new ColliderShape(new BoxShape(sz.X, sz.Y, sz.Z), (pos + Vector3.Transform(localBounds.center * scale, rot)).ToJ(), rot.ToJMatrix(), this));
            return;
        }
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = (pos + Vector3.Transform(verts[i] * scale, rot)).ToJ();
        // drop degenerate triangles, which the simulation refuses
        var keep = new List<int>(tris.Length);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = jv[tris[i]]; var b = jv[tris[i + 1]]; var c = jv[tris[i + 2]];
            if (JVector.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
            keep.Add(tris[i]); keep.Add(tris[i + 1]); keep.Add(tris[i + 2]);
        }
        if (keep.Count == 0) return;
        var mesh = new TriangleMesh(jv, keep.ToArray(), false);
        for (int i = 0; i < keep.Count / 3; i++) into.Add(new MeshTriangleShape(mesh, i, this));
    }

    internal override Bounds ComputeBounds()
    {
        if (verts.Length == 0) return new Bounds(transform.position, Vector3.Zero);
        var m = transform.localToWorldMatrix;
        var first = Vector3.Transform(verts[0], m);
        var b = new Bounds(first, Vector3.Zero);
        foreach (var v in verts) b.Encapsulate(Vector3.Transform(v, m));
        return b;
    }
}

/// <summary>Numbers the colliders of one engine, from 1, in the order they are made (pairs and ignore lists key on the number).</summary>
internal sealed class ColliderIds
{
    private int last;

    internal static int Next(Engine engine) => ++engine.GetOrAddSystem(static () => new ColliderIds()).last;
}
