using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Fighters;

/// <summary>The kind of shape a body part has.</summary>
public enum BodyShape { Box, Sphere, Capsule }

/// <summary>One part of a fighter's ragdoll as laid out for a standard body (scale 1, root at the capsule centre).</summary>
public sealed class BodyPartLayout
{
    public string name = "";
    /// <summary>The part it hangs from; null for the hip (which hangs from the fighter's root).</summary>
    public string? parent;
    /// <summary>Centre of the part relative to the fighter's root, before the base's proportions.</summary>
    public Vector3 position;
    public BodyShape shape;
    /// <summary>Box size, or (radius, height, radius) for capsules, (radius, radius, radius) for spheres.</summary>
    public Vector3 size;
    public float mass;
    /// <summary>Where the joint to the parent sits, relative to the root (the part turns about it).</summary>
    public Vector3 pivot;
    /// <summary>"hip", "torso", "head", "arm", "hand", "leg" — which look parts and colours apply.</summary>
    public string role = "";
    public bool isLeg, invert, isHand, isLeft;
}

/// <summary>
/// Builds fighters' bodies from the outfit catalogue: each base becomes a jointed ragdoll in its own
/// proportions and colours; hats and faces become shapes fixed to the head.
/// </summary>
public static partial class FighterBodies
{
    /// <summary>The standard layout: hip, two torso parts, head, arms in two parts with hands, legs in two parts.</summary>
    public static readonly BodyPartLayout[] Layout =
    [
        new() { name = "hip", parent = null, position = new(0, -0.35f, 0), shape = BodyShape.Box, size = new(0.62f, 0.32f, 0.4f), mass = 3f, pivot = new(0, -0.35f, 0), role = "hip" },
        new() { name = "midBod", parent = "hip", position = new(0, 0.0f, 0), shape = BodyShape.Box, size = new(0.6f, 0.38f, 0.38f), mass = 2.5f, pivot = new(0, -0.2f, 0), role = "torso" },
        new() { name = "upperBod", parent = "midBod", position = new(0, 0.38f, 0), shape = BodyShape.Box, size = new(0.72f, 0.42f, 0.42f), mass = 2.5f, pivot = new(0, 0.18f, 0), role = "torso" },
        new() { name = "head", parent = "upperBod", position = new(0, 0.9f, 0), shape = BodyShape.Sphere, size = new(0.3f), mass = 1.5f, pivot = new(0, 0.6f, 0), role = "head" },
        new() { name = "upperArmL", parent = "upperBod", position = new(-0.5f, 0.34f, 0), shape = BodyShape.Capsule, size = new(0.11f, 0.44f, 0.11f), mass = 0.45f, pivot = new(-0.45f, 0.52f, 0), role = "arm", isLeft = true },
        new() { name = "lowerArmL", parent = "upperArmL", position = new(-0.5f, -0.04f, 0), shape = BodyShape.Capsule, size = new(0.1f, 0.4f, 0.1f), mass = 0.35f, pivot = new(-0.5f, 0.14f, 0), role = "arm", isLeft = true },
        new() { name = "fistL", parent = "lowerArmL", position = new(-0.5f, -0.3f, 0), shape = BodyShape.Sphere, size = new(0.14f), mass = 0.3f, pivot = new(-0.5f, -0.22f, 0), role = "hand", isHand = true, isLeft = true },
        new() { name = "upperArmR", parent = "upperBod", position = new(0.5f, 0.34f, 0), shape = BodyShape.Capsule, size = new(0.11f, 0.44f, 0.11f), mass = 0.45f, pivot = new(0.45f, 0.52f, 0), role = "arm" },
        new() { name = "lowerArmR", parent = "upperArmR", position = new(0.5f, -0.04f, 0), shape = BodyShape.Capsule, size = new(0.1f, 0.4f, 0.1f), mass = 0.35f, pivot = new(0.5f, 0.14f, 0), role = "arm" },
        new() { name = "fistR", parent = "lowerArmR", position = new(0.5f, -0.3f, 0), shape = BodyShape.Sphere, size = new(0.14f), mass = 0.3f, pivot = new(0.5f, -0.22f, 0), role = "hand", isHand = true },
        new() { name = "upperLegL", parent = "hip", position = new(-0.18f, -0.72f, 0), shape = BodyShape.Capsule, size = new(0.13f, 0.5f, 0.13f), mass = 1.2f, pivot = new(-0.18f, -0.48f, 0), role = "leg", isLeg = true, isLeft = true },
        new() { name = "lowerLegL", parent = "upperLegL", position = new(-0.18f, -1.12f, 0), shape = BodyShape.Capsule, size = new(0.12f, 0.46f, 0.12f), mass = 0.9f, pivot = new(-0.18f, -0.94f, 0), role = "leg", isLeft = true },
        new() { name = "upperLegR", parent = "hip", position = new(0.18f, -0.72f, 0), shape = BodyShape.Capsule, size = new(0.13f, 0.5f, 0.13f), mass = 1.2f, pivot = new(0.18f, -0.48f, 0), role = "leg", isLeg = true, invert = true },
        new() { name = "lowerLegR", parent = "upperLegR", position = new(0.18f, -1.12f, 0), shape = BodyShape.Capsule, size = new(0.12f, 0.46f, 0.12f), mass = 0.9f, pivot = new(0.18f, -0.94f, 0), role = "leg" },
    ];

    /// <summary>
    /// The ragdoll of a base with its hat and face (either may be null) under a fighter; null without a base. In
    /// a running engine each look is a reused template: the ragdoll of a fighter that goes is put aside, and the
    /// next fighter in that look (the one made again after a fall) takes it up again as it was built.
    /// </summary>
    public static GameObject? MakeSkin(GameObject? baseItem, GameObject? hat, GameObject? face, Transform fighter)
    {
        if (!EngineObject.Exists(baseItem)) return null;
        if (!Engine.HasCurrent) return BuildDressed(baseItem, hat, face, fighter);
        var engine = Engine.Current;
        var looks = engine.GetOrAddSystem(static () => new SkinTemplates());
        var key = (baseItem, hat, face);
        if (!looks.byLook.TryGetValue(key, out var template))
            looks.byLook[key] = template = new Template(baseItem.name, () => BuildDressed(baseItem, hat, face, null)!) { Reuse = true };
        return engine.Instantiate(template, fighter);
    }

    private sealed class SkinTemplates
    {
        public readonly Dictionary<(GameObject, GameObject?, GameObject?), Template> byLook = new();
    }

    private static GameObject? BuildDressed(GameObject baseItem, GameObject? hat, GameObject? face, Transform? fighter)
    {
        var skin = BuildSkin(baseItem, fighter);
        var head = skin?.GetComponent<SkinMainInfo>()?.head;
        // hats and faces go on the head's first child
        if (head != null && head.childCount > 0)
        {
            var attach = head.GetChild(0);
            if (EngineObject.Exists(hat)) BuildAttachment(hat, attach);
            if (EngineObject.Exists(face)) BuildAttachment(face, attach);
        }
        return skin;
    }

    /// <summary>Creates the ragdoll of a base catalogue object under a fighter; null without a base.</summary>
    public static GameObject? BuildSkin(GameObject? baseItem, Transform? fighter)
    {
        if (!EngineObject.Exists(baseItem)) return null;
        var look = baseItem.GetComponent<SkinLook>();
        var skin = new GameObject(baseItem.name, fighter);
        skin.transform.localPosition = Vector3.Zero;
        skin.transform.localRotation = Quaternion.Identity;
        var info = skin.AddComponent<SkinMainInfo>();
        var catalogueInfo = baseItem.GetComponent<SkinMainInfo>();
        catalogueInfo?.CopyStatsTo(info);

        var parts = new Dictionary<string, GameObject>();
        foreach (var p in Layout)
        {
            var go = new GameObject(p.name, skin.transform);
            go.transform.localPosition = Proportioned(p.position, look);
            go.transform.localRotation = Quaternion.Identity;
            parts[p.name] = go;
            if (p.isHand)
            {
                var hand = go.AddComponent<RagdollHand>();
                hand.isLeft = p.isLeft;
                if (p.isLeft) info.fistL = hand; else info.fistR = hand;
            }
        }
        info.hip = parts["hip"].transform;
        info.midBod = parts["midBod"].transform;
        info.upperBod = parts["upperBod"].transform;
        info.head = parts["head"].transform;
        // hats and faces go on the head's first child
        var attach = new GameObject("attach", info.head);
        attach.transform.localPosition = Vector3.Zero;
        attach.transform.localRotation = Quaternion.Identity;

        DressBody(skin, info, parts, look);
        AddPhysics(skin, parts, look);
        return skin;
    }

    /// <summary>Creates a hat or face under the head's attachment point.</summary>
    public static GameObject BuildAttachment(GameObject item, Transform attach)
    {
        var go = new GameObject(item.name, attach);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        DressAttachment(go, item.GetComponent<SkinLook>());
        return go;
    }

    /// <summary>A layout point stretched by the base's proportions (body height, body width).</summary>
    internal static Vector3 Proportioned(Vector3 p, SkinLook? look)
    {
        if (look == null) return p;
        return new Vector3(p.X * look.bodyWidth, p.Y * look.bodyHeight, p.Z);
    }

    static partial void DressBody(GameObject skin, SkinMainInfo info, Dictionary<string, GameObject> parts, SkinLook? look);

    static partial void DressAttachment(GameObject go, SkinLook? look);

    static partial void AddPhysics(GameObject skin, Dictionary<string, GameObject> parts, SkinLook? look);
}
