/*
 * Checks path finding, point sampling and triangulation on meshes whose shape is known exactly.
 * The tests bake flat rectangles at height 0 straight from triangles, so no agent radius moves the
 * edges and results can be compared to within 0.001. NavFixture must be made first, because it
 * makes its engine current and the static NavMesh calls act on that. A path object is filled in by
 * the call and then judged by its status and corners.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Navigation;

public class NavMeshQueryTests
{
    // two 8 x 8 rooms side by side, joined only by a corridor along their top edge
    private static void Rooms() => NavFixture.BakeRects(0,
        (-10, -4, -2, 4), (2, -4, 10, 4), (-2, 2, 2, 4));

    [Theory]
    [InlineData(-8f, -8f, 8f, 7f)]
    [InlineData(-9.5f, 0f, 9.5f, 0f)]
    [InlineData(3f, -9f, -4f, 9f)]
    [InlineData(1f, 1f, 1.2f, 1.1f)]
    public void A_path_across_an_open_floor_is_one_straight_line(float x0, float z0, float x1, float z1)
    {
        using var f = new NavFixture();
        // The rectangle becomes two triangles that meet along the diagonal from (-10, -10) to (10,
        // 10). The third case crosses that diagonal, and crossing it must not leave a corner in
        // the path.
        NavFixture.BakeRects(0, (-10, -10, 10, 10));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.True(2 == c.Length, string.Join(" ", c));
        Assert.True(Vector3.Distance(c[0], new Vector3(x0, 0, z0)) < 1e-3f);
        Assert.True(Vector3.Distance(c[1], new Vector3(x1, 0, z1)) < 1e-3f);
    }

    [Theory]
    [InlineData(-6f, -2f, 6f, -2f, true)]
    [InlineData(6f, -3f, -7f, -1f, false)]
    public void A_path_between_rooms_bends_exactly_at_the_corridor_corners(float x0, float z0, float x1, float z1, bool leftToRight)
    {
        using var f = new NavFixture();
        // The corridor touches the rooms along z from 2 to 4 only, while the rooms' sides run from
        // -4 to 4. The pieces share no whole edge there, so the bake has to join edges that
        // overlap in part.
        Rooms();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        // Start, two bends and goal. The straight line at negative z is blocked, and the shortest
        // way hugs the corridor's lower corners at (-2, 2) and (2, 2).
        Assert.Equal(4, c.Length);
        var first = leftToRight ? new Vector3(-2, 0, 2) : new Vector3(2, 0, 2);
        var second = leftToRight ? new Vector3(2, 0, 2) : new Vector3(-2, 0, 2);
        Assert.True(Vector3.Distance(c[1], first) < 1e-3f, $"first bend at {c[1]}");
        Assert.True(Vector3.Distance(c[2], second) < 1e-3f, $"second bend at {c[2]}");
        Assert.True(Vector3.Distance(c[3], new Vector3(x1, 0, z1)) < 1e-3f);
    }

    [Fact]
    public void A_path_to_an_island_is_partial_and_ends_at_the_nearest_reachable_point()
    {
        using var f = new NavFixture();
        // The gap from x = 0 to x = 4 parts the two floors.
        NavFixture.BakeRects(0, (-10, -5, 0, 5), (4, -5, 10, 5));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(7, 0, 3), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.corners[^1];
        // The goal (7, 0, 3) is nearest to the first floor straight across the gap, at its edge x
        // = 0 with the same z.
        Assert.True(Vector3.Distance(end, new Vector3(0, 0, 3)) < 1e-3f, $"ends at {end}");

        // a point far off any mesh is unreachable too, but a start off the mesh gives no path at all
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(-30, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(Vector3.Distance(path.corners[^1], new Vector3(-10, 0, 0)) < 1e-3f);
        Assert.False(NavMesh.CalculatePath(new Vector3(-30, 0, 0), new Vector3(-5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        // The path object still held the corners of the call before, so a failed search must empty
        // it.
        Assert.Empty(path.corners);
    }

    [Fact]
    public void Without_a_mesh_nothing_is_found()
    {
        // The engine is new and nothing has been baked in it. Queries must answer with false or
        // empty results here and not throw.
        using var f = new NavFixture();
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 10, NavMesh.AllAreas));
        Assert.Empty(NavMesh.CalculateTriangulation().indices);
    }

    [Theory]
    [InlineData(3f, 1.5f, 2f, 2f, true, 3f, 2f)]       // above the floor: dropped straight down
    [InlineData(3f, 1.5f, 2f, 1f, false, 0f, 0f)]      // too far above
    [InlineData(12f, 0f, 0f, 2.5f, true, 10f, 0f)]     // beside the floor: onto its edge
    [InlineData(12f, 0f, 0f, 1.5f, false, 0f, 0f)]
    [InlineData(-9.9f, -0.2f, 9.9f, 0.5f, true, -9.9f, 9.9f)]
    public void SamplePosition_finds_the_nearest_floor_point_within_reach(float x, float y, float z, float maxDistance, bool found, float hx, float hz)
    {
        using var f = new NavFixture();
        NavFixture.BakeRects(0, (-10, -10, 10, 10));
        var p = new Vector3(x, y, z);
        // The reach is a straight distance in space. From (12, 0, 0) the edge at x = 10 is 2 away,
        // so 2.5 finds it and 1.5 does not.
        Assert.Equal(found, NavMesh.SamplePosition(p, out var hit, maxDistance, NavMesh.AllAreas));
        Assert.Equal(found, hit.hit);
        // For the cases without a hit, the expected hx and hz are only fillers.
        if (!found) return;
        Assert.True(Vector3.Distance(hit.position, new Vector3(hx, 0, hz)) < 1e-3f, $"hit at {hit.position}");
        Assert.Equal(Vector3.Distance(p, hit.position), hit.distance, 3);
        // The normal is the floor's own and points up even when the probe lies beside or below it.
        Assert.True(hit.normal.Y > 0.99f);
    }

    [Fact]
    public void The_triangulation_covers_the_floor_area_and_every_index_names_a_vertex()
    {
        using var f = new NavFixture();
        Rooms();
        var t = NavMesh.CalculateTriangulation();
        Assert.True(t.indices.Length >= 3 && t.indices.Length % 3 == 0);
        float area = 0;
        for (int i = 0; i < t.indices.Length; i += 3)
        {
            var a = t.vertices[t.indices[i]]; var b = t.vertices[t.indices[i + 1]]; var c = t.vertices[t.indices[i + 2]];
            area += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        // Two rooms of 64 and a corridor of 8 make 136. Overlapping triangles would give more, and
        // a hole less.
        Assert.Equal(8 * 8 * 2 + 4 * 2, area, 2);
    }
}
