/*
 * Checks what a navigation bake makes of colliders, and how bakes are kept on disk. The geometry
 * tests lay out a floor and boxes through NavFixture, bake layer 0, then judge the mesh from
 * outside by paths, sampled points and triangles. Expected numbers follow from the scenery's sizes
 * and an agent radius of about 0.5. The tests on kept files go through BakeKept, which builds the
 * same scenery in a new engine per call, so that two calls share only a data folder. The cache
 * tests then damage, count or age the files in that folder and clear it in a finally block.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Navigation;

public class NavMeshBakeTests
{
    // a 20 x 20 floor cut by a wall along x = 0 that leaves a gap for z above 6
    private static void WalledFloor(NavFixture f)
    {
        // The floor spans -10 to 10 both ways. The wall's z runs from -2 - 8 = -10 to -2 + 8 = 6,
        // so it closes the floor's low edge fully and leaves only 6 to 10 open.
        f.Floor();
        f.StaticBox(new Vector3(0, 1.5f, -2), new Vector3(1, 3, 16), name: "wall");
    }

    [Fact]
    public void A_path_from_colliders_goes_round_a_wall_through_the_gap()
    {
        using var f = new NavFixture();
        WalledFloor(f);
        // The 1 is a layer mask with only bit 0 set, and StaticBox puts its boxes on layer 0
        // unless told otherwise.
        NavMesh.BakeFromColliders(1);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        // Start and goal face each other through the wall, so a path of two corners would run
        // straight through it.
        Assert.True(c.Length >= 3, "the path bends");
        bool crossed = false;
        for (int i = 1; i < c.Length; i++)
        {
            // CrossingZ gives null when both ends lie on the same side of x = 0 or share one x, so
            // only segments that meet the wall's line are judged.
            var z = NavFixture.CrossingZ(c[i - 1], c[i], 0);
            if (z is null) continue;
            crossed = true;
            // The wall ends at z = 6 and the agent's radius pushes the mesh about 0.5 further. The
            // bound of 6.4 leaves 0.1 for the bake's rounding.
            Assert.True(z > 6.4f, $"crosses the wall line at z = {z}");
        }
        // Without this the loop could pass by never finding a crossing at all.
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
        // Layer 3 would need mask bit 8, so a bake with mask 1 must not see this box although it
        // stands squarely on the floor.
        f.StaticBox(new Vector3(5, 1, 5), new Vector3(2, 2, 2), layer: 3, name: "other layer");
        f.Engine.Build(() =>
        {
            var crate = new GameObject("crate");
            crate.transform.position = new Vector3(-5, 0.5f, 5);
            crate.AddComponent<BoxCollider>();
            // The crate is on layer 0 and passes the mask. The Rigidbody alone is what must keep
            // it out of the bake.
            crate.AddComponent<Rigidbody>();
        });
        NavMesh.BakeFromColliders(1);

        var t = NavMesh.CalculateTriangulation();
        float area = 0;
        for (int i = 0; i < t.indices.Length; i += 3)
        {
            // Three indices in a row name one triangle's corners in the shared vertex array.
            var a = t.vertices[t.indices[i]]; var b = t.vertices[t.indices[i + 1]]; var c = t.vertices[t.indices[i + 2]];
            foreach (var p in new[] { a, b, c })
            {
                // an agent's radius clear of the wall and of the floor's edges, and nothing on the wall's narrow top
                float dx = MathF.Max(0, MathF.Abs(p.X) - 0.5f), dz = MathF.Max(0, p.Z - 6);
                // dx and dz measure how far the corner lies outside the wall's footprint, and are
                // 0 within its span. The wall reaches the floor's edge at z = -10, so no lower
                // bound on z is needed. A corner at (1, 0, 0) gives dx = 0.5, dz = 0 and passes,
                // while one on the wall's top gives 0 and fails.
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 0.4f, $"a corner by the wall at {p}");
                Assert.True(MathF.Abs(p.X) <= 9.5f && MathF.Abs(p.Z) <= 9.5f, $"a corner by the floor's edge at {p}");
                Assert.Equal(0f, p.Y, 3);
            }
            // Half the length of the cross product of two sides is a triangle's area. The sum
            // should be near 19 * 19 - 2 * 16 = 329: the strip is 1 + 2 * 0.5 wide and runs from z
            // = -9.5 to 6.5, which is 16 long.
            area += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        // the floor less its rim, and less a strip two wide (the wall and a radius either side) along the wall
        Assert.InRange(area, 19 * 19 - 2 * 16 - 2, 19 * 19 - 2 * 16 + 2);

        // neither the box on layer 3 nor the moving crate cuts the mesh
        Assert.True(NavMesh.SamplePosition(new Vector3(5, 0.2f, 5), out var hit, 0.3f, NavMesh.AllAreas));
        // Height 0 shows that the floor under the box was found, 0.2 below the probe, and not the
        // box's top at height 2. A cut round the box would leave nothing within 0.3.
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
        // The centre sits at half the height, so the box's foot rests on the floor and its top is
        // exactly at the tested height. It covers x from 3 to 9.
        f.StaticBox(new Vector3(6, height / 2, 0), new Vector3(6, height, 6), name: "platform");
        NavMesh.BakeFromColliders(1);
        var path = new NavMeshPath();
        var top = new Vector3(6, height, 0);
        // The goal lies on the platform's top in both cases. For the high ledge a path still comes
        // back, but it stops short and says so through its status.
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
        // The deck covers x from 4 to 10 with its top at height 2, so it meets the ramp's upper
        // edge exactly.
        f.StaticBox(new Vector3(7, 1, 0), new Vector3(6, 2, 6), name: "deck");
        f.Engine.Build(() =>
        {
            // a ramp from the floor at x = -2 up to the deck's top at x = 4
            var ramp = new GameObject("ramp");
            var mc = ramp.AddComponent<MeshCollider>();
            // Both triangles are wound so that their normals point up: for 0, 1, 2 the cross
            // product of the sides is (-8, 24, 0). The slope rises 2 over 6, about 18 degrees.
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
        // The nearest point is square to the slope, not straight below. From (1, 3) the foot lies
        // at x = 1.6, where the ramp is (1.6 + 2) / 3 = 1.2 high.
        Assert.InRange(hit.position.X, 0.5f, 2f);
        // the floor stays open under the ramp's low end only, where nothing hangs lower than the step height
        Assert.True(NavMesh.SamplePosition(new Vector3(-1.8f, 0, 0), out hit, 0.05f, NavMesh.AllAreas));
        // At x = 2 the ramp hangs 4 / 3 above the floor. The probe starts 0.3 below the floor, so
        // a reach of 0.5 would find the floor if it were on the mesh but cannot get to the ramp.
        Assert.False(NavMesh.SamplePosition(new Vector3(2, -0.3f, 0), out hit, 0.5f, NavMesh.AllAreas));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_mesh_stands_back_from_a_ledge_by_the_agents_radius(float radius)
    {
        using var f = new NavFixture();
        f.Floor();
        NavMesh.BakeFromColliders(1, new NavMeshBuildSettings { agentRadius = radius });
        // The largest absolute x or z of a corner tells how far the mesh stretches from the
        // middle. With a radius of 0.5 it must lie between 9.4 and 9.501: the mesh may fall a
        // little short of the radius line but not pass it.
        float reach = 0;
        foreach (var v in NavMesh.CalculateTriangulation().vertices) reach = MathF.Max(reach, MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Z)));
        Assert.InRange(reach, 10 - radius - 0.1f, 10 - radius + 1e-3f);
        // a point beyond the edge is drawn back onto the mesh, a radius in
        Assert.True(NavMesh.SamplePosition(new Vector3(12, 0, 3), out var hit, 5, NavMesh.AllAreas));
        // The probe is 2 outside the floor, so even with a radius of 1 the mesh is 3 away and
        // within the reach of 5.
        Assert.Equal(reach, hit.position.X, 3);
    }

    [Fact]
    public void A_path_into_a_closed_room_is_partial_and_ends_outside_its_wall_nearest_the_goal()
    {
        using var f = new NavFixture();
        f.Floor();
        // a room of 6 x 6 inside, round (5, 5)
        f.StaticBox(new Vector3(5, 1.5f, 8.25f), new Vector3(7, 3, 0.5f));
        // The four walls leave no gap at the corners: the two long ones span x from 1.5 to 8.5,
        // and the two short ones fill z from 2 to 8 between them.
        f.StaticBox(new Vector3(5, 1.5f, 1.75f), new Vector3(7, 3, 0.5f));
        f.StaticBox(new Vector3(8.25f, 1.5f, 5), new Vector3(0.5f, 3, 6));
        f.StaticBox(new Vector3(1.75f, 1.5f, 5), new Vector3(0.5f, 3, 6));
        NavMesh.BakeFromColliders(1);
        var goal = new Vector3(5, 0, 3);
        // If the room's floor were missing from the mesh the path would be partial as well, and
        // the test would prove nothing about walls.
        Assert.True(NavMesh.SamplePosition(goal, out _, 0.1f, NavMesh.AllAreas), "the room's floor is on the mesh");
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), goal, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.corners[^1];
        // The near wall's outer face is at z = 1.5, and a radius of 0.5 puts the mesh's edge at z
        // = 1. That is 2 from the goal, closer than the mesh outside the other walls.
        Assert.True(Vector3.Distance(end, new Vector3(5, 0, 1)) < 0.15f, $"ends at {end}");
        // and from inside the room nothing outside is reached either
        Assert.True(NavMesh.CalculatePath(goal, new Vector3(-5, 0, -5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // Inside, the mesh spans x from 2.5 to 7.5, so an end within 0.1 of that range has not
        // left the room.
        Assert.InRange(path.corners[^1].X, 2.4f, 7.6f);
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(0f, true)]
    public void Small_tops_out_of_reach_are_left_out_unless_every_piece_is_kept(float minRegionArea, bool kept)
    {
        using var f = new NavFixture();
        f.Floor();
        f.StaticBox(new Vector3(-5, 0.75f, -5), new Vector3(3, 1.5f, 3), name: "crate");
        // The crate's top is 3 x 3, and standing back by the radius leaves about 2 x 2. Its 4
        // square units fall under a minimum of 8, while a minimum of 0 drops nothing.
        NavMesh.BakeFromColliders(1, new NavMeshBuildSettings { minRegionArea = minRegionArea });
        Assert.Equal(kept, NavMesh.SamplePosition(new Vector3(-5, 1.5f, -5), out _, 0.1f, NavMesh.AllAreas));
        // With the top left out, the floor at height 0 is the only surface that may supply
        // corners.
        foreach (var v in NavMesh.CalculateTriangulation().vertices)
            if (!kept) Assert.Equal(0f, v.Y, 3);
    }

    /// <summary>Bakes a floor with a wall at <paramref name="wallX"/> in an engine keeping its files in <paramref name="dataDir"/>; the mesh, its links in the order searches take them, and a path's length.</summary>
    private static (Vector3[] vertices, int[] indices, int[] linkTo, Vector3[] linkA, float path) BakeKept(string dataDir, float wallX)
    {
        // NavFixture has no way to set DataDir, so the engine is made here. It is disposed on
        // return, after the result has been put together.
        using var engine = new Rumbleyard.Platform.Engine(new EngineOptions { Seed = 1, Headless = true, RethrowErrors = true, DataDir = dataDir });
        engine.MakeCurrent();
        engine.Build(() =>
        {
            var floor = new GameObject("floor");
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(wallX, 1.5f, -2);
            wall.AddComponent<BoxCollider>().size = new Vector3(1, 3, 16);
        });
        NavMesh.BakeFromColliders(1);
        var t = NavMesh.CalculateTriangulation();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, -5), new Vector3(8, 0, -5), NavMesh.AllAreas, path));
        // The links are not part of the public triangulation, so they are read from the mesh the
        // system holds after the bake.
        var mesh = NavMesh.System.data!;
        return (t.vertices, t.indices, mesh.linkTo, mesh.linkA, path.length);
    }

    [Fact]
    public void A_bake_kept_in_the_data_folder_reads_back_whole_and_new_or_damaged_input_bakes_afresh()
    {
        // The random name keeps runs at the same time out of each other's folders.
        string dir = Path.Combine(Path.GetTempPath(), "rumbleyard-navigation-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = BakeKept(dir, 0);
            var kept = Directory.GetFiles(Path.Combine(dir, "navigation"));
            Assert.Single(kept);
            // Time and length of the first write are the yardstick for later: an unchanged time
            // means the file was read, and an equal length means it was written whole again.
            var written = File.GetLastWriteTimeUtc(kept[0]);
            long size = new FileInfo(kept[0]).Length;

            // the same scenery reads the kept mesh back: the same triangles, links in the same order and paths,
            // the file left alone
            var again = BakeKept(dir, 0);
            Assert.Equal(first.vertices, again.vertices);
            Assert.Equal(first.indices, again.indices);
            Assert.Equal(first.linkTo, again.linkTo);
            Assert.Equal(first.linkA, again.linkA);
            Assert.Equal(first.path, again.path);
            Assert.Equal(written, File.GetLastWriteTimeUtc(kept[0]));

            // a damaged file is baked again and kept whole
            File.WriteAllBytes(kept[0], File.ReadAllBytes(kept[0])[..(int)(size / 2)]);
            var mended = BakeKept(dir, 0);
            Assert.Equal(first.indices, mended.indices);
            // Half the file was cut off above, so the full length can only come from a new write.
            Assert.Equal(size, new FileInfo(kept[0]).Length);

            // a file of the right length with a broken number in a corner is baked again too
            var bytes = File.ReadAllBytes(kept[0]);
            // The corner count takes the four bytes at 12, so these four bytes are the number
            // straight after it. The length stays right, and only a look at the values can find
            // the damage.
            BitConverter.TryWriteBytes(bytes.AsSpan(16, 4), float.NaN);
            File.WriteAllBytes(kept[0], bytes);
            var renewed = BakeKept(dir, 0);
            Assert.Equal(first.vertices, renewed.vertices);
            Assert.All(renewed.vertices, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));

            // the wall moved: another fingerprint, another mesh
            var moved = BakeKept(dir, 3);
            // The first mesh stays beside the new one, since the file's name depends on the input.
            Assert.Equal(2, Directory.GetFiles(Path.Combine(dir, "navigation")).Length);
            Assert.NotEqual(first.path, moved.path);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(12, false)]   // the corner count claims ten million corners the file does not hold
    [InlineData(-24, true)]   // the last link's first point is not a number
    public void A_kept_file_with_a_broken_count_or_link_is_refused_without_making_room_for_it(int at, bool nan)
    {
        string dir = Path.Combine(Path.GetTempPath(), "rumbleyard-navigation-" + Guid.NewGuid().ToString("N"));
        try
        {
            BakeKept(dir, 0);
            string file = Directory.GetFiles(Path.Combine(dir, "navigation")).Single();
            // The file's name without its ending is the key in hexadecimal, so the cache can be
            // asked for this very file.
            ulong key = ulong.Parse(Path.GetFileNameWithoutExtension(file), System.Globalization.NumberStyles.HexNumber);
            var bytes = File.ReadAllBytes(file);
            // A negative place counts from the end. The last 24 bytes are two points of three
            // 4-byte numbers, so -24 is where the first of them begins.
            var into = bytes.AsSpan(at < 0 ? bytes.Length + at : at, 4);
            if (nan) BitConverter.TryWriteBytes(into, float.NaN); else BitConverter.TryWriteBytes(into, 9_999_999);
            File.WriteAllBytes(file, bytes);
            // The count is for this thread alone, so tests running beside this one do not disturb
            // it. It is taken right before the load, after the test's own file reading.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The cache is called directly because a bake would cover up the refusal by baking
            // afresh.
            Assert.Null(NavMeshBakeCache.TryLoad(dir, key, new NavMeshBuildSettings()));
            // Room for 9,999,999 corners of 12 bytes would be about 120 MB, far over this limit of
            // four file lengths and a little more.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * bytes.Length + 100_000);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_kept_meshes_stay_few_the_newest_and_the_one_just_written_kept_and_old_half_written_files_go()
    {
        string dir = Path.Combine(Path.GetTempPath(), "rumbleyard-navigation-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var start = DateTime.UtcNow.AddDays(-10);
            // This local function hides the File class within the method, hence the full
            // System.IO.File below. Sixteen hex digits and .bin match the names of kept meshes.
            string File(int i) => Path.Combine(dir, $"{i:x16}.bin");
            int many = NavMeshBakeCache.KeptAtMost + 5;
            for (int i = 0; i < many; i++)
            {
                System.IO.File.WriteAllBytes(File(i), [1]);
                // Times rise by a minute with the number, so a lower number means an older file
                // whatever order they were written in.
                System.IO.File.SetLastWriteTimeUtc(File(i), start.AddMinutes(i));
            }
            // the one just written is the oldest of all here: it stays whatever its time
            string oldPart = Path.Combine(dir, "0000000000000001.bin.7.part"), newPart = Path.Combine(dir, "0000000000000002.bin.8.part");
            System.IO.File.WriteAllBytes(oldPart, [1]);
            System.IO.File.SetLastWriteTimeUtc(oldPart, DateTime.UtcNow.AddHours(-2));
            // This part file keeps its present write time, as if another process were still busy
            // with it.
            System.IO.File.WriteAllBytes(newPart, [1]);

            NavMeshBakeCache.Prune(dir, File(0));

            var left = Directory.GetFiles(dir, "*.bin");
            // There are KeptAtMost + 5 files, numbered from 0. The newest KeptAtMost are number 5
            // and up, and number 0 stays on top of them, so just 1 to 4 go.
            Assert.Equal(NavMeshBakeCache.KeptAtMost + 1, left.Length);
            Assert.True(System.IO.File.Exists(File(0)));
            for (int i = 1; i <= 4; i++) Assert.False(System.IO.File.Exists(File(i)), $"mesh {i} is among the oldest and should have gone");
            Assert.True(System.IO.File.Exists(File(5)));
            Assert.True(System.IO.File.Exists(File(many - 1)));
            Assert.False(System.IO.File.Exists(oldPart));
            Assert.True(System.IO.File.Exists(newPart));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
