using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and optional colours.
/// Built on the CPU; the window's renderer uploads it (again whenever <see cref="MarkModified"/> is called).
/// At most 65535 vertices, as the renderer draws with 16-bit indices.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    public string name;
    private Vector3[] verts = Array.Empty<Vector3>();
    private Vector3[] norms = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color[]? cols;
    private int[] tris = Array.Empty<int>();

    public Bounds bounds;

    /// <summary>Counts changes so the renderer knows when to upload again.</summary>
    public int version { get; private set; }

    internal object? gpu; // the renderer's uploaded copy

    public Mesh(string name = "Mesh") => this.name = name;

    public Vector3[] vertices
    {
        get => verts;
        set
        {
            if (value.Length > MaxVertices) throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices, not {value.Length}");
            verts = value;
            MarkModified();
        }
    }

    public Vector3[] normals { get => norms; set { norms = value; MarkModified(); } }
    public Vector2[] uv { get => uvs; set { uvs = value; MarkModified(); } }
    /// <summary>Per-vertex colours multiplied with the material colour; null for white.</summary>
    public Color[]? colors { get => cols; set { cols = value; MarkModified(); } }

    /// <summary>Vertex indices, three per triangle, wound so that (b - a) x (c - a) points out of the front face (clockwise as seen on screen).</summary>
    public int[] triangles
    {
        get => tris;
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
            foreach (int i in value)
                if ((uint)i >= (uint)verts.Length) throw new ArgumentException($"triangle index {i} is outside the {verts.Length} vertices");
            tris = value;
            MarkModified();
        }
    }

    public int vertexCount => verts.Length;
    public int triangleCount => tris.Length / 3;

    public void MarkModified() => version++;

    private Mesh? coarse;
    private int coarseVersion;

    /// <summary>
    /// The same shape in fewer triangles, drawn where the mesh is too small on screen for its detail to show (far
    /// away, in the shadow map); none once the mesh has been changed since it was given.
    /// </summary>
    public Mesh? lowDetail
    {
        get => coarse is not null && coarseVersion == version ? coarse : null;
        set { coarse = value; coarseVersion = version; }
    }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        Vector3 lo = verts[0], hi = verts[0];
        for (int i = 1; i < verts.Length; i++) { lo = Vector3.Min(lo, verts[i]); hi = Vector3.Max(hi, verts[i]); }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (shared vertices average their faces, weighted by area).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathx.Normalized(n[i]);
        norms = n;
        MarkModified();
    }

    /// <summary>Sets everything at once, checking that the arrays fit together.</summary>
    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, Color[]? colors = null)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices, not {vertices.Length}");
        if (normals.Length != vertices.Length || uv.Length != vertices.Length || (colors is not null && colors.Length != vertices.Length))
            throw new ArgumentException("normals, texture coordinates and colours need one entry per vertex");
        verts = vertices;
        norms = normals;
        uvs = uv;
        cols = colors;
        this.triangles = triangles;
        RecalculateBounds();
    }
}
