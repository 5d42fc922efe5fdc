using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Arenas;

/// <summary>
/// Builds the arenas of the match scene: every arena at once under one stage switch, each with its floor and
/// fixed scenery on the default layer, water around and below it (and a deep-water volume far below as a
/// safety net), its ten ground variants and ten prop sets under their own switches, spawn points and the drop
/// areas above the floor. The switches show the arena, ground and props the profile chose when the scene starts.
/// </summary>
public static partial class ArenaBuilder
{
    /// <summary>How many arena layouts there are (a catalogue with more arenas repeats them in its own colours).</summary>
    public const int Count = 4;

    /// <summary>Ground variants and prop sets per arena.</summary>
    public const int Variants = 10;

    /// <summary>Height of the water surface around every arena, and of the deep-water safety net.</summary>
    public const float WaterLevel = -2.2f, DeepWaterLevel = -40f;

    private static readonly ArenaPicture[] Defaults =
    [
        new() { name = "Crate Docks", sky = Color.Hex("#8EC9F0"), ground = Color.Hex("#B08A5A"), water = Color.Hex("#2A6FA8"), accent = Color.Hex("#D05A30") },
        new() { name = "Mossy Ruins", sky = Color.Hex("#B8E0C8"), ground = Color.Hex("#6A8A4A"), water = Color.Hex("#3A7A6A"), accent = Color.Hex("#A8A090") },
        new() { name = "Cinder Pit", sky = Color.Hex("#F0A070"), ground = Color.Hex("#4A3A34"), water = Color.Hex("#C85020"), accent = Color.Hex("#F0C040") },
        new() { name = "Frosty Rink", sky = Color.Hex("#DDEEFF"), ground = Color.Hex("#E8F4FF"), water = Color.Hex("#4A90C8"), accent = Color.Hex("#7AB8E0") },
    ];

    /// <summary>What a built stage hands to the match: the chosen arena's spawn points and drop areas, and every arena.</summary>
    public sealed class Built
    {
        /// <summary>The stage switch, parent of every arena.</summary>
        // filled in by Build, which hands the whole out
        public GameObject root = null!; // filled in by Build
        public ArenaPicture picture = null!; // wired by Build
        public readonly List<PlayerSpawner> spawners = new();
        public GameObject dropAreas = null!; // wired by Build
        /// <summary>Every arena, in catalogue order (inactive but the chosen one once the scene has started).</summary>
        public readonly List<GameObject> arenas = new();
    }

    /// <summary>The colours of arena <paramref name="index"/>, from the profile when it has them.</summary>
    public static ArenaPicture Picture(GameData? gd, int index)
    {
        if (gd != null && index >= 0 && index < gd.stageSprites.Length && gd.stageSprites[index] is ArenaPicture p) return p;
        return Defaults[((index % Count) + Count) % Count];
    }

    /// <summary>How many arenas the stage holds: one per catalogue arena (at least the built-in four).</summary>
    public static int ArenaCount(GameData gd) => Math.Max(Count, gd?.stageSprites.Length ?? 0);

    /// <summary>Builds the whole stage; <paramref name="index"/> names the arena whose spawn points and drop areas the match uses.</summary>
    public static Built Build(int index, GameData gd)
    {
        int count = ArenaCount(gd);
        index = ((index % count) + count) % count;
        var b = new Built { root = new GameObject("Stages") };
        b.root.AddComponent<StageGenerator>().isStages = true;
        var meshes = new MeshCache();
        for (int i = 0; i < count; i++)
        {
            var arena = BuildArena(i, gd, b.root.transform, meshes, out var spawners, out var drops);
            b.arenas.Add(arena);
            if (i != index) continue;
            b.picture = Picture(gd, i);
            b.spawners.AddRange(spawners);
            b.dropAreas = drops;
        }
        return b;
    }

    private static GameObject BuildArena(int i, GameData gd, Transform stages, MeshCache meshes, out List<PlayerSpawner> spawners, out GameObject drops)
    {
        var pic = Picture(gd, i);
        var layout = ArenaLayouts.For(i);
        var go = new GameObject("Arena " + pic.name, stages);
        go.SetActive(false);
        var t = go.transform;
        var kit = new Kit(pic, meshes);
        Dress(i % Count, kit.ground, kit.edge, kit.accent, kit.water);
        Dress(i % Count, kit.ground, kit.edge, kit.accent, kit.pool);

        // the two switches come first, so the chosen ground and props exist before the spawn points look for the floor
        var grounds = new GameObject("Grounds", t);
        grounds.AddComponent<StageGenerator>().isGrounds = true;
        var props = new GameObject("Props", t);
        props.AddComponent<StageGenerator>().isProps = true;
        for (int v = 0; v < Variants; v++)
        {
            var g = new GameObject("ground " + v + " " + ArenaVariants.Grounds[v].name, grounds.transform);
            g.SetActive(false);
            ArenaVariants.Grounds[v].build(kit, g.transform, layout);
            var p = new GameObject("props " + v + " " + ArenaVariants.Props[v].name, props.transform);
            p.SetActive(false);
            ArenaVariants.Props[v].build(kit, p.transform, layout);
        }

        var floor = new GameObject("floor", t);
        layout.floor(kit, floor.transform);
        Footings(floor.transform, kit);

        // water round and under the arena; a fall from anywhere ends in it
        var w = new GameObject("water", t);
        w.transform.position = new Vector3(0, WaterLevel - 0.5f, 0);
        MeshRenderer.AddTo(w, Primitives.Box(120, 1, 120), kit.water, false);
        WaterVolume(w, new Vector3(120, 1, 120), false);
        var deep = new GameObject("deep water", t);
        deep.transform.position = new Vector3(0, DeepWaterLevel, 0);
        WaterVolume(deep, new Vector3(600, 10, 600), true);

        // spawn points on the side the match camera looks in from, so the fight opens in view whichever point a
        // fighter starts at, each clear of every hazard; each drops onto the ground below it
        spawners = new List<PlayerSpawner>();
        for (int s = 0; s < layout.spawns.Length; s++)
        {
            var sp = new GameObject("spawn point " + s, t);
            sp.transform.position = layout.spawns[s] + new Vector3(0f, 4f, 0f);
            spawners.Add(sp.AddComponent<PlayerSpawner>());
            SpawnVolume(sp);
        }

        // drop areas high above the floor, and the spawner that keeps the arena supplied
        drops = new GameObject("ParachuteSpawner", t);
        var supply = drops.AddComponent<ParachuteSpawner>();
        supply.parachuteTemplate = ArenaTemplates.Parachute;
        supply.paraItems.AddRange(ArenaTemplates.ParaItems);
        supply.bonusItems.AddRange(ArenaTemplates.BonusItems);
        for (int a = 0; a < layout.drops.Length; a++)
        {
            var area = new GameObject("drop area " + a, drops.transform);
            area.transform.position = layout.drops[a] + new Vector3(0f, 12f, 0f);
            DropArea(area, new Vector3(4.5f, 2f, 4.5f));
        }

        // last: the navigation mesh of the chosen ground and props
        new GameObject("navigation", t).AddComponent<ArenaNavigation>();
        return go;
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

    /// <summary>How far the footings under an arena's floor reach below the water, and how far in from its edges they stand.</summary>
    public const float FootingDepth = 1.5f, FootingInset = 0.3f;

    // the floor's broad slabs stand on footings reaching down into the water, so that the water meets a shore and
    // foams along it instead of lying flat under a floating floor; only seen, not touched (a fall off the edge
    // still drops past them into the water)
    private static void Footings(Transform floor, Kit kit)
    {
        for (int i = floor.childCount - 1; i >= 0; i--)
        {
            var slab = floor.GetChild(i);
            var r = slab.GetComponent<MeshRenderer>();
            if (r == null || r.mesh == null || slab.rotation != Quaternion.Identity) continue;
            var size = r.mesh.bounds.size;
            float bottom = slab.position.Y - size.Y * 0.5f, deep = WaterLevel - FootingDepth;
            if (size.X < 4f || size.Z < 4f || bottom <= WaterLevel) continue;
            var go = new GameObject("footing", floor) { layer = 0 };
            go.transform.position = new Vector3(slab.position.X, (bottom + deep) * 0.5f, slab.position.Z);
            var fr = MeshRenderer.AddTo(go, Primitives.Box(size.X - 2f * FootingInset, bottom - deep, size.Z - 2f * FootingInset), kit.edge);
            fr.blobReceiver = false;
        }
    }

    internal static Color Shade(Color c, float f) => new(MathF.Min(c.r * f, 1f), MathF.Min(c.g * f, 1f), MathF.Min(c.b * f, 1f), c.a);

    static partial void Solid(GameObject go, Vector3 size);

    static partial void WaterVolume(GameObject go, Vector3 size, bool deep);

    static partial void SpawnVolume(GameObject spawnPoint);

    static partial void DropArea(GameObject area, Vector3 size);

    internal static void MakeSolid(GameObject go, Vector3 size) => Solid(go, size);

    internal static void MakeWater(GameObject go, Vector3 size) => WaterVolume(go, size, true);
}

/// <summary>Box meshes of one stage build, shared between blocks of the same size.</summary>
internal sealed class MeshCache
{
    private readonly Dictionary<Vector3, Mesh> boxes = new();

    public Mesh Box(Vector3 size)
    {
        if (!boxes.TryGetValue(size, out var m)) boxes[size] = m = Primitives.Box(size);
        return m;
    }
}

/// <summary>Bakes the navigation mesh once the chosen ground and props of an arena are in place.</summary>
public sealed class ArenaNavigation : Behaviour
{
    protected override void Awake() => ArenaBuilder.BakeNavigation();
}
