/*
 * Checks how keyboard, mouse and gamepad are merged into the move, aim and look values of the
 * desktop controls. A test sets simulated devices, runs a frame so that they are sampled, and
 * reads the result through TestControls, which stands for an application's own key map and asks
 * the current engine's input system. Order matters: a change to a device shows only after the next
 * frame, and mouse movement is measured from the frame before.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Platform.Tests.InputTests;

public class DesktopControlsTests : IDisposable
{
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    private SimulatedInput Sim => Input.simulated;

    public DesktopControlsTests()
    {
        // Comes before any use of the input, because TestControls and the simulated input are
        // reached through static members and not through this field.
        engine.MakeCurrent();
        engine.AddSystem(TestControls.Map);
    }
    public void Dispose() => engine.Dispose();

    private void Frame() => engine.Tick(1 / 60.0);

    /// <summary>
    /// Each part of a diagonal of length 1, about 0.7071: two keys together must not move faster
    /// than one.
    /// </summary>
    private static readonly float D = 1f / MathF.Sqrt(2f);

    /// <summary>
    /// The stick cases fit a dead zone of 0.2 with the rest stretched to the full range: (0.15,
    /// 0.1) has a length of about 0.18 and reads as zero, while 0.6 gives (0.6 - 0.2) / 0.8 = 0.5.
    /// Opposite keys cancel out.
    /// </summary>
    public static IEnumerable<object[]> MoveCases => new[]
    {
        // keys held, pad left stick, expected move axis
        new object[] { new[] { KeyCode.W }, Vector2.Zero, new Vector2(0, 1) },
        new object[] { new[] { KeyCode.A, KeyCode.W }, Vector2.Zero, new Vector2(-D, D) },
        new object[] { new[] { KeyCode.A, KeyCode.D }, Vector2.Zero, Vector2.Zero },
        new object[] { Array.Empty<KeyCode>(), new Vector2(0, 1), new Vector2(0, 1) },
        new object[] { Array.Empty<KeyCode>(), new Vector2(-1, 0), new Vector2(-1, 0) },
        new object[] { Array.Empty<KeyCode>(), new Vector2(0.15f, 0.1f), Vector2.Zero },          // inside the dead zone
        new object[] { Array.Empty<KeyCode>(), new Vector2(0.6f, 0), new Vector2(0.5f, 0) },       // stretched past it
        new object[] { new[] { KeyCode.D }, new Vector2(0, 1), new Vector2(1, 0) },                 // keys win over the stick
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void Keyboard_and_pad_feed_the_same_move_axis(KeyCode[] keys, Vector2 stick, Vector2 expected)
    {
        foreach (var k in keys) Sim.SimulateKey(k, true);
        if (stick != Vector2.Zero) Sim.SimulateStick(true, stick);
        Frame();
        AssertNear(expected, TestControls.MoveAxis);
        // The named axes must carry the same values as the map's move axis, whichever device fed
        // them.
        Assert.Equal(expected.X, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(expected.Y, Input.GetAxis("Vertical"), 4);
    }

    public static IEnumerable<object[]> AttackCases => new[]
    {
        new object[] { new[] { KeyCode.I }, Vector2.Zero, false, new Vector2(0, 1) },
        new object[] { new[] { KeyCode.J, KeyCode.K }, Vector2.Zero, false, new Vector2(-D, -D) },
        new object[] { Array.Empty<KeyCode>(), new Vector2(0, -1), false, new Vector2(0, -1) },
        new object[] { Array.Empty<KeyCode>(), new Vector2(1, 0), true, Vector2.Zero },            // stick held down turns the camera instead
    };

    [Theory]
    [MemberData(nameof(AttackCases))]
    public void Keyboard_and_pad_feed_the_same_attack_axis(KeyCode[] keys, Vector2 stick, bool stickClick, Vector2 expected)
    {
        foreach (var k in keys) Sim.SimulateKey(k, true);
        // False selects the right stick, which aims; the move test passes true for the left one.
        if (stick != Vector2.Zero) Sim.SimulateStick(false, stick);
        if (stickClick) Sim.SimulatePadButton(PadButton.RightStick, true);
        Frame();
        AssertNear(expected, TestControls.AttackAxis);
        Assert.Equal(stickClick, TestControls.LookHeld);
        // The stick pushed to the right while clicked must turn the view that way instead of
        // aiming.
        if (stickClick) Assert.True(TestControls.LookDelta.X > 0);
    }

    [Fact]
    public void A_button_of_the_application_is_pressed_once_by_any_of_its_keys_or_pad_buttons()
    {
        var button = new ControlButton([KeyCode.Q, KeyCode.Alpha1], [PadButton.LeftBumper]);
        var controls = InputSystem.Current.Controls;
        // Each route gets a full press, hold and release, so the second round starts from a button
        // that is up again.
        foreach (Action press in new Action[] { () => Sim.SimulateKey(KeyCode.Alpha1, true), () => Sim.SimulatePadButton(PadButton.LeftBumper, true) })
        {
            press();
            Frame();
            Assert.True(controls.Pressed(button) && controls.Held(button));
            Frame(); // still held: no second press
            Assert.False(controls.Pressed(button));
            Assert.True(controls.Held(button));
            // Both routes are let go in either round, whichever of them was pressed.
            Sim.SimulateKey(KeyCode.Alpha1, false);
            Sim.SimulatePadButton(PadButton.LeftBumper, false);
            Frame();
            Assert.False(controls.Held(button));
        }
    }

    [Fact]
    public void Right_mouse_drag_turns_the_camera_by_the_mouse_movement()
    {
        Sim.SimulateMousePosition(new Vector2(800, 400));
        // This frame makes (800, 400) the starting point; the next position is then read as a
        // movement of (30, -10).
        Frame();
        Sim.SimulateMouseButton(1, true);
        Sim.SimulateMousePosition(new Vector2(830, 390));
        Frame();
        Assert.True(TestControls.LookHeld);
        Assert.Equal(new Vector2(30, -10), TestControls.LookDelta);
        Assert.Equal(0, Input.touchCount); // the right button is not a finger
        Sim.SimulateMouseButton(1, false);
        Frame();
        Assert.False(TestControls.LookHeld);
        Assert.Equal(Vector2.Zero, TestControls.LookDelta);
    }

    [Fact]
    public void Left_mouse_on_free_ground_aims_from_the_screen_middle_unless_a_control_took_it()
    {
        Sim.SetScreenSize(1000, 800);
        Sim.SimulatePointer(0, new Vector2(500 + 400, 400)); // 400 px right of the middle, reach is 200
        Frame();
        Assert.Equal(Vector2.Zero, TestControls.AttackAxis); // a control may still take it this frame
        Frame();
        // 400 pixels over a reach of 200 would be 2, but the axis stops at length 1.
        AssertNear(new Vector2(1, 0), TestControls.AttackAxis);
        Sim.ReleasePointer(0);
        Frame();
        Frame();

        Sim.SimulatePointer(0, new Vector2(500, 300));
        Frame();
        // Claimed between the first frame and the second, the one in which the unclaimed press
        // above began to aim; the aim must now stay at zero.
        Assert.True(InputSystem.Current.ClaimPointer(0, this));
        Frame();
        Assert.Equal(Vector2.Zero, TestControls.AttackAxis);
    }

    /// <summary>
    /// Internal because the canvas joystick tests compare with it too.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

/// <summary>A control map as an application hands one in: WASD moves, IJKL aims.</summary>
internal static class TestControls
{
    public static readonly ControlMap Map = new()
    {
        moveKeys = [new KeyQuad(KeyCode.D, KeyCode.A, KeyCode.W, KeyCode.S)],
        aimKeys = [new KeyQuad(KeyCode.L, KeyCode.J, KeyCode.I, KeyCode.K)],
    };

    /// <summary>
    /// Looks up the current input system on every read and has it sampled before its controls are
    /// handed out, so the values belong to the engine in use and to the present frame.
    /// </summary>
    private static DesktopControlState S { get { var i = InputSystem.Current; i.EnsureSampled(); return i.Controls; } }

    public static Vector2 MoveAxis => S.MoveAxis;
    public static Vector2 AttackAxis => S.AimAxis;
    public static bool LookHeld => S.LookHeld;
    public static Vector2 LookDelta => S.LookDelta;
}
