using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content;

/// <summary>
/// The game's controls on the desktop. Keyboard: WASD or the arrows move, IJKL attack and aim, Space
/// jumps, 1 and 2 or Q and E pick the weapon slots, Esc opens the exit dialog; holding the right mouse
/// button turns the camera. Game pad: the left stick (or the pad's cross) moves, the right stick attacks
/// and aims, A jumps, the bumpers pick the slots, Start exits, and holding the right stick down turns the
/// camera with the right stick instead of aiming. The mouse's left button held on a spot no on-screen
/// control has taken aims and attacks toward the cursor's point on the ground around the fighter. Axes are -1..1 with up
/// (forward) and right positive, as the on-screen joysticks give them.
/// </summary>
public static class DesktopControls
{
    /// <summary>The keys of the move and attack sticks, handed to every engine the game builds.</summary>
    public static readonly ControlMap Map = new()
    {
        moveKeys =
        [
            new KeyQuad(KeyCode.D, KeyCode.A, KeyCode.W, KeyCode.S),
            new KeyQuad(KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.DownArrow),
        ],
        aimKeys = [new KeyQuad(KeyCode.L, KeyCode.J, KeyCode.I, KeyCode.K)],
    };

    public static readonly ControlButton Jump = new([KeyCode.Space], [PadButton.A]);
    public static readonly ControlButton Slot1 = new([KeyCode.Alpha1, KeyCode.Q, KeyCode.Keypad1], [PadButton.LeftBumper]);
    public static readonly ControlButton Slot2 = new([KeyCode.Alpha2, KeyCode.E, KeyCode.Keypad2], [PadButton.RightBumper]);
    public static readonly ControlButton Exit = new([KeyCode.Escape], [PadButton.Start]);

    /// <summary>The words of the game's input scripts (--input): a press of jump, a slot or exit, and "attack" for aiming.</summary>
    public static readonly ScriptWords ScriptWords = new()
    {
        presses = new Dictionary<string, KeyCode>
        {
            ["jump"] = KeyCode.Space,
            ["slot 1"] = KeyCode.Alpha1,
            ["slot 2"] = KeyCode.Alpha2,
            ["exit"] = KeyCode.Escape,
        },
        verbs = new Dictionary<string, string> { ["attack"] = "aim" },
    };

    /// <summary>Hands the game's controls to an engine (once; the engine keeps them for its input, with the keys the player chose).</summary>
    public static void Install(Engine engine) => KeyBindings.For(engine);

    private static DesktopControlState S { get { var i = InputSystem.Current; i.EnsureSampled(); return i.Controls; } }

    public static Vector2 MoveAxis => S.MoveAxis;
    public static Vector2 AttackAxis => S.AimAxis;
    public static bool LookHeld => S.LookHeld;
    public static Vector2 LookDelta => S.LookDelta;
    public static bool JumpPressed => S.Pressed(KeyBindings.Current.jump);
    public static bool JumpHeld => S.Held(KeyBindings.Current.jump);
    public static bool Slot1Pressed => S.Pressed(KeyBindings.Current.slot1);
    public static bool Slot2Pressed => S.Pressed(KeyBindings.Current.slot2);
    public static bool ExitPressed => S.Pressed(Exit);
    public static bool PadInUse => S.PadInUse;
    /// <summary>The left mouse button aims this frame; <see cref="MousePosition"/> is where.</summary>
    public static bool MouseAiming => S.MouseAiming;
    public static Vector2 MousePosition => S.MousePosition;
}

/// <summary>The roles of the match screen's joysticks: what drives each while no finger holds it.</summary>
public static class JoystickFeed
{
    /// <summary>The movement keys and the left stick.</summary>
    public static readonly IJoystickFeed Move = new Role(static c => (c.MoveAxis, false));
    /// <summary>The attack keys, the right stick and the mouse aim.</summary>
    public static readonly IJoystickFeed Attack = new Role(static c => (c.AimAxis, false));
    /// <summary>The camera turn: held while the right mouse button or the right stick is held down.</summary>
    public static readonly IJoystickFeed Look = new Role(static c => (Vector2.Zero, c.LookHeld));

    private sealed class Role(Func<DesktopControlState, (Vector2, bool)> read) : IJoystickFeed
    {
        public (Vector2 axis, bool held) Read(DesktopControlState controls) => read(controls);
    }
}
