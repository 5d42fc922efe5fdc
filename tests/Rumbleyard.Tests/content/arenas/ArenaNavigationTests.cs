/*
 * Builds real arenas, which bakes their navigation mesh, and compares that mesh with the colliders
 * by casting rays and spheres. Arena prepares a fixture for one stage, FloorUnder tells whether
 * solid floor lies beneath a point, and PointIn picks points inside mesh triangles. The tests then
 * check clearance from edges, whole paths, ramps, goals out of reach, triangle sizes and ponds.
 * NavMesh and Physics are static, so the arena must be built before any query and its fixture kept
 * until the last one.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests;

/// <summary>The navigation mesh each real arena bakes when it is built, checked against the arena's own colliders.</summary>
public class ArenaNavigationTests
{
    /// <summary>
    /// Radius is the clearance the mesh must keep, Tenth the tolerance allowed on it, and Climb the
    /// height difference that still counts as a step. The clearance checks therefore probe at 0.5 -
    /// 0.1 = 0.4.
    /// </summary>
    private const float Radius = 0.5f, Tenth = 0.1f, Climb = 0.4f;

    // open floor in every arena, on the side the fighters start
    private static readonly Vector3 Start = new(8.5f, 0, -8.5f);

    // the arena with the ground variant and prop set of a match that picked them
    private static GameFixture Arena(int stage, int ground = 0, int props = 0)
    {
        var g = new GameFixture();
        var gd = g.CreateProfile();
        // The stage choices are set before the build, because ArenaBuilder is handed this profile.
        // The caller owns the returned fixture and disposes it.
        gd.currentStage = stage;
        gd.stageType1 = ground;
        gd.stageType2 = props;
        g.engine.Build(() => ArenaBuilder.Build(stage, gd));
        Assert.True(NavMesh.hasMesh, "building the arena bakes its mesh");
        return g;
    }

    // solid floor of the arena right under a point (within a step)
    private static bool FloorUnder(Vector3 p) =>
        Physics.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 0.5f + Climb + 0.05f, 1, QueryTriggerInteraction.Ignore)
        && hit.point.Y > p.Y - Climb - 0.05f;

    private static Vector3 PointIn(NavMeshTriangulation t, int tri, float u, float v)
    {
        // A pair with a sum above 1 falls outside the triangle, so it is mirrored back in: (0.8,
        // 0.6) becomes (0.2, 0.4). Mirroring keeps random points evenly spread, which clamping
        // would not.
        if (u + v > 1) { u = 1 - u; v = 1 - v; }
        var a = t.vertices[t.indices[tri * 3]]; var b = t.vertices[t.indices[tri * 3 + 1]]; var c = t.vertices[t.indices[tri * 3 + 2]];
        return a + (b - a) * u + (c - a) * v;
    }

    [Theory]
    [InlineData(0), InlineData(1), InlineData(2), InlineData(3)]
    public void The_mesh_stands_an_agents_radius_back_from_every_ledge_and_wall(int stage)
    {
        using var g = Arena(stage);
        var t = NavMesh.CalculateTriangulation();
        Assert.NotEmpty(t.indices);
        // Seeding with the stage number makes a failing point turn up again on the next run.
        var rng = new Random(stage);
        int tris = t.indices.Length / 3;
        for (int n = 0; n < 2000; n++)
        {
            // The first points sit close to one corner of each triangle, 2 percent along both
            // edges, since corners are where the mesh comes nearest to ledges and walls. The rest
            // of the 2000 are random.
            var p = n < tris ? PointIn(t, n, 0.02f, 0.02f) : PointIn(t, rng.Next(tris), rng.NextSingle(), rng.NextSingle());
            for (int k = 0; k < 8; k++)
            {
                // Eight directions, 45 degrees apart, form a ring around the point.
                float a = k * MathF.PI / 4;
                var q = p + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (Radius - Tenth);
                Assert.True(FloorUnder(q), $"arena {stage}: no floor {Radius - Tenth} from the mesh point {p}, at {q}");
            }
            // no fixed scenery within the radius at body height (crates and barrels are pushed aside)
            foreach (var c in Physics.OverlapSphere(p + new Vector3(0, Climb + Radius, 0), Radius - Tenth, 1, QueryTriggerInteraction.Ignore))
                Assert.True(c.attachedRigidbody != null, $"arena {stage}: {c.name} within {Radius - Tenth} of {p}");
        }
    }

    [Theory]
    [InlineData(0), InlineData(1), InlineData(2), InlineData(3)]
    public void Paths_between_floor_points_complete_and_never_pass_over_water_lava_or_nothing(int stage)
    {
        using var g = Arena(stage);
        var t = NavMesh.CalculateTriangulation();
        var rng = new Random(100 + stage);
        var path = new NavMeshPath();
        int tris = t.indices.Length / 3;
        for (int n = 0; n < 300; n++)
        {
            var a = PointIn(t, rng.Next(tris), rng.NextSingle(), rng.NextSingle());
            var b = PointIn(t, rng.Next(tris), rng.NextSingle(), rng.NextSingle());
            Assert.True(NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            var c = path.corners;
            for (int i = 1; i < c.Length; i++)
            {
                // Samples lie at most 0.2 apart: a leg of 1.0 gets 5 steps and so 6 samples. Two
                // equal corners give 0 steps, and the Math.Max below then avoids dividing zero by
                // zero.
                int steps = (int)MathF.Ceiling(Vector3.Distance(c[i - 1], c[i]) / 0.2f);
                for (int s = 0; s <= steps; s++)
                {
                    var p = Vector3.Lerp(c[i - 1], c[i], s / (float)Math.Max(steps, 1));
                    // between corners the path runs straight, so down a ramp it may pass a little above the floor
                    Assert.True(Physics.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, 1.5f, 1, QueryTriggerInteraction.Ignore),
                        $"arena {stage}: the path from {a} to {b} passes over nothing at {p}");
                }
            }
        }
    }

    [Theory]
    [InlineData(0, -11f, 1f, 6f)]    // Crate Docks: up the ramp onto the loading deck
    [InlineData(1, 0f, 0.9f, 0f)]    // Mossy Ruins: up a ramp onto the terrace
    [InlineData(1, 1.5f, 0.9f, -1.5f)]
    public void The_raised_decks_and_terraces_are_reached_by_their_ramps(int stage, float x, float y, float z)
    {
        using var g = Arena(stage);
        var path = new NavMeshPath();
        var top = new Vector3(x, y, z);
        Assert.True(NavMesh.SamplePosition(top, out var hit, 0.1f, NavMesh.AllAreas), "the top is on the mesh");
        Assert.True(NavMesh.CalculatePath(Start, top, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // No path can be shorter than the straight line between its ends; the 0.01 allows for
        // rounding.
        Assert.True(path.length > Vector3.Distance(Start, top) - 0.01f);
    }

    [Theory]
    [InlineData(0), InlineData(1), InlineData(2), InlineData(3)]
    public void A_goal_over_water_or_on_a_top_out_of_reach_gives_a_partial_path_to_the_nearest_reachable_point(int stage)
    {
        using var g = Arena(stage);
        var path = new NavMeshPath();
        var from = Start;
        Assert.True(NavMesh.SamplePosition(from, out _, 0.1f, NavMesh.AllAreas));
        foreach (var goal in new[] { new Vector3(0, 0, 40), new Vector3(-40, -2, -3), new Vector3(0, 0, 0), new Vector3(11, 1.2f, 0) })
        {
            Assert.True(NavMesh.CalculatePath(from, goal, NavMesh.AllAreas, path));
            var end = path.corners[^1];
            Assert.True(FloorUnder(end), $"arena {stage}: ends off the floor at {end}");
            Assert.True(NavMesh.SamplePosition(end, out var onMesh, 0.01f, NavMesh.AllAreas));
            // nothing of the mesh lies nearer the goal than the path's end
            Assert.False(NavMesh.SamplePosition(goal, out var nearer, Vector3.Distance(goal, end) - 0.05f, NavMesh.AllAreas), $"arena {stage}: {nearer.position} is nearer {goal} than {end}");
            // A path may call itself complete only if it ends within the query distance of the
            // goal; ending farther off has to be reported as partial.
            if (path.status == NavMeshPathStatus.PathComplete) Assert.True(Vector3.Distance(end, goal) < NavMesh.QueryDistance);
        }
        // a point over the water far out is never complete
        NavMesh.CalculatePath(from, new Vector3(0, 0, 40), NavMesh.AllAreas, path);
        // The loop's last goal left its own result in path, so the far goal is planned again
        // before its status is read.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
    }

    [Theory]
    [InlineData(0), InlineData(1), InlineData(2), InlineData(3)]
    public void Every_piece_of_the_mesh_is_reachable_and_the_pieces_are_even_sized(int stage)
    {
        using var g = Arena(stage);
        var t = NavMesh.CalculateTriangulation();
        var path = new NavMeshPath();
        var from = Start;
        int tris = t.indices.Length / 3;
        float largest = 0;
        var areas = new List<float>();
        for (int i = 0; i < tris; i++)
        {
            var a = t.vertices[t.indices[i * 3]]; var b = t.vertices[t.indices[i * 3 + 1]]; var c = t.vertices[t.indices[i * 3 + 2]];
            // Half the length of the cross product of two edges is the triangle's area: edges of 1
            // and 0.8 at a right angle give 0.4.
            float area = Vector3.Cross(b - a, c - a).Length() * 0.5f;
            areas.Add(area); largest = MathF.Max(largest, area);
            var mid = (a + b + c) / 3f;
            NavMesh.CalculatePath(from, mid, NavMesh.AllAreas, path);
            Assert.True(path.status == NavMeshPathStatus.PathComplete, $"arena {stage}: the triangle at {mid} cannot be reached");
        }
        // no large triangles, and few small ones: a triangle picked at random lies anywhere on the floor alike
        areas.Sort();
        // This relies on the sort above, which makes the middle entry the median.
        float median = areas[tris / 2];
        Assert.InRange(largest, median, 1f);
        Assert.InRange(median, 0.3f, 0.6f);
        // Small means under a fifth of the median, so under 0.1 for a median of 0.5, and at most a
        // quarter of the triangles may be that small.
        Assert.InRange(areas.Count(a => a < median / 5), 0, tris / 4);
    }

    [Theory]
    [InlineData(0, 1), InlineData(2, 1), InlineData(1, 7), InlineData(3, 7)]
    public void Bots_plan_their_paths_round_a_pond_not_through_it(int stage, int ground)
    {
        using var g = Arena(stage, ground);
        g.engine.RunFrames(2, 1.0 / 60.0);
        // Single fails unless exactly one object has this name, so each row must pair its arena
        // with a ground variant that has one pond.
        var pond = g.engine.FindObjectsOfType<Underwater>().Single(u => u.gameObject.name == "pond water").transform.position;
        Assert.False(NavMesh.SamplePosition(pond, out var hit, 1f, NavMesh.AllAreas) && new Vector2(hit.position.X - pond.X, hit.position.Z - pond.Z).Length() < 1.6f,
            $"arena {stage}: the mesh reaches into the pond at {pond}");
        var path = new NavMeshPath();
        // The two ends lie 3 units before and 3 units past the pond, on the line from the arena's
        // centre through it, so a straight path between them would cross the water. The pond must
        // not be at the centre itself, where that line has no direction.
        var across = new Vector3(pond.X, 0, pond.Z) - Vector3.Normalize(new Vector3(pond.X, 0, pond.Z)) * 3f;
        var beyond = new Vector3(pond.X, 0, pond.Z) + Vector3.Normalize(new Vector3(pond.X, 0, pond.Z)) * 3f;
        if (!NavMesh.CalculatePath(across, beyond, NavMesh.AllAreas, path)) return; // the far side is off the floor in this arena
        var c = path.corners;
        for (int i = 1; i < c.Length; i++)
            for (float f = 0; f <= 1; f += 0.05f)
            {
                var q = Vector3.Lerp(c[i - 1], c[i], f);
                // A sample fails only when it is within 1.5 of the pond's centre on both X and Z,
                // which is a square and not a circle.
                Assert.False(MathF.Abs(q.X - pond.X) < 1.5f && MathF.Abs(q.Z - pond.Z) < 1.5f, $"arena {stage}: the path crosses the pond at {q}");
            }
    }
}
