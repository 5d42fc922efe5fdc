using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Dev;

public class SandboxTests : IDisposable
{
    private readonly GameFixture game = new(seed: 3);
    private Engine engine => game.engine;
    public void Dispose() => game.Dispose();

    [Fact]
    public void BodiesDropInAndComeToRestOnTheYardOrOnEachOther()
    {
        game.Load(SandboxScene.Name);
        game.Run(8);

        var bodies = engine.FindObjectsOfType<Rigidbody>();
        Assert.True(bodies.Count >= 20, $"bodies keep coming, found {bodies.Count}");
        Assert.True(bodies.Count <= 40, "the oldest go when the yard is full");
        // the pile stays inside the yard and on top of the floor (nothing falls through)
        foreach (var rb in bodies)
        {
            var p = rb.transform.position;
            Assert.True(p.Y > 0.2f, $"{rb.gameObject.name} sank to {p.Y}");
            Assert.InRange(p.X, -13f, 13f);
            Assert.InRange(p.Z, -13f, 13f);
        }
        // the first bodies, dropped long ago, have settled
        int resting = 0;
        foreach (var rb in bodies) if (rb.velocity.Length() < 0.5f) resting++;
        Assert.True(resting >= bodies.Count / 2, $"{resting} of {bodies.Count} at rest");
        // the scene has what the window draws
        Assert.NotNull(Camera.main);
        Assert.NotNull(RenderWorld.For(engine).Sun);
        Assert.True(RenderWorld.For(engine).Renderers.Count > bodies.Count);
    }
}
