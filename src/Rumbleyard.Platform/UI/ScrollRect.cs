/*
 * Scrolls a content rectangle behind a viewport by writing the content's anchoredPosition. Moves
 * come from drag and wheel events, from the normalized position setters (which the scroll bars
 * also use) and from AfterLayout, which springs or glides the content between inputs. UpdateBounds
 * first measures both rectangles in the viewport's space, and CalculateOffset then reads those
 * shared bounds to find how far the content lies outside its limits. A move ends in AfterMove,
 * which refreshes the bars and raises onValueChanged when the normalized position differs from the
 * last one reported.
 */
using System.Numerics;

namespace Rumbleyard.Platform.UI;

/// <summary>
/// A scroll view: its content moves inside a clipping viewport by dragging, the mouse wheel or its scroll bars.
/// Normalized positions run 0..1; a vertical position of 1 shows the top of the content, 0 the bottom.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted applies no limits, Elastic lets a drag overshoot and then springs back, and
    /// Clamped stops at the edge.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }
    public enum ScrollbarVisibility { Permanent, AutoHide }

    public RectTransform? content;
    private RectTransform? viewportValue;
    /// <summary>
    /// These two flags limit dragging, the wheel and the pull back inside the bounds; setting a
    /// normalized position ignores them.
    /// </summary>
    public bool horizontal;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds an elastic list takes to spring back inside its bounds.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float scrollSensitivity = 60f;
    private Scrollbar? vBar, hBar;
    public ScrollbarVisibility verticalScrollbarVisibility = ScrollbarVisibility.Permanent;
    public ScrollbarVisibility horizontalScrollbarVisibility = ScrollbarVisibility.Permanent;
    public readonly UIEvent<Vector2> onValueChanged = new();

    /// <summary>Canvas units per second the content glides at after a flick.</summary>
    public Vector2 velocity;
    private bool dragging;
    /// <summary>
    /// pointerStart is in the viewport's space and contentStart is an anchoredPosition; both are
    /// fixed for the whole drag.
    /// </summary>
    private Vector2 pointerStart, contentStart;
    private Vector2 prevPosition = new(float.NaN, float.NaN);
    /// <summary>
    /// A snapshot that goes stale as soon as the content or viewport moves, so call UpdateBounds
    /// before relying on it.
    /// </summary>
    private Rect viewBounds, contentBounds;

    public RectTransform viewport
    {
        // Falls back to this object's own rectangle, which Rect() adds if it is missing, so merely
        // reading the property can add a component.
        get => viewportValue is not null && viewportValue ? viewportValue : gameObject.Rect();
        set => viewportValue = value;
    }

    public Scrollbar? verticalScrollbar
    {
        get => vBar;
        set
        {
            // The old bar is detached first, or it would go on moving this content after being
            // replaced.
            if (vBar is not null) vBar.onValueChanged.RemoveListener(OnVerticalBar);
            vBar = value;
            vBar?.onValueChanged.AddListener(OnVerticalBar);
        }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => hBar;
        set
        {
            if (hBar is not null) hBar.onValueChanged.RemoveListener(OnHorizontalBar);
            hBar = value;
            hBar?.onValueChanged.AddListener(OnHorizontalBar);
        }
    }

    private void OnVerticalBar(float v) => SetNormalized(v, 1);
    private void OnHorizontalBar(float v) => SetNormalized(v, 0);

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // Each axis is applied and reported separately, so going from (0, 0) to (1, 1) with
        // content larger both ways raises onValueChanged with (1, 0) and then (1, 1).
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Recomputes the viewport and content bounds (both in the viewport's space).</summary>
    private void UpdateBounds()
    {
        var vp = viewport;
        viewBounds = vp.rect;
        // Without content the two bounds are equal, so the position reads as the start: 0
        // horizontally, 1 vertically.
        if (content is null || !content) { contentBounds = viewBounds; return; }
        var toCanvas = content.localToCanvas;
        if (!Matrix3x2.Invert(vp.localToCanvas, out var canvasToView)) { contentBounds = default; return; }
        var m = toCanvas * canvasToView;
        var r = content.rect;
        // Four corners are transformed, not two, because a rotated content's extremes can lie on
        // any of them; contentBounds is the box around them.
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        contentBounds = Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                                    MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    private static float Min(Rect r, int axis) => axis == 0 ? r.xMin : r.yMin;
    private static float Size(Rect r, int axis) => axis == 0 ? r.width : r.height;

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cs = Size(contentBounds, axis), vs = Size(viewBounds, axis);
        // The tolerance also keeps the division below away from a divisor of nearly zero.
        if (cs <= vs + 1e-3f)
        {
            // nothing to scroll: a list that shows its start reads as the top (1) or the left (0)
            if (axis == 1) return Min(contentBounds, 1) + cs >= Min(viewBounds, 1) + vs - 1e-3f ? 1 : 0;
            return Min(contentBounds, 0) <= Min(viewBounds, 0) + 1e-3f ? 0 : 1;
        }
        // With a view of 0..100 and content 300 high, a content bottom at -200 gives (0 + 200) /
        // 200 = 1, the top of the list; a bottom at 0 gives 0.
        return (Min(viewBounds, axis) - Min(contentBounds, axis)) / (cs - vs);
    }

    private void SetNormalized(float value, int axis)
    {
        // NaN is refused here because Math.Clamp would let it through into the content's position.
        if (content is null || !content || float.IsNaN(value)) return;
        if (movementType != MovementType.Unrestricted) value = Math.Clamp(value, 0f, 1f);
        UpdateBounds();
        float hidden = Size(contentBounds, axis) - Size(viewBounds, axis);
        if (hidden < 0) hidden = 0;
        // Inverse of GetNormalized: for a view of 0..100 and 200 hidden units, a value of 0.25
        // puts the content's lower edge at -50.
        float wantMin = Min(viewBounds, axis) - value * hidden;
        float shift = wantMin - Min(contentBounds, axis);
        // A negligible shift ends here, leaving the velocity as it is and raising no event.
        if (MathF.Abs(shift) < 1e-4f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += shift; else p.Y += shift;
        content.anchoredPosition = p;
        // Only the axis being set loses its speed, so a glide along the other one carries on.
        velocity = axis == 0 ? new Vector2(0, velocity.Y) : new Vector2(velocity.X, 0);
        AfterMove();
    }

    /// <summary>How far the content must move to sit inside its bounds again, if it were moved by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // The caller must have refreshed the bounds. Example: a view of 0..100 and content 300
        // high whose bottom would land at 20 gives -20, which closes the gap below it.
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical) continue;
            float cmin = Min(contentBounds, axis) + (axis == 0 ? delta.X : delta.Y);
            float cmax = cmin + Size(contentBounds, axis);
            float vmin = Min(viewBounds, axis), vmax = vmin + Size(viewBounds, axis);
            float o = 0;
            if (Size(contentBounds, axis) <= Size(viewBounds, axis))
            {
                // a short list sits at the start: the top for vertical lists, the left for horizontal ones
                o = axis == 1 ? vmax - cmax : vmin - cmin;
            }
            else if (cmin > vmin) o = vmin - cmin;
            else if (cmax < vmax) o = vmax - cmax;
            if (axis == 0) offset.X = o; else offset.Y = o;
        }
        return offset;
    }

    /// <summary>
    /// Turns overshoot into a damped distance that approaches viewSize but doesn't reach it: 100
    /// units past the edge of a 100-unit view show as about 35.5. The floor of 1 avoids dividing by
    /// zero for an empty view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Stops a running glide at the press, before it is known whether a drag will follow.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || content is null || !content) return;
        UpdateBounds();
        // measured from where the finger went down, so the content stays under it
        if (!viewport.ScreenPointToLocal(eventData.pressPosition, out pointerStart)) return;
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null || !content) return;
        if (!viewport.ScreenPointToLocal(eventData.position, out var local)) return;
        UpdateBounds();
        var delta = local - pointerStart;
        // Worked out from the start of the drag instead of adding up steps, so rounding and
        // damping don't build up.
        var pos = contentStart + delta;
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        // The bounds describe the content where it is now, so the wanted position is passed as a
        // difference from that.
        var offset = CalculateOffset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            // The offset has already brought pos to the edge; subtracting the damped value, which
            // has the offset's sign, lets part of the overshoot back in.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        content.anchoredPosition = pos;
        AfterMove();
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null || !content) return;
        UpdateBounds();
        var d = eventData.scrollDelta;
        // wheel up shows what is above: the content moves down
        d.Y *= -1;
        // With one scrolling axis, the stronger wheel component drives it, so a sideways wheel
        // still moves a vertical list.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var pos = content.anchoredPosition + d * scrollSensitivity;
        // Elastic lists are held at the edge here too, so the wheel causes no overshoot.
        if (movementType != MovementType.Unrestricted) pos += CalculateOffset(pos - content.anchoredPosition);
        content.anchoredPosition = pos;
        velocity = Vector2.Zero;
        AfterMove();
    }

    protected internal override void OnEnable() => UISystem.Get(gameObject.engine).scrollViews.Add(this);
    protected internal override void OnDisable()
    {
        UISystem.Get(gameObject.engine).scrollViews.Remove(this);
        // A view disabled in mid-drag must not come back still following the pointer.
        dragging = false;
    }

    /// <summary>Each frame once the layout is done (so the content has its size): glide, spring back, update the bars.</summary>
    internal void AfterLayout()
    {
        if (content is null || !content) return;
        float dt = Time.unscaledDeltaTime;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        var pos = content.anchoredPosition;
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                // Both are references, so writes below change the velocity field and the local pos
                // directly.
                ref float v = ref (axis == 0 ? ref velocity.X : ref velocity.Y);
                ref float p = ref (axis == 0 ? ref pos.X : ref pos.Y);
                if (movementType == MovementType.Elastic && o != 0)
                {
                    float target = p + o;
                    p = Mathx.SmoothDamp(p, target, ref v, MathF.Max(0.01f, elasticity), dt);
                    // Snaps over the last half unit, since damping alone would only creep towards
                    // the target.
                    if (MathF.Abs(target - p) < 0.5f) { p = target; v = 0; }
                }
                else if (inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, a speed of
                    // 600 falls to 81 after one second, however many frames that took.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
            }
            if (movementType == MovementType.Clamped)
            {
                content.anchoredPosition = pos;
                // The glide may have crossed an edge, so the bounds are measured again at the new
                // position before correcting it.
                UpdateBounds();
                pos += CalculateOffset(Vector2.Zero);
            }
            content.anchoredPosition = pos;
        }
        else if (!dragging && movementType == MovementType.Clamped && offset != Vector2.Zero)
        {
            // Reached only when no time has passed, as otherwise a nonzero offset takes the branch
            // above; clamping needs no elapsed time.
            content.anchoredPosition = pos + offset;
        }
        if (dragging && inertia && dt > 0 && !float.IsNaN(prevPosition.X))
        {
            var v = (content.anchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, v, Math.Clamp(dt * 10, 0, 1));
        }
        // Runs even when nothing moved, so a content size changed by layout still reaches the bars
        // and listeners.
        AfterMove();
    }

    /// <summary>
    /// NaN equals nothing, so the first comparison in AfterMove always reports.
    /// </summary>
    private Vector2 lastReported = new(float.NaN, float.NaN);

    /// <summary>Brings the scroll bars up to date and reports a changed position.</summary>
    private void AfterMove()
    {
        if (content is null || !content) return;
        prevPosition = content.anchoredPosition;
        UpdateBounds();
        if (vBar is not null && vBar)
        {
            // The handle's size is the visible share: a view of 200 over content of 500 gives 0.4,
            // and empty content gives a full bar.
            vBar.size = contentBounds.height > 0 ? Math.Clamp(viewBounds.height / contentBounds.height, 0f, 1f) : 1f;
            // Bypasses the notifying path, so that the update doesn't come back through
            // OnVerticalBar as a new scroll request.
            vBar.SetValueWithoutNotify(GetNormalized(1));
            if (verticalScrollbarVisibility == ScrollbarVisibility.AutoHide) vBar.gameObject.SetActive(contentBounds.height > viewBounds.height + 0.5f);
        }
        if (hBar is not null && hBar)
        {
            hBar.size = contentBounds.width > 0 ? Math.Clamp(viewBounds.width / contentBounds.width, 0f, 1f) : 1f;
            hBar.SetValueWithoutNotify(GetNormalized(0));
            if (horizontalScrollbarVisibility == ScrollbarVisibility.AutoHide) hBar.gameObject.SetActive(contentBounds.width > viewBounds.width + 0.5f);
        }
        var n = new Vector2(GetNormalized(0), GetNormalized(1));
        if (n != lastReported)
        {
            // Stored before the call, so a listener that moves the content again is compared with
            // the value it was just given.
            lastReported = n;
            onValueChanged.Invoke(n);
        }
    }
}
