using System.Numerics;
using Rumbleyard.Platform.UI;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>
/// What drives a joystick while no finger holds it: a role the application gives the joystick, read
/// from the desktop controls as a stick push and whether the control is held.
/// </summary>
public interface IJoystickFeed
{
    (Vector2 axis, bool held) Read(DesktopControlState controls);
}

/// <summary>
/// An on-screen joystick read as a horizontal and a vertical axis in -1..1. A finger (or the
/// mouse, finger 0) that lands in its press area takes it until it lifts. The maths lives in
/// <see cref="JoystickCore"/>; this component feeds it the fingers and shows the result on its
/// background and handle objects. Positions are canvas units: screen pixels divided by
/// <see cref="Scale"/>, y up. Joysticks are read before any Update in a frame.
/// On a UI canvas (the joystick and its background carry rect transforms) the joystick's own
/// rectangle is its press area, a press only counts when no other UI element lies on top of it
/// there, the background's rectangle gives the radius and rest place, and the background and the
/// handle (anchored at the background's middle) are moved to follow the finger.
/// </summary>
public abstract class Joystick : Behaviour
{
    protected readonly JoystickCore core = new();

    /// <summary>The background circle; hidden while floating and dynamic joysticks rest.</summary>
    public GameObject? background;
    /// <summary>The knob that follows the finger.</summary>
    public GameObject? handle;
    /// <summary>The desktop control that drives this joystick while no finger holds it.</summary>
    public IJoystickFeed? feed;
    /// <summary>Take fingers straight from the input (off when a UI event system hands them over).</summary>
    public bool listenToTouches = true;
    /// <summary>
    /// Whether the mouse's left button (finger 0) takes it anywhere in its press area, as a finger does.
    /// Off, the mouse takes it only on its shown background (a fixed joystick's circle) and a press
    /// elsewhere in the area is left to the desktop controls.
    /// </summary>
    public bool mouseTakesWholeArea = true;
    /// <summary>
    /// Where a press takes the joystick, in canvas units (lower-left and upper-right corners).
    /// Left empty: a fixed joystick answers on its background, the others within two radii of their rest place.
    /// </summary>
    public Vector2 areaMin, areaMax;
    /// <summary>Canvas units per screen pixel is 1 / this; left at 0, the screen height over 1080.</summary>
    public float canvasScale;

    /// <summary>Told when the background or handle has to be moved (the UI layer places them).</summary>
    public event Action<Joystick>? VisualsChanged;

    private int finger = -1;
    private bool? shownApplied;
    private RectTransform? areaRect, bgRect, handleRect;
    private Vector2 restAnchored;
    private bool uiChecked;
    private readonly List<RaycastResult> hits = new();

    public JoystickType type => core.type;
    public float Horizontal => core.Horizontal;
    public float Vertical => core.Vertical;
    public Vector2 Direction => core.Direction;
    public float HandleRange { get => core.handleRange; set => core.handleRange = Math.Max(0f, value); }
    public float DeadZone { get => core.deadZone; set => core.deadZone = Math.Clamp(value, 0f, 1f); }
    public AxisOptions AxisOptions { get => core.axisOptions; set => core.axisOptions = value; }
    public float handleRange { get => HandleRange; set => HandleRange = value; }
    public float deadZone { get => DeadZone; set => DeadZone = value; }
    /// <summary>Background radius in canvas units.</summary>
    public float Radius { get => core.radius; set => core.radius = Math.Max(1f, value); }
    /// <summary>Where the joystick rests (a fixed one stays there), canvas units.</summary>
    public Vector2 RestPosition { get => core.restCenter; set { core.restCenter = value; if (!core.pressed) core.center = value; } }
    public Vector2 BackgroundPosition => core.center;
    public Vector2 HandleOffset => core.handleOffset;
    public bool BackgroundShown => core.backgroundShown;
    /// <summary>A finger holds it, or its desktop control does.</summary>
    public bool isHeld { get; private set; }
    public int heldBy => finger;
    public JoystickCore Core => core;

    protected Joystick(JoystickType t) { core.type = t; }

    protected internal override void Awake()
    {
        core.Reset();
        ApplyVisuals();
    }

    protected internal override void OnEnable() => JoystickSystem.For(gameObject.engine).Add(this);

    protected internal override void OnDisable()
    {
        JoystickSystem.For(gameObject.engine).Remove(this);
        LetGo();
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            if (canvasScale > 0) return canvasScale;
            if (areaRect?.canvas is { } c) return c.scaleFactor;
            return Math.Max(1, InputSystem.For(gameObject.engine).screenHeight) / 1080f;
        }
    }

    /// <summary>Finds the rect transforms of a joystick built on a canvas (once, at its first frame).</summary>
    private void BindUi()
    {
        if (uiChecked) return;
        uiChecked = true;
        areaRect = gameObject.GetComponent<RectTransform>();
        bgRect = background is not null && background ? background.GetComponent<RectTransform>() : null;
        handleRect = handle is not null && handle ? handle.GetComponent<RectTransform>() : null;
        if (areaRect is null || bgRect is null) { areaRect = null; bgRect = null; handleRect = null; return; }
        restAnchored = bgRect.anchoredPosition;
    }

    private Vector2 CanvasCentre(RectTransform r) => r.screenRect.center / Scale;

    /// <summary>Reads the rest place and radius from the background's rectangle (the window may have changed size).</summary>
    private void MeasureUi()
    {
        if (bgRect is null) return;
        core.radius = Math.Max(1f, bgRect.rect.width * 0.5f);
        if (core.pressed) return;
        Vector2 now = CanvasCentre(bgRect);
        core.restCenter = now - (bgRect.anchoredPosition - restAnchored);
        core.center = core.restCenter;
    }

    private void PlaceUi()
    {
        if (bgRect is null) return;
        bgRect.anchoredPosition = restAnchored + (core.center - core.restCenter);
        if (handleRect is not null) handleRect.anchoredPosition = core.handleOffset;
    }

    /// <summary>True when no other UI element lies over this joystick at a screen point.</summary>
    private bool OnTop(Vector2 screenPoint)
    {
        var ui = gameObject.engine.GetSystem<UISystem>();
        if (ui is null) return true;
        ui.events.RaycastAll(screenPoint, hits);
        bool ok = hits.Count == 0 || hits[0].gameObject is not { } top || top.transform == transform || top.transform.IsChildOf(transform);
        hits.Clear();
        return ok;
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    /// <summary>Whether a press at a canvas point lands on this joystick.</summary>
    public bool InPressArea(Vector2 canvasPoint)
    {
        BindUi();
        if (areaMax.X > areaMin.X && areaMax.Y > areaMin.Y)
            return canvasPoint.X >= areaMin.X && canvasPoint.X <= areaMax.X && canvasPoint.Y >= areaMin.Y && canvasPoint.Y <= areaMax.Y;
        if (areaRect is not null)
            return areaRect.ContainsScreenPoint(canvasPoint * Scale) && OnTop(canvasPoint * Scale);
        float reach = core.type == JoystickType.Fixed ? core.radius : core.radius * 2f;
        return Vector2.DistanceSquared(canvasPoint, core.restCenter) <= reach * reach;
    }

    private bool OnShownBackground(Vector2 canvasPoint) =>
        core.backgroundShown && Vector2.DistanceSquared(canvasPoint, core.center) <= core.radius * core.radius;

    // ---------------------------------------------------------------- fingers

    /// <summary>A finger pressed this joystick at a screen point (pixels, y up).</summary>
    public void PointerDown(int pointerId, Vector2 screenPosition)
    {
        if (finger >= 0 && finger != pointerId) return;
        finger = pointerId;
        isHeld = true;
        OnPress(ScreenToCanvas(screenPosition));
        ApplyVisuals();
    }

    /// <summary>The holding finger moved to a screen point.</summary>
    public void PointerDrag(int pointerId, Vector2 screenPosition)
    {
        if (pointerId != finger) return;
        OnDrag(ScreenToCanvas(screenPosition));
        ApplyVisuals();
    }

    /// <summary>The holding finger lifted.</summary>
    public void PointerUp(int pointerId)
    {
        if (pointerId != finger) return;
        LetGo();
    }

    private void LetGo()
    {
        if (finger >= 0 && listenToTouches) InputSystem.For(gameObject.engine).ReleasePointer(finger, this);
        finger = -1;
        isHeld = false;
        OnRelease();
        ApplyVisuals();
    }

    protected virtual void OnPress(Vector2 canvasPoint) => core.Press(canvasPoint);
    protected virtual void OnDrag(Vector2 canvasPoint) => core.Drag(canvasPoint);
    protected virtual void OnRelease() => core.Release();

    /// <summary>Reads the fingers and the desktop controls for this frame (run before any Update).</summary>
    internal void Poll(InputSystem input)
    {
        BindUi();
        MeasureUi();
        if (listenToTouches)
        {
            int n = input.touchCount;
            if (finger >= 0)
            {
                if (!input.TryGetTouchById(finger, out var t) || t.phase is TouchPhase.Ended or TouchPhase.Canceled) LetGo();
                else if (t.phase == TouchPhase.Moved) PointerDrag(finger, t.position);
            }
            else
            {
                for (int i = 0; i < n; i++)
                {
                    var t = input.GetTouch(i);
                    if (t.phase != TouchPhase.Began || input.PointerOwner(t.fingerId) is not null) continue;
                    if (t.fingerId == 0 && !mouseTakesWholeArea && !OnShownBackground(ScreenToCanvas(t.position))) continue;
                    if (!InPressArea(ScreenToCanvas(t.position))) continue;
                    if (!input.ClaimPointer(t.fingerId, this)) continue;
                    PointerDown(t.fingerId, t.position);
                    break;
                }
            }
        }
        if (finger < 0)
        {
            var c = input.Controls;
            bool wasShown = core.backgroundShown;
            Vector2 before = core.input;
            if (feed is null) isHeld = false;
            else
            {
                var (axis, held) = feed.Read(c);
                core.Feed(axis, held);
                isHeld = held || axis != Vector2.Zero;
            }
            if (wasShown != core.backgroundShown || before != core.input) ApplyVisuals();
        }
        PlaceUi();
    }

    /// <summary>Shows or hides the background for the joystick's state and tells the UI layer to place it.</summary>
    protected void ApplyVisuals()
    {
        // the background is shown or hidden when the joystick's state changes; in between the game may restyle it
        if (background is not null && background && (shownApplied is not bool was || was != core.backgroundShown))
        {
            background.SetActive(core.backgroundShown);
            shownApplied = core.backgroundShown;
        }
        PlaceUi();
        VisualsChanged?.Invoke(this);
    }
}

/// <summary>Stays where it was placed.</summary>
public class FixedJoystick : Joystick
{
    public FixedJoystick() : base(JoystickType.Fixed) { }
}

/// <summary>Appears where the finger lands and stays there until it lifts.</summary>
public class FloatingJoystick : Joystick
{
    public FloatingJoystick() : base(JoystickType.Floating) { }
}

/// <summary>Appears where the finger lands and follows it when pulled past <see cref="MoveThreshold"/>.</summary>
public class DynamicJoystick : Joystick
{
    public DynamicJoystick() : base(JoystickType.Dynamic) { }

    /// <summary>How far past the rim (in radii) the finger may go before the background follows.</summary>
    public float MoveThreshold { get => core.moveThreshold; set => core.moveThreshold = Math.Abs(value); }
    public float moveThreshold { get => MoveThreshold; set => MoveThreshold = value; }
}

/// <summary>A joystick whose kind is a setting (a movement joystick whose kind the player picks).</summary>
public class VariableJoystick : Joystick
{
    public VariableJoystick() : base(JoystickType.Fixed) { }

    public float MoveThreshold { get => core.moveThreshold; set => core.moveThreshold = Math.Abs(value); }
    public float moveThreshold { get => MoveThreshold; set => MoveThreshold = value; }

    /// <summary>Switches to fixed, floating or dynamic; any finger on it is let go.</summary>
    public void SetMode(JoystickType t)
    {
        PointerUp(heldBy);
        core.SetType(t);
        ApplyVisuals();
    }
}

/// <summary>Reads every enabled joystick at the start of the frame, after the input is sampled.</summary>
internal sealed class JoystickSystem : IFrameStartSystem
{
    private readonly List<Joystick> sticks = new();
    private readonly InputSystem input;

    private JoystickSystem(Engine engine) { input = InputSystem.For(engine); }

    public static JoystickSystem For(Engine engine) => engine.GetOrAddSystem(static e => new JoystickSystem(e));

    public void Add(Joystick j) { if (!sticks.Contains(j)) sticks.Add(j); }
    public void Remove(Joystick j) => sticks.Remove(j);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OnFrameStart(Engine engine)
    {
        for (int i = 0; i < sticks.Count; i++) sticks[i].Poll(input);
    }
}
