/*
 * Checks the static physics queries, collider bounds, mesh colliders and the tie between colliders
 * and bodies. Scenes come from PhysicsFixture or from Block, which makes a unit cube without a
 * body, and the queries then run against the engine that the fixture made current. Most tests run
 * a step between building and asking, while the ball and bounds tests ask straight away and so
 * also check that no step is needed. Distances are worked out from shapes whose faces lie half a
 * unit from their centres.
 */
using System.Numerics;
using P = Rumbleyard.Platform.Physics;

namespace Rumbleyard.Platform.Tests.Simulation;

public class QueryTests
{
    /// <summary>
    /// Makes a unit cube of scenery on the given layer. Its faces are 0.5 from pos, so a block at z
    /// 3 is first met at 2.5 by a line from the origin.
    /// </summary>
    private static Collider Block(PhysicsFixture f, Vector3 pos, int layer, bool trigger = false, string name = "block")
    {
        Collider? c = null;
        f.Engine.Build(() =>
        {
            var go = new GameObject(name);
            go.transform.position = pos;
            go.layer = layer;
            var b = go.AddComponent<BoxCollider>();
            b.size = new Vector3(1, 1, 1);
            b.isTrigger = trigger;
            c = b;
        });
        Assert.NotNull(c);
        return c;
    }

    [Fact]
    public void A_line_cast_reports_the_first_hit_on_the_asked_layers()
    {
        using var f = new PhysicsFixture();
        // The nearer block is on layer 5 and the farther on layer 0, so the layer mask decides
        // which one a line reports.
        var near = Block(f, new Vector3(0, 0, 3), 5, name: "near");
        var far = Block(f, new Vector3(0, 0, 6), 0, name: "far");
        f.Steps(1);
        Assert.True(P.Linecast(Vector3.Zero, new Vector3(0, 0, 10), out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 2.5f), hit.point);
        // The normal points back towards the start of the line.
        Assert.Equal(-1f, hit.normal.Z, 3);

        // The mask is a set of bits, one per layer: 1 is layer 0 alone, so the near block is
        // passed over and the far face at 5.5 is hit.
        Assert.True(P.Linecast(Vector3.Zero, new Vector3(0, 0, 10), out hit, 1));
        Assert.Same(far, hit.collider);
        Assert.Equal(5.5f, hit.distance, 3);

        // The line ends at 5, half a unit before the far face.
        Assert.False(P.Linecast(Vector3.Zero, new Vector3(0, 0, 5), 1)); // ends short of the far block
        Assert.False(P.Linecast(Vector3.Zero, new Vector3(0, 0, 10), 1 << 7));
    }

    [Fact]
    public void A_line_cast_ignores_triggers_when_asked()
    {
        using var f = new PhysicsFixture();
        // The trigger stands in front of the wall on the same layer, so only the trigger setting
        // can change which of them is hit.
        var zone = Block(f, new Vector3(0, 0, 3), 0, trigger: true, name: "zone");
        var wall = Block(f, new Vector3(0, 0, 6), 0, name: "wall");
        f.Steps(1);
        Assert.True(P.Linecast(Vector3.Zero, new Vector3(0, 0, 10), out var hit, 1, QueryTriggerInteraction.Ignore));
        Assert.Same(wall, hit.collider);
        Assert.True(P.Linecast(Vector3.Zero, new Vector3(0, 0, 10), out hit, 1, QueryTriggerInteraction.Collide));
        Assert.Same(zone, hit.collider);
    }

    [Fact]
    public void A_line_cast_sees_a_body_at_its_current_place_and_reports_it()
    {
        using var f = new PhysicsFixture();
        var ball = f.Ball(new Vector3(0, 0, 4), 0.5f);
        ball.useGravity = false;
        // No step has run since the ball was made, so the query itself has to find it. The front
        // of the ball is at 4 - 0.5 = 3.5.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100));
        Assert.Same(ball, hit.rigidbody);
        Assert.Equal(3.5f, hit.distance, 2);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, 100)); // no direction: no hit
        // An end point that is not a number is answered with no hit, not with an exception.
        Assert.False(P.Linecast(Vector3.Zero, new Vector3(float.NaN, 0, 0)));
    }

    /// <summary>
    /// A check succeeds when the gap to the cube is smaller than the radius. From z 2 the gap to
    /// the face is 1.5, so 1.6 reaches and 0.4 does not. From (0.7, 0.7) the edge is about 0.28
    /// away, within 0.3, and from (0.9, 0.9) it is about 0.57.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2.0f, 1.6f, true)]   // reaching into the block
    [InlineData(0, 0, 2.0f, 0.4f, false)]  // short of it
    [InlineData(0.7f, 0.7f, 0, 0.3f, true)] // over an edge
    [InlineData(0.9f, 0.9f, 0, 0.3f, false)] // off the edge
    public void A_sphere_check_sees_solid_colliders_of_the_asked_layers(float x, float y, float z, float radius, bool expected)
    {
        using var f = new PhysicsFixture();
        Block(f, new Vector3(0, 0, 0), 3);
        // The trigger fills the same space as the solid cube but on another layer, so the mask
        // alone picks between them.
        Block(f, new Vector3(0, 0, 0), 4, trigger: true);
        f.Steps(1);
        var p = new Vector3(x, y, z);
        Assert.Equal(expected, P.CheckSphere(p, radius, 1 << 3, QueryTriggerInteraction.Ignore));
        Assert.False(P.CheckSphere(p, radius, 1 << 4, QueryTriggerInteraction.Ignore)); // only a trigger there
        // Nothing is on layer 0, so this misses wherever the sphere is.
        Assert.False(P.CheckSphere(p, radius, 1 << 0));
    }

    [Fact]
    public void Overlap_lists_each_collider_in_a_sphere_once()
    {
        using var f = new PhysicsFixture();
        var a = Block(f, new Vector3(1, 0, 0), 0, name: "a");
        var b = Block(f, new Vector3(-1, 0, 0), 0, trigger: true, name: "b");
        Block(f, new Vector3(10, 0, 0), 0, name: "c");
        MeshCollider? mesh = null;
        f.Engine.Build(() =>
        {
            var go = new GameObject("ground");
            mesh = go.AddComponent<MeshCollider>();
            // The ground is two triangles that share a diagonal under the origin. The sphere
            // reaches 0.2 below y -1 and so touches both, yet the collider may be listed only
            // once.
            mesh.SetTriangles(new[] { new Vector3(-5, -1, -5), new Vector3(5, -1, -5), new Vector3(5, -1, 5), new Vector3(-5, -1, 5) }, new[] { 0, 2, 1, 0, 3, 2 });
        });
        f.Steps(1);
        var all = P.OverlapSphere(Vector3.Zero, 1.2f);
        // The cubes at x 1 and -1 begin 0.5 from the origin and the ground is 1 below it, all
        // within 1.2. The cube at 10 is out of reach.
        Assert.Equal(3, all.Length);
        Assert.Contains(a, all);
        Assert.Contains(b, all);
        Assert.Contains(mesh, all);
        var buf = new Collider[8];
        // A mask of -1 has all bits set and so covers all layers. Ignoring triggers drops b and
        // leaves a and the ground.
        Assert.Equal(2, P.OverlapSphereNonAlloc(Vector3.Zero, 1.2f, buf, -1, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void A_body_lands_on_a_triangle_mesh_floor()
    {
        using var f = new PhysicsFixture();
        f.Engine.Build(() =>
        {
            var go = new GameObject("ground");
            var m = go.AddComponent<MeshCollider>();
            // The corner order makes both triangles face up.
            m.SetTriangles(new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) }, new[] { 0, 2, 1, 0, 3, 2 });
        });
        var box = f.Box(new Vector3(0, 2, 0));
        f.Seconds(2);
        // The unit box rests with its centre half its height above the mesh at 0.
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
        // At x and z of 1 the line clears the box, which ends near 0.5, and meets the mesh on the
        // diagonal its two triangles share.
        Assert.True(P.Linecast(new Vector3(1, 5, 1), new Vector3(1, -5, 1), out var hit));
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        Assert.True(P.Linecast(new Vector3(1, -5, 1), new Vector3(1, 5, 1), out hit)); // from below too
        Assert.Equal(0f, hit.point.Y, 3);
        // Hit from below, the mesh reports a normal turned towards the line's start and not the
        // one its winding gives.
        Assert.Equal(-1f, hit.normal.Y, 3);
    }

    /// <summary>
    /// The expected point is the given one with each coordinate clamped to the cube's range of -0.5
    /// to 0.5, so 5 becomes 0.5 and 0.2 stays.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, 0.5f, 0, 0)]      // beside the box: its face
    [InlineData(0.2f, 0.1f, 0, 0.2f, 0.1f, 0)] // inside: the point itself
    [InlineData(3, 3, 3, 0.5f, 0.5f, 0.5f)]  // off a corner: the corner
    public void Closest_point_on_bounds(float px, float py, float pz, float ex, float ey, float ez)
    {
        using var f = new PhysicsFixture();
        var c = Block(f, Vector3.Zero, 0);
        Assert.Equal(new Vector3(ex, ey, ez), c.ClosestPointOnBounds(new Vector3(px, py, pz)));
        Assert.Equal(new Vector3(1, 1, 1), c.bounds.size);
    }

    [Fact]
    public void Bounds_follow_rotation_scale_and_centre()
    {
        using var f = new PhysicsFixture();
        BoxCollider? box = null; SphereCollider? sphere = null; CapsuleCollider? cap = null;
        f.Engine.Build(() =>
        {
            var go = new GameObject("thing");
            go.transform.position = new Vector3(1, 2, 3);
            // The scale of 2 applies to sizes and centre offsets alike, and the 45 degree turn
            // about y widens only the box's x and z extents.
            go.transform.localScale = new Vector3(2, 2, 2);
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
            box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(1, 1, 1);
            sphere = go.AddComponent<SphereCollider>();
            sphere.center = new Vector3(0, 1, 0);
            cap = go.AddComponent<CapsuleCollider>();
            cap.direction = 0;
            cap.height = 2; cap.radius = 0.25f;
        });
        Assert.NotNull(box);
        // The box has edges of 2 after scaling, and turned by 45 degrees its width is the
        // diagonal, about 2.83, while its height stays 2.
        Assert.Equal(2 * MathF.Sqrt(2), box.bounds.size.X, 3);
        Assert.Equal(2f, box.bounds.size.Y, 3);
        Assert.NotNull(sphere);
        // The local centre (0, 1, 0) is doubled by the scale, giving 2 + 2 = 4 in height. The turn
        // about y leaves it in place.
        Assert.True(Vector3.Distance(new Vector3(1, 4, 3), sphere.bounds.center) < 1e-4f);
        Assert.Equal(2f, sphere.bounds.size.X, 3);
        Assert.NotNull(cap);
        // The capsule lies along x, so its height in the world is twice the scaled radius of 0.5.
        Assert.Equal(1f, cap.bounds.size.Y, 3);
        var near = sphere.ClosestPoint(new Vector3(1, 10, 3));
        // The top of the sphere is its centre at 4 plus a scaled radius of 1.
        Assert.Equal(5f, near.Y, 3);
    }
}

public class ColliderOwnershipTests
{
    [Fact]
    public void A_collider_moved_under_another_body_goes_with_that_body()
    {
        using var f = new PhysicsFixture();
        var a = f.Box(new Vector3(0, 5, 0), name: "a");
        var b = f.Box(new Vector3(10, 5, 0), name: "b");
        // Kinematic bodies do not fall, so the punch can be looked for at fixed places.
        a.isKinematic = b.isKinematic = true;
        SphereCollider? punch = null;
        f.Engine.Build(() =>
        {
            // The puncher has no body of its own, so its collider belongs to the body found on its
            // parent.
            var go = new GameObject("puncher", a.transform);
            go.transform.localPosition = new Vector3(0, 1, 0);
            punch = go.AddComponent<SphereCollider>();
            punch.radius = 0.3f;
            punch.isTrigger = true;
        });
        f.Steps(1);
        Assert.NotNull(punch);
        Assert.Same(a, punch.attachedRigidbody);
        // With false the local position (0, 1, 0) is kept, so the collider jumps to (10, 6, 0) and
        // does not stay where it was in the world.
        punch.transform.SetParent(b.transform, false);
        f.Steps(1);
        Assert.Same(b, punch.attachedRigidbody);
        Assert.Contains(punch, P.OverlapSphere(new Vector3(10, 6, 0), 0.1f, -1, QueryTriggerInteraction.Collide));
        // The old place is checked too, since a copy left behind on body a would still be found
        // there.
        Assert.DoesNotContain(punch, P.OverlapSphere(new Vector3(0, 6, 0), 0.1f, -1, QueryTriggerInteraction.Collide));
        // Moving b shows that the collider travels with its new body and was not merely placed
        // there once.
        b.MovePosition(new Vector3(12, 5, 0));
        f.Steps(1);
        Assert.Contains(punch, P.OverlapSphere(new Vector3(12, 6, 0), 0.1f, -1, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void A_body_added_to_scenery_takes_its_colliders_and_falls()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        GameObject? go = null;
        f.Engine.Build(() =>
        {
            go = new GameObject("crate");
            go.transform.position = new Vector3(0, 3, 0);
            go.AddComponent<BoxCollider>();
        });
        // Without a body the crate is scenery, and it must hang at 3 untouched by gravity.
        f.Steps(5);
        Assert.NotNull(go);
        Assert.Equal(3f, go.transform.position.Y, 4);
        Rigidbody? rb = null;
        // The body comes after the collider has already been simulated as scenery, so the collider
        // has to change owner.
        f.Engine.Build(() => rb = go.AddComponent<Rigidbody>());
        f.Seconds(2);
        Assert.InRange(go.transform.position.Y, 0.45f, 0.55f);
        Assert.Same(rb, go.GetComponent<BoxCollider>()!.attachedRigidbody);
        EngineObject.Destroy(rb);
        f.Steps(2);
        Assert.Null(go.GetComponent<BoxCollider>()!.attachedRigidbody); // scenery again
        // The sphere spans 0.4 to 0.6 in height and cannot touch the floor at 0, so a hit proves
        // the crate's collider outlived its body.
        Assert.True(P.CheckSphere(new Vector3(0, 0.5f, 0), 0.1f));
    }
}

public class MeshColliderTests
{
    [Fact]
    public void A_mesh_collider_takes_the_triangles_of_a_mesh_and_refuses_broken_ones()
    {
        using var f = new PhysicsFixture();
        MeshCollider? mc = null;
        f.Engine.Build(() =>
        {
            var go = new GameObject("ramp");
            go.transform.position = new Vector3(0, 1, 0);
            mc = go.AddComponent<MeshCollider>();
            var mesh = new Mesh();
            mesh.vertices = new[] { new Vector3(-2, 0, -2), new Vector3(2, 0, -2), new Vector3(2, 0, 2), new Vector3(-2, 0, 2) };
            mesh.triangles = new[] { 0, 2, 1, 0, 3, 2 };
            mc.sharedMesh = mesh;
        });
        f.Steps(1);
        Assert.True(P.Linecast(new Vector3(0, 5, 0), new Vector3(0, -5, 0), out var hit));
        Assert.Same(mc, hit.collider);
        // The vertices are at height 0 in the object's space, and the object at y 1 lifts the
        // surface to 1.
        Assert.Equal(1f, hit.point.Y, 3);
        Assert.NotNull(mc);
        // Indices 1 and 2 point beyond the single vertex, which must be refused with an exception.
        Assert.Throws<ArgumentException>(() => mc.SetTriangles(new[] { Vector3.Zero }, new[] { 0, 1, 2 }));
        Assert.NotNull(mc);
        Assert.Throws<ArgumentException>(() => mc.SetTriangles(new[] { Vector3.Zero, Vector3.One, new Vector3(float.NaN, 0, 0) }, new[] { 0, 1, 2 }));
        Assert.NotNull(mc);
        // The three points lie on one line, so the triangle has no area. It is accepted, unlike
        // the broken input above, and replaces the old surface, so the line that hit before now
        // finds nothing.
        mc.SetTriangles(new[] { Vector3.Zero, Vector3.One, Vector3.One * 2 }, new[] { 0, 1, 2 }); // all degenerate: nothing to hit
        f.Steps(1);
        Assert.False(P.Linecast(new Vector3(0, 5, 0), new Vector3(0, -5, 0)));
    }
}
