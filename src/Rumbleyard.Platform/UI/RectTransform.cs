using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform.UI;

/// <summary>An axis-aligned rectangle: x, y is the lower-left corner (y grows upwards).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 position => new(x, y);

    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public bool Overlaps(Rect o) => o.xMax > x && o.x < xMax && o.yMax > y && o.y < yMax;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})";
}

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. The anchors (fractions of the
/// parent's size) give the corners the element stretches between; <see cref="sizeDelta"/> adds to
/// that size and <see cref="anchoredPosition"/> moves the element's <see cref="pivot"/> away from the
/// anchors' reference point. Units are canvas units (the canvas is 1080 high), y grows upwards.
/// Scale and rotation are those of the object's <see cref="Transform"/>; its place is this component's
/// (<see cref="anchoredPosition"/>, <see cref="localPosition"/> or <see cref="screenPosition"/>), not the transform's position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f), anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 sizeDeltaValue = new(100, 100);
    private Vector2 anchoredPositionValue;

    /// <summary>Bumped on every change of this rectangle's own values (layout and drawing caches watch it).</summary>
    internal int version;

    public Vector2 anchorMin { get => anchorMinValue; set { if (anchorMinValue != value) { anchorMinValue = value; version++; } } }
    public Vector2 anchorMax { get => anchorMaxValue; set { if (anchorMaxValue != value) { anchorMaxValue = value; version++; } } }
    public Vector2 pivot { get => pivotValue; set { if (pivotValue != value) { pivotValue = value; version++; } } }
    public Vector2 sizeDelta { get => sizeDeltaValue; set { if (sizeDeltaValue != value) { sizeDeltaValue = value; version++; } } }
    public Vector2 anchoredPosition { get => anchoredPositionValue; set { if (anchoredPositionValue != value) { anchoredPositionValue = value; version++; } } }

    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    public Quaternion localRotation { get => transform.localRotation; set => transform.localRotation = value; }
    public Vector3 localEulerAngles { get => transform.localEulerAngles; set => transform.localEulerAngles = value; }

    // the object's place in the hierarchy, as on its transform
    public int childCount => transform.childCount;
    public Transform GetChild(int index) => transform.GetChild(index);
    public void SetParent(Transform? parent, bool worldPositionStays = false) => transform.SetParent(parent, worldPositionStays);
    public void SetAsFirstSibling() => transform.SetAsFirstSibling();
    public void SetAsLastSibling() => transform.SetAsLastSibling();
    public void SetSiblingIndex(int index) => transform.SetSiblingIndex(index);
    public int GetSiblingIndex() => transform.GetSiblingIndex();

    /// <summary>The parent's rectangle, or null for a canvas root (or an element whose parent has none).</summary>
    public RectTransform? parentRect
    {
        get
        {
            var p = transform.parent;
            return p is null ? null : p.gameObject.GetComponent<RectTransform>();
        }
    }

    internal Canvas? ownCanvas;
    /// <summary>True on the rectangle of a top-level canvas, which fills the screen.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(ownCanvas))]
    private bool isCanvasRoot => ownCanvas is not null && ownCanvas.isRootCanvas;

    /// <summary>The element's rectangle in its own space (the pivot is at the origin).</summary>
    public Rect rect
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            var size = ComputeSize();
            return new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        }
    }

    private Rect ParentRectOrCanvas()
    {
        var pr = parentRect;
        return pr is null ? default : pr.rect;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector2 ComputeSize()
    {
        if (isCanvasRoot) return ownCanvas.canvasSize;
        var pr = ParentRectOrCanvas();
        return new Vector2((anchorMaxValue.X - anchorMinValue.X) * pr.width + sizeDeltaValue.X,
                           (anchorMaxValue.Y - anchorMinValue.Y) * pr.height + sizeDeltaValue.Y);
    }

    /// <summary>Where the pivot sits in the parent's space (relative to the parent's pivot); z is not used.</summary>
    public Vector3 localPosition
    {
        get
        {
            if (isCanvasRoot) return Vector3.Zero;
            var p = AnchorReference(ParentRectOrCanvas()) + anchoredPositionValue;
            return new Vector3(p, 0);
        }
        set
        {
            if (isCanvasRoot) return;
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(ParentRectOrCanvas());
        }
    }

    /// <summary>The pivot's place on the screen in pixels (y up); setting it moves the element there (a marker over a moving object).</summary>
    public Vector2 screenPosition
    {
        get
        {
            var c = canvas;
            float scale = c is null ? 1f : c.scaleFactor;
            return Vector2.Transform(Vector2.Zero, localToCanvas) * scale;
        }
        set
        {
            var c = canvas;
            float scale = c is null ? 1f : c.scaleFactor;
            var pr = parentRect;
            if (pr is null || isCanvasRoot) return;
            if (!Matrix3x2.Invert(pr.localToCanvas, out var inv)) return;
            var local = Vector2.Transform(value / scale, inv);
            localPosition = new Vector3(local, 0);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector2 AnchorReference(Rect pr)
    {
        float ax = pr.x + pr.width * (anchorMinValue.X + (anchorMaxValue.X - anchorMinValue.X) * pivotValue.X);
        float ay = pr.y + pr.height * (anchorMinValue.Y + (anchorMaxValue.Y - anchorMinValue.Y) * pivotValue.Y);
        return new Vector2(ax, ay);
    }

    /// <summary>The offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - sizeDeltaValue * pivotValue;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivotValue);
        }
    }

    /// <summary>The offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivotValue;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (0 = horizontal, 1 = vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var pr = ParentRectOrCanvas();
        var sd = sizeDeltaValue;
        if (axis == 0) sd.X = size - pr.width * (anchorMaxValue.X - anchorMinValue.X);
        else sd.Y = size - pr.height * (anchorMaxValue.Y - anchorMinValue.Y);
        sizeDelta = sd;
    }

    /// <summary>Stretches the element over the whole parent (anchors 0..1, no offsets).</summary>
    public RectTransform Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors the element at one point of the parent (anchor and pivot the same) with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    /// <summary>From this element's own space (pivot at the origin) to its canvas's space (lower-left corner at the origin).</summary>
    public Matrix3x2 localToCanvas
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            var m = LocalMatrix();
            var pr = parentRect;
            if (pr is not null && !isCanvasRoot) return m * pr.localToCanvas;
            // a root canvas: its space starts at the lower-left corner
            var size = ComputeSize();
            return m * Matrix3x2.CreateTranslation(size * pivotValue);
        }
    }

    /// <summary>Own space to parent space: scale, rotation, then the move to the local position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Matrix3x2 LocalMatrix()
    {
        if (isCanvasRoot) return Matrix3x2.Identity;
        var t = transform;
        var s = t.localScale;
        var r = t.localRotation;
        Matrix3x2 m;
        if (r == Quaternion.Identity)
            m = new Matrix3x2(s.X, 0, 0, s.Y, 0, 0);
        else
        {
            // the flat image of the 3D rotation (turns about x or y squash the element)
            var rm = Matrix4x4.CreateFromQuaternion(r);
            m = new Matrix3x2(rm.M11 * s.X, rm.M12 * s.X, rm.M21 * s.Y, rm.M22 * s.Y, 0, 0);
        }
        var lp = AnchorReference(ParentRectOrCanvas()) + anchoredPositionValue;
        m.M31 = lp.X;
        m.M32 = lp.Y;
        return m;
    }

    /// <summary>The canvas this element is drawn on.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }

    /// <summary>The four corners in screen pixels (lower-left, upper-left, upper-right, lower-right; y up).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var c = canvas;
        float scale = c is null ? 1f : c.scaleFactor;
        var m = localToCanvas;
        var r = rect;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m) * scale;
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m) * scale;
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m) * scale;
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m) * scale;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector2[] GetWorldCorners()
    {
        var a = new Vector2[4];
        GetWorldCorners(a);
        return a;
    }

    /// <summary>The element's bounding rectangle on the screen, in pixels (y up).</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>A screen point (pixels, y up) in this element's own space; false when the element is squashed flat.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var c = canvas;
        float scale = c is null ? 1f : c.scaleFactor;
        if (!Matrix3x2.Invert(localToCanvas, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screenPoint / scale, inv);
        return true;
    }

    /// <summary>True when the screen point (pixels, y up) lies inside the element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
        => ScreenPointToLocal(screenPoint, out var l) && rect.Contains(l);

    internal override void InternalAwake()
    {
        ownCanvas = gameObject.GetComponent<Canvas>();
    }
}

/// <summary>Conveniences for building UI objects in code.</summary>
public static class UIObjects
{
    /// <summary>A new UI object with a rectangle, under a parent.</summary>
    public static RectTransform Create(string name, Transform? parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>The object's rectangle, added when missing.</summary>
    public static RectTransform Rect(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public static RectTransform rectTransform(this Component c) => c.gameObject.Rect();
}
