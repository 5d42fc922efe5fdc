using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>
/// Meshes of simple shapes centred on the origin (Y up), with outward normals and texture
/// coordinates, and a merge of several placed meshes into one.
/// </summary>
public static class Primitives
{
    /// <summary>A box; each face has its own vertices so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // +X, -X, +Y, -Y, +Z, -Z: normal, then two axes spanning the face (u, v) with u x v = normal
        Face(b, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        return b.Build("Box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    private static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        var c = n * h;
        var du = u * h;
        var dv = v * h;
        int i = b.Count;
        b.Add(c - du - dv, n, new Vector2(0, 1));
        b.Add(c + du - dv, n, new Vector2(1, 1));
        b.Add(c + du + dv, n, new Vector2(1, 0));
        b.Add(c - du + dv, n, new Vector2(0, 0));
        b.Quad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>A flat rectangle in the XZ plane facing up.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int segments = 1)
    {
        segments = Math.Clamp(segments, 1, 200);
        var b = new Builder();
        for (int z = 0; z <= segments; z++)
            for (int x = 0; x <= segments; x++)
            {
                float u = x / (float)segments, v = z / (float)segments;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, 1 - v));
            }
        Grid(b, 0, segments, segments); // counter-clockwise seen from above
        return b.Build("Plane");
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int slices = 24, int stacks = 16)
    {
        slices = Math.Max(slices, 3);
        stacks = Math.Max(stacks, 2);
        var b = new Builder();
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks; // 0 at the top
            float y = MathF.Cos(phi), r = MathF.Sin(phi);
            for (int i = 0; i <= slices; i++)
            {
                float th = 2 * MathF.PI * i / slices;
                var n = new Vector3(r * MathF.Sin(th), y, r * MathF.Cos(th));
                b.Add(n * radius, n, new Vector2(i / (float)slices, s / (float)stacks));
            }
        }
        Grid(b, 0, slices, stacks);
        var m = b.Build("Sphere");
        // half the rings and segments look the same where the ball is a few pixels across
        if (slices >= CoarseFrom) m.lowDetail = Sphere(radius, slices / 2, Math.Max(3, stacks / 2));
        return m;
    }

    /// <summary>Round shapes with at least this many segments round get a coarser copy for small sizes on screen.</summary>
    internal const int CoarseFrom = 12;

    /// <summary>A capsule along Y: total height includes the two half-sphere caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 20, int capStacks = 8)
    {
        slices = Math.Max(slices, 3);
        capStacks = Math.Max(capStacks, 2);
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var b = new Builder();
        int rows = 0;
        // top cap (pole to equator), then bottom cap (equator to pole); the band between joins them
        for (int s = 0; s <= capStacks; s++, rows++)
            Ring(b, MathF.PI * 0.5f * s / capStacks, half, radius, slices, height);
        for (int s = 0; s <= capStacks; s++, rows++)
            Ring(b, MathF.PI * 0.5f + MathF.PI * 0.5f * s / capStacks, -half, radius, slices, height);
        Grid(b, 0, slices, rows - 1);
        var m = b.Build("Capsule");
        if (slices >= CoarseFrom) m.lowDetail = Capsule(radius, height, slices / 2, Math.Max(2, capStacks / 2));
        return m;
    }

    private static void Ring(Builder b, float phi, float yOffset, float radius, int slices, float height)
    {
        float y = MathF.Cos(phi), r = MathF.Sin(phi);
        for (int i = 0; i <= slices; i++)
        {
            float th = 2 * MathF.PI * i / slices;
            var n = new Vector3(r * MathF.Sin(th), y, r * MathF.Cos(th));
            var p = n * radius + new Vector3(0, yOffset, 0);
            b.Add(p, n, new Vector2(i / (float)slices, 0.5f - p.Y / MathF.Max(height, 1e-6f)));
        }
    }

    // quads between consecutive rows of (slices + 1) vertices (rings of a round shape, rows of a plane)
    private static void Grid(Builder b, int start, int slices, int bands)
    {
        int row = slices + 1;
        for (int s = 0; s < bands; s++)
            for (int i = 0; i < slices; i++)
            {
                int a = start + s * row + i;
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
    }

    /// <summary>A closed cylinder along Y.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int slices = 24)
        => Frustum(radius, radius, height, slices, "Cylinder");

    /// <summary>A closed cone along Y with its tip at the top.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int slices = 24)
        => Frustum(radius, 0f, height, slices, "Cone");

    private static Mesh Frustum(float bottom, float top, float height, int slices, string name)
    {
        slices = Math.Max(slices, 3);
        var b = new Builder();
        float h = height * 0.5f;
        float slope = (bottom - top) / MathF.Max(height, 1e-6f);
        for (int i = 0; i <= slices; i++)
        {
            float th = 2 * MathF.PI * i / slices;
            float sx = MathF.Sin(th), cz = MathF.Cos(th);
            var n = Vector3.Normalize(new Vector3(sx, slope, cz));
            float u = i / (float)slices;
            b.Add(new Vector3(sx * top, h, cz * top), n, new Vector2(u, 0));
            b.Add(new Vector3(sx * bottom, -h, cz * bottom), n, new Vector2(u, 1));
        }
        for (int i = 0; i < slices; i++)
        {
            int a = i * 2;
            b.Quad(a, a + 1, a + 3, a + 2);
        }
        if (top > 0) Cap(b, h, top, slices, Vector3.UnitY);
        if (bottom > 0) Cap(b, -h, bottom, slices, -Vector3.UnitY);
        return b.Build(name);
    }

    private static void Cap(Builder b, float y, float radius, int slices, Vector3 n)
    {
        int c = b.Count;
        b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= slices; i++)
        {
            float th = 2 * MathF.PI * i / slices;
            float sx = MathF.Sin(th), cz = MathF.Cos(th);
            b.Add(new Vector3(sx * radius, y, cz * radius), n, new Vector2(0.5f + sx * 0.5f, 0.5f - cz * 0.5f));
        }
        for (int i = 0; i < slices; i++)
        {
            if (n.Y > 0) b.Tri(c, c + 1 + i, c + 2 + i);
            else b.Tri(c, c + 2 + i, c + 1 + i);
        }
    }

    /// <summary>A ring (torus) lying in the XZ plane round the Y axis: portals, hoops, tyres.</summary>
    public static Mesh Torus(float radius = 0.5f, float thickness = 0.15f, int segments = 32, int sides = 12)
    {
        segments = Math.Max(segments, 3);
        sides = Math.Max(sides, 3);
        var b = new Builder();
        for (int i = 0; i <= segments; i++)
        {
            float u = 2 * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Sin(u), 0, MathF.Cos(u));
            for (int j = 0; j <= sides; j++)
            {
                float v = 2 * MathF.PI * j / sides;
                var n = dir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                b.Add(dir * radius + n * thickness, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        Grid(b, 0, sides, segments);
        return b.Build("Torus");
    }

    /// <summary>One placed, optionally tinted part of a merged mesh.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Transform, Color? Tint = null)
    {
        public Part(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null)
            : this(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint) { }

        public Part(Mesh mesh, Vector3 position, Color? tint = null)
            : this(mesh, Matrix4x4.CreateTranslation(position), tint) { }
    }

    /// <summary>Merges placed meshes into one; a part's tint becomes its vertex colour.</summary>
    public static Mesh Merge(params Part[] parts)
    {
        var b = new Builder();
        bool anyColour = false;
        foreach (var p in parts) anyColour |= p.Tint.HasValue || p.Mesh.colors is not null;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            Matrix4x4.Invert(p.Transform, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            int start = b.Count;
            var mv = m.vertices; var mn = m.normals; var mu = m.uv; var mc = m.colors;
            for (int i = 0; i < mv.Length; i++)
            {
                var n = i < mn.Length ? Mathx.Normalized(Vector3.TransformNormal(mn[i], normalMatrix)) : Vector3.UnitY;
                var c = (mc is not null ? mc[i] : Color.white) * (p.Tint ?? Color.white);
                b.Add(Vector3.Transform(mv[i], p.Transform), n, i < mu.Length ? mu[i] : Vector2.Zero, anyColour ? c : null);
            }
            // a mirroring transform turns the triangles inside out: flip their winding back
            bool flip = p.Transform.GetDeterminant() < 0;
            var t = m.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if (flip) b.Tri(start + t[i], start + t[i + 2], start + t[i + 1]);
                else b.Tri(start + t[i], start + t[i + 1], start + t[i + 2]);
            }
        }
        return b.Build("Merged");
    }

    private sealed class Builder
    {
        private readonly List<Vector3> v = new(), n = new();
        private readonly List<Vector2> uv = new();
        private readonly List<Color> c = new();
        private readonly List<int> t = new();
        private bool coloured;

        public int Count => v.Count;

        public void Add(Vector3 p, Vector3 normal, Vector2 tex, Color? colour = null)
        {
            if (colour.HasValue && !coloured)
            {
                coloured = true;
                while (c.Count < v.Count) c.Add(Color.white);
            }
            v.Add(p); n.Add(normal); uv.Add(tex);
            if (coloured) c.Add(colour ?? Color.white);
        }

        public void Tri(int a, int b, int d) { t.Add(a); t.Add(b); t.Add(d); }

        /// <summary>Two triangles a-b-c and a-c-d.</summary>
        public void Quad(int a, int b, int cc, int d) { Tri(a, b, cc); Tri(a, cc, d); }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.Set(v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray(), coloured ? c.ToArray() : null);
            return m;
        }
    }
}
