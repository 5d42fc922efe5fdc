using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform.UI;

/// <summary>
/// The root of a screen UI. By default the canvas is 1080 units high (its reference height) and as wide
/// as the window's shape allows: one canvas unit is screenHeight / 1080 pixels; a window narrower than the
/// reference shape (4:3, a tall window) is scaled by its width instead, so the whole reference width still
/// fits and the canvas grows taller than 1080 rather than pushing its sides off the screen. A canvas that
/// follows the reference width instead (<see cref="heightWeight"/> 0) is always 1920 units wide
/// and as high as the window's shape gives (1440 on a 4:3 window, 810 on 21:9); values between blend the
/// two. Canvases with a higher <see cref="sortingOrder"/> are drawn above (and hit before) lower ones.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The resolution the layout is made for.</summary>
    public Vector2 referenceResolution = new(1920, 1080);

    /// <summary>What decides the scale: 1 the reference height (the default), 0 the reference width, between the two a blend.</summary>
    public float heightWeight = 1f;
    public int sortingOrder;
    internal int registeredOrder;

    private RectTransform? rt;
    public RectTransform rectTransform => rt ??= gameObject.Rect();

    /// <summary>False for a canvas placed inside another one (it is then an ordinary element of the outer one).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && !c.destroyed) return false;
            return true;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            var ui = UISystem.Get(gameObject.engine);
            return ScaleFor(ui.screenWidth, ui.screenHeight, referenceResolution, heightWeight);
        }
    }

    /// <summary>Screen pixels per canvas unit on a screen of the given size (the blend of the two ratios is taken in log space, so 2x wide and 2x high balance).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float heightWeight)
    {
        float byHeight = MathF.Max(1, screenHeight) / MathF.Max(1, reference.Y);
        float byWidth = MathF.Max(1, screenWidth) / MathF.Max(1, reference.X);
        if (heightWeight >= 1f) return MathF.Max(1e-4f, MathF.Min(byHeight, byWidth));
        float m = MathF.Max(0f, heightWeight);
        return MathF.Max(1e-4f, MathF.Exp(MathF.Log(byWidth) * (1 - m) + MathF.Log(byHeight) * m));
    }

    /// <summary>The canvas's size in canvas units: the screen divided by the scale (the reference height high, by default).</summary>
    public Vector2 canvasSize
    {
        get
        {
            var ui = UISystem.Get(gameObject.engine);
            float s = scaleFactor;
            // by height the canvas is the reference height high, unless a narrow window scaled it by its width
            bool byHeight = heightWeight >= 1f && MathF.Max(1, ui.screenHeight) * referenceResolution.X <= MathF.Max(1, ui.screenWidth) * referenceResolution.Y;
            float height = byHeight ? referenceResolution.Y : MathF.Max(1, ui.screenHeight) / s;
            return new Vector2(ui.screenWidth / s, height);
        }
    }

    /// <summary>The canvas's area in canvas units (the profile's full-screen canvas rectangle).</summary>
    public Rect pixelRect => new(0, 0, canvasSize.X, canvasSize.Y);

    protected internal override void Awake()
    {
        var r = rectTransform;
        r.ownCanvas = this;
        r.pivot = new Vector2(0.5f, 0.5f);
    }

    protected internal override void OnEnable() => UISystem.Get(gameObject.engine).Register(this);
    protected internal override void OnDisable() => UISystem.Get(gameObject.engine).Unregister(this);

    /// <summary>A new root canvas object.</summary>
    public static Canvas Create(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>Converts a screen point (pixels, y up) to canvas units (lower-left corner at the origin).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * scaleFactor;
}

/// <summary>Fades, and switches off clicks for, a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alphaValue = 1f;
    public float alpha { get => alphaValue; set => alphaValue = Math.Clamp(value, 0f, 1f); }
    /// <summary>False makes every button, slider and field below not clickable.</summary>
    public bool interactable = true;
    /// <summary>False lets pointer hits pass through the subtree.</summary>
    public bool blocksRaycasts = true;
    /// <summary>True stops the groups above from affecting this subtree.</summary>
    public bool ignoreParentGroups;

    internal static bool AllowsInteraction(Transform from)
    {
        for (var t = from; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }
}

/// <summary>Clips its children to its own rectangle, for drawing and for pointer hits (scroll views use one).</summary>
public sealed class RectMask2D : Behaviour
{
}
