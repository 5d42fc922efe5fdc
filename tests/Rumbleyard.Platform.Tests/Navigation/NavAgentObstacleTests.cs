/*
 * Checks how obstacles open and close a baked navigation mesh and how agents travel over it. Most
 * tests bake either two rooms joined by a corridor or one open square, build an obstacle or agent
 * inside Engine.Build, then change its properties and read the path status, position or mesh area.
 * Path queries see obstacle changes without a frame in between, while agents walk only as
 * NavFixture.Frames advances the engine. The corridor is the sole link between the rooms, so a
 * closed one shows as a partial path and an open one as a complete path.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Navigation;

public class NavAgentObstacleTests
{
    // two rooms joined by a 4-long corridor along the top edge (x from -2 to 2, z from 2 to 4)
    private static void Rooms() => NavFixture.BakeRects(0, (-10, -4, -2, 4), (2, -4, 10, 4), (-2, 2, 2, 4));

    /// <summary>
    /// Centred at (0, 1, 3), the box covers x from -0.5 to 0.5 and z from 2 to 4, the corridor's
    /// full width; the capsule's radius of 1 spans the same z range. A smaller blocker could leave
    /// a gap at the side and the path would stay complete. Carving is not set here, and the tests
    /// rely on it being on from the start.
    /// </summary>
    private static NavMeshObstacle Blocker(NavFixture f, NavMeshObstacleShape shape)
    {
        NavMeshObstacle o = null!;
        f.Engine.Build(() =>
        {
            var go = new GameObject("blocker");
            go.transform.position = new Vector3(0, 1, 3);
            o = go.AddComponent<NavMeshObstacle>();
            o.shape = shape;
            o.size = new Vector3(1, 2, 2);
            o.radius = 1f;
            o.height = 2;
        });
        return o;
    }

    [Theory]
    [InlineData(NavMeshObstacleShape.Box)]
    [InlineData(NavMeshObstacleShape.Capsule)]
    public void An_obstacle_in_the_corridor_closes_it_while_on_and_carving(NavMeshObstacleShape shape)
    {
        using var f = new NavFixture();
        Rooms();
        var o = Blocker(f, shape);
        var path = new NavMeshPath();
        var from = new Vector3(-6, 0, 0); var to = new Vector3(6, 0, 0);

        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The last corner is where a partial path gives up, which must be in the half the path
        // started from.
        Assert.True(path.corners[^1].X < 0, "stops on the near side");

        o.enabled = false;
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);

        o.enabled = true;
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);

        // The obstacle is still enabled and still in the corridor here, so carving alone decides
        // whether the mesh is cut.
        o.carving = false;
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);

        // moving it out of the way opens the corridor too
        o.carving = true;
        o.transform.position = new Vector3(-6, 1, -3);
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);

        // Back in the corridor first, so that only the destruction can account for the complete
        // path. The frame after Destroy lets the removal take effect before the query.
        o.transform.position = new Vector3(0, 1, 3);
        EngineObject.Destroy(o.gameObject);
        f.Frames(1);
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    /// <summary>
    /// The position is set before the component is added, so the agent starts out from that place.
    /// </summary>
    private static NavMeshAgent Agent(NavFixture f, Vector3 at)
    {
        NavMeshAgent a = null!;
        f.Engine.Build(() =>
        {
            var go = new GameObject("agent");
            go.transform.position = at;
            a = go.AddComponent<NavMeshAgent>();
        });
        return a;
    }

    [Theory]
    [InlineData(4f, 0.5f)]
    [InlineData(8f, 0f)]
    [InlineData(2f, 1.5f)]
    public void An_agent_walks_round_to_its_destination_at_its_speed_and_stops_within_the_stopping_distance(float speed, float stop)
    {
        using var f = new NavFixture();
        Rooms();
        var a = Agent(f, new Vector3(-6, 0.3f, -2));
        Assert.True(a.isOnNavMesh);
        Assert.Equal(0f, a.transform.position.Y, 3); // snapped onto the floor
        a.speed = speed; a.stoppingDistance = stop; a.acceleration = 50;
        var goal = new Vector3(6, 0, -2);
        Assert.True(a.SetDestination(goal));
        Assert.False(a.pathPending);
        Assert.True(a.hasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
        float length = a.remainingDistance;
        // The straight line is 12 long but crosses the gap between the rooms. The shortest way
        // round touches the corners (-2, 2) and (2, 2) and measures about 5.66 + 4 + 5.66 = 15.3.
        Assert.True(length > 12.5f, "goes round by the corridor");

        const float dt = 1f / 60f;
        var last = a.transform.position;
        float maxStep = 0;
        // Time for the whole path at full speed plus one second for speeding up and braking. At
        // speed 4 and length 15.3 that is about 4.83 s, or 290 frames.
        int frames = (int)MathF.Ceiling((length / speed + 1f) / dt);
        for (int i = 0; i < frames; i++)
        {
            f.Frames(1, dt);
            var p = a.transform.position;
            maxStep = MathF.Max(maxStep, Vector3.Distance(p, last));
            last = p;
            // Between the rooms, only the corridor strip with z from 2 to 4 is floor. The 0.01 of
            // slack allows for rounding when the agent hugs a corner.
            Assert.True(p.Z < 4.01f && (p.X < -1.99f || p.X > 1.99f || p.Z > 1.99f), $"off the mesh at {p}");
        }
        Assert.InRange(maxStep, 0, speed * dt * 1.001f);
        float left = Vector3.Distance(a.transform.position, goal);
        Assert.InRange(left, 0, stop + 0.05f);
        // Guards against running on past the stopping distance: with 1.5 the agent must end
        // between 1.2 and 1.55 from the goal. With a stopping distance of 0 or 0.5 the lower bound
        // is -0.3 or 0.2.
        Assert.InRange(left, stop - 0.3f, float.MaxValue);
        Assert.True(a.velocity.Length() < 0.01f, "at rest");
    }

    [Fact]
    public void An_agent_that_does_not_move_its_object_keeps_a_simulated_position_and_a_desired_velocity()
    {
        using var f = new NavFixture();
        NavFixture.BakeRects(0, (-10, -10, 10, 10));
        var a = Agent(f, new Vector3(-5, 0, 0));
        // With this off the agent still walks, but only nextPosition advances; the transform stays
        // at -5 for the game to move itself.
        a.updatePosition = false;
        a.speed = 3;
        a.SetDestination(new Vector3(5, 0, 0));
        f.Frames(30);
        Assert.Equal(-5f, a.transform.position.X, 3);
        Assert.True(a.nextPosition.X > -4.5f);
        Assert.True(Vector3.Distance(Vector3.Normalize(a.desiredVelocity), Vector3.UnitX) < 1e-3f);
        Assert.Equal(3f, a.desiredVelocity.Length(), 2);
    }

    [Fact]
    public void Warp_stops_and_places_the_agent_and_a_moved_object_is_followed()
    {
        using var f = new NavFixture();
        NavFixture.BakeRects(0, (-10, -10, 10, 10));
        var a = Agent(f, new Vector3(-5, 0, 0));
        a.SetDestination(new Vector3(5, 0, 5));
        f.Frames(10);
        Assert.True(a.Warp(new Vector3(3, 1, 3)));
        Assert.False(a.hasPath);
        // The warp asked for height 1, and the agent lands on the floor at height 0.
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(3, 0, 3)) < 1e-3f);
        // The square ends at x = 10, so a target at x = 30 has no mesh near it and the warp is
        // refused.
        Assert.False(a.Warp(new Vector3(30, 0, 0)));

        // the game moves the object far off the mesh, then back near it
        a.transform.position = new Vector3(0, 0, 30);
        // No frame has run since the transform was written, so the agent must notice the new place
        // when asked. Off the mesh it also refuses a destination.
        Assert.False(a.isOnNavMesh);
        Assert.False(a.SetDestination(Vector3.Zero));
        a.transform.position = new Vector3(0, 0.2f, 9.8f);
        Assert.True(a.isOnNavMesh);
        Assert.True(a.SetDestination(new Vector3(0, 0, -9)));
        f.Frames(60 * 8);
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(0, 0, -9)) < 0.05f);
    }

    [Fact]
    public void An_agent_finds_its_way_again_when_an_obstacle_closes_and_reopens_the_corridor()
    {
        using var f = new NavFixture();
        Rooms();
        var o = Blocker(f, NavMeshObstacleShape.Box);
        o.enabled = false;
        var a = Agent(f, new Vector3(-6, 0, -2));
        a.speed = 4; a.acceleration = 50;
        var goal = new Vector3(6, 0, -2);
        a.SetDestination(goal);
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
        f.Frames(20);
        // The corridor closes while the agent is under way, and SetDestination is not called
        // again. The agent has to replan towards the goal it remembers, both now and when the
        // obstacle is switched off.
        o.enabled = true;
        f.Frames(60 * 5);
        Assert.Equal(NavMeshPathStatus.PathPartial, a.pathStatus);
        // The box's near face is at x = -0.5, so an agent beyond that would have entered the
        // closed part.
        Assert.True(a.transform.position.X < -0.5f, $"kept out of the closed corridor, at {a.transform.position}");
        o.enabled = false;
        f.Frames(60 * 5);
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
        Assert.True(Vector3.Distance(a.transform.position, goal) < 0.05f);
    }

    /// <summary>
    /// Each run of three indices is one triangle, and half the length of the cross product of two
    /// edges is its area: edges of 2 at a right angle give 4 / 2 = 2. The filter tests the
    /// centroid, so a triangle across the border of a region counts whole or not at all.
    /// </summary>
    private static float Area(NavMeshTriangulation t, Func<Vector3, bool>? where = null)
    {
        float area = 0;
        for (int i = 0; i < t.indices.Length; i += 3)
        {
            var a = t.vertices[t.indices[i]]; var b = t.vertices[t.indices[i + 1]]; var c = t.vertices[t.indices[i + 2]];
            if (where is null || where((a + b + c) / 3f)) area += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        return area;
    }

    [Fact]
    public void The_triangulation_leaves_out_what_an_obstacle_closes_and_gets_it_back_when_it_opens()
    {
        using var f = new NavFixture();
        Rooms();
        var o = Blocker(f, NavMeshObstacleShape.Box);
        var closed = NavMesh.CalculateTriangulation();
        Assert.Equal(0f, Area(closed, m => MathF.Abs(m.X) < 0.5f && m.Z > 2), 3);
        // The two rooms make 128 and the corridor 8. The upper limit of 135 demands that at least
        // 1 is missing, and the lower one that no part of the rooms is lost.
        Assert.InRange(Area(closed), 8 * 8 * 2, 8 * 8 * 2 + 4 * 2 - 1);
        o.enabled = false;
        var open = NavMesh.CalculateTriangulation();
        Assert.Equal(8 * 8 * 2 + 4 * 2, Area(open), 2);
        Assert.Same(open, NavMesh.CalculateTriangulation()); // unchanged mesh: the same answer, not a new copy
    }

    [Fact]
    public void An_agent_on_a_child_object_keeps_its_place_when_the_parent_moves()
    {
        using var f = new NavFixture();
        NavFixture.BakeRects(0, (-10, -10, 10, 10));
        NavMeshAgent a = null!;
        GameObject body = null!;
        f.Engine.Build(() =>
        {
            body = new GameObject("body");
            var go = new GameObject("agent", body.transform);
            go.transform.position = new Vector3(2, 0, 0);
            a = go.AddComponent<NavMeshAgent>();
        });
        // Following the parent would carry the agent to (-1, 0, 4). The agent puts its object back
        // at (2, 0, 0), whereas a position written to its own transform below is accepted.
        body.transform.position = new Vector3(-3, 0, 4);
        f.Frames(2);
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(2, 0, 0)) < 1e-3f, $"dragged to {a.transform.position}");
        a.transform.position = new Vector3(5, 0, 5); // placed by the game: taken up
        f.Frames(1);
        Assert.True(Vector3.Distance(a.nextPosition, new Vector3(5, 0, 5)) < 1e-3f);
    }

    [Fact]
    public void Where_two_obstacles_overlap_the_mesh_stays_closed_until_both_are_off()
    {
        using var f = new NavFixture();
        Rooms();
        var a = Blocker(f, NavMeshObstacleShape.Box);
        var b = Blocker(f, NavMeshObstacleShape.Capsule);
        var path = new NavMeshPath();
        // Reads the status of a fresh query from room to room, so each call reflects the obstacles
        // as they stand at that moment.
        NavMeshPathStatus Across()
        {
            NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), NavMesh.AllAreas, path);
            return path.status;
        }
        a.enabled = false;
        // The capsule covers the same stretch, so switching off the box must not reopen what the
        // capsule still closes.
        Assert.Equal(NavMeshPathStatus.PathPartial, Across());
        a.enabled = true;
        b.enabled = false;
        Assert.Equal(NavMeshPathStatus.PathPartial, Across());
        a.enabled = false;
        Assert.Equal(NavMeshPathStatus.PathComplete, Across());

        // moving one away leaves the other's closing as it was; a new bake starts from what stands now
        a.enabled = true;
        b.enabled = true;
        b.transform.position = new Vector3(-6, 1, -3);
        Assert.Equal(NavMeshPathStatus.PathPartial, Across());
        // Baking again with the box still in the corridor must keep it closed, and the closing
        // must still be undone when the box goes off afterwards.
        Rooms();
        Assert.Equal(NavMeshPathStatus.PathPartial, Across());
        a.enabled = false;
        Assert.Equal(NavMeshPathStatus.PathComplete, Across());
    }
}
