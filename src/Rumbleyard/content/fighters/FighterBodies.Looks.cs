using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Fighters;

public static partial class FighterBodies
{
    /// <summary>The drawn size of a layout part in a base's proportions.</summary>
    internal static Vector3 PartSize(BodyPartLayout p, SkinLook? look)
    {
        float head = look?.headSize ?? 1f, width = look?.bodyWidth ?? 1f, height = look?.bodyHeight ?? 1f, limb = look?.limbThickness ?? 1f;
        return p.role switch
        {
            "head" => p.size * head,
            "hip" or "torso" => new Vector3(p.size.X * width, p.size.Y * height, p.size.Z * MathF.Sqrt(width)),
            "arm" or "leg" => new Vector3(p.size.X * limb, p.size.Y * height, p.size.Z * limb),
            "hand" => p.size * limb,
            _ => p.size,
        };
    }

    private static Color PartColor(BodyPartLayout p, SkinLook? look)
    {
        if (look == null) return Color.white;
        return p.role switch
        {
            "torso" => look.primary,
            "head" => look.accent,
            "hand" => look.accent,
            "arm" => p.name.StartsWith("upper", StringComparison.Ordinal) ? look.primary : look.accent,
            "hip" or "leg" => look.secondary,
            _ => look.primary,
        };
    }

    /// <summary>A capsule part's full length: never shorter than its two end caps.</summary>
    private static float CapsuleLength(Vector3 size) => Math.Max(size.Y, 2 * size.X);

    private static Mesh PartMesh(BodyPartLayout p, Vector3 size) => SizedMesh(p.shape switch
    {
        BodyShape.Sphere => SizedKind.Sphere,
        BodyShape.Capsule => SizedKind.Capsule,
        _ => SizedKind.Box,
    }, size);

    private enum SizedKind { Sphere, Capsule, Box, Eye, Pupil }

    /// <summary>A body part's mesh of one shape and size, made once per engine and shared: a fighter made again (a respawn) makes none.</summary>
    private static Mesh SizedMesh(SizedKind kind, Vector3 size)
    {
        if (!Engine.HasCurrent) return MakeSizedMesh(kind, size);
        var meshes = Engine.Current.GetOrAddSystem(() => new ShapeMeshes());
        return meshes.bySize.TryGetValue((kind, size), out var m) ? m : meshes.bySize[(kind, size)] = MakeSizedMesh(kind, size);
    }

    private static Mesh MakeSizedMesh(SizedKind kind, Vector3 size) => kind switch
    {
        SizedKind.Sphere => Primitives.Sphere(size.X, 20, 14),
        SizedKind.Capsule => Primitives.Capsule(size.X, CapsuleLength(size), 14, 6),
        SizedKind.Eye => Primitives.Sphere(size.X, 12, 8),
        SizedKind.Pupil => Primitives.Sphere(size.X, 10, 6),
        _ => Primitives.Box(size),
    };

    /// <summary>The unit mesh of a look shape, made once per engine and shared (weapons are made again at every weapon change).</summary>
    internal static Mesh ShapeMesh(LookShape shape)
    {
        if (!Engine.HasCurrent) return MakeShapeMesh(shape);
        var meshes = Engine.Current.GetOrAddSystem(() => new ShapeMeshes());
        return meshes.byShape.TryGetValue(shape, out var m) ? m : meshes.byShape[shape] = MakeShapeMesh(shape);
    }

    private static Mesh MakeShapeMesh(LookShape shape) => shape switch
    {
        LookShape.Sphere => Primitives.Sphere(0.5f, 16, 12),
        LookShape.Capsule => Primitives.Capsule(0.25f, 1f, 12, 5),
        LookShape.Cylinder => Primitives.Cylinder(0.5f, 1f, 18),
        LookShape.Cone => Primitives.Cone(0.5f, 1f, 18),
        _ => Primitives.Box(1f, 1f, 1f),
    };

    private sealed class ShapeMeshes
    {
        public readonly Dictionary<LookShape, Mesh> byShape = new();
        public readonly Dictionary<(SizedKind, Vector3), Mesh> bySize = new();
    }

    static partial void DressBody(GameObject skin, SkinMainInfo info, Dictionary<string, GameObject> parts, SkinLook? look)
    {
        var renderers = new List<MeshRenderer>();
        var defMat = new Material(look?.primary ?? Color.white, skin.name) { glossiness = 0.3f };
        foreach (var p in Layout)
        {
            var go = parts[p.name];
            var size = PartSize(p, look);
            var shown = new GameObject(p.name + " look", go.transform);
            var mat = new Material(PartColor(p, look), p.name) { glossiness = 0.3f, rimLight = FighterRim };
            renderers.Add(MeshRenderer.AddTo(shown, PartMesh(p, size), mat));
            if (p.role == "head") AddEyes(go, size.X);
        }
        if (look != null)
        {
            foreach (var lp in look.parts)
            {
                foreach (var p in Layout)
                {
                    if (p.role != lp.anchor) continue;
                    // extras on arms and legs sit on the upper part only
                    if ((p.role == "arm" || p.role == "leg") && !p.name.StartsWith("upper", StringComparison.Ordinal)) continue;
                    AddLookPart(parts[p.name].transform, lp, p.isLeft ? -1f : 1f);
                }
            }
        }
        info.meshRend = renderers.ToArray();
        info.defMat = defMat;
        // a hit glows hot red all over, bright enough to catch the eye across the arena
        info.redMat = new Material(new Color(1f, 0.3f, 0.22f), "hit flash") { glossiness = 0.3f, emission = new Color(0.55f, 0.1f, 0.06f), rimLight = 0.9f };
        info.colorPar = FighterEffects.HitColor();
        // the whole figure (body, eyes, outfit extras) is drawn in one call instead of one a part
        var drawn = skin.GetComponentsInChildren<MeshRenderer>(true);
        skin.AddComponent<MeshBatch>().SetParts(drawn.Length <= MeshBatch.MaxParts ? drawn : drawn[..MeshBatch.MaxParts]);
    }

    /// <summary>The bright edge round every fighter, so a figure reads against any floor.</summary>
    private const float FighterRim = 0.35f;

    private static void AddEyes(GameObject head, float radius)
    {
        var white = new Material(Color.white, "eye") { glossiness = 0.6f };
        var dark = new Material(Color.Hex("#1A1A22"), "pupil") { glossiness = 0.8f };
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = new GameObject("eye", head.transform);
            eye.transform.localPosition = new Vector3(side * radius * 0.38f, radius * 0.18f, radius * 0.86f);
            MeshRenderer.AddTo(eye, SizedMesh(SizedKind.Eye, new Vector3(radius * 0.2f)), white, false);
            var pupil = new GameObject("pupil", eye.transform);
            pupil.transform.localPosition = new Vector3(0f, 0f, radius * 0.14f);
            MeshRenderer.AddTo(pupil, SizedMesh(SizedKind.Pupil, new Vector3(radius * 0.1f)), dark, false);
        }
    }

    private static void AddLookPart(Transform anchor, LookPart lp, float mirrorX) =>
        DrawnPart(anchor, lp, mirrorX, new Material(lp.color, "look") { glossiness = 0.35f, rimLight = FighterRim });

    /// <summary>A weapon's shapes as drawn parts under one object, placed round its grip (no colliders: for pictures and show figures).</summary>
    public static void AddWeaponLook(Transform under, WeaponLook look, float glossiness, float mirrorX = 1f)
    {
        foreach (var lp in look.parts) DrawnPart(under, lp, mirrorX, new Material(lp.color, "look") { glossiness = glossiness });
    }

    // one shape of a look, drawn in its place (mirrored across for a left-hand half when mirrorX is -1)
    private static void DrawnPart(Transform under, LookPart lp, float mirrorX, Material material)
    {
        var go = new GameObject("look " + lp.shape, under);
        go.transform.localPosition = new Vector3(lp.offset.X * mirrorX, lp.offset.Y, lp.offset.Z);
        go.transform.localRotation = Mathx.Euler(lp.rotation);
        go.transform.localScale = lp.size;
        MeshRenderer.AddTo(go, ShapeMesh(lp.shape), material);
    }

    static partial void DressAttachment(GameObject go, SkinLook? look)
    {
        if (look == null) return;
        foreach (var lp in look.parts) AddLookPart(go.transform, lp, 1f);
    }
}
