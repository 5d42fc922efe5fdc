/*
 * Checks the generated meshes by measuring them: winding, normals, bounds and volume are worked
 * out from the vertex and index arrays. ClosedShapes and RoundShapes feed the theories, and
 * SignedVolume is the shared test of winding, since a closed mesh turned inside out gives a
 * negative result. Further tests cover the coarse copy that a round mesh carries, the choice
 * between it and the full mesh by size on screen, the merging of parts, and the checks Mesh makes
 * when its arrays are set. Vector3Comparer supplies the tolerance for comparing vectors.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Rendering;

public class PrimitivesTests
{
    public static IEnumerable<object[]> ClosedShapes()
    {
        // mesh, expected size of its bounds, analytic volume (tessellation makes it a little smaller)
        yield return new object[] { "box", Primitives.Box(2, 1, 3), new Vector3(2, 1, 3), 6f };
        yield return new object[] { "sphere", Primitives.Sphere(0.5f, 32, 24), new Vector3(1, 1, 1), 4f / 3f * MathF.PI * 0.125f };
        // The length of 3 includes both round caps, so the straight part is 3 - 2 * 0.5 = 2 long;
        // the two caps together add one full sphere, about 1.571 + 0.524 = 2.094.
        yield return new object[] { "capsule", Primitives.Capsule(0.5f, 3f, 32, 12), new Vector3(1, 3, 1), MathF.PI * 0.25f * 2f + 4f / 3f * MathF.PI * 0.125f };
        yield return new object[] { "cylinder", Primitives.Cylinder(0.5f, 2f, 48), new Vector3(1, 2, 1), MathF.PI * 0.25f * 2f };
        yield return new object[] { "cone", Primitives.Cone(1f, 3f, 48), new Vector3(2, 3, 2), MathF.PI * 3f / 3f };
        // The outer radius is 1 + 0.25, hence a width of 2.5, and the height is twice the tube's
        // radius.
        yield return new object[] { "torus", Primitives.Torus(1f, 0.25f, 64, 24), new Vector3(2.5f, 0.5f, 2.5f), 2f * MathF.PI * MathF.PI * 1f * 0.0625f };
    }

    /// <summary>
    /// Each triangle forms a tetrahedron with the origin, whose volume counts as positive or
    /// negative by the triangle's winding. Over a closed mesh the parts outside cancel, so the sum
    /// is the enclosed volume wherever the mesh lies. For the 2x1x3 box each pair of opposite faces
    /// gives 2, in all 6. An open mesh gives no meaningful result.
    /// </summary>
    private static float SignedVolume(Mesh m)
    {
        var v = m.vertices; var t = m.triangles;
        float vol = 0;
        for (int i = 0; i < t.Length; i += 3) vol += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
        return vol;
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesAreWoundOutwardWithMatchingNormalsAndBounds(string name, Mesh mesh, Vector3 size, float volume)
    {
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, mesh.vertexCount - 1));
        Assert.All(mesh.normals, n => Assert.Equal(1f, n.Length(), 3));

        // every face turns the same way as the normals of its corners
        var v = mesh.vertices; var t = mesh.triangles; var n = mesh.normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product's length is twice the triangle's area, so a sliver this thin has
            // no direction worth comparing.
            if (face.LengthSquared() < 1e-12f) continue; // the pole of a sphere has slivers
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0, $"{name}: triangle {i / 3} faces inward");
        }

        // outward winding gives a positive volume close to the true one
        float vol = SignedVolume(mesh);
        // Flat facets cut inside the curve, so the volume may fall up to 3% short; a 48-sided
        // cylinder loses about 0.3%. The tiny allowance above is for rounding, which the exact box
        // needs too.
        Assert.InRange(vol, volume * 0.97f, volume * 1.0001f);
        Assert.Equal(Vector3.Zero, mesh.bounds.center, new Vector3Comparer(1e-4f));
        Assert.Equal(size, mesh.bounds.size, new Vector3Comparer(1e-4f));
    }

    public static IEnumerable<object[]> RoundShapes()
    {
        yield return new object[] { "sphere", Primitives.Sphere(0.5f, 20, 14) };
        yield return new object[] { "capsule", Primitives.Capsule(0.2f, 1f, 14, 6) };
    }

    [Theory]
    [MemberData(nameof(RoundShapes))]
    public void RoundShapesCarryACoarserCopyOfTheSameShape(string name, Mesh mesh)
    {
        var low = mesh.lowDetail;
        Assert.NotNull(low);
        // The copy may have at most a third of the triangles, or it would save too little to be
        // worth drawing.
        Assert.True(low.triangleCount * 3 <= mesh.triangleCount, $"{name}: {low.triangleCount} triangles against {mesh.triangleCount}");
        // There is one coarser level only, not a chain of them.
        Assert.Null(low.lowDetail);
        // the same shape: inside the full one's bounds, nearly its volume, and wound outward like it
        Assert.True(Vector3.Min(low.bounds.min, mesh.bounds.min - new Vector3(1e-4f)) == mesh.bounds.min - new Vector3(1e-4f)
            && Vector3.Max(low.bounds.max, mesh.bounds.max + new Vector3(1e-4f)) == mesh.bounds.max + new Vector3(1e-4f),
            $"{name}: bounds {low.bounds.min}..{low.bounds.max} against {mesh.bounds.min}..{mesh.bounds.max}");
        // Fewer facets cut deeper into the curve, so the copy must not exceed the full mesh's
        // volume; a positive lower limit also catches inward winding.
        Assert.InRange(SignedVolume(low), SignedVolume(mesh) * 0.8f, SignedVolume(mesh));
    }

    [Fact]
    public void AMeshChangedAfterGettingItsCoarseCopyDropsIt()
    {
        var ball = Primitives.Sphere(0.5f, 20, 14);
        Assert.NotNull(ball.lowDetail);
        var v = ball.vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 3f;
        ball.vertices = v; // now a bigger ball: the small coarse copy would be drawn in its place
        Assert.Null(ball.lowDetail);
        Assert.Null(Primitives.Sphere(0.5f, 8, 6).lowDetail); // already coarse
    }

    /// <summary>
    /// The ball is 0.6 across, so it covers roughly 0.6 * 600 / 2 = 180 pixels in the first row, 9
    /// in the second and 90 in the third. Only the second is small enough for the coarse copy.
    /// </summary>
    [Theory]
    // distance from the eye, pixels one unit covers at one unit away, and whether the coarse copy is drawn
    [InlineData(2f, 600f, false)]
    [InlineData(40f, 600f, true)]
    [InlineData(40f, 6000f, false)] // a narrow zoom makes the far ball big again
    [InlineData(40f, 0f, false)]     // no size on screen known (a picture of a model): full detail
    public void FarSmallThingsAreDrawnInTheirCoarseCopy(float distance, float pixelsPerUnit, bool coarse)
    {
        using var engine = new Rumbleyard.Platform.Engine(new EngineOptions { RethrowErrors = true });
        engine.MakeCurrent();
        var go = new GameObject("ball");
        var r = MeshRenderer.AddTo(go, Primitives.Sphere(0.3f, 20, 14), new Material());
        go.transform.position = new Vector3(0, 0, distance);
        // No frame is run here, so the draw matrix is brought up to date by hand after the move.
        r.UpdateDrawMatrix();
        var drawn = SceneRenderer.DetailFor(r, Vector3.Zero, pixelsPerUnit, SceneRenderer.LowDetailPixels);
        Assert.Same(coarse ? r.mesh!.lowDetail : r.mesh, drawn);
    }

    [Fact]
    public void PlaneFacesUpAndSpansItsSize()
    {
        var p = Primitives.Plane(4, 6, 3);
        // Three cells a side make a grid of 4 x 4 = 16 corners and 3 x 3 x 2 = 18 triangles.
        Assert.Equal(16, p.vertexCount);
        Assert.Equal(18, p.triangleCount);
        var v = p.vertices; var t = p.triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0);
        Assert.Equal(new Vector3(4, 0, 6), p.bounds.size);
    }

    [Fact]
    public void MergePlacesTintsAndKeepsMirroredPartsOutward()
    {
        var box = Primitives.Box(1, 1, 1);
        var merged = Primitives.Merge(
            new Primitives.Part(box, new Vector3(2, 0, 0), Color.red),
            new Primitives.Part(box, Vector3.Zero, Quaternion.Identity, new Vector3(-1, 2, 1))); // mirrored and stretched
        Assert.Equal(box.vertexCount * 2, merged.vertexCount);
        // The mirrored part spans -0.5 to 0.5 in X and -1 to 1 in Y, while the shifted box reaches
        // from 1.5 to 2.5 in X; the merged bounds must take in both.
        Assert.Equal(new Vector3(-0.5f, -1f, -0.5f), merged.bounds.min, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(2.5f, 1f, 0.5f), merged.bounds.max, new Vector3Comparer(1e-5f));
        // Mirroring reverses the winding, so unless the merge turns those triangles back, the
        // second part counts as -2 and the sum is -1 instead of 3.
        Assert.Equal(1f + 2f, SignedVolume(merged), 3);
        Assert.NotNull(merged.colors);
        Assert.Equal(Color.red, merged.colors![0]);
        // Vertices follow the order of the parts, and a part given without a tint is white.
        Assert.Equal(Color.white, merged.colors[box.vertexCount]);
        // the stretched part's normals stay unit length and point out of its faces
        for (int i = box.vertexCount; i < merged.vertexCount; i++)
        {
            Assert.Equal(1f, merged.normals[i].Length(), 3);
            // This holds because the part is centred on the origin. The first box, moved to X = 2,
            // would fail it on its left face, so the loop starts after it.
            Assert.True(Vector3.Dot(merged.normals[i], merged.vertices[i]) > 0);
        }
    }

    [Fact]
    public void MeshRefusesIndicesOutsideItsVerticesAndOversizedVertexLists()
    {
        var m = new Mesh();
        m.vertices = new Vector3[3];
        // The vertices are set first because indices are checked against them: with three vertices
        // the highest valid index is 2. The next line fails for another reason, as two indices
        // make no whole triangle.
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentException>(() => m.vertices = new Vector3[Mesh.MaxVertices + 1]);
        int before = m.version;
        m.triangles = new[] { 0, 1, 2 };
        Assert.True(m.version > before); // a change is uploaded again
    }
}

/// <summary>
/// Treats vectors as equal when the straight-line distance between them, not the difference on each
/// axis, is within the tolerance.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Nearly equal vectors must share a hash code, and a constant is the simplest way to ensure
    /// that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
