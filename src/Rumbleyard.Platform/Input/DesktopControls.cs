using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>
/// The desktop action map. Keyboard: WASD or the arrows move, IJKL attack and aim, Space jumps,
/// 1 and 2 or Q and E pick the weapon slots, Esc opens the exit dialog; holding the right mouse
/// button turns the camera. Game pad: the left stick (or the pad's cross) moves, the right stick
/// attacks and aims, A jumps, the bumpers pick the slots, Start exits, and holding the right stick
/// down turns the camera with the right stick instead of aiming. The mouse's left button held on
/// a spot no on-screen control has taken aims from the middle of the screen toward the cursor.
/// Axes are -1..1 with up (forward) and right positive, as the on-screen joysticks give them.
/// </summary>
public sealed class DesktopControlState
{
    private readonly InputSystem input;

    /// <summary>Stick travel ignored around the centre, as a fraction of full travel.</summary>
    public float stickDeadZone = 0.2f;
    /// <summary>Camera turn of a fully pushed right stick while it is held down, in pixels per second (as a finger drag).</summary>
    public float stickLookSpeed = 900f;
    /// <summary>Distance from the middle of the screen, as a fraction of the screen height, at which mouse aim is full.</summary>
    public float mouseAimReach = 0.25f;

    public Vector2 MoveAxis { get; private set; }
    public Vector2 AttackAxis { get; private set; }
    public bool LookHeld { get; private set; }
    /// <summary>Camera turn this frame in screen pixels (y up), like a finger's movement on the look control.</summary>
    public Vector2 LookDelta { get; private set; }
    public bool JumpPressed { get; private set; }
    public bool JumpHeld { get; private set; }
    public bool Slot1Pressed { get; private set; }
    public bool Slot2Pressed { get; private set; }
    public bool ExitPressed { get; private set; }
    /// <summary>Which device moved the axes last: keyboard and mouse, or the pad.</summary>
    public bool PadInUse { get; private set; }

    private int mouseAimFrames;
    private bool mouseOnUi;

    internal DesktopControlState(InputSystem input) { this.input = input; }

    internal void Update(float realDelta)
    {
        var f = input.Now;
        var b = input.Before;
        bool Key(KeyCode k) => f.keys[(int)k];
        bool KeyDown(KeyCode k) => f.keys[(int)k] && !b.keys[(int)k];
        bool Pad(PadButton p) => f.padConnected && f.padButtons[(int)p];
        bool PadDown(PadButton p) => f.padConnected && f.padButtons[(int)p] && !b.padButtons[(int)p];
        float Axis(PadAxis a) => f.padConnected ? f.padAxes[(int)a] : 0f;

        Vector2 keyMove = Digital(Key(KeyCode.D) || Key(KeyCode.RightArrow), Key(KeyCode.A) || Key(KeyCode.LeftArrow),
                                  Key(KeyCode.W) || Key(KeyCode.UpArrow), Key(KeyCode.S) || Key(KeyCode.DownArrow));
        Vector2 padMove = ApplyDeadZone(new Vector2(Axis(PadAxis.LeftX), Axis(PadAxis.LeftY)), stickDeadZone);
        if (padMove == Vector2.Zero)
            padMove = Digital(Pad(PadButton.DpadRight), Pad(PadButton.DpadLeft), Pad(PadButton.DpadUp), Pad(PadButton.DpadDown));

        bool stickLook = Pad(PadButton.RightStick);
        Vector2 keyAttack = Digital(Key(KeyCode.L), Key(KeyCode.J), Key(KeyCode.I), Key(KeyCode.K));
        Vector2 rightStick = ApplyDeadZone(new Vector2(Axis(PadAxis.RightX), Axis(PadAxis.RightY)), stickDeadZone);
        Vector2 padAttack = stickLook ? Vector2.Zero : rightStick;

        // the mouse aims while its left button is held where no control took it
        Vector2 mouseAttack = Vector2.Zero;
        if (f.mouseButtons[0] && f.mousePresent && input.PointerOwner(0) is null)
        {
            mouseAimFrames++;
            // a press on a button or panel is the interface's, not an attack
            if (mouseAimFrames == 1) mouseOnUi = input.IsOverUi(f.mousePosition);
            if (mouseAimFrames > 1 && !mouseOnUi)
            {
                var centre = new Vector2(f.screenWidth * 0.5f, f.screenHeight * 0.5f);
                Vector2 d = f.mousePosition - centre;
                float reach = Math.Max(1f, f.screenHeight * mouseAimReach);
                float len = d.Length();
                if (len > 1e-3f) mouseAttack = d / len * Math.Min(1f, len / reach);
            }
        }
        else mouseAimFrames = 0;

        bool padActive = padMove != Vector2.Zero || padAttack != Vector2.Zero;
        bool keysActive = keyMove != Vector2.Zero || keyAttack != Vector2.Zero || mouseAttack != Vector2.Zero;
        if (keysActive) PadInUse = false;
        else if (padActive) PadInUse = true;

        MoveAxis = keyMove != Vector2.Zero ? keyMove : padMove;
        AttackAxis = keyAttack != Vector2.Zero ? keyAttack : padAttack != Vector2.Zero ? padAttack : mouseAttack;

        bool mouseLook = f.mouseButtons[1];
        LookHeld = mouseLook || stickLook;
        Vector2 look = Vector2.Zero;
        if (mouseLook) look += input.mouseDeltaPixels;
        if (stickLook) look += rightStick * stickLookSpeed * realDelta;
        LookDelta = look;

        JumpHeld = Key(KeyCode.Space) || Pad(PadButton.A);
        JumpPressed = KeyDown(KeyCode.Space) || PadDown(PadButton.A);
        Slot1Pressed = KeyDown(KeyCode.Alpha1) || KeyDown(KeyCode.Q) || KeyDown(KeyCode.Keypad1) || PadDown(PadButton.LeftBumper);
        Slot2Pressed = KeyDown(KeyCode.Alpha2) || KeyDown(KeyCode.E) || KeyDown(KeyCode.Keypad2) || PadDown(PadButton.RightBumper);
        ExitPressed = KeyDown(KeyCode.Escape) || PadDown(PadButton.Start);
    }

    private static Vector2 Digital(bool right, bool left, bool up, bool down)
    {
        var v = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        return v.X != 0 && v.Y != 0 ? v * (1f / MathF.Sqrt(2f)) : v;
    }

    /// <summary>
    /// A round dead zone: travel inside it reads as zero, and the rest is stretched so that the
    /// edge of the zone reads as zero and full travel as one.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        float len = stick.Length();
        if (len <= deadZone || len < 1e-6f) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - deadZone) / Math.Max(1e-6f, 1f - deadZone));
        return stick / len * scaled;
    }
}

/// <summary>The current engine's desktop action map (see <see cref="DesktopControlState"/>).</summary>
public static class DesktopControls
{
    private static DesktopControlState S { get { var i = InputSystem.Current; i.EnsureSampled(); return i.Controls; } }

    public static Vector2 MoveAxis => S.MoveAxis;
    public static Vector2 AttackAxis => S.AttackAxis;
    public static bool LookHeld => S.LookHeld;
    public static Vector2 LookDelta => S.LookDelta;
    public static bool JumpPressed => S.JumpPressed;
    public static bool JumpHeld => S.JumpHeld;
    public static bool Slot1Pressed => S.Slot1Pressed;
    public static bool Slot2Pressed => S.Slot2Pressed;
    public static bool ExitPressed => S.ExitPressed;
    public static bool PadInUse => S.PadInUse;
}
