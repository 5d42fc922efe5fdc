/*
 * Holds one arena's palette and builds its scenery out of boxes. The constructor derives materials
 * from the arena's picture, and ArenaBuilder.Dress then alters several of them before floors,
 * grounds and props are built. Ramp works out a tilted box and leaves the rest to Block, which
 * adds mesh and collider; Decal is only seen, and Volume is only a trigger. The mesh cache comes
 * from the caller, so the arenas of one stage share boxes of equal size.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Arenas;

/// <summary>The materials and building blocks of one arena's scenery.</summary>
internal sealed class Kit
{
    public readonly ArenaPicture pic;
    public readonly Material ground, edge, accent, water, pool, frost, moss, metal, cloud;
    private readonly MeshCache meshes;

    public Kit(ArenaPicture pic, MeshCache meshes)
    {
        this.pic = pic;
        this.meshes = meshes;
        // The checker texture lasts only until Dress, which sets it to null and gives the material
        // a surface pattern.
        ground = new Material(pic.ground, "ground") { glossiness = 0.08f, texture = Texture.Checker(256, 8, pic.ground, ArenaBuilder.Shade(pic.ground, 0.92f)), textureScale = new Vector2(4, 4) };
        edge = new Material(ArenaBuilder.Shade(pic.ground, 0.75f), "edge") { glossiness = 0.1f };
        accent = new Material(pic.accent, "accent") { glossiness = 0.3f };
        water = new Material(pic.water, "water") { glossiness = 0.85f };
        pool = new Material(new Color(pic.water.r, pic.water.g, pic.water.b, 0.85f), "pool") { glossiness = 0.9f };
        frost = new Material(Color.Hex("#BFE8FF"), "frost") { glossiness = 0.8f, emission = Color.Hex("#203848") };
        moss = new Material(Color.Hex("#8A4FC0"), "sleep moss") { glossiness = 0.05f, emission = Color.Hex("#2A1040") };
        metal = new Material(Color.Hex("#5A6470"), "metal") { glossiness = 0.6f };
        cloud = new Material(new Color(0.25f, 0.25f, 0.32f, 0.8f), "storm cloud") { glossiness = 0f };
    }

    /// <summary>A solid block of scenery on the default layer.</summary>
    public GameObject Block(Transform parent, string name, Vector3 pos, Vector3 size, Material mat, Quaternion? rot = null)
    {
        var go = new GameObject(name, parent) { layer = 0 };
        // The position is the box's middle: the pier, 1 high at y -0.5, has its top at 0.
        go.transform.SetPositionAndRotation(pos, rot ?? Quaternion.Identity);
        MeshRenderer.AddTo(go, meshes.Box(size), mat);
        ArenaBuilder.MakeSolid(go, size);
        return go;
    }

    /// <summary>A ramp whose top surface runs from <paramref name="low"/> up to <paramref name="high"/>.</summary>
    public GameObject Ramp(Transform parent, string name, Vector3 low, Vector3 high, float width, Material mat)
    {
        const float thick = 0.4f;
        Vector3 along = high - low;
        var rot = Mathx.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        // Half the thickness, 0.2, is taken off along the slab's own up, so that its top face
        // rather than its middle passes through both points.
        Vector3 mid = (low + high) / 2f - up * (thick / 2f);
        // The extra 0.3 carries each end 0.15 past its point. The docks' deck ramp runs 3.3 and
        // rises 1, about 3.45 along the slope, so its slab is about 3.75 long.
        return Block(parent, name, mid, new Vector3(width, thick, along.Length() + 0.3f), mat, rot);
    }

    /// <summary>A look-only slab (no collider).</summary>
    public GameObject Decal(Transform parent, string name, Vector3 pos, Vector3 size, Material mat)
    {
        var go = new GameObject(name, parent) { layer = ArenaTemplates.EffectLayer };
        go.transform.position = pos;
        MeshRenderer.AddTo(go, meshes.Box(size), mat, false);
        return go;
    }

    /// <summary>A trigger volume standing on the floor at <paramref name="pos"/>.</summary>
    public GameObject Volume(Transform parent, string name, Vector3 pos, Vector3 size)
    {
        var go = new GameObject(name, parent) { layer = ArenaTemplates.EffectLayer };
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        // Raised by half its height, the box has its bottom at the given position: one 2 high
        // reaches from there to 2 above.
        c.center = new Vector3(0f, size.Y / 2f, 0f);
        c.isTrigger = true;
        return go;
    }
}
