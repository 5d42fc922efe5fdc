/*
 * Owns one headless engine for a test and offers helpers that fill it with simple bodies and move
 * its time on. Floor, Box and Ball create their objects inside Engine.Build and return them ready
 * to use, while Steps and Seconds are what make the simulation run. The test disposes the fixture
 * to end the engine.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Simulation;

/// <summary>A headless engine with helpers to build small physics scenes.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public readonly Rumbleyard.Platform.Engine Engine;
    public const float Step = 0.02f;

    public PhysicsFixture()
    {
        Engine = new Rumbleyard.Platform.Engine(new EngineOptions { Seed = 1, Headless = true, RethrowErrors = true });
        Engine.MakeCurrent();
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>Runs whole physics steps (one frame per step).</summary>
    public void Steps(int n)
    {
        // Made current again in case another engine became current since the constructor ran.
        Engine.MakeCurrent();
        for (int i = 0; i < n; i++) Engine.Tick(Step);
    }

    /// <summary>
    /// Rounds to the nearest whole step, so 1.5 seconds become 75 steps and less than half a step
    /// becomes none.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Step));

    /// <summary>
    /// The slab is 1 thick and centred half a unit lower, so y is the height of its top surface. It
    /// has no Rigidbody and stays put.
    /// </summary>
    public GameObject Floor(float y = 0, float size = 40)
    {
        GameObject go = null!;
        Engine.Build(() =>
        {
            go = new GameObject("floor");
            go.transform.position = new Vector3(0, y - 0.5f, 0);
            var c = go.AddComponent<BoxCollider>();
            c.size = new Vector3(size, 1, size);
        });
        return go;
    }

    public Rigidbody Box(Vector3 pos, Vector3? size = null, float mass = 1, string name = "box", Transform? parent = null)
    {
        Rigidbody rb = null!;
        Engine.Build(() =>
        {
            var go = new GameObject(name, parent);
            go.transform.position = pos;
            var c = go.AddComponent<BoxCollider>();
            c.size = size ?? Vector3.One;
            rb = go.AddComponent<Rigidbody>();
            rb.mass = mass;
        });
        return rb;
    }

    /// <summary>A weightless ball already in the simulation, drifting at <paramref name="velocity"/>.</summary>
    public Rigidbody Drifting(Vector3 pos, Vector3 velocity, float radius = 0.5f)
    {
        var rb = Ball(pos, radius);
        rb.useGravity = false;
        // One step runs before the velocity is set, and gravity is off by then, so the ball has
        // not begun to fall.
        Steps(1);
        rb.velocity = velocity;
        return rb;
    }

    public Rigidbody Ball(Vector3 pos, float radius = 0.5f, float mass = 1, string name = "ball", Transform? parent = null)
    {
        Rigidbody rb = null!;
        Engine.Build(() =>
        {
            var go = new GameObject(name, parent);
            go.transform.position = pos;
            var c = go.AddComponent<SphereCollider>();
            c.radius = radius;
            rb = go.AddComponent<Rigidbody>();
            rb.mass = mass;
        });
        return rb;
    }
}
