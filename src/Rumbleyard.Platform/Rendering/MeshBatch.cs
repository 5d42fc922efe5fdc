using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>
/// Draws the parts of one figure (a body and its limbs, each moving on its own) in one call a view instead of one
/// call a part: their meshes are merged once on the card, each vertex knowing its part, and every frame only the
/// parts' places and materials are sent. A part that cannot share the call (see-through, fading, textured, with a
/// surface pattern, unlit or taking no shadows) is drawn on its own as before; so is every part while the batch is
/// disabled. Parts keep their own renderers: they are culled, shadowed and lit exactly as when drawn alone.
/// </summary>
public sealed class MeshBatch : Behaviour
{
    /// <summary>The most parts one batch draws together.</summary>
    public const int MaxParts = 48;

    private MeshRenderer[] parts = Array.Empty<MeshRenderer>();

    /// <summary>Counts changes of the part list, so the renderer knows when to merge again.</summary>
    internal int version;
    internal object? gpu; // the renderer's merged copy

    // the renderer's state of the frame: the parts collected for the view and for the shadow map, and which
    // of them stands for the whole batch in the draw order
    internal long viewStamp = -1, shadowStamp = -1, dataStamp = -1, checkStamp = -1;
    internal bool usable;
    internal MeshRenderer? viewLead, shadowLead;
    internal readonly MeshRenderer[] view = new MeshRenderer[MaxParts];
    internal readonly MeshRenderer[] shadow = new MeshRenderer[MaxParts];
    internal int viewCount, shadowCount;
    /// <summary>Per part: its place (three rows), its normals' turn (three rows, rim light in the first's w), colour, emission and gloss.</summary>
    internal readonly Vector4[] partData = new Vector4[MaxParts * PartVectors];
    internal const int PartVectors = 8;

    /// <summary>The parts drawn together, in their order in the merged mesh.</summary>
    public IReadOnlyList<MeshRenderer> Parts => parts;

    /// <summary>
    /// Makes <paramref name="renderers"/> the batch's parts (at most <see cref="MaxParts"/>; a renderer already in
    /// another batch leaves it). Renderers no longer listed draw on their own again.
    /// </summary>
    public void SetParts(IReadOnlyList<MeshRenderer> renderers)
    {
        if (renderers.Count > MaxParts) throw new ArgumentException($"a batch draws at most {MaxParts} parts, not {renderers.Count}");
        foreach (var r in parts)
            if (ReferenceEquals(r.batch, this)) { r.batch = null; r.batchSlot = -1; }
        var list = new MeshRenderer[renderers.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var r = renderers[i] ?? throw new ArgumentException("a batch's parts cannot be missing");
            if (r.batch is { } other && !ReferenceEquals(other, this)) other.Drop(r);
            r.batch = this;
            r.batchSlot = i;
            list[i] = r;
        }
        parts = list;
        version++;
    }

    // a renderer taken by another batch is no longer drawn through this one
    private void Drop(MeshRenderer r)
    {
        int i = Array.IndexOf(parts, r);
        if (i < 0) return;
        var list = new List<MeshRenderer>(parts);
        list.RemoveAt(i);
        SetParts(list);
    }

    protected internal override void OnDestroy()
    {
        foreach (var r in parts)
            if (ReferenceEquals(r.batch, this)) { r.batch = null; r.batchSlot = -1; }
        parts = Array.Empty<MeshRenderer>();
        version++;
    }

    /// <summary>Whether <paramref name="r"/>, one of the parts, can be drawn in the batch's call for the view (its shadow: <paramref name="forShadow"/>).</summary>
    internal static bool Shares(MeshRenderer r, bool forShadow)
    {
        var b = r.batch;
        if (b is null || !b.isActiveAndEnabled) return false;
        var m = r.material!;
        if (m.isTransparent) return false;
        if (forShadow) return true;
        return m.surface == SurfaceKind.Plain && m.texture is null && !m.unlit && r.receiveShadows && r.opacity >= 1f;
    }

    /// <summary>
    /// Writes the place of every part and the values of its material, once a frame: the matrices as rows of the
    /// column-vector form the shaders use (the normals' matrix being the inverse of the place), the colour rounded to
    /// the bytes a part drawn alone is given.
    /// </summary>
    internal void WritePartData(long stamp)
    {
        if (dataStamp == stamp) return;
        dataStamp = stamp;
        for (int i = 0; i < parts.Length; i++)
        {
            var r = parts[i];
            var mat = r.material;
            if (mat is null) continue;
            WritePart(partData.AsSpan(i * PartVectors, PartVectors), r.drawMatrix, mat);
        }
    }

    internal static void WritePart(Span<Vector4> d, in Matrix4x4 m, Material mat)
    {
        d[0] = new Vector4(m.M11, m.M21, m.M31, m.M41);
        d[1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
        d[2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        if (!Matrix4x4.Invert(m, out var inv)) inv = Matrix4x4.Identity;
        d[3] = new Vector4(inv.M11, inv.M12, inv.M13, mat.rimLight);
        d[4] = new Vector4(inv.M21, inv.M22, inv.M23, 0f);
        d[5] = new Vector4(inv.M31, inv.M32, inv.M33, 0f);
        var c = SceneRenderer.ToRl(mat.color);
        d[6] = new Vector4(c.R, c.G, c.B, c.A) / 255f;
        d[7] = new Vector4(mat.emission.r, mat.emission.g, mat.emission.b, mat.glossiness);
    }
}
