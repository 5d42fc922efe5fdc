/*
 * Checks the built arenas for fairness and sense: clear spawn points, open camera views, variants
 * that differ, joined navigation, floor under the drop areas and footings under the floor.
 * AllVariants builds one stage and switches on all its grounds and props, so a single pass covers
 * whatever a match may pick; Only narrows that to one pair where the navigation mesh depends on
 * it. The tests then work by geometry alone, with ray casts and bounds, and run no frames.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Tests.Arena;

/// <summary>
/// Every arena with every ground variant and prop set shown at once: if nothing of any variant blocks the
/// opening view or crowds a spawn point, no choice of variants can.
/// </summary>
public sealed class AllVariants : IDisposable
{
    public readonly GameFixture game = new();
    public readonly Engine engine;
    public readonly GameData gd;
    public readonly GameObject arena;
    public readonly List<PlayerSpawner> spawners;
    /// <summary>
    /// The children of grounds and props are the variants, addressed by their index.
    /// </summary>
    public readonly Transform grounds, props, drops;

    public AllVariants(int stage)
    {
        engine = game.engine;
        gd = game.CreateProfile();
        gd.currentStage = stage;
        // Filled in by the build callback, so it stays null until Build has run it.
        ArenaBuilder.Built? built = null;
        engine.Build(() => built = ArenaBuilder.Build(stage, gd));
        Assert.NotNull(built);
        arena = built.arenas[stage];
        spawners = built.spawners;
        grounds = arena.transform.Find("Grounds").Must("the grounds");
        props = arena.transform.Find("Props").Must("the props");
        drops = built.dropAreas.transform;
        Assert.NotNull(grounds);
        for (int i = 0; i < grounds.childCount; i++) grounds.GetChild(i).gameObject.SetActive(true);
        Assert.NotNull(props);
        for (int i = 0; i < props.childCount; i++) props.GetChild(i).gameObject.SetActive(true);
        // No frame runs between this and the ray casts, so the colliders just switched on have to
        // be brought into the physics world here.
        Physics.SyncTransforms();
    }

    /// <summary>Shows exactly one ground variant and one prop set.</summary>
    public void Only(int ground, int prop)
    {
        // An index outside the range matches no child and hides them all.
        for (int i = 0; i < grounds.childCount; i++) grounds.GetChild(i).gameObject.SetActive(i == ground);
        for (int i = 0; i < props.childCount; i++) props.GetChild(i).gameObject.SetActive(i == prop);
        Physics.SyncTransforms();
    }

    public void Dispose() => game.Dispose();
}

public class ArenaContentTests
{
    public static readonly TheoryData<int> Stages = new() { 0, 1, 2, 3 };

    /// <summary>The hazards an arena sets out, with how far each reaches on the floor.</summary>
    private static IEnumerable<(string what, Bounds reach)> Hazards(GameObject arena)
    {
        foreach (var c in arena.GetComponentsInChildren<Collider>())
        {
            var go = c.gameObject;
            // Water counts if it hangs directly under Grounds, whatever its name, or elsewhere if
            // it is called neither "water" nor "deep water". && binds tighter than ||, so the name
            // test limits only the second case.
            bool hazard = go.GetComponent<Underwater>() != null && go.transform.parent == arena.transform.Find("Grounds")?.GetChild(0).parent
                || go.GetComponent<Underwater>() != null && go.name != "water" && go.name != "deep water"
                || go.GetComponent<Jumper>() != null || go.GetComponent<Sleeper>() != null || go.GetComponent<PoisonGas>() != null
                || go.GetComponent<Rumbleyard.Arena.Portal>() != null || go.GetComponent<Freezer>() != null || go.GetComponent<Spinner>() != null;
            if (hazard) yield return (go.name, c.bounds);
        }
        // Vents are measured by their reach instead of a collider. The reach is a radius, so a
        // vent reaching 3 m gets a box 6 m wide and deep; one with no reach is left out.
        foreach (var v in arena.GetComponentsInChildren<HazardVent>())
            if (v.reach > 0f) yield return (v.kind, new Bounds(v.transform.position, new Vector3(v.reach * 2f, 2f, v.reach * 2f)));
    }

    /// <summary>
    /// Distance along the floor from a point to a box, height ignored, and 0 inside it. For a box
    /// over X 3 to 5 and Z 0 to 2 and a point at X 0, Z 6, dx is 3 and dz is 4, which gives 5.
    /// </summary>
    private static float FlatDistance(Bounds b, Vector3 p)
    {
        float dx = MathF.Max(0f, MathF.Max(b.min.X - p.X, p.X - b.max.X));
        float dz = MathF.Max(0f, MathF.Max(b.min.Z - p.Z, p.Z - b.max.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Theory, MemberData(nameof(Stages))]
    public void Spawn_points_stand_at_least_three_metres_from_every_hazard_and_from_the_floor_edge(int stage)
    {
        using var w = new AllVariants(stage);
        var hazards = Hazards(w.arena).ToList();
        Assert.NotEmpty(hazards);
        Assert.Equal(8, w.spawners.Count);
        foreach (var s in w.spawners)
        {
            Vector3 p = s.transform.position;
            Assert.True(s.gameObject.activeSelf, s.name + " found no floor");
            // The floor lies at height 0 and a spawn point floats Lift above it, give or take 5
            // cm.
            Assert.InRange(p.Y, PlayerSpawner.Lift - 0.05f, PlayerSpawner.Lift + 0.05f);
            foreach (var (what, reach) in hazards)
                Assert.True(FlatDistance(reach, p) >= 3f, $"{s.name} at {p} is {FlatDistance(reach, p):0.0} m from {what}");
            // the floor goes on at least 3 m in every direction, at the spawn point's own height
            for (int d = 0; d < 16; d++)
            {
                // Sixteen directions, 22.5° apart; d = 4 gives 90°, straight along Z. Each ray
                // starts 3 m above the spawn point's height and drops 10 m, so it also meets
                // anything standing on the floor there, which the height check below then rejects.
                float a = d * MathF.PI / 8f;
                Vector3 from = p + new Vector3(MathF.Cos(a) * 3f, 3f, MathF.Sin(a) * 3f);
                Assert.True(Physics.Linecast(from, from - Vector3.UnitY * 10f, out RaycastHit hit, 1, QueryTriggerInteraction.Ignore), $"{s.name}: no floor 3 m out at {a * Mathx.Rad2Deg:0}°");
                Assert.True(MathF.Abs(hit.point.Y) < 0.05f, $"{s.name}: the floor 3 m out at {a * Mathx.Rad2Deg:0}° is at {hit.point.Y:0.00}");
            }
        }
    }

    [Theory, MemberData(nameof(Stages))]
    public void Nothing_stands_between_the_opening_camera_and_a_fighter_on_any_spawn_point(int stage)
    {
        using var w = new AllVariants(stage);
        // the match camera's first views: the orbit behind the head, and a chase view above and behind, leaning toward the middle
        Vector3 offset = new(0f, 13f, -17f);
        const float towardMiddle = 0.6f;
        foreach (var s in w.spawners)
        {
            // Taking Lift - 0.2 off the root leaves the feet 0.2 m above the floor, so a line of
            // sight to them does not end in the floor itself.
            Vector3 root = s.transform.position, feet = root - new Vector3(0f, PlayerSpawner.Lift - 0.2f, 0f);
            Vector3 head = OrbitMath.HeadPoint(root);
            // The last eye moves 0.6 of the way to the middle and takes 0.55 + 0.45 = 1 times the
            // offset: for a root at X 10 it sits at X 4, 13 m up and 17 m back from there. The one
            // before it stays over the root with 0.55 of the offset.
            Vector3[] eyes =
            [
                // the orbit camera's opening view, at its distance for every window shape
                OrbitMath.OrbitPosition(head, -45f, 15f, 9f),
                OrbitMath.OrbitPosition(head, -45f, 15f, 11f),
                OrbitMath.OrbitPosition(head, -45f, 15f, 13f),
                root + offset * 0.55f,
                Vector3.Lerp(root, Vector3.Zero, towardMiddle) + offset * (0.55f + towardMiddle * 0.75f),
            ];
            // The feet are also tried 0.4 m to three sides, so something thin that hides only part
            // of the fighter is caught.
            Vector3[] body = [feet, feet + new Vector3(0.4f, 0f, 0f), feet - new Vector3(0.4f, 0f, 0f), feet + new Vector3(0f, 0f, 0.4f), root, head];
            foreach (var eye in eyes)
                foreach (var point in body)
                    if (Physics.Linecast(eye, point, out RaycastHit hit, 1, QueryTriggerInteraction.Ignore))
                        Assert.Fail($"{s.name}: '{hit.collider.gameObject.name}' blocks the view from {eye} to {point}");
        }
    }

    [Theory]
    [InlineData(1), InlineData(2), InlineData(3)]
    public void The_opening_view_over_any_spawn_point_holds_a_fighter_on_every_other_one(int stage)
    {
        using var w = new AllVariants(stage);
        // the orbit camera's first view at its default distance, in the match camera's 55° by a 16:9 window
        float up = MathF.Tan(55f / 2f * Mathx.Deg2Rad) * 0.95f, across = up * 16f / 9f;
        foreach (var s in w.spawners)
        {
            Vector3 head = OrbitMath.HeadPoint(s.transform.position);
            Vector3 eye = OrbitMath.OrbitPosition(head, -45f, 15f, 11f);
            // The inverse of the camera's rotation turns a world direction into camera space,
            // where Z points ahead.
            var look = Quaternion.Inverse(Mathx.LookRotation(head - eye, Vector3.UnitY));
            foreach (var other in w.spawners)
            {
                if (other == s) continue;
                Vector3 root = other.transform.position, feet = root - new Vector3(0f, PlayerSpawner.Lift - 0.2f, 0f);
                foreach (var point in new[] { feet, OrbitMath.HeadPoint(root) })
                {
                    var v = Vector3.Transform(point - eye, look);
                    // Dividing by depth gives the place on the screen. The limits come to about
                    // 0.88 across and 0.49 up, so 10 m ahead a point may lie 8.8 m aside and 4.9 m
                    // up or down. The factor 0.95 keeps it off the very edge. The Z test is needed
                    // because a point behind the eye can give ratios within the limits.
                    Assert.True(v.Z > 0f && MathF.Abs(v.X / v.Z) <= across && MathF.Abs(v.Y / v.Z) <= up,
                        $"from over {s.name} the view misses {other.name} at {point} (seen at {v.X / v.Z:0.00}, {v.Y / v.Z:0.00} of {across:0.00}, {up:0.00})");
                }
            }
        }
    }

    [Theory, MemberData(nameof(Stages))]
    public void Every_ground_and_prop_set_differs_in_what_it_sets_out_and_where(int stage)
    {
        using var w = new AllVariants(stage);
        foreach (var set in new[] { w.grounds, w.props })
        {
            var signatures = new List<string>();
            for (int i = 0; i < set.childCount; i++)
            {
                var parts = new List<string>();
                foreach (var c in set.GetChild(i).gameObject.GetComponentsInChildren<Component>())
                {
                    // Transforms and renderers say nothing about what a set does, so two sets that
                    // differ only in looks count as the same.
                    if (c is Transform || c is MeshRenderer) continue;
                    var p = c.transform.position;
                    // Positions are rounded to whole metres, giving entries such as
                    // "BoxCollider@3,-2", so that tiny shifts do not pass for a different layout.
                    parts.Add($"{c.GetType().Name}@{MathF.Round(p.X)},{MathF.Round(p.Z)}");
                }
                // Sorted so that the order of the objects in the hierarchy cannot make two equal
                // sets look different.
                parts.Sort(StringComparer.Ordinal);
                Assert.True(parts.Count > 0, $"{set.GetChild(i).name} sets out nothing");
                signatures.Add(string.Join(";", parts));
            }
            // Fails on two equal sets and also when the arena has fewer sets than Variants.
            Assert.Equal(ArenaBuilder.Variants, signatures.Distinct().Count());
        }
    }

    [Theory, MemberData(nameof(Stages))]
    public void Every_ground_variant_bakes_a_navigation_mesh_that_joins_the_spawn_points(int stage)
    {
        using var w = new AllVariants(stage);
        for (int g = 0; g < ArenaBuilder.Variants; g++)
        {
            // The shift by three wraps round, so each prop set is used exactly once over the loop.
            // The mesh is baked anew for each pair, because the last one was made for other
            // obstacles.
            w.Only(g, (g + 3) % ArenaBuilder.Variants);
            ArenaBuilder.BakeNavigation();
            Assert.True(NavMesh.hasMesh);
            var path = new NavMeshPath();
            Vector3 a = w.spawners[0].transform.position, b = w.spawners[^1].transform.position;
            Assert.True(NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path), $"ground {g}: no path");
            // CalculatePath can succeed with a path that stops short, so the status has to be
            // checked as well.
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        }
    }

    [Theory, MemberData(nameof(Stages))]
    public void Most_drop_areas_hang_over_floor(int stage)
    {
        using var w = new AllVariants(stage);
        Assert.Equal(8, w.drops.childCount);
        int over = 0;
        for (int i = 0; i < w.drops.childCount; i++)
        {
            Vector3 c = w.drops.GetChild(i).position;
            // Looks down only as far as CastLength, so floor deeper than that does not count.
            if (Physics.Linecast(c, c - Vector3.UnitY * ParachuteSpawner.CastLength, 1, QueryTriggerInteraction.Ignore)) over++;
        }
        Assert.True(over >= 4, $"only {over} of 8 drop areas have floor below");
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void TheFloorStandsInTheWaterOnFootingsThatCatchNoFall(int stage)
    {
        using var v = new AllVariants(stage);
        var floor = v.arena.transform.Find("floor").Must("the floor");
        var footings = Enumerable.Range(0, floor.childCount).Select(floor.GetChild).Where(c => c.name == "footing").ToList();
        Assert.NotEmpty(footings);
        foreach (var f in footings)
        {
            var b = f.GetComponent<MeshRenderer>().Must("the footing's look").bounds;
            Assert.True(b.min.Y < ArenaBuilder.WaterLevel - 1f, $"a footing of stage {stage} ends at {b.min.Y}, above the water's depths");
            Assert.Null(f.GetComponent<Collider>());
            // right under a slab of the floor, a little in from its edges
            var top = new Vector3(b.center.X, b.max.Y + 0.01f, b.center.Z);
            // The ray starts 1 cm above the footing and reaches 0.2 m, so a gap much wider than
            // that fails.
            Assert.True(Physics.Raycast(top, Vector3.UnitY, out var hit, 0.2f, 1, QueryTriggerInteraction.Ignore), $"no floor just over the footing at {top}");
            // The slab must be wider than the footing, but by less than 1 m in all: a 4 m footing
            // passes under a slab of 4.6 m and fails under one of 4 or 5 m.
            Assert.True(hit.collider.bounds.size.X - b.size.X is > 0f and < 1f, $"the footing is {b.size.X} across under a slab {hit.collider.bounds.size.X} across");
        }
    }
}
