using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Platform.Tests.InputTests;

public class JoystickTests : IDisposable
{
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    private SimulatedInput Sim => Input.simulated;

    public JoystickTests()
    {
        engine.MakeCurrent();
        engine.AddSystem(TestControls.Map);
        Sim.SetScreenSize(1920, 1080); // one canvas unit per pixel
    }
    public void Dispose() => engine.Dispose();

    private void Frame() => engine.Tick(1 / 60.0);

    private T Make<T>(Vector2 rest, float radius = 100) where T : Joystick, new()
    {
        T? j = null;
        engine.Build(() =>
        {
            var go = new GameObject("Stick");
            var bg = new GameObject("Background", go.transform);
            new GameObject("Handle", bg.transform);
            j = go.AddComponent<T>();
            j.background = bg;
            j.handle = bg.transform.GetChild(0).gameObject;
            j.Radius = radius;
            j.RestPosition = rest;
            j.areaMin = new Vector2(0, 0);
            j.areaMax = new Vector2(960, 1080);
        });
        Assert.NotNull(j);
        return j;
    }

    // press at P, drag to Q; the background centre and axes seen after the drag
    public static IEnumerable<object[]> Kinds => new[]
    {
        // a fixed joystick stays put and measures from its own centre
        new object[] { JoystickType.Fixed, new Vector2(200, 200), new Vector2(250, 200), new Vector2(200, 200), new Vector2(0.5f, 0) },
        // a floating one jumps to the press and measures from there
        new object[] { JoystickType.Floating, new Vector2(400, 300), new Vector2(400, 350), new Vector2(400, 300), new Vector2(0, 0.5f) },
        // pulled past its rim it stays, reading full travel
        new object[] { JoystickType.Floating, new Vector2(400, 300), new Vector2(700, 300), new Vector2(400, 300), new Vector2(1, 0) },
        // a dynamic one follows the drag once pulled past its rim: the centre stays one radius behind
        new object[] { JoystickType.Dynamic, new Vector2(400, 300), new Vector2(700, 300), new Vector2(600, 300), new Vector2(1, 0) },
        // within its rim it behaves like a floating one
        new object[] { JoystickType.Dynamic, new Vector2(400, 300), new Vector2(400, 240), new Vector2(400, 300), new Vector2(0, -0.6f) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Kinds_follow_the_finger_their_own_way(JoystickType kind, Vector2 press, Vector2 drag, Vector2 centre, Vector2 axes)
    {
        Joystick j = kind switch
        {
            JoystickType.Fixed => Make<FixedJoystick>(new Vector2(200, 200)),
            JoystickType.Floating => Make<FloatingJoystick>(new Vector2(200, 200)),
            _ => Make<DynamicJoystick>(new Vector2(200, 200)),
        };
        Frame();
        Assert.NotNull(j.background);
        Assert.Equal(kind == JoystickType.Fixed, j.background.activeSelf); // only the fixed one shows at rest

        Sim.SimulatePointer(1, press);
        Frame();
        Assert.True(j.isHeld);
        Assert.True(j.background.activeSelf);
        Sim.SimulatePointer(1, drag);
        Frame();
        DesktopControlsTests.AssertNear(centre, j.BackgroundPosition);
        DesktopControlsTests.AssertNear(axes, j.Direction);
        Assert.Equal(axes.X, j.Horizontal, 4);
        Assert.Equal(axes.Y, j.Vertical, 4);
        DesktopControlsTests.AssertNear(axes * j.Radius * j.HandleRange, j.HandleOffset);

        Sim.ReleasePointer(1);
        Frame();
        Assert.False(j.isHeld);
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.Equal(Vector2.Zero, j.HandleOffset);
        Assert.Equal(kind == JoystickType.Fixed, j.background.activeSelf);
        DesktopControlsTests.AssertNear(new Vector2(200, 200), j.BackgroundPosition);
    }

    [Fact]
    public void A_dynamic_joystick_keeps_following_a_long_drag_and_reverses_at_once()
    {
        var j = Make<DynamicJoystick>(new Vector2(200, 200));
        Sim.SimulatePointer(1, new Vector2(300, 300));
        Frame();
        for (int x = 320; x <= 900; x += 20)
        {
            Sim.SimulatePointer(1, new Vector2(x, 300));
            Frame();
        }
        DesktopControlsTests.AssertNear(new Vector2(800, 300), j.BackgroundPosition);
        // pulling back toward the centre reverses the reading at once
        Sim.SimulatePointer(1, new Vector2(750, 300));
        Frame();
        DesktopControlsTests.AssertNear(new Vector2(-0.5f, 0), j.Direction);
        DesktopControlsTests.AssertNear(new Vector2(800, 300), j.BackgroundPosition);
    }

    [Fact]
    public void Presses_outside_the_area_or_on_a_taken_finger_are_ignored()
    {
        var j = Make<FloatingJoystick>(new Vector2(200, 200));
        Sim.SimulatePointer(1, new Vector2(1500, 300)); // right half: not ours
        Frame();
        Assert.False(j.isHeld);
        Sim.SimulatePointer(1, new Vector2(500, 300));   // sliding into the area does not take it either
        Frame();
        Assert.False(j.isHeld);

        // a second joystick on the same area takes one finger each
        var k = Make<FloatingJoystick>(new Vector2(200, 200));
        Sim.SimulatePointer(2, new Vector2(100, 100));
        Sim.SimulatePointer(3, new Vector2(150, 150));
        Frame();
        Assert.True(j.isHeld && k.isHeld);
        Assert.NotEqual(j.heldBy, k.heldBy);
    }

    [Fact]
    public void Dead_zone_and_axis_options_shape_the_reading()
    {
        var j = Make<FixedJoystick>(new Vector2(200, 200));
        j.DeadZone = 0.3f;
        Sim.SimulatePointer(1, new Vector2(220, 210)); // 0.22 of the radius
        Frame();
        Assert.Equal(Vector2.Zero, j.Direction);
        Sim.SimulatePointer(1, new Vector2(260, 280));
        Frame();
        DesktopControlsTests.AssertNear(new Vector2(0.6f, 0.8f), j.Direction);
        j.AxisOptions = AxisOptions.Horizontal;
        Sim.SimulatePointer(1, new Vector2(261, 280));
        Frame();
        DesktopControlsTests.AssertNear(new Vector2(0.61f, 0), j.Direction);
    }

    [Fact]
    public void Desktop_controls_drive_a_joystick_no_finger_holds()
    {
        var move = Make<FloatingJoystick>(new Vector2(200, 200));
        move.feed = TestFeeds.Move;
        var look = Make<DynamicJoystick>(new Vector2(1700, 200));
        look.feed = TestFeeds.Look;
        look.areaMin = new Vector2(960, 0);
        look.areaMax = new Vector2(1920, 1080);

        Sim.SimulateKey(KeyCode.W, true);
        Sim.SimulateMouseButton(1, true);
        Frame();
        DesktopControlsTests.AssertNear(new Vector2(0, 1), move.Direction);
        Assert.NotNull(move.background);
        Assert.True(move.background.activeSelf);           // shown at rest with the handle pushed
        DesktopControlsTests.AssertNear(new Vector2(0, 100), move.HandleOffset);
        Assert.NotNull(look.background);
        Assert.True(look.isHeld && look.background.activeSelf); // the look control shows while the camera turns

        // a finger wins over the keys while it holds the joystick
        Sim.SimulatePointer(1, new Vector2(300, 300));
        Frame();
        Sim.SimulatePointer(1, new Vector2(350, 300));
        Frame();
        DesktopControlsTests.AssertNear(new Vector2(0.5f, 0), move.Direction);
        Sim.ReleasePointer(1);
        Sim.SimulateKey(KeyCode.W, false);
        Sim.SimulateMouseButton(1, false);
        Frame();
        Frame();
        Assert.Equal(Vector2.Zero, move.Direction);
        Assert.False(move.background.activeSelf);
        Assert.False(look.isHeld || look.background.activeSelf);
    }

    [Theory]
    [InlineData(JoystickType.Fixed, true)]
    [InlineData(JoystickType.Floating, false)]
    [InlineData(JoystickType.Dynamic, false)]
    public void A_variable_joystick_switches_kind_and_lets_go(JoystickType kind, bool shownAtRest)
    {
        var j = Make<VariableJoystick>(new Vector2(200, 200));
        Sim.SimulatePointer(1, new Vector2(220, 200));
        Frame();
        Assert.True(j.isHeld);
        j.SetMode(kind);
        Assert.Equal(kind, j.type);
        Assert.False(j.isHeld);
        Assert.NotNull(j.background);
        Assert.Equal(shownAtRest, j.background.activeSelf);
        Frame();
        Assert.False(j.isHeld); // the finger that was on it does not come back
        Sim.ReleasePointer(1);
        Frame();
        // a press far from the rest place: the fixed one reads full travel toward it, the others start there
        Sim.SimulatePointer(1, new Vector2(500, 200));
        Frame();
        Assert.True(j.isHeld);
        DesktopControlsTests.AssertNear(kind == JoystickType.Fixed ? new Vector2(1, 0) : Vector2.Zero, j.Direction);
    }

    [Fact]
    public void The_game_may_hide_a_held_joysticks_background_and_it_stays_hidden_until_the_next_press()
    {
        var j = Make<DynamicJoystick>(new Vector2(200, 200));
        Sim.SimulatePointer(1, new Vector2(300, 300));
        Frame();
        Assert.NotNull(j.background);
        Assert.True(j.background.activeSelf);
        j.background.SetActive(false); // the screen's own styling
        for (int x = 310; x < 400; x += 10)
        {
            Sim.SimulatePointer(1, new Vector2(x, 300));
            Frame();
            Assert.False(j.background.activeSelf);
        }
        Sim.ReleasePointer(1);
        Frame();
        Sim.SimulatePointer(1, new Vector2(300, 300));
        Frame();
        Assert.True(j.background.activeSelf);
    }
}

/// <summary>Joystick roles as an application gives them: the move stick, and the camera turn.</summary>
internal static class TestFeeds
{
    public static readonly IJoystickFeed Move = new Role(c => (c.MoveAxis, false));
    public static readonly IJoystickFeed Look = new Role(c => (Vector2.Zero, c.LookHeld));

    private sealed class Role(Func<DesktopControlState, (Vector2, bool)> read) : IJoystickFeed
    {
        public (Vector2 axis, bool held) Read(DesktopControlState controls) => read(controls);
    }
}
