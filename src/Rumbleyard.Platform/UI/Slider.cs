/*
 * Turns presses and drags into a number and shows that number by moving the anchors of child
 * rectangles, for a ranged slider and for a scrollbar. In both controls the pointer path runs from
 * the press or drag handler to FollowPointer, which maps the screen point to a fraction of a track
 * and assigns it through a property. That assignment reaches Set, which clamps, stores, redraws
 * and then notifies listeners. The without-notify methods enter the same Set but skip the event.
 * Layout is expressed in anchors, so the visuals keep their proportions when the parent is
 * resized.
 */
using System.Numerics;

namespace Rumbleyard.Platform.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill and a handle and set
/// by pressing and dragging. With <see cref="wholeNumbers"/> the value snaps to integers. Changing the value
/// (from code or the pointer) runs <see cref="onValueChanged"/> only when it really changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float min, max = 1, current;
    private bool whole;
    private RectTransform? fill, handle;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public readonly UIEvent<float> onValueChanged = new();

    /// <summary>The fill: stretched from the start to the value inside its parent.</summary>
    public RectTransform? fillRect { get => fill; set { fill = value; UpdateVisuals(); } }
    /// <summary>The handle: placed at the value inside its parent (its parent is the area a press maps onto).</summary>
    public RectTransform? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }

    /// <summary>
    /// Moving a bound re-clamps the current value, which may notify listeners. The extra
    /// UpdateVisuals is needed because Set returns early when the value still fits, although its
    /// fraction of the range has changed: 5 in 0..10 is 0.5, but in 0..20 it is 0.25.
    /// </summary>
    public float minValue { get => min; set { if (min == value) return; min = value; Set(current, true); UpdateVisuals(); } }
    public float maxValue { get => max; set { if (max == value) return; max = value; Set(current, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => whole; set { if (whole == value) return; whole = value; Set(current, true); UpdateVisuals(); } }

    public float value
    {
        get => whole ? MathF.Round(current) : current;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float normalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero.
        get => Math.Abs(max - min) < 1e-9f ? 0 : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => this.value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float ClampValue(float v)
    {
        // NaN would pass through Math.Clamp unchanged, so it becomes the minimum here.
        if (float.IsNaN(v)) v = min;
        // Math.Clamp throws when its lower bound exceeds its upper one. Ordering the pair lets
        // callers set minValue above maxValue for a moment, such as min 5 while max is still 1.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        return v;
    }

    private void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        if (current == v) return;
        current = v;
        // The visuals move before the event runs, so a handler sees the slider already at its new
        // position.
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private int axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void Awake()
    {
        base.Awake();
        // Brings the stored value into range without running onValueChanged.
        current = ClampValue(current);
        UpdateVisuals();
    }

    /// <summary>Moves the fill and the handle to the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (fill is not null && fill)
        {
            var amin = fill.anchorMin; var amax = fill.anchorMax;
            // A reversed fill grows from the far end: at a fraction of 0.25 it spans 0.75 to 1,
            // where a forward one spans 0 to 0.25.
            if (reversed) { Axis(ref amin, a) = 1 - n; Axis(ref amax, a) = 1; }
            else { Axis(ref amin, a) = 0; Axis(ref amax, a) = n; }
            fill.anchorMin = amin; fill.anchorMax = amax;
        }
        if (handle is not null && handle)
        {
            var amin = handle.anchorMin; var amax = handle.anchorMax;
            float p = reversed ? 1 - n : n;
            Axis(ref amin, a) = p; Axis(ref amax, a) = p;
            handle.anchorMin = amin; handle.anchorMax = amax;
        }
    }

    /// <summary>
    /// Returns a reference into the caller's own vector, so assigning to the result changes that
    /// local copy. The caller must still write the vector back to the anchors.
    /// </summary>
    private static ref float Axis(ref Vector2 v, int a) => ref (a == 0 ? ref v.X : ref v.Y);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base method returns silently for other buttons or a blocked control, so the same
        // conditions are tested again before the value moves.
        if (eventData.button == PointerButton.Left && IsInteractable()) FollowPointer(eventData.position);
    }

    /// <summary>
    /// Without the threshold a drag follows the pointer from the first small movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && IsActive() && IsInteractable()) FollowPointer(eventData.position);
    }

    private void FollowPointer(Vector2 screen)
    {
        var area = handle?.parentRect ?? fill?.parentRect ?? gameObject.Rect();
        if (!area.ScreenPointToLocal(screen, out var local)) return;
        var r = area.rect;
        int a = axis;
        float len = a == 0 ? r.width : r.height;
        if (len <= 0) return;
        // Subtracting the rectangle's minimum makes the fraction independent of the pivot. With a
        // width of 200 and xMin of -100, a local x of 50 gives 0.75, which in a 0..10 range is
        // 7.5, or 8 with whole numbers.
        float t = ((a == 0 ? local.X - r.xMin : local.Y - r.yMin)) / len;
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = reversed ? 1 - t : t;
    }
}

/// <summary>A bar with a handle whose length shows how much of a list is in view; its value 0..1 is the scroll position.</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float val, sizeValue = 0.2f;
    private RectTransform? handle;
    /// <summary>
    /// Distance along the track from the handle's centre to the point where it was grabbed, as a
    /// share of the track's length; 0 when the press missed the handle.
    /// </summary>
    private float grabOffset;
    public Direction direction = Direction.BottomToTop;
    /// <summary>0 = any value; more = the value snaps to that many even steps.</summary>
    public int numberOfSteps;
    public readonly UIEvent<float> onValueChanged = new();

    public RectTransform? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }

    public float value
    {
        get
        {
            float v = val;
            // Five steps give stops at 0, 0.25, 0.5, 0.75 and 1, so a stored 0.6 reads as 0.5. A
            // single step does not snap, which also avoids dividing by zero.
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's share of the bar's length, 0..1.</summary>
    public float size
    {
        get => sizeValue;
        set { sizeValue = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f);
        // Old and new are compared as snapped values, so movement within one step updates the
        // stored position without notifying.
        float old = value;
        val = v;
        UpdateVisuals();
        if (notify && value != old) onValueChanged.Invoke(value);
    }

    private int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        if (handle is null || !handle) return;
        int a = axis;
        float v = value;
        // The handle's start travels only the space it leaves free: size 0.2 at value 0.5 spans
        // 0.4 to 0.6.
        float start = v * (1 - sizeValue);
        if (reversed) start = 1 - sizeValue - start;
        var amin = handle.anchorMin; var amax = handle.anchorMax;
        if (a == 0) { amin.X = start; amax.X = start + sizeValue; } else { amin.Y = start; amax.Y = start + sizeValue; }
        handle.anchorMin = amin; handle.anchorMax = amax;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        grabOffset = 0;
        // Grabbing the handle records the offset and leaves the value alone, so the handle does
        // not jump. A press elsewhere centres the handle on the pointer, as far as the ends allow.
        if (handle is not null && handle && handle.ContainsScreenPoint(eventData.position) && TrackPosition(eventData.position, out float t))
            grabOffset = t - HandleCentre();
        else FollowPointer(eventData.position);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && IsActive() && IsInteractable()) FollowPointer(eventData.position);
    }

    private float HandleCentre()
    {
        float start = value * (1 - sizeValue);
        if (reversed) start = 1 - sizeValue - start;
        return start + sizeValue * 0.5f;
    }

    /// <summary>
    /// Gives the pointer's unclamped fraction along the track, or false when the point cannot be
    /// mapped or the track has no length.
    /// </summary>
    private bool TrackPosition(Vector2 screen, out float t)
    {
        t = 0;
        var track = handle?.parentRect ?? gameObject.Rect();
        if (!track.ScreenPointToLocal(screen, out var local)) return false;
        var r = track.rect;
        float len = axis == 0 ? r.width : r.height;
        if (len <= 0) return false;
        t = (axis == 0 ? local.X - r.xMin : local.Y - r.yMin) / len;
        return true;
    }

    private void FollowPointer(Vector2 screen)
    {
        if (!TrackPosition(screen, out float t)) return;
        float free = 1 - sizeValue;
        // A handle that fills the bar has nowhere to go, so the value stays as it is.
        if (free <= 0) return;
        // Inverts the layout in UpdateVisuals. With size 0.2, value 0.5 and a grab at 0.55, the
        // offset is 0.05; dragging to 0.65 gives a start of 0.5 and a value of 0.625, which moves
        // the centre by the same 0.1 as the pointer.
        float start = t - grabOffset - sizeValue * 0.5f;
        float v = Math.Clamp(start / free, 0f, 1f);
        value = reversed ? 1 - v : v;
    }
}
