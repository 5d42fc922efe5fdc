namespace Rumbleyard.Platform;

/// <summary>An image made in code (RGBA pixels, row 0 at the top) that materials and sprites can show.</summary>
public sealed class Texture
{
    public readonly int width, height;
    public readonly Color[] pixels;
    public string name = "Texture";
    /// <summary>Smooth (bilinear) or blocky (nearest) sampling.</summary>
    public bool smooth = true;
    /// <summary>Repeat outside 0..1 (true) or clamp to the edge.</summary>
    public bool repeat = true;
    public int version { get; private set; }
    internal object? gpu;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), "a texture is 1 to 8192 pixels on each side");
        this.width = width;
        this.height = height;
        pixels = new Color[width * height];
    }

    public Color GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height) pixels[y * width + x] = c;
    }

    public void Fill(Color c) => Array.Fill(pixels, c);

    /// <summary>Call after changing pixels so the window shows the change.</summary>
    public void Apply() => version++;

    /// <summary>A two-colour checkerboard of <paramref name="cells"/> by <paramref name="cells"/> squares.</summary>
    public static Texture Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture(size, size) { name = "Checker", smooth = false };
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.pixels[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? a : b;
        return t;
    }

    /// <summary>A white disc fading to transparent at its rim (soft particles, blob shadows, glows).</summary>
    public static Texture SoftDisc(int size = 64, float hardness = 0f)
    {
        var t = new Texture(size, size) { name = "SoftDisc", repeat = false };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathx.Clamp01((1f - d) / MathF.Max(1e-3f, 1f - hardness));
                a = a * a * (3 - 2 * a);
                t.pixels[y * size + x] = new Color(1, 1, 1, a);
            }
        return t;
    }
}

/// <summary>
/// A texture on the graphics card that a camera draws into (set it as the camera's
/// <see cref="Camera.targetTexture"/>; item icons, previews). Made when first drawn into, in a
/// window only; rows are stored bottom-up, as render targets are.
/// </summary>
public sealed class RenderTexture
{
    public readonly int width, height;
    internal Raylib_cs.RenderTexture2D target;
    internal bool created;
    internal SceneRenderer? owner;
    /// <summary>Counts the times a camera has drawn into it (the interface redraws what shows it only then).</summary>
    internal int drawn;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), "a render texture is 1 to 8192 pixels on each side");
        this.width = width;
        this.height = height;
    }

    /// <summary>The card's texture id (0 until something has been drawn into it).</summary>
    public uint textureId => created ? target.Texture.Id : 0;
    public bool isCreated => created;
    /// <summary>Stored bottom row first: draw it flipped.</summary>
    public bool flippedY => true;

    /// <summary>Frees the card's copy; it is made again if drawn into later.</summary>
    public void Release() => owner?.Free(this);
}
