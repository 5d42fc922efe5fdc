using System.Numerics;

namespace Rumbleyard.Platform.UI;

/// <summary>Something a UI element draws: a coloured image or a text. It is also what pointer hits find.</summary>
public abstract class Graphic : Behaviour, ILayoutElement
{
    private Color colorValue = Color.white;
    private RectTransform? rt;

    /// <summary>Pointer hits stop at this element when set; clear it for decorations that must not catch clicks.</summary>
    public bool raycastTarget = true;

    public Color color { get => colorValue; set => colorValue = value; }
    public RectTransform rectTransform => rt ??= gameObject.Rect();

    /// <summary>The button or slider whose hover, pressed and disabled tints this graphic shows.</summary>
    internal Selectable? tintOwner;

    /// <summary>The frame in which the graphic was last drawn (an element out of view is skipped).</summary>
    internal long lastDrawnFrame = -1;

    /// <summary>The colour drawn: own colour times the tint of the control it belongs to.</summary>
    public Color drawColor => tintOwner is not null && tintOwner ? colorValue * tintOwner.CurrentTint() : colorValue;

    protected internal override void Awake()
    {
        rt ??= gameObject.Rect();
    }

    /// <summary>Draws the graphic; <paramref name="toScreen"/> maps its own space (y up) to window pixels (y down).</summary>
    internal abstract void Draw(in Matrix3x2 toScreen, float alpha, float pixelScale);

    /// <summary>
    /// Everything besides its place, fade and clip that the graphic's pixels depend on: a graphic whose look,
    /// place, fade and clip are the same as last frame draws the same pixels, so the kept screen keeps them.
    /// </summary>
    internal abstract GraphicLook Look();

    /// <summary>The box of its own space (y up) the graphic can draw in; a text's letters may spill out of its rectangle.</summary>
    internal virtual Rect DrawnBounds() => rectTransform.rect;

    /// <summary>
    /// An ellipse of its own space (centre, half axes) the graphic draws within, when it knows one tighter than its
    /// rectangle turned (a round glow that spins): the screen box it touches is then the ellipse's.
    /// </summary>
    internal virtual bool DrawnEllipse(out Vector2 centre, out Vector2 radii)
    {
        centre = radii = default;
        return false;
    }

    /// <summary>Whether a point in the element's own space hits it (its rectangle, unless a subclass knows better).</summary>
    public virtual bool Raycast(Vector2 localPoint) => rectTransform.rect.Contains(localPoint);

    public virtual float preferredWidth => rectTransform.rect.width;
    public virtual float preferredHeight => rectTransform.rect.height;
    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;

    /// <summary>Changes only the alpha of <see cref="color"/>.</summary>
    public float alpha
    {
        get => colorValue.a;
        set => colorValue.a = value;
    }
}

/// <summary>A graphic's look, compared field by field from one frame to the next (see <see cref="Graphic.Look"/>).</summary>
internal readonly record struct GraphicLook(Rect rect, Color color, object? a, object? b, long flags, float f0, float f1, float f2, Color c1, Color c2);

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: for horizontal fills 0 = left, 1 = right; vertical 0 = bottom, 1 = top; radial 0 = bottom, 1 = right, 2 = top, 3 = left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (or plain colour) stretched over the element's rectangle, optionally 9-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Keep the sprite's shape inside the rectangle (simple images only).</summary>
    public bool preserveAspect;
    private float fillAmountValue = 1f;

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the element to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var r = rectTransform;
        r.anchorMax = r.anchorMin;
        r.sizeDelta = sprite.rect.size;
    }

    internal override GraphicLook Look()
    {
        var t = sprite?.texture;
        // a picture made in code counts its changes; one a camera draws into counts its drawings
        long shown = t is null ? 0 : t.renderSource is { } rt ? rt.drawn : t.version;
        long flags = (long)type | (long)fillMethod << 2 | (long)(fillOrigin & 7) << 4 | (fillClockwise ? 1L << 7 : 0) | (preserveAspect ? 1L << 8 : 0) | shown << 16;
        return new GraphicLook(rectTransform.rect, drawColor, sprite, null, flags, fillAmountValue, 0, 0, default, default);
    }

    /// <summary>The rectangle the sprite is drawn over: the element's, or the part of it of the sprite's shape.</summary>
    private Rect FittedRect()
    {
        var r = rectTransform.rect;
        if (preserveAspect && sprite is not null && type == ImageType.Simple && sprite.rect.height > 0 && r.height > 0)
        {
            float sa = sprite.rect.width / sprite.rect.height, ra = r.width / r.height;
            if (sa > ra) { float h = r.width / sa; r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h); }
            else { float w = r.height * sa; r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height); }
        }
        return r;
    }

    internal override bool DrawnEllipse(out Vector2 centre, out Vector2 radii)
    {
        var r = FittedRect();
        centre = r.center;
        radii = default;
        // only a whole sprite stretched over its rectangle: its picture shows within its reach
        if (sprite is null || type == ImageType.Sliced && sprite.border != Vector4.Zero) return false;
        float reach = sprite.ContentReach;
        if (reach >= 1.4f) return false;
        radii = new Vector2(r.width, r.height) * (0.5f * reach);
        return true;
    }

    public override float preferredWidth => sprite?.rect.width ?? 0;
    public override float preferredHeight => sprite?.rect.height ?? 0;

    internal override void Draw(in Matrix3x2 toScreen, float alpha, float pixelScale)
    {
        var c = drawColor;
        c.a *= alpha;
        if (c.a <= 0.001f) return;
        var r = FittedRect();
        switch (type)
        {
            case ImageType.Sliced when sprite is not null && sprite.border != Vector4.Zero:
                UIDraw.Sliced(toScreen, r, sprite, c, pixelScale);
                break;
            case ImageType.Filled:
                DrawFilled(toScreen, r, c);
                break;
            default:
                UIDraw.Quad(toScreen, r, sprite, UIDraw.FullUv(sprite), c);
                break;
        }
    }

    private void DrawFilled(in Matrix3x2 m, Rect r, Color c)
    {
        float f = fillAmountValue;
        if (f <= 0) return;
        var uv = UIDraw.FullUv(sprite);
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * f, uw = uv.width * f;
                if (fillOrigin == FillOrigin.Right) UIDraw.Quad(m, new Rect(r.xMax - w, r.y, w, r.height), sprite, new Rect(uv.xMax - uw, uv.y, uw, uv.height), c);
                else UIDraw.Quad(m, new Rect(r.x, r.y, w, r.height), sprite, new Rect(uv.x, uv.y, uw, uv.height), c);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * f, uh = uv.height * f;
                if (fillOrigin == FillOrigin.Top) UIDraw.Quad(m, new Rect(r.x, r.yMax - h, r.width, h), sprite, new Rect(uv.x, uv.yMax - uh, uv.width, uh), c);
                else UIDraw.Quad(m, new Rect(r.x, r.y, r.width, h), sprite, new Rect(uv.x, uv.y, uv.width, uh), c);
                break;
            }
            default:
                if (f >= 1f) UIDraw.Quad(m, r, sprite, uv, c);
                else UIDraw.Radial(m, r, sprite, uv, c, f, fillOrigin, fillClockwise);
                break;
        }
    }
}
