using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Economy;

public class StoreIconTests
{
    // a weapon of boxes: each given by its size and where it sits from the grip
    private static WeaponLook Look(params (Vector3 size, Vector3 offset)[] boxes)
    {
        var look = new WeaponLook();
        foreach (var (size, offset) in boxes) look.parts.Add(new LookPart { shape = LookShape.Box, anchor = "grip", size = size, offset = offset });
        return look;
    }

    public static TheoryData<string, bool, int, int> Weapons => new()
    {
        // name, laid across, the axis that must face the camera (0 x, 1 y, 2 z), the axis that runs along the picture
        { "pan", true, 1, 2 },
        { "blade", true, 1, 2 },
        { "flat club", true, 0, 2 },
        { "pistol", false, 0, 2 },
        { "crossbow", false, 1, 2 },
        { "slingshot", false, 2, 0 },
    };

    private static WeaponLook Named(string name) => name switch
    {
        // a handle with a broad, thin disc at its end
        "pan" => Look((new(0.06f, 0.06f, 0.2f), new(0, 0, 0.05f)), (new(0.45f, 0.05f, 0.45f), new(0, 0, 0.45f))),
        // a long blade, flat in y, with a guard across x
        "blade" => Look((new(0.12f, 0.03f, 1f), new(0, 0, 0.5f)), (new(0.3f, 0.05f, 0.05f), new(0, 0, 0.02f))),
        // a long paddle, flat in x
        "flat club" => Look((new(0.04f, 0.25f, 0.9f), new(0, 0, 0.45f))),
        // a barrel along z over a grip that hangs down in y, thin in x
        "pistol" => Look((new(0.08f, 0.1f, 0.4f), new(0, 0.08f, 0.15f)), (new(0.08f, 0.25f, 0.1f), new(0, -0.05f, 0))),
        // a stock along z with a bow across x, flat in y
        "crossbow" => Look((new(0.08f, 0.08f, 0.6f), new(0, 0, 0.2f)), (new(0.7f, 0.05f, 0.05f), new(0, 0, 0.45f))),
        // a fork standing in x and y, thin along its aim
        "slingshot" => Look((new(0.05f, 0.3f, 0.05f), new(0, 0, 0)), (new(0.25f, 0.05f, 0.05f), new(0, 0.15f, 0))),
        _ => throw new ArgumentException(name),
    };

    private static Vector3 Axis(int a) => a == 0 ? Vector3.UnitX : a == 1 ? Vector3.UnitY : Vector3.UnitZ;

    [Theory]
    [MemberData(nameof(Weapons))]
    public void A_weapon_shows_its_broad_side_and_lies_the_way_it_reads(string name, bool across, int facing, int along)
    {
        var view = StoreIcons.IconView(across);
        var pose = StoreIcons.Pose(Named(name), across, view.rotation);
        var toCamera = -Vector3.Transform(Vector3.UnitZ, view.rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.rotation);
        var right = Vector3.Transform(Vector3.UnitX, view.rotation);
        var face = Vector3.Transform(Axis(facing), pose);
        Assert.True(MathF.Abs(Vector3.Dot(face, toCamera)) > 0.99f, $"{name}: its thin side looks at the camera ({face})");
        var length = Vector3.Transform(Axis(along), pose);
        Assert.True(Vector3.Dot(length, right) > 0.6f, $"{name}: it reaches to the right ({length})");
        if (across) Assert.True(Vector3.Dot(length, up) > 0.6f, $"{name}: it runs up across the picture ({length})");
        else Assert.True(MathF.Abs(Vector3.Dot(length, up)) < 0.2f, $"{name}: it lies level ({length})");
        if (name == "pistol") Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, pose), up) > 0.9f, "the grip hangs down");
    }

    [Fact]
    public void The_box_round_a_weapon_counts_each_shapes_turn()
    {
        var look = Look((new(0.1f, 0.1f, 1f), Vector3.Zero));
        look.parts[0].rotation = new Vector3(90, 0, 0); // stood up: its length now runs along y
        var size = StoreIcons.LocalSize(look);
        Assert.Equal(1f, size.Y, 3);
        Assert.Equal(0.1f, size.Z, 3);
        Assert.Equal(Vector3.Zero, StoreIcons.LocalSize(new WeaponLook()));
    }
}
