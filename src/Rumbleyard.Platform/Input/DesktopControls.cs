using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>Four keys that push a stick: right, left, up (forward) and down.</summary>
public readonly record struct KeyQuad(KeyCode right, KeyCode left, KeyCode up, KeyCode down);

/// <summary>One of the application's buttons: the keys and pad buttons that press it.</summary>
public sealed class ControlButton(KeyCode[] keys, PadButton[] pads)
{
    public readonly KeyCode[] keys = keys;
    public readonly PadButton[] pads = pads;
}

/// <summary>
/// The keys of the application's two sticks, handed in by the application (added to its engine as a
/// system). The pad's left stick and cross always push the move stick, its right stick the aim stick.
/// </summary>
public sealed class ControlMap
{
    /// <summary>The keys that push the move stick.</summary>
    public KeyQuad[] moveKeys = [];
    /// <summary>The keys that push the aim stick.</summary>
    public KeyQuad[] aimKeys = [];
}

/// <summary>
/// The desktop's twin-stick controls. The move stick: the application's move keys, else the pad's left
/// stick (or its cross). The aim stick: the aim keys, else the pad's right stick, else the mouse's left
/// button held on a spot no on-screen control has taken, aiming from the middle of the screen toward
/// the cursor. Holding the right mouse button, or the right stick down, turns the camera (the right
/// stick then turns rather than aims). Buttons are the application's own (<see cref="ControlButton"/>).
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
    public Vector2 AimAxis { get; private set; }
    public bool LookHeld { get; private set; }
    /// <summary>Camera turn this frame in screen pixels (y up), like a finger's movement on the look control.</summary>
    public Vector2 LookDelta { get; private set; }
    /// <summary>Which device moved the axes last: keyboard and mouse, or the pad.</summary>
    public bool PadInUse { get; private set; }
    /// <summary>The aim stick comes from the mouse this frame (its left button held, no aim key or pad stick).</summary>
    public bool MouseAiming { get; private set; }
    /// <summary>Where the mouse is, in window pixels with y up.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Whether the button was pressed this frame (a key or pad button of it went down).</summary>
    public bool Pressed(ControlButton button)
    {
        var f = input.Now;
        var b = input.Before;
        foreach (var k in button.keys) if (f.keys[(int)k] && !b.keys[(int)k]) return true;
        if (f.padConnected)
            foreach (var p in button.pads) if (f.padButtons[(int)p] && !b.padButtons[(int)p]) return true;
        return false;
    }

    /// <summary>Whether the button is held.</summary>
    public bool Held(ControlButton button)
    {
        var f = input.Now;
        foreach (var k in button.keys) if (f.keys[(int)k]) return true;
        if (f.padConnected)
            foreach (var p in button.pads) if (f.padButtons[(int)p]) return true;
        return false;
    }

    private int mouseAimFrames;
    private bool mouseOnUi;

    internal DesktopControlState(InputSystem input) { this.input = input; }

    internal void Update(float realDelta)
    {
        var f = input.Now;
        var b = input.Before;
        bool Pad(PadButton p) => f.padConnected && f.padButtons[(int)p];
        float Axis(PadAxis a) => f.padConnected ? f.padAxes[(int)a] : 0f;
        var map = input.engine.GetSystem<ControlMap>();

        Vector2 keyMove = Keys(f, map?.moveKeys);
        Vector2 padMove = ApplyDeadZone(new Vector2(Axis(PadAxis.LeftX), Axis(PadAxis.LeftY)), stickDeadZone);
        if (padMove == Vector2.Zero)
            padMove = Digital(Pad(PadButton.DpadRight), Pad(PadButton.DpadLeft), Pad(PadButton.DpadUp), Pad(PadButton.DpadDown));

        bool stickLook = Pad(PadButton.RightStick);
        Vector2 keyAttack = Keys(f, map?.aimKeys);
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

        // a script's sticks in a window run are nobody's pad: the device in use stays what the player last touched
        bool padActive = !f.padScripted && (padMove != Vector2.Zero || padAttack != Vector2.Zero);
        bool keysActive = keyMove != Vector2.Zero || keyAttack != Vector2.Zero || mouseAttack != Vector2.Zero;
        if (keysActive) PadInUse = false;
        else if (padActive) PadInUse = true;

        MoveAxis = keyMove != Vector2.Zero ? keyMove : padMove;
        AimAxis = keyAttack != Vector2.Zero ? keyAttack : padAttack != Vector2.Zero ? padAttack : mouseAttack;
        MouseAiming = keyAttack == Vector2.Zero && padAttack == Vector2.Zero && mouseAttack != Vector2.Zero;
        MousePosition = f.mousePosition;

        bool mouseLook = f.mouseButtons[1];
        LookHeld = mouseLook || stickLook;
        Vector2 look = Vector2.Zero;
        if (mouseLook) look += input.mouseDeltaPixels;
        if (stickLook) look += rightStick * stickLookSpeed * realDelta;
        LookDelta = look;
    }

    // every key set pushes the one stick: a direction is held when a key for it in any set is
    private static Vector2 Keys(InputFrame f, KeyQuad[]? sets)
    {
        if (sets is null) return Vector2.Zero;
        bool right = false, left = false, up = false, down = false;
        foreach (var q in sets)
        {
            right |= f.keys[(int)q.right];
            left |= f.keys[(int)q.left];
            up |= f.keys[(int)q.up];
            down |= f.keys[(int)q.down];
        }
        return Digital(right, left, up, down);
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
