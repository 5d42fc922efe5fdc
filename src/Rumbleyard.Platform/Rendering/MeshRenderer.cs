using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>Something drawn with a material: its material (swappable at run time), shadows and bounds.</summary>
public abstract class Renderer : RenderWorldMember
{
    private Material? mat;
    private Material[] mats = Array.Empty<Material>();
    /// <summary>Casts a shadow (a shadow map at high quality, a soft blob below it).</summary>
    public bool shadows = true;
    /// <summary>Shows shadows cast on it.</summary>
    public bool receiveShadows = true;
    /// <summary>
    /// How much of it shows, 1 (all) to 0 (none): below 1 a fixed screen-door share of its pixels is left out,
    /// so it needs no sorting; its shadow stays whole.
    /// </summary>
    public float opacity = 1f;

    /// <summary>The material drawn; assigning another one swaps it at once (a hit flash, say).</summary>
    public Material? material
    {
        get => mat;
        set
        {
            mat = value;
            // a one-slot list is reused (the list is only ever handed out as a copy): a flash that swaps
            // materials every hit allocates nothing
            if (value is null) mats = Array.Empty<Material>();
            else if (mats.Length == 1) mats[0] = value;
            else mats = new[] { value };
        }
    }

    public Material? sharedMaterial { get => material; set => material = value; }

    /// <summary>All materials; a mesh has one surface, so the first is the one drawn.</summary>
    public Material[] materials
    {
        get => (Material[])mats.Clone();
        set
        {
            mats = value is null ? Array.Empty<Material>() : (Material[])value.Clone();
            mat = mats.Length > 0 ? mats[0] : null;
        }
    }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    public bool isVisible => IsDrawable;

    internal abstract bool IsDrawable { get; }
}

/// <summary>Draws a mesh with a material at its object's place in the world.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
    /// <summary>Ground-like surfaces take the blob shadows of the bodies above them.</summary>
    public bool blobReceiver = true;

    private int groupCheck;
    /// <summary>The one blob shadow this renderer's parts share, if an object above it has one.</summary>
    internal BlobShadow? blobGroup;

    /// <summary>Where the mesh is drawn this frame (set by the renderer before drawing).</summary>
    internal Matrix4x4 drawMatrix = Matrix4x4.Identity;
    /// <summary>The world bounds at <see cref="drawMatrix"/> (set with it).</summary>
    internal Bounds drawBounds;

    /// <summary>The batch that draws this renderer together with the other parts of its figure, and its place there.</summary>
    internal MeshBatch? batch;
    internal int batchSlot = -1;

    /// <summary>
    /// The world matrix to draw with. Bodies between physics steps are already placed on their
    /// in-between pose by the physics, so this is the transform's matrix.
    /// </summary>
    internal Matrix4x4 UpdateDrawMatrix()
    {
        // look above now and then: objects get parented to other things
        if (groupCheck-- <= 0)
        {
            groupCheck = 30;
            blobGroup = GetComponentInParent<BlobShadow>();
        }
        if (blobGroup is not null && (!blobGroup || !blobGroup.isActiveAndEnabled)) blobGroup = null;
        drawMatrix = transform.localToWorldMatrix;
        drawBounds = mesh is null ? new Bounds(drawMatrix.Translation, Vector3.Zero) : mesh.bounds.Transformed(drawMatrix);
        return drawMatrix;
    }

    public override Bounds bounds
    {
        get
        {
            if (mesh is null) return new Bounds(transform.position, Vector3.Zero);
            var m = transform.localToWorldMatrix;
            return mesh.bounds.Transformed(m);
        }
    }

    internal override bool IsDrawable => mesh is not null && material is not null && mesh.vertexCount > 0 && isActiveAndEnabled;

    internal override void Join(RenderWorld w) => RenderWorld.Add(w.renderers, this);
    internal override void Leave(RenderWorld w) => RenderWorld.Remove(w.renderers, this);

    /// <summary>Adds a renderer showing <paramref name="mesh"/> in <paramref name="material"/> to an object.</summary>
    public static MeshRenderer AddTo(GameObject go, Mesh mesh, Material material, bool shadows = true)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.shadows = shadows;
        return r;
    }
}

/// <summary>
/// One soft round shadow for a whole figure at the lower quality levels (instead of a blob under
/// each of its parts): drawn on the ground below the object, fading as it rises.
/// </summary>
public sealed class BlobShadow : RenderWorldMember
{
    public float radius = 0.6f;
    /// <summary>Where the shadow is taken from, relative to the object (in world units).</summary>
    public Vector3 offset;
    public float strength = 1f;

    internal override void Join(RenderWorld w) => RenderWorld.Add(w.blobs, this);
    internal override void Leave(RenderWorld w) => RenderWorld.Remove(w.blobs, this);
}

/// <summary>The sun: a directional light shining along its object's forward axis.</summary>
public sealed class Light : RenderWorldMember
{
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public bool shadows = true;
    /// <summary>0 (none) .. 1 (black): how dark shadows are.</summary>
    public float shadowStrength = 0.65f;

    public Vector3 direction => transform.forward;

    internal override void Join(RenderWorld w) => RenderWorld.Add(w.lights, this);
    internal override void Leave(RenderWorld w) => RenderWorld.Remove(w.lights, this);
}

/// <summary>
/// Something drawn after the solid meshes with its own geometry (particles, trails, lines, 3D text,
/// lightning). The window's renderer calls <see cref="Draw"/>; subclasses fill a shared batch.
/// </summary>
public abstract class EffectRenderer : RenderWorldMember
{
    internal override void Join(RenderWorld w) => RenderWorld.Add(w.effects, this);
    internal override void Leave(RenderWorld w) => RenderWorld.Remove(w.effects, this);

    /// <summary>Adds this effect's quads to the batch (camera-facing where it makes sense).</summary>
    internal abstract void Draw(IEffectBatch batch, in ViewInfo view);
}

/// <summary>Where the camera is while effects are drawn.</summary>
public readonly struct ViewInfo
{
    public readonly Vector3 position, forward, right, up;
    public ViewInfo(Vector3 position, Vector3 forward, Vector3 right, Vector3 up)
    {
        this.position = position; this.forward = forward; this.right = right; this.up = up;
    }
}

/// <summary>How effects are drawn; a window batch draws for real, tests can record.</summary>
public enum EffectBlend { Alpha, Additive }

public interface IEffectBatch
{
    /// <summary>A quad with corners a, b, c, d (in order round the edge) in one colour.</summary>
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, EffectBlend blend, bool soft);
    /// <summary>A quad whose two ends (a-b and c-d) have their own colours.</summary>
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ab, Color cd, EffectBlend blend);
    /// <summary>Text lying in the plane given by right and up, centred at its anchor.</summary>
    void Text(string text, Vector3 center, Vector3 right, Vector3 up, float height, Color color, Color outline);
}
