using Raylib_cs;

namespace Rumbleyard.Platform.UI;

/// <summary>
/// A TrueType font: glyph widths for laying text out (read once from the file, also in headless runs)
/// and, in a window, glyph atlases at a few pixel sizes so text stays sharp from small labels to titles.
/// A size here is the height of a line of text.
/// </summary>
public sealed class UIFont
{
    public const string DefaultFileName = "DejaVuSans-Bold.ttf";
    private static readonly int[] atlasSizes = { 24, 40, 64, 100, 150 };
    private const int MetricSize = 64;

    private static UIFont? defaultFont;
    private static readonly object gate = new();

    public readonly string path;
    private readonly int[] codepoints;
    private readonly Dictionary<int, float> advances = new();
    private readonly float fallbackAdvance;
    private readonly Font?[] atlases = new Font?[atlasSizes.Length];
    private bool atlasFailed;
    private int atlasWindow;

    /// <summary>True when the widths came from the font file (false: estimated, the file could not be read).</summary>
    public bool hasMetrics { get; private set; }

    /// <summary>The game's font (DejaVu Sans Bold, shipped next to the program under fonts/).</summary>
    public static UIFont Default
    {
        get
        {
            // asked by every text each frame: the lock is only taken until the font is loaded
            var f = Volatile.Read(ref defaultFont);
            if (f != null) return f;
            lock (gate)
            {
                f = defaultFont ?? new UIFont(Path.Combine(AppContext.BaseDirectory, "fonts", DefaultFileName));
                Volatile.Write(ref defaultFont, f);
                return f;
            }
        }
    }

    public UIFont(string path)
    {
        this.path = path;
        codepoints = BuildCodepoints();
        LoadMetrics();
        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : 0.6f;
    }

    private static int[] BuildCodepoints()
    {
        var l = new List<int>();
        for (int c = 32; c <= 126; c++) l.Add(c);
        for (int c = 160; c <= 255; c++) l.Add(c);
        // the letters of most European names: Latin Extended-A (the tall capital J with circumflex aside, which
        // overruns the line and makes the font loader complain), Greek and Cyrillic
        for (int c = 0x100; c <= 0x17F; c++) if (c != 0x134) l.Add(c);
        for (int c = 0x386; c <= 0x3CE; c++) l.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) l.Add(c);
        l.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x2605, 0x2606, 0x2713, 0x2715 });
        return l.ToArray();
    }

    private unsafe void LoadMetrics()
    {
        try
        {
            if (!File.Exists(path)) throw new FileNotFoundException("font file missing", path);
            var bytes = File.ReadAllBytes(path);
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
            {
                GlyphInfo* glyphs = Raylib.LoadFontData(data, bytes.Length, MetricSize, cps, codepoints.Length, FontType.Default);
                if (glyphs == null) throw new InvalidDataException("the font file could not be read");
                for (int i = 0; i < codepoints.Length; i++)
                {
                    float adv = glyphs[i].AdvanceX;
                    if (adv <= 0) adv = glyphs[i].Image.Width;
                    advances[codepoints[i]] = adv / MetricSize;
                }
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
            hasMetrics = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warn($"font '{path}': {e.Message}; text sizes are estimated");
            for (int i = 0; i < codepoints.Length; i++) advances[codepoints[i]] = codepoints[i] == ' ' ? 0.32f : 0.62f;
            hasMetrics = false;
        }
    }

    /// <summary>Whether the font's atlases hold a glyph for the character (others are drawn as a question mark).</summary>
    public bool CanDraw(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>How far a glyph moves the pen, in units of the font size.</summary>
    public float Advance(int codepoint) => advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance;

    /// <summary>Width of a run of text (no tags, no line breaks) at a size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value);
        return w * size;
    }

    /// <summary>The atlas to draw a line of <paramref name="pixelSize"/> pixels with (window runs only).</summary>
    internal unsafe Font? Atlas(float pixelSize, out int atlasSize)
    {
        int k = atlasSizes.Length - 1;
        for (int i = 0; i < atlasSizes.Length; i++)
            if (atlasSizes[i] >= pixelSize * 0.95f) { k = i; break; }
        atlasSize = atlasSizes[k];
        if (atlasWindow != Desktop.WindowContext.Current)
        {
            // atlases made for a window that has closed went with it
            Array.Clear(atlases);
            atlasWindow = Desktop.WindowContext.Current;
        }
        if (atlasFailed) return null;
        if (atlases[k] is null)
        {
            if (!File.Exists(path)) { atlasFailed = true; return null; }
            var f = Raylib.LoadFontEx(path, atlasSizes[k], codepoints, codepoints.Length);
            if (f.Texture.Id == 0) { atlasFailed = true; return null; }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            atlases[k] = f;
        }
        return atlases[k];
    }
}
