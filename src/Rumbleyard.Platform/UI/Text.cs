/*
 * Lays a string out into placed, coloured glyphs and draws them as a label with optional shadow
 * and rim. TextLayout.Build does the placing in one pass; Text holds the settings and calls it
 * through EnsureLayout, which builds again only when an input it compares has changed. Alignment
 * is left out of the layout and added by LineOrigin, so drawing, bounds and caret lookups agree.
 * Each glyph's x counts from its line's left edge, in canvas units, until DrawGlyphs sets up the
 * screen transform. Preferred sizes are measured in a second TextLayout, which leaves the drawn
 * one alone.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Rumbleyard.Platform.UI;

/// <summary>
/// The order matters: LineOrigin takes value % 3 as the column and value / 3 as the row.
/// LowerCenter is 7, so 7 % 3 = 1 gives centre and 7 / 3 = 2 gives the bottom.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Text laid out in lines: each glyph's place and colour.</summary>
internal sealed class TextLayout
{
    internal struct Glyph
    {
        public int codepoint;
        public float x;
        public int line;
        public int color;     // index into colors; -1 = the label's own colour
        public int charIndex; // where the glyph's character sits in the source text
    }

    public Glyph[] glyphs = new Glyph[64];
    public int glyphCount;
    public float[] lineWidths = new float[4];
    public int lineCount;
    public readonly List<Color> colors = new();
    public float fontSize, lineHeight;

    public float width
    {
        get
        {
            float w = 0;
            for (int i = 0; i < lineCount; i++) w = MathF.Max(w, lineWidths[i]);
            return w;
        }
    }

    public float height => lineCount * lineHeight;

    /// <summary>
    /// Breaks greedily: each glyph goes at the running x, and when one would pass maxWidth the line
    /// ends after its last space, or at that glyph if it has none. The arrays are reused, so a
    /// result lasts only until the next Build on the same object.
    /// </summary>
    public void Build(string text, bool rich, UIFont font, float size, float maxWidth, float lineSpacing)
    {
        fontForWidths = font;
        glyphCount = 0;
        lineCount = 1;
        lineWidths[0] = 0;
        colors.Clear();
        fontSize = size;
        lineHeight = size * 1.05f * lineSpacing;
        Span<int> stack = stackalloc int[16];
        int depth = 0;
        float x = 0;
        int lineStart = 0;     // first glyph of the current line
        int breakAt = -1;      // glyph index after the last space of the line
        // A zero, negative, infinite or NaN width means no wrapping; only a newline character then
        // starts a line.
        bool wrap = maxWidth > 0 && float.IsFinite(maxWidth);

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (rich && ch == '<' && TryTag(text, i, out int tagEnd, out bool close, out Color tagColor))
            {
                // A closing tag with nothing open is ignored. Beyond 16 open colours a further
                // opening tag is still taken out of the text but adds no colour.
                if (close) { if (depth > 0) depth--; }
                else if (depth < stack.Length) { colors.Add(tagColor); stack[depth++] = colors.Count - 1; }
                i = tagEnd;
                continue;
            }
            // Dropped so that a carriage return plus newline makes one line break.
            if (ch == '\r') { i++; continue; }
            if (ch == '\n')
            {
                EndLine(lineStart);
                NewLine();
                x = 0; lineStart = glyphCount; breakAt = -1;
                i++;
                continue;
            }
            int cp;
            int len = 1;
            // A surrogate pair becomes one glyph, and i later moves on by two; charIndex keeps the
            // index of its first half.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); len = 2; }
            else cp = ch;
            if (cp == '\t') cp = ' ';
            float adv = font.Advance(cp) * size;

            // A space never starts a new line; it may hang past the edge. The last test keeps at
            // least one glyph on a line, so a glyph wider than maxWidth is placed anyway instead
            // of leaving an empty line above it.
            if (wrap && cp != ' ' && x + adv > maxWidth && glyphCount > lineStart)
            {
                // With advances of 10 and maxWidth 45, "ab cd" breaks at d (40 + 10 > 45): breakAt
                // is 3 and c sits at 30, so c moves to 0 on the new line, x falls from 40 to 10
                // and d lands there. When breakAt equals glyphCount the word has no glyph yet, and
                // the shift is x itself.
                if (breakAt > lineStart && breakAt <= glyphCount)
                {
                    // move the word that did not fit to a new line
                    float shift = breakAt < glyphCount ? glyphs[breakAt].x : x;
                    int from = breakAt;
                    // The old line must be closed before NewLine, because EndLine writes to the
                    // last entry of lineWidths.
                    EndLine(lineStart, from);
                    NewLine();
                    for (int g = from; g < glyphCount; g++) { glyphs[g].x -= shift; glyphs[g].line = lineCount - 1; }
                    x -= shift;
                    lineStart = from;
                }
                else
                {
                    EndLine(lineStart);
                    NewLine();
                    x = 0; lineStart = glyphCount;
                }
                breakAt = -1;
            }

            Add(new Glyph { codepoint = cp, x = x, line = lineCount - 1, color = depth > 0 ? stack[depth - 1] : -1, charIndex = i });
            x += adv;
            if (cp == ' ') breakAt = glyphCount;
            i += len;
        }
        // Runs for empty text too, which therefore counts as one line of width 0.
        EndLine(lineStart);
    }

    private void Add(Glyph g)
    {
        if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
        glyphs[glyphCount++] = g;
    }

    private void NewLine()
    {
        if (lineCount == lineWidths.Length) Array.Resize(ref lineWidths, lineWidths.Length * 2);
        lineWidths[lineCount++] = 0;
    }

    /// <summary>Sets the current line's width from its glyphs up to <paramref name="end"/>, leaving trailing spaces out.</summary>
    private void EndLine(int start, int end = -1)
    {
        // Left out, end means every glyph placed so far. A line of spaces alone gets width 0.
        if (end < 0) end = glyphCount;
        float w = 0;
        for (int g = end - 1; g >= start; g--)
        {
            if (glyphs[g].codepoint == ' ') continue;
            w = glyphs[g].x + AdvanceOf(g);
            break;
        }
        lineWidths[lineCount - 1] = w;
    }

    private UIFont? fontForWidths;
    private float AdvanceOf(int g) => (fontForWidths ?? UIFont.Default).Advance(glyphs[g].codepoint) * fontSize;

    /// <summary>Reads a colour tag at <paramref name="at"/>: "&lt;color=#RRGGBB&gt;", "&lt;color=#RRGGBBAA&gt;", a colour name, or "&lt;/color&gt;".</summary>
    internal static bool TryTag(string s, int at, out int end, out bool close, out Color color)
    {
        end = at; close = false; color = default;
        int gt = s.IndexOf('>', at + 1);
        // The length cap leaves a stray '<' followed much later by '>' as ordinary text; the
        // eight-digit hex form without quotes needs a distance of 16.
        if (gt < 0 || gt - at > 24) return false;
        var body = s.AsSpan(at + 1, gt - at - 1);
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { close = true; end = gt + 1; return true; }
        if (!body.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = body[6..].Trim('"').ToString();
        // A bad hex value or unknown name returns false, so Build shows the tag as typed. Quotes
        // round the value are already trimmed off.
        if (value.StartsWith('#') ? Color.TryParseHex(value, out color) : TryName(value, out color)) { end = gt + 1; return true; }
        return false;
    }

    private static bool TryName(string name, out Color c)
    {
        switch (name.ToLowerInvariant())
        {
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "red": c = Color.red; return true;
            case "green": c = Color.green; return true;
            case "blue": c = Color.blue; return true;
            case "yellow": c = Color.yellow; return true;
            case "orange": c = new Color(1, 0.65f, 0); return true;
            case "grey": case "gray": c = Color.gray; return true;
            case "cyan": c = Color.cyan; return true;
            case "magenta": c = Color.magenta; return true;
            default: c = default; return false;
        }
    }

    /// <summary>The text without its colour tags.</summary>
    internal static string StripTags(string s)
    {
        if (s.IndexOf('<') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length;)
        {
            if (s[i] == '<' && TryTag(s, i, out int end, out _, out _)) { i = end; continue; }
            sb.Append(s[i++]);
        }
        return sb.ToString();
    }
}

/// <summary>A text label: a TrueType font at any size, alignment, word wrapping, shrink-to-fit and colour tags.</summary>
public sealed class Text : Graphic
{
    private string textValue = "";
    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    public UIFont? font;
    /// <summary>Height of a line in canvas units.</summary>
    public int fontSize = 36;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool supportRichText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public float lineSpacing = 1f;
    /// <summary>Shrink the size (down to <see cref="resizeTextMinSize"/>) until the text fits the rectangle.</summary>
    public bool resizeTextForBestFit;
    /// <summary>
    /// With best fit on, the search runs between these two and fontSize has no say in the drawn
    /// size.
    /// </summary>
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    /// <summary>A dark copy drawn behind the text, offset down-right by this many units (0 = none).</summary>
    public float shadowDistance;
    public Color shadowColor = new(0, 0, 0, 0.5f);
    /// <summary>A rim of this many units round each letter (0 = none), so text reads over a busy scene.</summary>
    public float outlineWidth;
    public Color outlineColor = new(0, 0, 0, 0.85f);

    /// <summary>
    /// All eight have a length of about 1 (0.7071 is roughly the square root of one half), so the
    /// rim is equally wide on straight and diagonal sides. Each entry costs one more pass over the
    /// glyphs in Draw.
    /// </summary>
    private static readonly Vector2[] outlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    private readonly TextLayout layout = new();
    private string? builtText;
    private float builtWidth = float.NaN, builtHeight = float.NaN, builtSpacing;
    private int builtSize, builtMin, builtMax;
    private bool builtRich, builtWrap, builtFit;
    private UIFont? builtFont;

    public UIFont usedFont => font ?? UIFont.Default;

    /// <summary>The size the text is drawn at (smaller than <see cref="fontSize"/> when shrunk to fit).</summary>
    public int usedFontSize
    {
        get { EnsureLayout(); return (int)layout.fontSize; }
    }

    public int lineCount
    {
        get { EnsureLayout(); return layout.lineCount; }
    }

    // preferred sizes, asked by layout groups every frame: measured again only when something they depend on changed
    private readonly TextLayout probe = new();
    private string? prefText;
    private int prefSize;
    private bool prefRich, prefWrap;
    private float prefSpacing, prefForWidth = float.NaN, prefW, prefH;
    private UIFont? prefFont;

    /// <summary>
    /// Measures at fontSize even when best fit is on. Wrapping needs two builds: one unwrapped for
    /// the width, one at the rectangle's width for the height. Text 300 wide in a rectangle 100
    /// wide reports 300 and the height of its wrapped lines.
    /// </summary>
    private void MeasurePreferred()
    {
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        float width = wrap ? rectTransform.rect.width : float.PositiveInfinity;
        var f = usedFont;
        if (string.Equals(prefText, textValue) && prefSize == fontSize && prefRich == supportRichText && prefWrap == wrap
            && prefSpacing == lineSpacing && ReferenceEquals(prefFont, f) && (!wrap || prefForWidth == width))
            return;
        probe.Build(textValue, supportRichText, f, fontSize, float.PositiveInfinity, lineSpacing);
        prefW = probe.width;
        // At least 1, since Build takes a width of 0 as no wrapping.
        if (wrap) probe.Build(textValue, supportRichText, f, fontSize, MathF.Max(1, width), lineSpacing);
        prefH = probe.height;
        prefText = textValue; prefSize = fontSize; prefRich = supportRichText; prefWrap = wrap;
        prefSpacing = lineSpacing; prefFont = f; prefForWidth = width;
    }

    /// <summary>The width of the text on one line (no wrapping).</summary>
    public override float preferredWidth { get { MeasurePreferred(); return prefW; } }

    /// <summary>The height of the text wrapped at the current width.</summary>
    public override float preferredHeight { get { MeasurePreferred(); return prefH; } }

    internal TextLayout EnsureLayout()
    {
        var r = rectTransform.rect;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        var f = usedFont;
        // The rectangle's size counts only where it can alter the result: the width when wrapping
        // or fitting, the height when fitting. A new setting that affects Build has to be added
        // here and to the values stored below.
        if (string.Equals(builtText, textValue) && builtSize == fontSize && builtRich == supportRichText && builtWrap == wrap
            && builtSpacing == lineSpacing && builtFit == resizeTextForBestFit && ReferenceEquals(builtFont, f)
            && (!wrap || builtWidth == r.width) && (!resizeTextForBestFit || (builtHeight == r.height && builtWidth == r.width && builtMin == resizeTextMinSize && builtMax == resizeTextMaxSize)))
            return layout;

        float maxW = wrap ? MathF.Max(1, r.width) : float.PositiveInfinity;
        if (resizeTextForBestFit)
        {
            // hi is never below resizeTextMinSize, even if the maximum is set lower. Every size
            // tried is a full build, so going from 40 down to 10 costs up to 31.
            int hi = Math.Max(resizeTextMinSize, resizeTextMaxSize), lo = Math.Max(1, resizeTextMinSize);
            // the largest size that fits, or the smallest allowed when none does
            for (int size = hi; ; size--)
            {
                layout.Build(textValue, supportRichText, f, size, maxW, lineSpacing);
                if (size <= lo || (layout.height <= r.height + 0.01f && layout.width <= r.width + 0.01f)) break;
            }
        }
        else layout.Build(textValue, supportRichText, f, fontSize, maxW, lineSpacing);

        builtText = textValue; builtSize = fontSize; builtRich = supportRichText; builtWrap = wrap; builtSpacing = lineSpacing;
        builtFit = resizeTextForBestFit; builtFont = f; builtWidth = r.width; builtHeight = r.height;
        builtMin = resizeTextMinSize; builtMax = resizeTextMaxSize;
        return layout;
    }

    /// <summary>Where the first line's top-left corner sits, and each line's left edge, in the element's space (y up).</summary>
    internal Vector2 LineOrigin(TextLayout l, int line, Rect r)
    {
        int h = (int)alignment % 3, v = (int)alignment / 3;
        // Gives the top of the whole text block. In the middle case a rectangle from 0 to 100 with
        // 40 of text gives 100 - 30 = 70; text taller than the rectangle makes the difference
        // negative and sticks out equally above and below.
        float top = v switch { 0 => r.yMax, 1 => r.yMax - (r.height - l.height) * 0.5f, _ => r.yMin + l.height };
        float lw = line < l.lineCount ? l.lineWidths[line] : 0;
        float left = h switch { 0 => r.xMin, 1 => r.xMin + (r.width - lw) * 0.5f, _ => r.xMax - lw };
        return new Vector2(left, top - line * l.lineHeight);
    }

    internal override GraphicLook Look()
    {
        // Alignment runs to 8 and takes the low four bits, and each wrap mode has one bit, so a
        // third mode would spill into the next. The cast through uint keeps a negative fontSize
        // from setting all the bits above it.
        long flags = (long)alignment | (supportRichText ? 1L << 4 : 0) | (long)horizontalOverflow << 5 | (long)verticalOverflow << 6
            | (resizeTextForBestFit ? 1L << 7 : 0) | (long)(uint)fontSize << 8 | (long)(resizeTextMinSize & 0xFFFF) << 40 | (long)(resizeTextMaxSize & 0x7FFF) << 48;
        return new GraphicLook(rectTransform.rect, drawColor, textValue, usedFont, flags, lineSpacing, shadowDistance, outlineWidth,
            shadowDistance > 0 ? shadowColor : default, outlineWidth > 0 ? outlineColor : default);
    }

    /// <summary>The rectangle and wherever the lines reach out of it, with room for the letters' overhang, rim and shadow.</summary>
    internal override Rect DrawnBounds()
    {
        var r = rectTransform.rect;
        if (textValue.Length == 0) return r;
        var l = EnsureLayout();
        float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
        for (int i = 0; i < l.lineCount; i++)
        {
            var lo = LineOrigin(l, i, r);
            x0 = MathF.Min(x0, lo.X);
            x1 = MathF.Max(x1, lo.X + l.lineWidths[i] + usedFont.Advance(' ') * l.fontSize);
            y0 = MathF.Min(y0, lo.Y - l.lineHeight);
            y1 = MathF.Max(y1, lo.Y);
        }
        // Size 40 with a rim of 3 and a shadow of 2 gives 14 + 3 + 2 + 2 = 21 on each side.
        // Negative settings count as 0, so they cannot shrink the bounds.
        float pad = l.fontSize * 0.35f + MathF.Max(0, outlineWidth) + MathF.Max(0, shadowDistance) + 2f;
        return Rect.MinMax(x0 - pad, y0 - pad, x1 + pad, y1 + pad);
    }

    internal override void Draw(in Matrix3x2 toScreen, float alpha, float pixelScale)
    {
        if (textValue.Length == 0) return;
        var baseColor = drawColor;
        baseColor.a *= alpha;
        if (baseColor.a <= 0.001f) return;
        var l = EnsureLayout();
        var r = rectTransform.rect;
        if (shadowDistance > 0)
        {
            var sc = shadowColor; sc.a *= baseColor.a;
            DrawGlyphs(toScreen, l, r, new Vector2(shadowDistance, -shadowDistance), sc, true);
        }
        if (outlineWidth > 0)
        {
            var oc = outlineColor; oc.a *= baseColor.a;
            foreach (var d in outlineDirections) DrawGlyphs(toScreen, l, r, d * outlineWidth, oc, true);
        }
        DrawGlyphs(toScreen, l, r, Vector2.Zero, baseColor, false);
    }

    private void DrawGlyphs(in Matrix3x2 m, TextLayout l, Rect r, Vector2 offset, Color baseColor, bool flat)
    {
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float sx = ax.Length(), sy = ay.Length();
        if (sx < 1e-5f || sy < 1e-5f) return;
        float angle = MathF.Atan2(ax.Y, ax.X) * 180f / MathF.PI;
        // The atlas is asked for at the size on screen: 36 units at scale 2 request 72. The glyphs
        // are still drawn at l.fontSize, since the pushed matrix does the scaling.
        var atlas = usedFont.Atlas(l.fontSize * sy, out _);
        var fnt = atlas ?? Raylib.GetFontDefault();
        bool truncate = verticalOverflow == VerticalWrapMode.Truncate;

        // The offset is added before the transform, so shadow and rim offsets scale and turn with
        // the label.
        var origin = Vector2.Transform(new Vector2(r.xMin, r.yMax) + offset, m);
        // the pushed matrix is applied to each vertex as it is batched, so no flush is needed around it
        Rlgl.PushMatrix();
        // These combine so that a vertex is scaled first, then rotated, then moved; another order
        // would put turned text in the wrong place.
        Rlgl.Translatef(origin.X, origin.Y, 0);
        Rlgl.Rotatef(angle, 0, 0, 1);
        Rlgl.Scalef(sx, sy, 1);
        var rlBase = UIDraw.Rl(baseColor);
        for (int i = 0; i < l.glyphCount; i++)
        {
            ref var g = ref l.glyphs[i];
            if (g.codepoint == ' ') continue;
            var lo = LineOrigin(l, g.line, r);
            // text space: x right from the rectangle's left edge, y down from its top edge
            float tx = lo.X - r.xMin + g.x, ty = r.yMax - lo.Y;
            // Drops whole lines whose bottom lies under the rectangle. With height 100 and lines
            // of 40 from the top, the third ends at 120 and is skipped.
            if (truncate && ty + l.lineHeight > r.height + 0.5f) continue;
            var c = rlBase;
            if (!flat && g.color >= 0)
            {
                var tc = l.colors[g.color];
                tc.a *= baseColor.a;
                c = UIDraw.Rl(tc);
            }
            Raylib.DrawTextCodepoint(fnt, g.codepoint, new Vector2(tx, ty), l.fontSize, c);
        }
        Rlgl.PopMatrix();
    }

    /// <summary>The x offset (element space, from the rectangle's left edge) of a character index on a single-line text.</summary>
    internal float CaretX(int charIndex)
    {
        var l = EnsureLayout();
        var r = rectTransform.rect;
        var lo = LineOrigin(l, 0, r);
        float x = lo.X - r.xMin;
        for (int i = 0; i < l.glyphCount; i++)
        {
            if (l.glyphs[i].charIndex >= charIndex) return x + l.glyphs[i].x;
        }
        // Past the last glyph, trailing spaces are added back because lineWidths omits them: "ab "
        // with advances of 10 gives 20 + 10 = 30 from the line's start. With no glyphs this is the
        // line's aligned start.
        return x + (l.glyphCount > 0 ? l.lineWidths[0] + TrailingSpaces(l) : 0);
    }

    private float TrailingSpaces(TextLayout l)
    {
        float w = 0;
        for (int i = l.glyphCount - 1; i >= 0 && l.glyphs[i].codepoint == ' '; i--) w += usedFont.Advance(' ') * l.fontSize;
        return w;
    }

    /// <summary>The character index nearest to an x offset from the rectangle's left edge, on a single-line text.</summary>
    internal int CharIndexAt(float x)
    {
        var l = EnsureLayout();
        int best = textValue.Length;
        for (int i = 0; i < l.glyphCount; i++)
        {
            float gx = CaretX(l.glyphs[i].charIndex);
            float adv = usedFont.Advance(l.glyphs[i].codepoint) * l.fontSize;
            // The glyph's middle decides: for one from 10 to 20, x = 14 gives its own index and x
            // = 16 goes on to the next.
            if (x < gx + adv * 0.5f) { best = l.glyphs[i].charIndex; break; }
        }
        return best;
    }
}
