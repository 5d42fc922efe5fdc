using System.Numerics;

namespace Rumbleyard.Platform.Tests.Navigation;

/// <summary>A headless engine with helpers to lay out flat walkable pieces and static boxes.</summary>
internal sealed class NavFixture : IDisposable
{
    public readonly Rumbleyard.Platform.Engine Engine;

    public NavFixture()
    {
        Engine = new Rumbleyard.Platform.Engine(new EngineOptions { Seed = 1, Headless = true, RethrowErrors = true });
        Engine.MakeCurrent();
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>Bakes axis-aligned flat rectangles (minX, minZ, maxX, maxZ) at height y.</summary>
    public static void BakeRects(float y, params (float x0, float z0, float x1, float z1)[] rects)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        foreach (var (x0, z0, x1, z1) in rects)
        {
            int b = v.Count;
            v.Add(new Vector3(x0, y, z0)); v.Add(new Vector3(x1, y, z0)); v.Add(new Vector3(x1, y, z1)); v.Add(new Vector3(x0, y, z1));
            idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        NavMesh.Bake(v.ToArray(), idx.ToArray());
    }

    /// <summary>A static box collider with its centre at <paramref name="centre"/>.</summary>
    public GameObject StaticBox(Vector3 centre, Vector3 size, int layer = 0, string name = "block")
    {
        GameObject go = null!;
        Engine.Build(() =>
        {
            go = new GameObject(name) { layer = layer };
            go.transform.position = centre;
            go.AddComponent<BoxCollider>().size = size;
        });
        return go;
    }

    /// <summary>A 20 x 20 floor whose top is at height 0.</summary>
    public GameObject Floor(float size = 20) => StaticBox(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), name: "floor");

    public void Frames(int n, float dt = 1f / 60f)
    {
        Engine.MakeCurrent();
        for (int i = 0; i < n; i++) Engine.Tick(dt);
    }

    /// <summary>Where a path segment from a to b crosses the plane x = <paramref name="x"/> (its z), or null.</summary>
    public static float? CrossingZ(Vector3 a, Vector3 b, float x)
    {
        if ((a.X - x) * (b.X - x) > 0 || a.X == b.X) return null;
        float t = (x - a.X) / (b.X - a.X);
        return a.Z + (b.Z - a.Z) * t;
    }
}
