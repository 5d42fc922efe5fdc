/*
 * Each poll turns the window's input into calls on the UI's event system: pointer and wheel first,
 * then typed text, then editing keys. The keyboard half runs only while the selected object has a
 * text input handler. The last mouse position and the text buffer are static, so successive polls
 * share them whichever UI they serve. The clipboard methods work apart from polling and need an
 * open window.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Rumbleyard.Platform.UI;

/// <summary>Feeds the window's mouse, wheel and keyboard to the UI (the mouse is pointer 0).</summary>
internal static class WindowInput
{
    /// <summary>
    /// NaN equals nothing, so the first poll sees a change and sends a move wherever the mouse is.
    /// </summary>
    private static Vector2 lastMouse = new(float.NaN, float.NaN);
    private static readonly StringBuilder typed = new();

    internal static void Poll(UISystem ui)
    {
        var ev = ui.events;
        var m = Raylib.GetMousePosition();
        // Raylib measures y down from the top, the UI up from the bottom: at height 720, a mouse y
        // of 20 becomes 700.
        var pos = new Vector2(m.X, ui.screenHeight - m.Y);
        if (pos != lastMouse)
        {
            lastMouse = pos;
            ev.PointerMove(0, pos);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) ev.PointerDown(0, pos);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) ev.PointerUp(0, pos);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) ev.Scroll(pos, wheel);

        // Read after the pointer events, so a selection they change already decides where this
        // poll's keys go.
        var sel = ev.currentSelectedGameObject;
        if (sel is null || EventSystem.Handler<ITextInputHandler>(sel) is null)
        {
            // Empties raylib's character queue; otherwise these characters would turn up in the
            // next text field selected.
            while (Raylib.GetCharPressed() != 0) { }
            return;
        }
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) ev.TypeText(typed.ToString());

        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                    || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        // Held editing keys repeat; Enter, Escape and the shortcuts below fire once per press.
        Key(ev, KeyboardKey.Backspace, UIKey.Backspace, shift);
        Key(ev, KeyboardKey.Delete, UIKey.Delete, shift);
        Key(ev, KeyboardKey.Left, UIKey.Left, shift);
        Key(ev, KeyboardKey.Right, UIKey.Right, shift);
        Key(ev, KeyboardKey.Home, UIKey.Home, shift);
        Key(ev, KeyboardKey.End, UIKey.End, shift);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) ev.Key(UIKey.Enter, shift);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) ev.Key(UIKey.Escape, shift);
        if (ctrl)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.A)) ev.Key(UIKey.SelectAll);
            if (Raylib.IsKeyPressed(KeyboardKey.C)) ev.Key(UIKey.Copy);
            if (Raylib.IsKeyPressed(KeyboardKey.X)) ev.Key(UIKey.Cut);
            if (Raylib.IsKeyPressed(KeyboardKey.V)) ev.Key(UIKey.Paste);
        }
    }

    private static void Key(EventSystem ev, KeyboardKey k, UIKey key, bool shift)
    {
        if (Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k)) ev.Key(key, shift);
    }

    internal static unsafe string GetClipboard()
    {
        if (!Raylib.IsWindowReady()) return "";
        sbyte* p = Raylib.GetClipboardText();
        return p == null ? "" : new string(p);
    }

    internal static void SetClipboard(string text)
    {
        // Without a window the text is silently dropped.
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text);
    }
}
