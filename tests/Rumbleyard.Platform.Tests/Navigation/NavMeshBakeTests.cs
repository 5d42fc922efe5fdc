using System.Numerics;

namespace Rumbleyard.Platform.Tests.Navigation;

public class NavMeshBakeTests
{
    // a 20 x 20 floor cut by a wall along x = 0 that leaves a gap for z above 6
    private static void WalledFloor(NavFixture f)
    {
        f.Floor();
        f.StaticBox(new Vector3(0, 1.5f, -2), new Vector3(1, 3, 16), name: "wall");
    }

    [Fact]
    public void A_path_from_colliders_goes_round_a_wall_through_the_gap()
    {
        using var f = new NavFixture();
        WalledFloor(f);
        NavMesh.BakeFromColliders(1);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.True(c.Length >= 3, "the path bends");
        bool crossed = false;
        for (int i = 1; i < c.Length; i++)
        {
            var z = NavFixture.CrossingZ(c[i - 1], c[i], 0);
            if (z is null) continue;
            crossed = true;
            Assert.True(z > 6.4f, $"crosses the wall line at z = {z}");
        }
        Assert.True(crossed);
        foreach (var p in c) Assert.InRange(p.Y, -0.01f, 0.01f);
        // shortest way round the wall's end with some room for the agent: about 25.6
        Assert.InRange(path.length, 24.5f, 28f);
    }

    [Fact]
    public void Baking_from_colliders_keeps_the_floor_clear_of_walls_and_leaves_out_other_layers_and_moving_bodies()
    {
        using var f = new NavFixture();
        WalledFloor(f);
        f.StaticBox(new Vector3(5, 1, 5), new Vector3(2, 2, 2), layer: 3, name: "other layer");
        f.Engine.Build(() =>
        {
            var crate = new GameObject("crate");
            crate.transform.position = new Vector3(-5, 0.5f, 5);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        });
        NavMesh.BakeFromColliders(1);

        var t = NavMesh.CalculateTriangulation();
        float area = 0;
        for (int i = 0; i < t.indices.Length; i += 3)
        {
            var a = t.vertices[t.indices[i]]; var b = t.vertices[t.indices[i + 1]]; var c = t.vertices[t.indices[i + 2]];
            var m = (a + b + c) / 3f;
            Assert.False(MathF.Abs(m.X) < 0.5f && m.Z < 6 && m.Y < 1, $"a floor triangle under the wall at {m}");
            area += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        // the floor less a strip along the wall, plus the wall's top
        Assert.InRange(area, 400 - 2 * 16 - 4, 400 - 16 + 16);

        // neither the box on layer 3 nor the moving crate cuts the mesh
        Assert.True(NavMesh.SamplePosition(new Vector3(5, 0.2f, 5), out var hit, 0.3f, NavMesh.AllAreas));
        Assert.Equal(0f, hit.position.Y, 3);
        Assert.True(NavMesh.SamplePosition(new Vector3(-5, 0.2f, 5), out hit, 0.3f, NavMesh.AllAreas));
    }

    [Theory]
    [InlineData(0.3f, NavMeshPathStatus.PathComplete)]
    [InlineData(1.5f, NavMeshPathStatus.PathPartial)]
    public void A_low_step_is_walked_onto_and_a_high_ledge_is_not(float height, NavMeshPathStatus expected)
    {
        using var f = new NavFixture();
        f.Floor();
        f.StaticBox(new Vector3(6, height / 2, 0), new Vector3(6, height, 6), name: "platform");
        NavMesh.BakeFromColliders(1);
        var path = new NavMeshPath();
        var top = new Vector3(6, height, 0);
        NavMesh.CalculatePath(new Vector3(-6, 0, 0), top, NavMesh.AllAreas, path);
        Assert.Equal(expected, path.status);
        if (expected == NavMeshPathStatus.PathComplete)
            Assert.True(Vector3.Distance(path.corners[^1], top) < 1e-3f);
    }

    [Fact]
    public void A_mesh_collider_ramp_connects_floor_and_a_raised_deck()
    {
        using var f = new NavFixture();
        f.Floor();
        f.StaticBox(new Vector3(7, 1, 0), new Vector3(6, 2, 6), name: "deck");
        f.Engine.Build(() =>
        {
            // a ramp from the floor at x = -2 up to the deck's top at x = 4
            var ramp = new GameObject("ramp");
            var mc = ramp.AddComponent<MeshCollider>();
            mc.SetTriangles(
                new[] { new Vector3(-2, 0, -2), new Vector3(-2, 0, 2), new Vector3(4, 2, 2), new Vector3(4, 2, -2) },
                new[] { 0, 1, 2, 0, 2, 3 });
        });
        NavMesh.BakeFromColliders(1);
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(8, 2, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(NavMesh.SamplePosition(new Vector3(1, 3, 0), out var hit, 3, NavMesh.AllAreas));
        Assert.Equal((hit.position.X + 2) / 3, hit.position.Y, 2); // on the ramp's slope
        Assert.InRange(hit.position.X, 0.5f, 2f);
        // the floor stays open under the ramp's low end only, where nothing hangs lower than the step height
        Assert.True(NavMesh.SamplePosition(new Vector3(-1.8f, 0, 0), out hit, 0.05f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(2, -0.3f, 0), out hit, 0.5f, NavMesh.AllAreas));
    }
}
