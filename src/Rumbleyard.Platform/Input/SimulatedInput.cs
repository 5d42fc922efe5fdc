using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>
/// Input driven by code: tests, the command-line input script and replays. State set here is what
/// the next frame samples. A press and release made between two frames is not lost: the control is
/// seen held for one frame and released in the next. Finger 0 is the mouse's left button; other
/// fingers are touch points. Positions are pixels, origin bottom-left, y up.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    private struct Binary { public bool held, seen, releaseAfterSample; }

    private readonly Binary[] keys = new Binary[InputFrame.KeyCount];
    private readonly Binary[] mouse = new Binary[InputFrame.MouseButtonCount];
    private readonly Binary[] pad = new Binary[InputFrame.PadButtonCount];
    private readonly float[] axes = new float[InputFrame.PadAxisCount];

    private struct Finger { public int id; public Vector2 position; public Binary state; public bool cancel; }
    private readonly Finger[] fingers = new Finger[InputFrame.MaxPointers];
    private int fingerCount;

    private Vector2 mousePos;
    private float wheel;
    private readonly System.Text.StringBuilder text = new();

    public bool padConnected;
    public bool mousePresent = true;
    public int screenWidth = 1280, screenHeight = 720;
    /// <summary>Set once a size is given here; until then the run's pretended screen (the renderer's) is used.</summary>
    public bool screenSizeSet { get; private set; }

    /// <summary>The screen size pointer positions refer to (otherwise the renderer's headless screen, or 1280x720).</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the screen needs a positive size");
        screenWidth = width;
        screenHeight = height;
        screenSizeSet = true;
    }

    public Vector2 mousePosition => mousePos;

    // ---------------------------------------------------------------- keys and buttons

    public void SimulateKey(KeyCode key, bool down) { if (key != KeyCode.None) Set(ref keys[(int)key], down); }
    /// <summary>Presses and releases a key: it reads as held for exactly one frame.</summary>
    public void TapKey(KeyCode key) { SimulateKey(key, true); SimulateKey(key, false); }

    public void SimulateMouseButton(int button, bool down)
    {
        if ((uint)button >= InputFrame.MouseButtonCount) throw new ArgumentOutOfRangeException(nameof(button));
        Set(ref mouse[button], down);
    }

    public void SimulateMousePosition(Vector2 position) => mousePos = position;
    public void SimulateWheel(float notches) => wheel += notches;
    public void SimulateText(string typed) => text.Append(typed);

    public void SimulatePadButton(PadButton button, bool down)
    {
        padConnected = true;
        Set(ref pad[(int)button], down);
    }

    public void TapPadButton(PadButton button) { SimulatePadButton(button, true); SimulatePadButton(button, false); }

    public void SimulatePadAxis(PadAxis axis, float value)
    {
        padConnected = true;
        axes[(int)axis] = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Pushes a stick (up and right positive).</summary>
    public void SimulateStick(bool left, Vector2 value)
    {
        SimulatePadAxis(left ? PadAxis.LeftX : PadAxis.RightX, value.X);
        SimulatePadAxis(left ? PadAxis.LeftY : PadAxis.RightY, value.Y);
    }

    // ---------------------------------------------------------------- pointers

    /// <summary>Puts a finger down at a position, or moves it there if it is down. Finger 0 is the mouse.</summary>
    public void SimulatePointer(int fingerId, Vector2 position)
    {
        if (fingerId == 0)
        {
            mousePos = position;
            Set(ref mouse[0], true);
            return;
        }
        if (fingerId < 0 || fingerId >= 64) throw new ArgumentOutOfRangeException(nameof(fingerId), "finger ids run 0..63");
        int i = Find(fingerId);
        if (i < 0)
        {
            if (fingerCount >= fingers.Length) throw new InvalidOperationException("too many fingers down");
            i = fingerCount++;
            fingers[i] = new Finger { id = fingerId };
        }
        fingers[i].position = position;
        fingers[i].cancel = false;
        Set(ref fingers[i].state, true);
    }

    /// <summary>Lifts a finger (it ends where it last was).</summary>
    public void ReleasePointer(int fingerId)
    {
        if (fingerId == 0) { Set(ref mouse[0], false); return; }
        int i = Find(fingerId);
        if (i >= 0) Set(ref fingers[i].state, false);
    }

    /// <summary>Takes a finger away as the system would (the touch reads as cancelled).</summary>
    public void CancelPointer(int fingerId)
    {
        int i = Find(fingerId);
        if (i >= 0) fingers[i].cancel = true;
    }

    public bool IsPointerDown(int fingerId) => fingerId == 0 ? mouse[0].held : Find(fingerId) is int i && i >= 0 && fingers[i].state.held;

    /// <summary>Lets go of everything.</summary>
    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(mouse);
        Array.Clear(pad);
        Array.Clear(axes);
        fingerCount = 0;
        wheel = 0;
        text.Clear();
    }

    private int Find(int id)
    {
        for (int i = 0; i < fingerCount; i++) if (fingers[i].id == id) return i;
        return -1;
    }

    private static void Set(ref Binary b, bool down)
    {
        if (down)
        {
            if (!b.held) b.seen = false;
            b.held = true;
            b.releaseAfterSample = false;
        }
        else if (b.held)
        {
            if (b.seen) b.held = false;
            else b.releaseAfterSample = true;
        }
    }

    private static bool Take(ref Binary b)
    {
        bool v = b.held;
        if (b.held) b.seen = true;
        if (b.releaseAfterSample) { b.held = false; b.releaseAfterSample = false; }
        return v;
    }

    public void Sample(InputFrame frame, double time)
    {
        frame.screenWidth = screenWidth;
        frame.screenHeight = screenHeight;
        frame.mousePresent = mousePresent;
        frame.mousePosition = mousePos;
        for (int i = 0; i < keys.Length; i++) frame.keys[i] = Take(ref keys[i]);
        for (int i = 0; i < mouse.Length; i++) frame.mouseButtons[i] = Take(ref mouse[i]);
        frame.padConnected = padConnected;
        for (int i = 0; i < pad.Length; i++) frame.padButtons[i] = Take(ref pad[i]);
        Array.Copy(axes, frame.padAxes, axes.Length);
        frame.wheel = wheel;
        wheel = 0;
        frame.text.Append(text);
        text.Clear();
        int w = 0;
        for (int i = 0; i < fingerCount; i++)
        {
            var f = fingers[i];
            bool cancel = f.cancel;
            bool down = Take(ref fingers[i].state);
            if (down || cancel) frame.AddPointer(f.id, f.position, cancel);
            // a lifted or cancelled finger is forgotten; its ending is worked out by the input system
            if (fingers[i].state.held && !cancel) fingers[w++] = fingers[i];
        }
        fingerCount = w;
    }
}
