/*
 * Checks the order in which the engine calls its render systems: Recorder writes its name to a
 * shared list when drawn, and one Tick fills that list for comparison.
 */
namespace Rumbleyard.Platform.Tests.Rendering;

public class RenderOrderTests
{
    private sealed class Recorder(string name, int order, List<string> log) : IRenderSystem
    {
        public int RenderOrder => order;
        public void OnRender(Rumbleyard.Platform.Engine engine) => log.Add(name);
    }

    [Fact]
    public void SystemsDrawInRisingOrderAndInAddingOrderWithinALevel()
    {
        var log = new List<string>();
        using var engine = new Rumbleyard.Platform.Engine(new EngineOptions { RethrowErrors = true });
        // Merely reversing this adding order would put "scene extra" before "scene", so the
        // expected list also proves that ties keep their adding order.
        engine.AddSystem(new Recorder("overlay", 200, log));
        engine.AddSystem(new Recorder("ui", 100, log));
        engine.AddSystem(new Recorder("scene", 0, log));
        engine.AddSystem(new Recorder("scene extra", 0, log));
        engine.AddSystem(new Recorder("sky", -10, log));
        engine.Tick(0.016);
        Assert.Equal(new[] { "sky", "scene", "scene extra", "ui", "overlay" }, log);
        // the 3D scene goes under the screen UI
        Assert.Equal(0, ((IRenderSystem)new SceneRenderer()).RenderOrder);
    }
}
