/*
 * Queues coloured quads and flat 3D text into Raylib's immediate batch, fading colours with
 * distance when the world has fog. Begin resets the blend mode and takes the fog settings for the
 * pass; Quad and Text calls follow, and End sends what is still queued to the GPU. Colours go
 * through Fogged and mode changes through UseBlend, which relies on the state Begin left. Text
 * loads its font on first use and keeps it across passes until Release.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Rumbleyard.Platform;

/// <summary>Draws effect quads and 3D text through Raylib's immediate batch (depth tested, not depth written).</summary>
internal sealed unsafe class EffectBatch : IEffectBatch
{
    private RL.Texture2D soft;
    /// <summary>
    /// Mirrors the mode last given to Rlgl, so UseBlend can skip repeats; code that sets a blend
    /// mode between Begin and End without UseBlend would leave it stale.
    /// </summary>
    private EffectBlend blend = EffectBlend.Alpha;
    private RL.Font font;
    /// <summary>
    /// fontLoaded means a choice was made, even if it fell back to Raylib's font; fontOwned is true
    /// only for a font loaded here, which Release must unload.
    /// </summary>
    private bool fontLoaded, fontOwned;

    // fog, as the lit meshes get it
    private bool fog;
    /// <summary>
    /// Eye and fog values are refreshed only when fog is on, so they are meaningful only while the
    /// flag is true.
    /// </summary>
    private Vector3 eye;
    private Color fogColor;
    private float fogStart, fogEnd;

    /// <summary>
    /// With no world, fog is off and colours pass through unchanged.
    /// </summary>
    public void Begin(RL.Texture2D softTexture) => Begin(softTexture, null, default);

    public void Begin(RL.Texture2D softTexture, RenderWorld? world, Vector3 eyePosition)
    {
        fog = world is not null && world.fog;
        if (fog)
        {
            eye = eyePosition;
            fogColor = world!.fogColor;
            fogStart = world.fogStartDistance;
            // Keeps the end beyond the start, so the division in Fogged never has a zero divisor.
            fogEnd = MathF.Max(world.fogEndDistance, fogStart + 1e-3f);
        }
        soft = softTexture;
        blend = EffectBlend.Alpha;
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
    }

    public void End()
    {
        // Flush before resetting the state, so the last queued quads are drawn with their own
        // blend mode and texture.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.SetTexture(0);
    }

    private void UseBlend(EffectBlend b)
    {
        if (b == blend) return;
        blend = b;
        // Rlgl flushes the queued vertices when the mode changes, so earlier quads keep their
        // blend; alternating modes therefore costs draw calls.
        RL.Rlgl.SetBlendMode(b == EffectBlend.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
    }

    /// <summary>A colour seen through the fog at <paramref name="at"/>: see-through blends toward the fog, glow fades out.</summary>
    internal Color Fogged(Color c, Vector3 at, EffectBlend mode)
    {
        if (!fog) return c;
        // With fog from 10 to 50, a point 20 away gives (20 - 10) / 40 = 0.25; nearer than the
        // start clamps to 0, past the end to 1.
        float f = Mathx.Clamp01((Vector3.Distance(eye, at) - fogStart) / (fogEnd - fogStart));
        if (f <= 0) return c;
        // Additive light mixed toward the fog colour would brighten the scene, so it is scaled to
        // black instead: at f = 0.25, red 0.8 becomes 0.6. Alpha is kept in both modes.
        if (mode == EffectBlend.Additive) return new Color(c.r * (1 - f), c.g * (1 - f), c.b * (1 - f), c.a);
        return new Color(c.r + (fogColor.r - c.r) * f, c.g + (fogColor.g - c.g) * f, c.b + (fogColor.b - c.b) * f, c.a);
    }

    /// <summary>
    /// Corners must run around the edge, since they take texture corners in that order. Fog is
    /// measured at a alone and tints the whole quad.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, EffectBlend mode, bool softEdge)
    {
        color = Fogged(color, a, mode);
        UseBlend(mode);
        RL.Rlgl.CheckRenderBatchLimit(4);
        // The default texture is plain white, so a hard-edged quad shows its vertex colour
        // unchanged.
        RL.Rlgl.SetTexture(softEdge ? soft.Id : RL.Rlgl.GetTextureIdDefault());
        var k = SceneRenderer.ToRl(color);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(a.X, a.Y, a.Z);
        RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(b.X, b.Y, b.Z);
        RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(c.X, c.Y, c.Z);
        RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(d.X, d.Y, d.Z);
        RL.Rlgl.End();
    }

    /// <summary>
    /// Edge a-b takes one colour and edge c-d the other, blended across the quad. Each edge gets
    /// its own fog, measured at a and at c, so a long strip fades along its length.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ab, Color cd, EffectBlend mode)
    {
        ab = Fogged(ab, a, mode);
        cd = Fogged(cd, c, mode);
        UseBlend(mode);
        RL.Rlgl.CheckRenderBatchLimit(4);
        RL.Rlgl.SetTexture(RL.Rlgl.GetTextureIdDefault());
        var k1 = SceneRenderer.ToRl(ab);
        var k2 = SceneRenderer.ToRl(cd);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(k1.R, k1.G, k1.B, k1.A);
        RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(a.X, a.Y, a.Z);
        RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(b.X, b.Y, b.Z);
        RL.Rlgl.Color4ub(k2.R, k2.G, k2.B, k2.A);
        RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(c.X, c.Y, c.Z);
        RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(d.X, d.Y, d.Z);
        RL.Rlgl.End();
    }

    public void Text(string text, Vector3 center, Vector3 right, Vector3 up, float height, Color color, Color outline)
    {
        if (string.IsNullOrEmpty(text) || height <= 0) return;
        color = Fogged(color, center, EffectBlend.Alpha);
        outline = Fogged(outline, center, EffectBlend.Alpha);
        EnsureFont();
        UseBlend(EffectBlend.Alpha);
        float size = font.BaseSize;
        const float spacing = 2f;
        var extent = MeasureLine(text, size, spacing);
        // World units per font pixel: height is that of one line, so 0.5 with a 64-pixel font
        // gives 0.0078, and two lines stand 1 unit tall if up has unit length.
        float s = height / size;
        // text space: x right, y down, in font pixels; put its centre on the anchor
        var fwd = Vector3.Cross(right, up) * 0.001f;
        // The top-left corner of the text block: half the extent left of the centre and half above
        // it.
        var origin = center - right * (extent.X * 0.5f * s) + up * (extent.Y * 0.5f * s);
        var m = new Matrix4x4(
            right.X * s, right.Y * s, right.Z * s, 0,
            -up.X * s, -up.Y * s, -up.Z * s, 0,
            fwd.X, fwd.Y, fwd.Z, 0,
            origin.X, origin.Y, origin.Z, 1);
        // Sends earlier geometry off before the text matrix is pushed.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.PushMatrix();
        // Numerics keeps translation in the fourth row, Raylib in the fourth column, hence the
        // transpose.
        RL.Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        if (outline.a > 0)
        {
            var o = SceneRenderer.ToRl(outline);
            float w = size * 0.06f;
            // Eight copies, 45 degrees apart and shifted by 6% of the font size (3.84 pixels at
            // 64), form the outline; the fill comes last to lie over them.
            for (int i = 0; i < 8; i++)
            {
                float ang = i * MathF.PI / 4f;
                DrawLine(text, new Vector2(MathF.Cos(ang) * w, MathF.Sin(ang) * w), extent.X, size, spacing, o);
            }
        }
        DrawLine(text, Vector2.Zero, extent.X, size, spacing, SceneRenderer.ToRl(color));
        RL.Rlgl.PopMatrix();
    }

    // lines are centred on each other within the widest (width); a line is one font size tall
    private void DrawLine(string text, Vector2 at, float width, float size, float spacing, RL.Color c)
    {
        int start = 0;
        float y = at.Y;
        // The <= lets a trailing newline yield an empty last line; MeasureLine loops the same way,
        // so drawn and measured lines agree.
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float x = at.X + (width - LineWidth(text, start, end, spacing)) * 0.5f;
            for (int i = start; i < end; i++)
            {
                int cp = text[i];
                int gi = RL.Raylib.GetGlyphIndex(font, cp);
                RL.Raylib.DrawTextCodepoint(font, cp, new Vector2(x, y), size, c);
                x += Advance(gi) + spacing;
            }
            start = end + 1;
            y += size;
        }
    }

    private float Advance(int glyph)
    {
        // A glyph without an advance of its own moves the pen by its atlas rectangle's width.
        var g = font.Glyphs[glyph];
        return g.AdvanceX == 0 ? font.Recs[glyph].Width : g.AdvanceX;
    }

    private float LineWidth(string text, int start, int end, float spacing)
    {
        float x = 0;
        // Spacing goes only between glyphs, so a line is not centred off by a trailing gap; an
        // empty range gives 0.
        for (int i = start; i < end; i++) x += Advance(RL.Raylib.GetGlyphIndex(font, text[i])) + (i + 1 < end ? spacing : 0);
        return x;
    }

    /// <summary>Width of the widest line and height of all lines, in font pixels.</summary>
    private Vector2 MeasureLine(string text, float size, float spacing)
    {
        float widest = 0;
        int lines = 0, start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, LineWidth(text, start, end, spacing));
            lines++;
            start = end + 1;
        }
        return new Vector2(widest, size * lines);
    }

    private void EnsureFont()
    {
        if (fontLoaded) return;
        // Set before loading, so a failed load is not tried again on each Text call.
        fontLoaded = true;
        string? path = TextMesh.FontFile ?? FindFont();
        if (path is not null)
        {
            font = RL.Raylib.LoadFontEx(path, 64, null, 0);
            // LoadFontEx can hand back Raylib's default font on failure; comparing texture ids
            // catches that, so the shared font is never marked as owned.
            if (RL.Raylib.IsFontValid(font) && font.Texture.Id != RL.Raylib.GetFontDefault().Texture.Id)
            {
                fontOwned = true;
                // Trilinear filtering needs the mipmaps to exist first; they keep distant,
                // shrunken text smooth.
                RL.Raylib.GenTextureMipmaps(ref font.Texture);
                RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
                return;
            }
        }
        font = RL.Raylib.GetFontDefault();
    }

    // the game's UI font, else any font shipped next to the program (bold preferred), else Raylib's own
    private static string? FindFont()
    {
        string ui = Path.Combine(AppContext.BaseDirectory, "fonts", UI.UIFont.DefaultFileName);
        if (File.Exists(ui)) return ui;
        try
        {
            string? any = null;
            foreach (var f in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.ttf", SearchOption.AllDirectories))
            {
                // The first bold file ends the search at once; otherwise the first font met is
                // used, in whatever order the file system lists them.
                if (Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase)) return f;
                any ??= f;
            }
            return any;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Clearing fontLoaded lets a later Text choose and load a font afresh. The soft texture is not
    /// unloaded here; it stays with the caller of Begin.
    /// </summary>
    public void Release()
    {
        if (fontOwned) RL.Raylib.UnloadFont(font);
        fontOwned = false;
        fontLoaded = false;
    }
}
