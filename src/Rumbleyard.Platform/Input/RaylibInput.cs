using System.Numerics;
using Raylib_cs;

namespace Rumbleyard.Platform;

/// <summary>
/// Reads the window's keyboard, mouse, touch points and first game pad through Raylib. Raylib's
/// screen y grows downward; positions are flipped here so that y grows upward from the bottom edge.
/// The mouse's left button is reported as finger 0 by the input system; desktop Raylib also mirrors
/// the mouse as its touch point 0, which is left out so the mouse is not counted twice.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly KeyboardKey[] keyMap = BuildKeyMap();
    private static readonly int[] keyIndex = BuildKeyIndex();   // Raylib key code -> our key index, 0 for none
    private readonly int[] touchIds = new int[InputFrame.MaxPointers];   // Raylib touch id for each of our finger ids 1..
    private readonly bool[] touchSeen = new bool[InputFrame.MaxPointers];
    // the display's own count of button presses, so a click quicker than a frame still reads as one
    private X11RawClicks? clicks;
    private bool clicksTried;
    private readonly ClickLatch[] latches = new ClickLatch[InputFrame.MouseButtonCount];

    public void Sample(InputFrame frame, double time)
    {
        if (!Raylib.IsWindowReady()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        frame.screenWidth = Math.Max(1, w);
        frame.screenHeight = Math.Max(1, h);
        for (int i = 1; i < keyMap.Length; i++)
            if (keyMap[i] != KeyboardKey.Null) frame.keys[i] = Raylib.IsKeyDown(keyMap[i]);
        // a key pressed and let go again within one frame is still down for this frame, so a quick tap is never lost
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k > 0 && k < keyIndex.Length && keyIndex[k] != 0) frame.keys[keyIndex[k]] = true;

        Vector2 m = Raylib.GetMousePosition();
        frame.mousePosition = new Vector2(m.X, h - m.Y);
        frame.mousePresent = true;
        Span<int> presses = stackalloc int[InputFrame.MouseButtonCount];
        CountClicks(presses, w, h);
        // left, right, middle: the window library numbers its buttons in the same order
        for (int i = 0; i < latches.Length; i++)
            frame.mouseButtons[i] = latches[i].Step(Raylib.IsMouseButtonDown((MouseButton)i), presses[i]);
        frame.wheel = Raylib.GetMouseWheelMove();

        if (Raylib.IsGamepadAvailable(0))
        {
            frame.padConnected = true;
            frame.padAxes[(int)PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            frame.padAxes[(int)PadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            frame.padAxes[(int)PadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
            frame.padAxes[(int)PadAxis.RightY] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            frame.padAxes[(int)PadAxis.LeftTrigger] = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
            frame.padAxes[(int)PadAxis.RightTrigger] = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
            for (int b = 0; b < InputFrame.PadButtonCount; b++)
                frame.padButtons[b] = Raylib.IsGamepadButtonDown(0, PadMap((PadButton)b));
        }

        // touch points; finger ids 1.. stay with the same Raylib point while it is down
        Array.Clear(touchSeen);
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            Vector2 p = Raylib.GetTouchPosition(i);
            int rid = Raylib.GetTouchPointId(i);
            if (count == 1 && frame.mouseButtons[0] && Vector2.DistanceSquared(p, m) < 1f) continue; // the mouse again
            int slot = -1;
            for (int s = 0; s < touchIds.Length; s++) if (touchIds[s] == rid + 1) { slot = s; break; }
            if (slot < 0) for (int s = 0; s < touchIds.Length; s++) if (touchIds[s] == 0) { slot = s; touchIds[s] = rid + 1; break; }
            if (slot < 0) continue;
            touchSeen[slot] = true;
            frame.AddPointer(slot + 1, new Vector2(p.X, h - p.Y));
        }
        for (int s = 0; s < touchIds.Length; s++) if (!touchSeen[s]) touchIds[s] = 0;

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) frame.text.Append((char)c);
            else
            {
                c -= 0x10000;
                frame.text.Append((char)(0xD800 + (c >> 10))).Append((char)(0xDC00 + (c & 0x3FF)));
            }
        }
    }

    // the presses of each button the display counted since the last frame, those made on this window alone:
    // it has the focus and the pointer is over it
    private void CountClicks(Span<int> presses, int w, int h)
    {
        if (!clicksTried)
        {
            clicksTried = true;
            clicks = X11RawClicks.TryOpen();
        }
        if (clicks == null) return;
        clicks.Read(presses);
        // most frames count no press: the pointer is asked of the display (a round trip) only when one came
        if (presses.IndexOfAnyExcept(0) < 0) return;
        var at = Raylib.GetWindowPosition();
        if (!Raylib.IsWindowFocused() || !clicks.Pointer(out int x, out int y) || x < at.X || y < at.Y || x >= at.X + w || y >= at.Y + h)
            presses.Clear();
    }

    public void Dispose()
    {
        clicks?.Dispose();
        clicks = null;
    }

    private static int[] BuildKeyIndex()
    {
        int max = 0;
        foreach (var k in keyMap) max = Math.Max(max, (int)k);
        var index = new int[max + 1];
        for (int i = 1; i < keyMap.Length; i++)
            if (keyMap[i] != KeyboardKey.Null && index[(int)keyMap[i]] == 0) index[(int)keyMap[i]] = i;
        return index;
    }

    private static GamepadButton PadMap(PadButton b) => b switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.LeftBumper => GamepadButton.LeftTrigger1,
        PadButton.RightBumper => GamepadButton.RightTrigger1,
        PadButton.LeftTrigger => GamepadButton.LeftTrigger2,
        PadButton.RightTrigger => GamepadButton.RightTrigger2,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.Guide => GamepadButton.Middle,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.LeftStick => GamepadButton.LeftThumb,
        PadButton.RightStick => GamepadButton.RightThumb,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        _ => GamepadButton.Unknown,
    };

    private static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[InputFrame.KeyCount];
        void Set(KeyCode k, KeyboardKey r) => m[(int)k] = r;
        Set(KeyCode.Backspace, KeyboardKey.Backspace); Set(KeyCode.Tab, KeyboardKey.Tab);
        Set(KeyCode.Return, KeyboardKey.Enter); Set(KeyCode.Escape, KeyboardKey.Escape);
        Set(KeyCode.Space, KeyboardKey.Space); Set(KeyCode.Delete, KeyboardKey.Delete);
        Set(KeyCode.Insert, KeyboardKey.Insert); Set(KeyCode.Home, KeyboardKey.Home);
        Set(KeyCode.End, KeyboardKey.End); Set(KeyCode.PageUp, KeyboardKey.PageUp);
        Set(KeyCode.PageDown, KeyboardKey.PageDown);
        Set(KeyCode.UpArrow, KeyboardKey.Up); Set(KeyCode.DownArrow, KeyboardKey.Down);
        Set(KeyCode.RightArrow, KeyboardKey.Right); Set(KeyCode.LeftArrow, KeyboardKey.Left);
        for (int i = 0; i <= 9; i++)
        {
            Set(KeyCode.Alpha0 + i, KeyboardKey.Zero + i);
            Set(KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i);
        }
        for (int i = 0; i < 26; i++) Set(KeyCode.A + i, KeyboardKey.A + i);
        for (int i = 0; i < 12; i++) Set(KeyCode.F1 + i, KeyboardKey.F1 + i);
        Set(KeyCode.LeftShift, KeyboardKey.LeftShift); Set(KeyCode.RightShift, KeyboardKey.RightShift);
        Set(KeyCode.LeftControl, KeyboardKey.LeftControl); Set(KeyCode.RightControl, KeyboardKey.RightControl);
        Set(KeyCode.LeftAlt, KeyboardKey.LeftAlt); Set(KeyCode.RightAlt, KeyboardKey.RightAlt);
        Set(KeyCode.Comma, KeyboardKey.Comma); Set(KeyCode.Period, KeyboardKey.Period);
        Set(KeyCode.Minus, KeyboardKey.Minus); Set(KeyCode.Equals, KeyboardKey.Equal);
        Set(KeyCode.Slash, KeyboardKey.Slash); Set(KeyCode.Backslash, KeyboardKey.Backslash);
        Set(KeyCode.Semicolon, KeyboardKey.Semicolon); Set(KeyCode.Quote, KeyboardKey.Apostrophe);
        Set(KeyCode.LeftBracket, KeyboardKey.LeftBracket); Set(KeyCode.RightBracket, KeyboardKey.RightBracket);
        Set(KeyCode.BackQuote, KeyboardKey.Grave);
        Set(KeyCode.KeypadEnter, KeyboardKey.KpEnter); Set(KeyCode.KeypadPlus, KeyboardKey.KpAdd);
        Set(KeyCode.KeypadMinus, KeyboardKey.KpSubtract);
        return m;
    }
}
