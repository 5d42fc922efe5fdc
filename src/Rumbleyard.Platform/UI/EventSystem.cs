using System.Numerics;

namespace Rumbleyard.Platform.UI;

public enum PointerButton { Left, Right, Middle }

/// <summary>One pointer (the mouse or a finger) as the UI sees it. Positions are screen pixels, y up.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public PointerButton button;
    public Vector2 position, delta, pressPosition;
    public Vector2 scrollDelta;
    /// <summary>The object under the pointer (the top hit), and the handlers the pointer is working with.</summary>
    public GameObject? pointerEnter, pointerPress, rawPointerPress, pointerDrag, lastPress;
    public RaycastResult pointerCurrentRaycast, pointerPressRaycast;
    public bool dragging, eligibleForClick, pressed;
    /// <summary>A drag starts only after the pointer moved a little; sliders clear this to follow at once.</summary>
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    public bool used;
    public void Use() => used = true;
}

/// <summary>One element found under a screen point.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    /// <summary>Draw position: higher is drawn later, that is, on top.</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public bool isValid => gameObject is not null;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>Keys a focused text field reacts to.</summary>
public enum UIKey { Backspace, Delete, Left, Right, Home, End, Enter, Escape, SelectAll, Copy, Cut, Paste }

/// <summary>Receives keys and typed text while it has the focus (text fields).</summary>
public interface ITextInputHandler : IEventSystemHandler
{
    void OnTextInput(string text);
    void OnKey(UIKey key, bool shift);
}

/// <summary>
/// Routes pointers to the UI: finds what lies under a screen point (top-most first), and sends
/// enter/exit, down/up/click, drag and scroll to the nearest element up the hierarchy that handles them.
/// Pointers come from the window each frame, or from scripted input through <see cref="PointerDown"/>,
/// <see cref="PointerMove"/>, <see cref="PointerUp"/>, <see cref="Scroll"/>, <see cref="TypeText"/> and <see cref="Key"/>.
/// </summary>
public sealed class EventSystem
{
    private readonly UISystem ui;
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<RaycastResult> hits = new();
    private GameObject? selected;

    /// <summary>A press that moves further than this many pixels becomes a drag (and no longer a click).</summary>
    public float pixelDragThreshold = 10f;

    /// <summary>Text the paste key inserts when no system clipboard is there (headless runs).</summary>
    public string clipboard = "";

    internal EventSystem(UISystem ui) => this.ui = ui;

    /// <summary>The event system of the running engine.</summary>
    public static EventSystem current => UISystem.Get(Engine.Current).events;

    public GameObject? currentSelectedGameObject => selected is not null && selected ? selected : null;

    /// <summary>Chooses a control as the keys would (shown highlighted when <paramref name="byNavigation"/>).</summary>
    public void SetSelectedGameObject(GameObject? go, bool byNavigation)
    {
        SetSelectedGameObject(go);
        selectedByNavigation = byNavigation && currentSelectedGameObject is not null;
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go is not null && !go) go = null;
        if (ReferenceEquals(selected, go)) return;
        var old = selected;
        selected = go;
        selectedByNavigation = false;
        if (old is not null && old) Send<IDeselectHandler, PointerEventData>(old, static (h, _) => h.OnDeselect(), Pointer(0), false);
        if (go is not null) Send<ISelectHandler, PointerEventData>(go, static (h, _) => h.OnSelect(), Pointer(0), false);
    }

    /// <summary>All elements under a screen point (pixels, y up), top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        ui.Raycast(screenPoint, results);
    }

    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => RaycastAll(data.position, results);

    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var l = new List<RaycastResult>();
        RaycastAll(screenPoint, l);
        return l;
    }

    /// <summary>True when some UI element lies under the point.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, hits);
        return hits.Count > 0;
    }

    /// <summary>True when the given pointer (the mouse is 0) is over a UI element.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0)
        => pointers.TryGetValue(pointerId, out var p) && p.pointerEnter is not null && p.pointerEnter;

    public PointerEventData? GetPointer(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p : null;

    private PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var p)) { p = new PointerEventData { pointerId = id }; pointers[id] = p; }
        return p;
    }

    private RaycastResult Top(Vector2 pos)
    {
        RaycastAll(pos, hits);
        return hits.Count > 0 ? hits[0] : default;
    }

    /// <summary>The pointer moved (pressed or not) to a screen point (pixels, y up).</summary>
    public void PointerMove(int pointerId, Vector2 position)
    {
        var p = Pointer(pointerId);
        p.delta = position - p.position;
        p.position = position;
        p.used = false;
        var top = Top(position);
        p.pointerCurrentRaycast = top;
        UpdateHover(p, top.gameObject);
        if (!p.pressed) return;

        if (p.pointerDrag is not null && p.pointerDrag && !p.dragging
            && (!p.useDragThreshold || Vector2.DistanceSquared(position, p.pressPosition) >= pixelDragThreshold * pixelDragThreshold))
        {
            p.dragging = true;
            Send<IBeginDragHandler, PointerEventData>(p.pointerDrag, static (h, d) => h.OnBeginDrag(d), p, true);
            // a drag that started on a button inside a scroll list is no longer a click on the button
            if (p.pointerPress is not null && !ReferenceEquals(p.pointerPress, p.pointerDrag))
            {
                Send<IPointerUpHandler, PointerEventData>(p.pointerPress, static (h, d) => h.OnPointerUp(d), p, true);
                p.eligibleForClick = false;
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
        }
        if (p.dragging && p.pointerDrag is not null && p.pointerDrag)
            Send<IDragHandler, PointerEventData>(p.pointerDrag, static (h, d) => h.OnDrag(d), p, true);
    }

    /// <summary>The pointer was pressed at a screen point (pixels, y up).</summary>
    public void PointerDown(int pointerId, Vector2 position, PointerButton button = PointerButton.Left)
    {
        var p = Pointer(pointerId);
        if (p.pressed) PointerUp(pointerId, p.position);
        p.delta = Vector2.Zero;
        p.position = position;
        p.pressPosition = position;
        p.button = button;
        p.used = false;
        var top = Top(position);
        p.pointerCurrentRaycast = top;
        p.pointerPressRaycast = top;
        UpdateHover(p, top.gameObject);
        p.pressed = true;
        p.dragging = false;
        p.eligibleForClick = true;

        var target = top.gameObject;
        // focus moves away from a text field when the press lands anywhere else
        var sel = currentSelectedGameObject;
        if (sel is not null && (target is null || Handler<IDeselectHandler>(target) != sel)) SetSelectedGameObject(null);

        GameObject? press = null;
        if (target is not null)
        {
            press = Handler<IPointerDownHandler>(target);
            if (press is not null) Send<IPointerDownHandler, PointerEventData>(press, static (h, d) => h.OnPointerDown(d), p, false);
            else press = Handler<IPointerClickHandler>(target);
        }
        float now = ui.engine.Time.unscaledTime;
        if (press is not null && ReferenceEquals(press, p.lastPress) && now - p.clickTime < 0.3f) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = press;
        p.rawPointerPress = target;
        p.lastPress = press;
        p.pointerDrag = target is null ? null : Handler<IDragHandler>(target);
        p.useDragThreshold = true;
        if (p.pointerDrag is not null) Send<IInitializePotentialDragHandler, PointerEventData>(p.pointerDrag, static (h, d) => h.OnInitializePotentialDrag(d), p, true);
    }

    /// <summary>The pointer was released at a screen point (pixels, y up).</summary>
    public void PointerUp(int pointerId, Vector2 position)
    {
        var p = Pointer(pointerId);
        if (!p.pressed) { PointerMove(pointerId, position); return; }
        p.delta = position - p.position;
        p.position = position;
        p.used = false;
        var top = Top(position);
        p.pointerCurrentRaycast = top;
        p.pressed = false;

        var press = p.pointerPress;
        if (press is not null && press)
        {
            Send<IPointerUpHandler, PointerEventData>(press, static (h, d) => h.OnPointerUp(d), p, true);
            var clickHandler = top.gameObject is null ? null : Handler<IPointerClickHandler>(top.gameObject);
            if (p.eligibleForClick && clickHandler is not null && ReferenceEquals(clickHandler, press))
                Send<IPointerClickHandler, PointerEventData>(press, static (h, d) => h.OnPointerClick(d), p, true);
        }
        if (p.dragging && p.pointerDrag is not null && p.pointerDrag)
            Send<IEndDragHandler, PointerEventData>(p.pointerDrag, static (h, d) => h.OnEndDrag(d), p, true);
        p.dragging = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerDrag = null;
        p.eligibleForClick = false;
        // a finger that lifts leaves the element; the mouse stays where it is
        UpdateHover(p, pointerId == 0 ? top.gameObject : null);
    }

    /// <summary>A mouse wheel turn (positive y scrolls a list up towards its top) at a screen point.</summary>
    public void Scroll(Vector2 position, Vector2 delta)
    {
        var top = Top(position);
        if (top.gameObject is null) return;
        var p = Pointer(0);
        p.position = position;
        p.scrollDelta = delta;
        var h = Handler<IScrollHandler>(top.gameObject);
        if (h is not null) Send<IScrollHandler, PointerEventData>(h, static (s, d) => s.OnScroll(d), p, false);
        p.scrollDelta = Vector2.Zero;
    }

    /// <summary>Typed characters, sent to the focused text field.</summary>
    public void TypeText(string text)
    {
        var sel = currentSelectedGameObject;
        if (sel is null || string.IsNullOrEmpty(text)) return;
        Send<ITextInputHandler, string>(sel, static (h, t) => h.OnTextInput(t), text, false);
    }

    /// <summary>An editing key, sent to the focused text field.</summary>
    public void Key(UIKey key, bool shift = false)
    {
        var sel = currentSelectedGameObject;
        if (sel is null) return;
        Send<ITextInputHandler, (UIKey key, bool shift)>(sel, static (h, k) => h.OnKey(k.key, k.shift), (key, shift), false);
    }

    /// <summary>Presses and releases at one point: a tap or a click.</summary>
    public void Click(Vector2 position, int pointerId = 0)
    {
        PointerDown(pointerId, position);
        PointerUp(pointerId, position);
    }

    // ---------------------------------------------------------------- keys and pads in menus

    /// <summary>Arrow keys, the pad's d-pad and left stick move between controls, Enter or the pad's A presses the chosen one (menus switch it on).</summary>
    public bool navigation;

    /// <summary>True while the chosen control was reached by keys rather than the pointer (it is shown highlighted).</summary>
    public bool selectedByNavigation { get; private set; }

    private readonly List<Selectable> navCandidates = new();

    /// <summary>Moves the choice to the nearest control in a direction (screen space, y up); the first press picks the top-left one, or shows a choice not made by the keys.</summary>
    public void Navigate(Vector2 direction)
    {
        if (direction == Vector2.Zero) return;
        direction = Vector2.Normalize(direction);
        ui.CollectSelectables(navCandidates);
        if (navCandidates.Count == 0) return;
        var current = currentSelectedGameObject?.GetComponent<Selectable>();
        Selectable? best = null;
        if (current is null || !current.IsInteractable() || !current.isActiveAndEnabled)
        {
            // start at the top-left control
            float bestScore = float.MaxValue;
            foreach (var c in navCandidates)
            {
                var p = c.gameObject.Rect().screenRect.center;
                float score = p.X - p.Y * 2;
                if (score < bestScore) { bestScore = score; best = c; }
            }
        }
        // a button chosen without the keys (a menu's starting control, a click) is only shown by the first press;
        // a text field is left at once
        else if (!selectedByNavigation && current is not InputField) best = current;
        // left and right move a level-running slider the keys are on by one step (a tenth of it when not whole numbers)
        else if (current is Slider { direction: SliderDirection.LeftToRight } slider && direction.Y == 0 && slider.maxValue > slider.minValue)
        {
            float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / 10f;
            slider.value = Math.Clamp(slider.value + step * MathF.Sign(direction.X), slider.minValue, slider.maxValue);
            return;
        }
        else best = Nearest(current.gameObject, direction);
        if (best is null) return;
        SetSelectedGameObject(best.gameObject);
        selectedByNavigation = true;
    }

    /// <summary>
    /// Moves the choice to the nearest control in a direction from <paramref name="from"/>, which need not be the
    /// chosen one (a text field that has just let go of the keys); returns whether there was one to move to.
    /// </summary>
    public bool NavigateFrom(GameObject from, Vector2 direction)
    {
        if (direction == Vector2.Zero) return false;
        ui.CollectSelectables(navCandidates);
        var best = Nearest(from, Vector2.Normalize(direction));
        if (best is null) return false;
        SetSelectedGameObject(best.gameObject, true);
        return true;
    }

    // the collected control nearest in a direction (normalised) from another: a step to one side counts as two ahead
    private Selectable? Nearest(GameObject origin, Vector2 direction)
    {
        var from = origin.Rect().screenRect.center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in navCandidates)
        {
            if (ReferenceEquals(c.gameObject, origin)) continue;
            var v = c.gameObject.Rect().screenRect.center - from;
            float along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>Presses the chosen control as a click would.</summary>
    public void Submit()
    {
        var sel = currentSelectedGameObject;
        if (sel is null) return;
        if (sel.GetComponent<InputField>() is { } f) { f.ActivateInputField(); return; }
        var h = Handler<IPointerClickHandler>(sel);
        if (h is null) return;
        var p = Pointer(-1);
        p.button = PointerButton.Left;
        p.position = sel.Rect().screenRect.center;
        Send<IPointerClickHandler, PointerEventData>(h, static (c, d) => c.OnPointerClick(d), p, true);
    }

    /// <summary>Forgets every pointer (scene changes): nothing stays pressed or hovered.</summary>
    internal void Reset()
    {
        foreach (var p in pointers.Values)
        {
            p.pressed = p.dragging = false;
            p.pointerPress = p.rawPointerPress = p.pointerDrag = p.pointerEnter = p.lastPress = null;
        }
        selected = null;
    }

    private void UpdateHover(PointerEventData p, GameObject? target)
    {
        var newEnter = target is null ? null : Handler<IPointerEnterHandler>(target);
        var old = p.pointerEnter;
        var oldHandler = old is not null && old ? Handler<IPointerExitHandler>(old) : null;
        var newExitHandler = target is null ? null : Handler<IPointerExitHandler>(target);
        p.pointerEnter = target;
        if (!ReferenceEquals(oldHandler, newExitHandler) && oldHandler is not null)
            Send<IPointerExitHandler, PointerEventData>(oldHandler, static (h, d) => h.OnPointerExit(d), p, false);
        var oldEnter = old is not null && old ? Handler<IPointerEnterHandler>(old) : null;
        if (!ReferenceEquals(oldEnter, newEnter) && newEnter is not null)
            Send<IPointerEnterHandler, PointerEventData>(newEnter, static (h, d) => h.OnPointerEnter(d), p, false);
    }

    /// <summary>The nearest object, from <paramref name="start"/> up its parents, with an active component handling T.</summary>
    public static GameObject? Handler<T>(GameObject start) where T : class, IEventSystemHandler
    {
        for (var t = start.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour b && b.isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    /// <summary>Calls every active handler of type T on the object (errors are the engine's, as in Update).</summary>
    private void Send<T, TState>(GameObject go, Action<T, TState> call, TState state, bool requireActive) where T : class, IEventSystemHandler
    {
        if (requireActive && !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try { call(h, state); }
            catch (EngineErrorException) { throw; }
            catch (Exception e) { ui.engine.ReportError(e, $"{typeof(T).Name} of '{go.name}' ({b.GetType().Name})"); }
        }
    }
}
