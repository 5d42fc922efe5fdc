using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Arenas;

/// <summary>
/// Builds the arenas of the match scene: floor and raised parts on the default layer, water around
/// and below them (and a deep-water volume far below as a safety net), spawn points and the drop
/// areas above the floor, lit and fogged in the arena's sky colour.
/// </summary>
public static partial class ArenaBuilder
{
    public const int Count = 4;

    /// <summary>Height of the water surface around every arena, and of the deep-water safety net.</summary>
    public const float WaterLevel = -2.2f, DeepWaterLevel = -40f;

    private static readonly ArenaPicture[] Defaults =
    [
        new() { name = "Crate Docks", sky = Color.Hex("#8EC9F0"), ground = Color.Hex("#B08A5A"), water = Color.Hex("#2A6FA8"), accent = Color.Hex("#D05A30") },
        new() { name = "Mossy Ruins", sky = Color.Hex("#B8E0C8"), ground = Color.Hex("#6A8A4A"), water = Color.Hex("#3A7A6A"), accent = Color.Hex("#A8A090") },
        new() { name = "Cinder Pit", sky = Color.Hex("#F0A070"), ground = Color.Hex("#4A3A34"), water = Color.Hex("#C85020"), accent = Color.Hex("#F0C040") },
        new() { name = "Frosty Rink", sky = Color.Hex("#DDEEFF"), ground = Color.Hex("#E8F4FF"), water = Color.Hex("#4A90C8"), accent = Color.Hex("#7AB8E0") },
    ];

    /// <summary>What a built arena hands to the match: its spawn points and its drop areas.</summary>
    public sealed class Built
    {
        public GameObject root;
        public ArenaPicture picture;
        public readonly List<PlayerSpawner> spawners = new();
        public GameObject dropAreas;
    }

    /// <summary>The colours of arena <paramref name="index"/>, from the profile when it has them.</summary>
    public static ArenaPicture Picture(GameData gd, int index)
    {
        if (gd != null && index >= 0 && index < gd.stageSprites.Length && gd.stageSprites[index] is ArenaPicture p) return p;
        return Defaults[((index % Count) + Count) % Count];
    }

    public static Built Build(int index, GameData gd)
    {
        index = ((index % Count) + Count) % Count;
        var pic = Picture(gd, index);
        var b = new Built { root = new GameObject("Arena " + pic.name), picture = pic };
        var ground = new Material(pic.ground, "ground") { glossiness = 0.08f, texture = Texture.Checker(256, 8, pic.ground, Shade(pic.ground, 0.92f)), textureScale = new Vector2(4, 4) };
        var edge = new Material(Shade(pic.ground, 0.75f), "edge") { glossiness = 0.1f };
        var accent = new Material(pic.accent, "accent") { glossiness = 0.3f };
        var water = new Material(pic.water, "water") { glossiness = 0.85f };
        Dress(index, ground, edge, accent, water);
        var t = b.root.transform;

        switch (index)
        {
            case 0: // docks: a square pier with crates on it
                Block(t, "pier", new(0, -0.5f, 0), new(26, 1, 26), ground);
                Block(t, "pier edge N", new(0, -0.6f, 13.3f), new(27, 1.2f, 0.6f), edge);
                Block(t, "pier edge S", new(0, -0.6f, -13.3f), new(27, 1.2f, 0.6f), edge);
                Block(t, "crate stack", new(-9, 0.75f, -9), new(3, 1.5f, 3), accent);
                Block(t, "crate top", new(-9, 2f, -9), new(1.6f, 1f, 1.6f), accent);
                Block(t, "crate", new(9.5f, 0.6f, 8.5f), new(2.4f, 1.2f, 2.4f), accent);
                Block(t, "loading deck", new(8, 0.5f, -8), new(6, 1, 5), edge);
                // the ramp rises toward the deck, its high end meeting the deck's top
                Block(t, "deck ramp", new(8, 0.25f, -4.2f), new(4, 0.4f, 3.5f), edge, Mathx.Euler(15, 0, 0));
                for (int i = 0; i < 4; i++)
                    Block(t, "bollard", new(i < 2 ? -12 : 12, 0.5f, i % 2 == 0 ? -4 : 4), new(0.7f, 1f, 0.7f), edge);
                break;
            case 1: // ruins: a wide lawn with a raised terrace in the middle and broken pillars
                Block(t, "lawn", new(0, -0.5f, 0), new(28, 1, 24), ground);
                Block(t, "terrace", new(0, 0.45f, 0), new(8, 0.9f, 8), accent);
                // both ramps rise toward the terrace
                Block(t, "terrace ramp E", new(5.8f, 0.2f, 0), new(4, 0.4f, 3), accent, Mathx.Euler(0, 0, -12));
                Block(t, "terrace ramp W", new(-5.8f, 0.2f, 0), new(4, 0.4f, 3), accent, Mathx.Euler(0, 0, 12));
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3f + 0.3f;
                    float h = 1.2f + (i % 3) * 0.9f;
                    Block(t, "pillar", new(MathF.Cos(a) * 10.5f, h / 2f, MathF.Sin(a) * 9f), new(1.1f, h, 1.1f), edge);
                }
                break;
            case 2: // cinder pit: four slabs round a hole full of lava
                Block(t, "slab N", new(0, -0.5f, 8.5f), new(24, 1, 7), ground);
                Block(t, "slab S", new(0, -0.5f, -8.5f), new(24, 1, 7), ground);
                Block(t, "slab E", new(8.5f, -0.5f, 0), new(7, 1, 10), ground);
                Block(t, "slab W", new(-8.5f, -0.5f, 0), new(7, 1, 10), ground);
                Block(t, "rock", new(-9, 0.7f, 9), new(2.5f, 1.4f, 2.5f), edge, Mathx.Euler(0, 20, 0));
                Block(t, "rock", new(9, 0.5f, -9), new(2f, 1f, 3f), edge, Mathx.Euler(0, -35, 0));
                Block(t, "ember", new(9.5f, 0.3f, 9.5f), new(1.2f, 0.6f, 1.2f), accent);
                break;
            default: // rink: a long sheet of ice with snow banks
                Block(t, "ice", new(0, -0.5f, 0), new(30, 1, 22), ground);
                Block(t, "bank N", new(0, 0.35f, 10.2f), new(18, 0.7f, 1.4f), accent);
                Block(t, "bank S", new(0, 0.35f, -10.2f), new(18, 0.7f, 1.4f), accent);
                Block(t, "snow mound", new(-11, 0.6f, 0), new(3, 1.2f, 4), Shade(edge, 1.3f));
                Block(t, "snow mound", new(11, 0.6f, 0), new(3, 1.2f, 4), Shade(edge, 1.3f));
                break;
        }

        // water round and under the arena; a fall from anywhere ends in it
        var w = new GameObject("water", t);
        w.transform.position = new Vector3(0, WaterLevel - 0.5f, 0);
        MeshRenderer.AddTo(w, Primitives.Box(120, 1, 120), water, false);
        WaterVolume(w, new Vector3(120, 1, 120), false);
        var deep = new GameObject("deep water", t);
        deep.transform.position = new Vector3(0, DeepWaterLevel, 0);
        WaterVolume(deep, new Vector3(600, 10, 600), true);

        // spawn points on an arc above the floor, on the side the match camera looks in from, so the fight
        // opens in view whichever point a fighter starts at; each drops onto the ground below it
        for (int i = 0; i < 8; i++)
        {
            float a = (-45f + (i - 3.5f) * 22f) * Mathx.Deg2Rad;
            var sp = new GameObject("spawn point " + i, t);
            sp.transform.position = new Vector3(MathF.Cos(a) * 7.5f, 4f, MathF.Sin(a) * 7.5f);
            b.spawners.Add(sp.AddComponent<PlayerSpawner>());
            SpawnVolume(sp);
        }

        // drop areas high above the floor
        b.dropAreas = new GameObject("ParachuteSpawner", t);
        for (int i = 0; i < 8; i++)
        {
            var area = new GameObject("drop area " + i, b.dropAreas.transform);
            area.transform.position = new Vector3((i % 4 - 1.5f) * 5.5f, 12f, i < 4 ? -5f : 5f);
            DropArea(area, new Vector3(4.5f, 2f, 4.5f));
        }
        return b;
    }

    /// <summary>The scene light and atmosphere of an arena.</summary>
    public static void Light(ArenaPicture pic)
    {
        RenderSettings.ambientLight = new Color(0.45f, 0.48f, 0.55f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = pic.sky;
        RenderSettings.fogStartDistance = 35f;
        RenderSettings.fogEndDistance = 110f;
        var sunGo = new GameObject("Sun");
        // from the side of the opening view, so shadows fall beside the fighters instead of hiding behind them
        sunGo.transform.rotation = Mathx.Euler(48f, 25f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.intensity = 1.05f;
        sun.color = new Color(1f, 0.95f, 0.86f);
        sun.shadowStrength = 0.6f;
    }

    private static Color Shade(Color c, float f) => new(MathF.Min(c.r * f, 1f), MathF.Min(c.g * f, 1f), MathF.Min(c.b * f, 1f), c.a);

    private static Material Shade(Material m, float f) => new(Shade(m.color, f), m.name) { glossiness = m.glossiness };

    private static GameObject Block(Transform parent, string name, Vector3 pos, Vector3 size, Material mat, Quaternion? rot = null)
    {
        var go = new GameObject(name, parent) { layer = 0 };
        go.transform.SetPositionAndRotation(pos, rot ?? Quaternion.Identity);
        MeshRenderer.AddTo(go, Primitives.Box(size), mat);
        Solid(go, size);
        return go;
    }

    static partial void Solid(GameObject go, Vector3 size);

    static partial void WaterVolume(GameObject go, Vector3 size, bool deep);

    static partial void SpawnVolume(GameObject spawnPoint);

    static partial void DropArea(GameObject area, Vector3 size);
}
