/*
 * Sizes and places interface elements in columns, rows and grids. LayoutRebuilder walks an element
 * tree once for widths and again for heights. In each walk groups first total up the sizes of
 * their children, deepest first, then hand out sizes and positions from the root down.
 * LayoutUtility.GetSizes is where groups and fitters read an element's minimum, preferred and
 * flexible size, taken from nested groups, text and LayoutElement overrides. A group keeps its
 * child list and totals between the two steps, so CalculateAxis must run before SetAxis on the
 * same axis.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform.UI;

/// <summary>Sizes an element reports to the layout group it sits in.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
}

/// <summary>Inner margins of a layout group.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group uses for this element (a value below 0 leaves it unset), or leaves it out.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool ignoreLayout;
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
}

/// <summary>
/// Unconstrained leaves the element's size on that axis alone; the other two pick which result of
/// LayoutUtility.GetSizes becomes its size.
/// </summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Resizes its element to the preferred size of its content (a scroll list's content grows with its rows).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;
}

/// <summary>Places its active children; the size of each one it sets or keeps, as configured.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    // computed by the last layout pass
    internal Vector2 totalMin, totalPreferred, totalFlexible;
    /// <summary>
    /// Filled by CalculateAxis through CollectChildren and read again by SetAxis and GetGridSize,
    /// which do not refresh it. A child added or switched off in between is not noticed until the
    /// next calculation.
    /// </summary>
    internal readonly List<RectTransform> rectChildren = new();

    /// <summary>
    /// These six return the stored totals, so they are zero before the first CalculateAxis and
    /// otherwise as old as the last one. Padding is already included in the minimum and preferred
    /// sizes.
    /// </summary>
    public float minWidth => totalMin.X;
    public float preferredWidth => totalPreferred.X;
    public float flexibleWidth => totalFlexible.X;
    public float minHeight => totalMin.Y;
    public float preferredHeight => totalPreferred.Y;
    public float flexibleHeight => totalFlexible.Y;

    public RectTransform rectTransform => gameObject.Rect();

    /// <summary>
    /// Takes direct children only, in their order under the transform, which is also the order they
    /// are laid out in.
    /// </summary>
    internal void CollectChildren()
    {
        rectChildren.Clear();
        var ch = transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!go.activeInHierarchy) continue;
            var le = go.GetComponent<LayoutElement>();
            // A child left out here takes no space and keeps its own position and size. A disabled
            // LayoutElement does not count, so its ignoreLayout has no effect.
            if (le is not null && le.isActiveAndEnabled && le.ignoreLayout) continue;
            rectChildren.Add(go.Rect());
        }
    }

    internal abstract void CalculateAxis(int axis);
    internal abstract void SetAxis(int axis);

    /// <summary>Fraction of the free space placed before the children along an axis (0 = start, 0.5 = centre, 1 = end).</summary>
    protected float AlignmentOnAxis(int axis)
    {
        // Relies on the anchor values running row by row in threes: the remainder is the column
        // and the quotient the row. Value 5 gives 5 % 3 * 0.5 = 1 across (right) and 5 / 3 * 0.5 =
        // 0.5 down (middle).
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the group's top-left corner with a size along one axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var amin = child.anchorMin; var amax = child.anchorMax;
        // Both anchors go to the same edge, left or top, so the size delta set below is the full
        // size and does not stretch with the parent. The other axis keeps its anchors, as it has
        // its own pass.
        if (axis == 0) { amin.X = 0; amax.X = 0; } else { amin.Y = 1; amax.Y = 1; }
        child.anchorMin = amin;
        child.anchorMax = amax;
        var sd = child.sizeDelta;
        var ap = child.anchoredPosition;
        // The anchored position is that of the pivot, so the part of the size before the pivot is
        // added. Vertically, positions count upwards while pos counts down from the top: pos 10,
        // size 40 and pivot 0.5 give -10 - 20 = -30.
        if (axis == 0) { sd.X = size; ap.X = pos + size * child.pivot.X; }
        else { sd.Y = size; ap.Y = -pos - size * (1f - child.pivot.Y); }
        child.sizeDelta = sd;
        child.anchoredPosition = ap;
    }

    protected static float CurrentSize(RectTransform child, int axis) => axis == 0 ? child.rect.width : child.rect.height;
}

/// <summary>Stacks children in a column (vertical) or a row (horizontal).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>
    /// With control off on an axis, a child keeps its current size there and is only moved.
    /// </summary>
    public bool childControlWidth, childControlHeight;
    /// <summary>
    /// Raises each child's flexible size to at least 1, so all of them share spare space. SetAxis
    /// applies it only where the group also controls that axis.
    /// </summary>
    public bool childForceExpandWidth, childForceExpandHeight;
    /// <summary>Lay children out from the end (bottom or right) towards the start.</summary>
    public bool reverseArrangement;

    protected abstract bool isVertical { get; }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    internal override void CalculateAxis(int axis)
    {
        CollectChildren();
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // True on the stacking axis: height for a column, width for a row. There sizes add up; on
        // the other axis the largest child decides.
        bool along = (axis == 1) == isVertical;
        float min = 0, pref = 0, flex = 0;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var c = rectChildren[i];
            LayoutUtility.GetSizes(c, axis, Controls(axis), out float cmin, out float cpref, out float cflex);
            if (Expands(axis)) cflex = MathF.Max(cflex, 1);
            if (along) { min += cmin; pref += cpref; flex += cflex; }
            else { min = MathF.Max(min, cmin); pref = MathF.Max(pref, cpref); flex = MathF.Max(flex, cflex); }
        }
        // Spacing lies only between children, so three children with spacing 10 add 20. It is part
        // of the minimum too.
        if (along && rectChildren.Count > 1) { float s = spacing * (rectChildren.Count - 1); min += s; pref += s; }
        // Padding is not added to the flexible size, which is a share of spare space and not a
        // length.
        if (axis == 0) { totalMin.X = min + pad; totalPreferred.X = pref + pad; totalFlexible.X = flex; }
        else { totalMin.Y = min + pad; totalPreferred.Y = pref + pad; totalFlexible.Y = flex; }
    }

    internal override void SetAxis(int axis)
    {
        var r = rectTransform.rect;
        float size = axis == 0 ? r.width : r.height;
        float startPad = axis == 0 ? padding.left : padding.top;
        float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
        bool along = (axis == 1) == isVertical;
        bool control = Controls(axis);
        float align = AlignmentOnAxis(axis);

        if (!along)
        {
            for (int i = 0; i < rectChildren.Count; i++)
            {
                var c = rectChildren[i];
                LayoutUtility.GetSizes(c, axis, control, out float cmin, out float cpref, out float cflex);
                if (Expands(axis)) cflex = MathF.Max(cflex, 1);
                // A flexible child fills the inner size; others stop at their preferred size, and
                // none goes below its minimum. With minimum 50 and preferred 120, an inner size of
                // 200 gives 120, or 200 if flexible. Math.Clamp throws when its minimum exceeds
                // its maximum, so this depends on GetSizes returning a preferred size no smaller
                // than the minimum.
                float s = control ? Math.Clamp(inner, cmin, cflex > 0 ? MathF.Max(inner, cpref) : cpref) : CurrentSize(c, axis);
                if (control && cflex <= 0) s = MathF.Max(cmin, MathF.Min(cpref, inner));
                // When the child is larger than the inner size the difference is negative and it
                // sticks out on the side away from the alignment, or on both sides when centred.
                SetChildAlongAxis(c, axis, startPad + (inner - s) * align, s);
            }
            return;
        }

        int n = rectChildren.Count;
        float total = 0, flexTotal = 0;
        // Short lists use the stack, so usual groups allocate nothing each pass; the limit keeps
        // large ones from using too much of it.
        Span<float> sizes = n <= 256 ? stackalloc float[n] : new float[n];
        Span<float> flexes = n <= 256 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            LayoutUtility.GetSizes(rectChildren[i], axis, control, out _, out float cpref, out float cflex);
            if (Expands(axis)) cflex = MathF.Max(cflex, 1);
            sizes[i] = control ? cpref : CurrentSize(rectChildren[i], axis);
            // Zero for a child whose size is not controlled, so it gets no share of the spare
            // space.
            flexes[i] = control ? MathF.Max(0, cflex) : 0;
            total += sizes[i];
            flexTotal += flexes[i];
        }
        if (n > 1) total += spacing * (n - 1);
        float free = inner - total;
        float offset = 0;
        // Spare space goes to flexible children in proportion, and then nothing is left to align.
        // Inner size 300, children of 100 and 50, spacing 10 leave 140; flexible sizes 1 and 3
        // turn them into 135 and 155. When space is short nothing shrinks: children keep these
        // sizes and run past the end.
        if (free > 0 && flexTotal > 0)
        {
            for (int i = 0; i < n; i++) sizes[i] += free * flexes[i] / flexTotal;
        }
        else if (free > 0) offset = free * align;
        float pos = startPad + offset;
        for (int k = 0; k < n; k++)
        {
            // Reversing changes only which child comes next; positions still grow from the start
            // and the alignment offset stays the same. Sizes are indexed by child, so each keeps
            // its own.
            int i = reverseArrangement ? n - 1 - k : k;
            SetChildAlongAxis(rectChildren[i], axis, pos, sizes[i]);
            pos += sizes[i] + spacing;
        }
    }
}

/// <summary>Stacks its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>Puts its children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

/// <summary>Places its children in a grid of equal cells, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    /// <summary>Columns and rows the grid uses for its current children and width.</summary>
    public (int columns, int rows) GetGridSize()
    {
        int n = rectChildren.Count;
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                // Rounds up so a part-filled last row counts: 7 children in 3 columns give (7 + 2)
                // / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    float width = rectTransform.rect.width - padding.horizontal;
                    // A row of k cells has k - 1 gaps, so one extra spacing makes this a plain
                    // division: width 320, cell 100 and spacing 10 give 330 / 110 = 3. The small
                    // addition keeps an exact fit from rounding down to 2, and the lower bound on
                    // the divisor prevents division by zero.
                    cols = Math.Max(1, (int)MathF.Floor((width + spacing.X + 0.001f) / MathF.Max(1e-3f, cellSize.X + spacing.X)));
                    cols = Math.Min(cols, n);
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    float height = rectTransform.rect.height - padding.vertical;
                    rows = Math.Max(1, (int)MathF.Floor((height + spacing.Y + 0.001f) / MathF.Max(1e-3f, cellSize.Y + spacing.Y)));
                    rows = Math.Min(rows, n);
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    internal override void CalculateAxis(int axis)
    {
        CollectChildren();
        var (cols, rows) = GetGridSize();
        if (axis == 0)
        {
            // A flexible grid can wrap down to a single column, so its minimum is one cell; a
            // constrained one needs all its columns.
            int c = constraint == Constraint.Flexible ? Math.Max(1, Math.Min(cols, 1)) : cols;
            float pref = padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
            totalMin.X = padding.horizontal + c * cellSize.X;
            totalPreferred.X = pref;
            // GetSizes starts from 0 and takes the larger value, so this reads as not flexible
            // unless a LayoutElement sets a value.
            totalFlexible.X = -1;
        }
        else
        {
            // Runs after widths are set, so a flexible grid filling row by row counts its rows
            // from the width it has now.
            float pref = padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
            totalMin.Y = pref;
            totalPreferred.Y = pref;
            totalFlexible.Y = -1;
        }
    }

    internal override void SetAxis(int axis)
    {
        // Worked out again because the group's size may have changed since CalculateAxis, through
        // its parent or its own fitter.
        var (cols, rows) = GetGridSize();
        int n = rectChildren.Count;
        if (n == 0) return;
        var r = rectTransform.rect;
        // The full block of cells is aligned as one, so a part-filled last row is not centred by
        // itself.
        float usedW = cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        float usedH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        float startX = padding.left + (r.width - padding.horizontal - usedW) * AlignmentOnAxis(0);
        float startY = padding.top + (r.height - padding.vertical - usedH) * AlignmentOnAxis(1);
        bool right = startCorner is Corner.UpperRight or Corner.LowerRight;
        bool bottom = startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (startAxis == Axis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            // Mirrors the cell within the grid. In 3 columns and 2 rows, child 4 starts at column
            // 1, row 1; from the lower right it lands at column 1, row 0.
            if (right) col = cols - 1 - col;
            if (bottom) row = rows - 1 - row;
            if (axis == 0) SetChildAlongAxis(rectChildren[i], 0, startX + col * (cellSize.X + spacing.X), cellSize.X);
            else SetChildAlongAxis(rectChildren[i], 1, startY + row * (cellSize.Y + spacing.Y), cellSize.Y);
        }
    }
}

/// <summary>Reads the sizes layout groups work with.</summary>
public static class LayoutUtility
{
    /// <summary>Minimum, preferred and flexible size of an element along an axis (0 = width, 1 = height).</summary>
    public static void GetSizes(RectTransform rt, int axis, bool controlled, out float min, out float preferred, out float flexible)
    {
        var go = rt.gameObject;
        float current = axis == 0 ? rt.rect.width : rt.rect.height;
        min = 0; flexible = 0;
        preferred = controlled ? 0 : current;
        LayoutElement? le = null;
        bool found = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LayoutElement e when e.isActiveAndEnabled:
                    // Only remembered here and applied after the loop, so the override wins
                    // wherever it stands among the components.
                    le = e;
                    break;
                case LayoutGroup g when g.isActiveAndEnabled:
                    min = MathF.Max(min, axis == 0 ? g.minWidth : g.minHeight);
                    // Several groups on one element combine by the largest value. Text counts only
                    // if nothing was found before it.
                    preferred = MathF.Max(found ? preferred : 0, axis == 0 ? g.preferredWidth : g.preferredHeight);
                    flexible = MathF.Max(flexible, axis == 0 ? g.flexibleWidth : g.flexibleHeight);
                    found = true;
                    break;
                case Text t when t.isActiveAndEnabled && !found:
                    preferred = axis == 0 ? t.preferredWidth : t.preferredHeight;
                    found = true;
                    break;
            }
        }
        // An element with neither a group nor text prefers the size it already has.
        if (!found) preferred = current;
        if (le is not null)
        {
            float m = axis == 0 ? le.minWidth : le.minHeight;
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            float f = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            // Zero counts as set and replaces the size found from content.
            if (m >= 0) min = m;
            if (p >= 0) preferred = p;
            if (f >= 0) flexible = f;
        }
        preferred = MathF.Max(preferred, min);
    }

    /// <summary>
    /// For an element with a group this reads the totals of its last calculation, so after changing
    /// children a rebuild must come first.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        GetSizes(rt, axis, true, out _, out float p, out _);
        return p;
    }

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);
}

/// <summary>Runs layout groups and size fitters: widths first, then heights (wrapped text needs its width to know its height).</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out, now, the whole canvas the element is on (or the element's subtree when it is on none).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect is null || !rect) return;
        var c = rect.canvas;
        // Starts at the canvas because a changed size travels up through every enclosing group and
        // can move elements elsewhere.
        RebuildTree(c is not null ? c.rectTransform : rect);
    }

    /// <summary>
    /// Does nothing: the per-frame walk needs no marking. Use ForceRebuildLayoutImmediate when
    /// sizes are needed at once.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect) { _ = rect; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void RebuildTree(RectTransform root)
    {
        if (!root.gameObject.activeInHierarchy) return;
        for (int axis = 0; axis < 2; axis++)
        {
            // The whole tree is calculated before anything is set, so a parent shares out space
            // knowing what its children need on this axis.
            Calculate(root.transform, axis);
            Set(root.transform, axis);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Calculate(Transform t, int axis)
    {
        var ch = t.Children;
        // Children go first because a group reads the totals of the groups nested directly in it.
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].gameObject.activeInHierarchy) Calculate(ch[i], axis);
        var g = LayoutOn(t.gameObject, out _);
        if (g is not null && g.isActiveAndEnabled) g.CalculateAxis(axis);
    }

    // the walk looks at every element of every canvas each frame: this asks for its two types directly, in
    // one pass, rather than through the generic lookup, which pays for a general type test on every component
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static LayoutGroup? LayoutOn(GameObject go, out ContentSizeFitter? fitter)
    {
        LayoutGroup? group = null;
        fitter = null;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            if (group is null && c is LayoutGroup g) group = g;
            else if (fitter is null && c is ContentSizeFitter f) fitter = f;
        }
        return group;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Set(Transform t, int axis)
    {
        var go = t.gameObject;
        var g = LayoutOn(go, out var fitter);
        if (fitter is not null && fitter.isActiveAndEnabled)
        {
            var mode = axis == 0 ? fitter.horizontalFit : fitter.verticalFit;
            if (mode != FitMode.Unconstrained)
            {
                var rt = go.Rect();
                // Reads the totals Calculate has just stored for this element. The fitter runs
                // before the element's own SetAxis, so children are placed in the new size, and
                // after the parent's, so it replaces the size the parent gave.
                LayoutUtility.GetSizes(rt, axis, true, out float min, out float pref, out _);
                rt.SetSizeWithCurrentAnchors(axis, mode == FitMode.MinSize ? min : pref);
            }
        }
        if (g is not null && g.isActiveAndEnabled) g.SetAxis(axis);
        var ch = t.Children;
        // Descends only after this element has sized its children, since each child group divides
        // up its own current size.
        for (int i = 0; i < ch.Count; i++)
        {
            if (ch[i].gameObject.activeInHierarchy) Set(ch[i], axis);
        }
    }
}
