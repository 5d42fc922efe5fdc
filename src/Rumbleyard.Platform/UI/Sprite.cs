using System.Numerics;

namespace Rumbleyard.Platform.UI;

/// <summary>
/// Pixels a sprite shows: made in code (RGBA, row 0 at the top) and sent to the graphics card the first
/// time it is drawn, or a texture that already lives on the card (an off-screen render of an item).
/// </summary>
public sealed class UITexture
{
    public readonly int width, height;
    /// <summary>RGBA bytes, row 0 at the top; empty for a texture that only lives on the card.</summary>
    public readonly byte[] rgba;
    public string name = "UITexture";
    public bool smooth = true;
    /// <summary>The card's copy is upside down (render targets are).</summary>
    public bool flippedY;
    internal uint gpuId;
    internal int uploadedVersion = -1;
    /// <summary>The window whose graphics card copy <see cref="gpuId"/> is.</summary>
    internal int uploadedWindow;
    internal bool external;
    public int version { get; private set; }

    public UITexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), "a texture is 1 to 8192 pixels on each side");
        this.width = width;
        this.height = height;
        rgba = new byte[width * height * 4];
    }

    private UITexture(uint id, int width, int height, bool flippedY)
    {
        this.width = width;
        this.height = height;
        rgba = Array.Empty<byte>();
        gpuId = id;
        external = true;
        this.flippedY = flippedY;
    }

    internal RenderTexture? renderSource;

    /// <summary>Shows what a camera draws into a render texture (an item's model turned into an icon); nothing shows until it has been drawn.</summary>
    public static UITexture FromRenderTexture(RenderTexture source)
        => new(0, source.width, source.height, source.flippedY) { renderSource = source, name = "RenderTexture" };

    /// <summary>Wraps a texture already on the graphics card (its owner keeps it alive).</summary>
    public static UITexture FromGpu(uint textureId, int width, int height, bool flippedY) => new(textureId, width, height, flippedY);

    /// <summary>A copy of a texture made for the 3D side (its pixels at this moment).</summary>
    public static UITexture FromTexture(Texture source)
    {
        var t = new UITexture(source.width, source.height) { name = source.name, smooth = source.smooth };
        for (int y = 0; y < source.height; y++)
            for (int x = 0; x < source.width; x++)
                t.SetPixel(x, y, source.pixels[y * source.width + x]);
        return t;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height || external) return;
        int i = (y * width + x) * 4;
        rgba[i] = ToByte(c.r); rgba[i + 1] = ToByte(c.g); rgba[i + 2] = ToByte(c.b); rgba[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        if (external) return Color.white;
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Call after changing pixels so the window shows the change.</summary>
    public void Apply() => version++;

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}

/// <summary>What the middle of a sprite holds: its own picture, plain white, or nothing.</summary>
internal enum SpriteFill { Texture, Solid, Empty }

/// <summary>A rectangle of a texture (in pixels, y up from the bottom), with an optional 9-slice border.</summary>
public sealed class Sprite
{
    public readonly UITexture texture;
    public readonly Rect rect;
    public readonly Vector2 pivot;
    /// <summary>Border in pixels: left, bottom, right, top. Sliced images keep these edges unstretched.</summary>
    public readonly Vector4 border;
    public string name = "Sprite";
    /// <summary>What lies inside the border (or, with none, the whole sprite), so drawing can skip reading the texture there.</summary>
    internal SpriteFill fill;

    private Sprite(UITexture texture, Rect rect, Vector2 pivot, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
    }

    public static Sprite Create(UITexture texture, Rect rect, Vector2 pivot, Vector4 border = default)
        => new(texture, rect, pivot, border);

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite Create(UITexture texture, Vector4 border = default)
        => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), border) { name = texture.name };

    /// <summary>A sprite showing a camera's render texture.</summary>
    public static Sprite Create(RenderTexture texture) => Create(UITexture.FromRenderTexture(texture));

    /// <summary>A sprite showing a texture made for the 3D side.</summary>
    public static Sprite Create(Texture texture) => Create(UITexture.FromTexture(texture));

    public Vector2 size => rect.size;

    private float reach = -1;
    private int reachVersion = -1;

    /// <summary>
    /// How far from its centre the sprite shows anything, as a share of its half size (1: to the middle of each
    /// side; √2: into the corners), from its pixels; √2 when unknown (a picture only on the card).
    /// </summary>
    internal float ContentReach
    {
        get
        {
            var t = texture;
            if (t.external || t.renderSource is not null || t.rgba.Length == 0) return MathF.Sqrt(2f);
            if (reachVersion == t.version) return reach;
            int x0 = (int)rect.x, w = (int)rect.width, h = (int)rect.height, yTop = t.height - (int)rect.y - h; // rows run from the top
            float best = 0f;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int px = x0 + x, py = yTop + y;
                    if ((uint)px >= (uint)t.width || (uint)py >= (uint)t.height || t.rgba[(py * t.width + px) * 4 + 3] == 0) continue;
                    // a smooth sprite's pixel shows up to a pixel beyond its centre, each way
                    float dx = (MathF.Abs(x + 0.5f - w * 0.5f) + 1f) / (w * 0.5f), dy = (MathF.Abs(y + 0.5f - h * 0.5f) + 1f) / (h * 0.5f);
                    best = MathF.Max(best, MathF.Sqrt(dx * dx + dy * dy));
                }
            reach = best;
            reachVersion = t.version;
            return best;
        }
    }
}

/// <summary>Sprites drawn in code: plain, rounded panels, discs, rings, arrows, ticks. Each is made once and shared.</summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite> cache = new();
    private static readonly object gate = new();

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(key, out var s)) { s = make(); s.name = key; cache[key] = s; }
            return s;
        }
    }

    /// <summary>A small white square; tinted by the image colour it makes flat colour panels.</summary>
    public static Sprite White => Cached("White", () => With(Sprite.Create(Shape(4, 4, (_, _) => 1f)), SpriteFill.Solid));

    /// <summary>A white rounded rectangle, 9-sliced so it stretches to any size with round corners of <paramref name="radius"/> pixels.</summary>
    public static Sprite RoundedRect(int radius = 16)
    {
        radius = Math.Clamp(radius, 2, 128);
        return Cached("Rounded" + radius, () =>
        {
            int size = radius * 2 + 4;
            var t = Shape(size, size, (x, y) => RoundedCoverage(x, y, size, size, radius));
            return With(Sprite.Create(t, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1)), SpriteFill.Solid);
        });
    }

    private static Sprite With(Sprite s, SpriteFill fill)
    {
        s.fill = fill;
        return s;
    }

    /// <summary>A white rounded frame (only the outline, <paramref name="thickness"/> pixels), 9-sliced.</summary>
    public static Sprite RoundedFrame(int radius = 16, int thickness = 4)
    {
        radius = Math.Clamp(radius, 2, 128);
        thickness = Math.Clamp(thickness, 1, radius);
        return Cached($"Frame{radius}_{thickness}", () =>
        {
            int size = radius * 2 + 4;
            var t = Shape(size, size, (x, y) =>
                RoundedCoverage(x, y, size, size, radius) *
                (1f - RoundedCoverage(x - thickness, y - thickness, size - 2 * thickness, size - 2 * thickness, Math.Max(1, radius - thickness))));
            return With(Sprite.Create(t, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1)), SpriteFill.Empty);
        });
    }

    /// <summary>A white disc with a smooth rim.</summary>
    public static Sprite Circle => Cached("Circle", () => Sprite.Create(Shape(128, 128, (x, y) => Disc(x, y, 128, 63.5f))));

    /// <summary>A white ring: a disc with a hole (joystick backgrounds, radial timers).</summary>
    public static Sprite Ring => Cached("Ring", () => Sprite.Create(Shape(128, 128, (x, y) => Disc(x, y, 128, 63.5f) * (1f - Disc(x, y, 128, 51f)))));

    /// <summary>A white arrow pointing up (edge markers, scroll hints).</summary>
    public static Sprite Arrow => Cached("Arrow", () => Sprite.Create(Shape(64, 64, (x, y) =>
    {
        float px = x + 0.5f, py = y + 0.5f; // py from the top
        float half = py * 0.5f;              // the triangle widens downwards
        float d = MathF.Min(half - MathF.Abs(px - 32f), 60f - py);
        return py < 4f ? 0f : Math.Clamp(d + 0.5f, 0f, 1f);
    })));

    /// <summary>A white tick mark (claimed, owned).</summary>
    public static Sprite Tick => Cached("Tick", () => Sprite.Create(Shape(64, 64, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        float d = MathF.Min(SegmentDistance(p, new(10, 34), new(26, 50)), SegmentDistance(p, new(26, 50), new(54, 16)));
        return Math.Clamp(5.5f - d, 0f, 1f);
    })));

    /// <summary>A vertical gradient from white at the top to transparent at the bottom (shades, glows).</summary>
    public static Sprite VerticalFade => Cached("VerticalFade", () => Sprite.Create(Shape(4, 64, (_, y) => 1f - y / 63f)));

    /// <summary>A sprite from a colour per pixel (x from the left, y from the top).</summary>
    public static Sprite FromPixels(int width, int height, Func<int, int, Color> pixel, string name = "Pixels")
    {
        var t = new UITexture(width, height) { name = name };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, pixel(x, y));
        return Sprite.Create(t);
    }

    private static UITexture Shape(int w, int h, Func<int, int, float> coverage)
    {
        var t = new UITexture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(coverage(x, y), 0f, 1f)));
        return t;
    }

    private static float Disc(int x, int y, int size, float radius)
    {
        float c = size * 0.5f;
        float dx = x + 0.5f - c, dy = y + 0.5f - c;
        return Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
    }

    private static float RoundedCoverage(int x, int y, int w, int h, int radius)
    {
        if (x < 0 || y < 0 || x >= w || y >= h) return 0f;
        float px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, radius + 1f, w - radius - 1f), cy = Math.Clamp(py, radius + 1f, h - radius - 1f);
        float dx = px - cx, dy = py - cy;
        return Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
