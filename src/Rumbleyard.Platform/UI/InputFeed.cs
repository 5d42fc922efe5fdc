using System.Numerics;
using Raylib_cs;

namespace Rumbleyard.Platform.UI;

/// <summary>
/// Hands the game's input (fingers, the mouse as finger 0, the wheel, typed text and editing keys)
/// to the UI at the start of each frame, in windowed and headless runs alike.
/// </summary>
internal sealed class InputFeed
{
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private readonly HashSet<int> down = new();
    private readonly List<int> lifted = new();
    private KeyCode heldKey = KeyCode.None;
    private float heldFor, repeatClock;

    private static readonly (KeyCode code, UIKey key)[] repeating =
    {
        (KeyCode.Backspace, UIKey.Backspace), (KeyCode.Delete, UIKey.Delete),
        (KeyCode.LeftArrow, UIKey.Left), (KeyCode.RightArrow, UIKey.Right),
    };

    internal void Feed(UISystem ui)
    {
        var input = InputSystem.For(ui.engine);
        var ev = ui.events;

        int n = input.touchCount;
        bool mouseFinger = false;
        for (int i = 0; i < n; i++)
        {
            var t = input.GetTouch(i);
            if (t.fingerId == 0) mouseFinger = true;
            switch (t.phase)
            {
                case TouchPhase.Began:
                    down.Add(t.fingerId);
                    ev.PointerDown(t.fingerId, t.position);
                    break;
                case TouchPhase.Moved:
                    if (!down.Contains(t.fingerId)) { down.Add(t.fingerId); ev.PointerDown(t.fingerId, t.position); }
                    else ev.PointerMove(t.fingerId, t.position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (down.Remove(t.fingerId)) ev.PointerUp(t.fingerId, t.position);
                    break;
            }
            if (t.fingerId == 0) lastMouse = t.position;
        }
        // fingers that vanished without an end phase
        lifted.Clear();
        foreach (var id in down)
        {
            bool seen = false;
            for (int i = 0; i < n && !seen; i++) seen = input.GetTouch(i).fingerId == id;
            if (!seen) lifted.Add(id);
        }
        foreach (var id in lifted)
        {
            down.Remove(id);
            var p = ev.GetPointer(id);
            ev.PointerUp(id, p?.position ?? Vector2.Zero);
        }

        // the mouse hovering without a button held
        if (!mouseFinger && input.mousePresent)
        {
            var m = input.mousePosition;
            if (m != lastMouse)
            {
                lastMouse = m;
                ev.PointerMove(0, m);
            }
        }
        float wheel = input.wheel;
        if (wheel != 0 && input.mousePresent) ev.Scroll(input.mousePosition, new Vector2(0, wheel));

        var sel = ev.currentSelectedGameObject;
        bool typing = sel is not null && EventSystem.Handler<ITextInputHandler>(sel) is not null
                      && sel.GetComponent<InputField>() is { isFocused: true };
        if (!typing)
        {
            heldKey = KeyCode.None;
            if (ev.navigation) Navigate(ui, input);
            return;
        }
        var typed = input.typedText;
        if (typed.Length > 0)
        {
            Span<char> buf = stackalloc char[Math.Min(typed.Length, 256)];
            int k = 0;
            for (int i = 0; i < typed.Length && k < buf.Length; i++) if (typed[i] >= ' ') buf[k++] = typed[i];
            if (k > 0) ev.TypeText(new string(buf[..k]));
        }

        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        float dt = ui.engine.Time.unscaledDeltaTime;
        foreach (var (code, key) in repeating)
        {
            if (input.GetKeyDown(code)) { ev.Key(key, shift); heldKey = code; heldFor = 0; repeatClock = 0; }
            else if (heldKey == code && input.GetKey(code))
            {
                // holding an editing key repeats it after a short pause
                heldFor += dt;
                if (heldFor > 0.45f)
                {
                    repeatClock += dt;
                    while (repeatClock >= 0.04f) { repeatClock -= 0.04f; ev.Key(key, shift); }
                }
            }
        }
        if (heldKey != KeyCode.None && !input.GetKey(heldKey)) heldKey = KeyCode.None;
        if (input.GetKeyDown(KeyCode.Home)) ev.Key(UIKey.Home, shift);
        if (input.GetKeyDown(KeyCode.End)) ev.Key(UIKey.End, shift);
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) ev.Key(UIKey.Enter, shift);
        if (input.GetKeyDown(KeyCode.Escape)) ev.Key(UIKey.Escape, shift);
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) ev.Key(UIKey.SelectAll);
            if (input.GetKeyDown(KeyCode.C)) ev.Key(UIKey.Copy);
            if (input.GetKeyDown(KeyCode.X)) ev.Key(UIKey.Cut);
            if (input.GetKeyDown(KeyCode.V)) ev.Key(UIKey.Paste);
        }
    }

    private Vector2 lastStick;
    private float stickRepeat;

    /// <summary>Arrow keys and the pad move the choice between controls; Enter or A presses it.</summary>
    private void Navigate(UISystem ui, InputSystem input)
    {
        var ev = ui.events;
        var dir = Vector2.Zero;
        if (input.GetKeyDown(KeyCode.UpArrow) || input.GetPadButtonDown(PadButton.DpadUp)) dir = new Vector2(0, 1);
        else if (input.GetKeyDown(KeyCode.DownArrow) || input.GetPadButtonDown(PadButton.DpadDown)) dir = new Vector2(0, -1);
        else if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetPadButtonDown(PadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (input.GetKeyDown(KeyCode.RightArrow) || input.GetPadButtonDown(PadButton.DpadRight)) dir = new Vector2(1, 0);
        else if (input.padConnected)
        {
            // the left stick: a push moves once, holding it moves again every quarter second
            var stick = new Vector2(input.GetPadAxis(PadAxis.LeftX), input.GetPadAxis(PadAxis.LeftY));
            if (stick.Length() > 0.6f)
            {
                stickRepeat -= ui.engine.Time.unscaledDeltaTime;
                if (lastStick.Length() <= 0.6f || stickRepeat <= 0)
                {
                    dir = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
                    stickRepeat = 0.25f;
                }
            }
            lastStick = stick;
        }
        if (dir != Vector2.Zero) ev.Navigate(dir);
        if (ev.selectedByNavigation && (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetPadButtonDown(PadButton.A)))
            ev.Submit();
    }

    internal static unsafe string GetClipboard()
    {
        if (!Raylib.IsWindowReady()) return "";
        sbyte* p = Raylib.GetClipboardText();
        return p == null ? "" : new string(p);
    }

    internal static void SetClipboard(string text)
    {
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text);
    }
}
