using System.Numerics;

namespace Rumbleyard.Platform.Tests.Simulation;

public class BodyTests
{
    [Fact]
    public void A_box_falls_onto_the_floor_and_comes_to_rest_on_it()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box(new Vector3(0, 3, 0));
        f.Steps(5);
        Assert.True(box.transform.position.Y < 3f, "the box falls");
        Assert.True(box.velocity.Y < 0);
        f.Seconds(3);
        var p = box.transform.position;
        Assert.InRange(p.Y, 0.45f, 0.55f);
        Assert.InRange(box.velocity.Length(), 0f, 0.05f);
        Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 0.01f);
    }
}
