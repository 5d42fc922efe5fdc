using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Rumbleyard.Platform.UI;

/// <summary>Low-level drawing of UI shapes through Raylib's immediate-mode layer (window runs only).</summary>
internal static class UIDraw
{
    private const int Quads = 7;

    internal static Rect FullUv(Sprite? s)
    {
        if (s is null) return new Rect(0, 0, 1, 1);
        var t = s.texture;
        return new Rect(s.rect.x / t.width, s.rect.y / t.height, s.rect.width / t.width, s.rect.height / t.height);
    }

    internal static unsafe uint TextureId(Sprite? s, out bool flipped)
    {
        flipped = false;
        if (s is null) return Rlgl.GetTextureIdDefault();
        var t = s.texture;
        flipped = t.flippedY;
        if (t.renderSource is not null) return t.renderSource.textureId;
        if (t.external) return t.gpuId;
        // a copy sent while another window was open went with it: send it again
        if (t.gpuId != 0 && t.uploadedWindow != Desktop.WindowContext.Current) t.gpuId = 0;
        if (t.uploadedVersion != t.version || t.gpuId == 0)
        {
            if (t.gpuId != 0) Rlgl.UnloadTexture(t.gpuId);
            t.uploadedWindow = Desktop.WindowContext.Current;
            fixed (byte* p = t.rgba)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(tex, t.smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                t.gpuId = tex.Id;
            }
            t.uploadedVersion = t.version;
        }
        return t.gpuId;
    }

    private static RlColor ToRl(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));

    internal static RlColor Rl(Color c) => ToRl(c);

    /// <summary>A rectangle of the element's space, textured with part of a sprite (uv in 0..1, y up).</summary>
    internal static void Quad(in Matrix3x2 m, Rect r, Sprite? s, Rect uv, Color c)
    {
        if (r.width <= 0 || r.height <= 0) return;
        if (s is not null && s.fill == SpriteFill.Solid && s.border == Vector4.Zero) s = null; // flat colour: the plain white texture
        uint tex = TextureId(s, out bool flip);
        if (tex == 0) return; // a render texture not drawn into yet
        var p0 = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var p1 = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var p2 = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var p3 = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        float u0 = uv.xMin, u1 = uv.xMax;
        float vBottom = flip ? uv.yMin : 1f - uv.yMin, vTop = flip ? uv.yMax : 1f - uv.yMax;
        var rc = ToRl(c);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        if (Cross(p0 - p1, p3 - p1) <= 0)
        {
            V(p1, u0, vTop); V(p0, u0, vBottom); V(p3, u1, vBottom); V(p2, u1, vTop);
        }
        else
        {
            V(p1, u0, vTop); V(p2, u1, vTop); V(p3, u1, vBottom); V(p0, u0, vBottom);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void V(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>A 9-sliced sprite: corners keep their size, edges stretch one way, the middle both.</summary>
    internal static void Sliced(in Matrix3x2 m, Rect r, Sprite s, Color c, float pixelScale)
    {
        var b = s.border; // left, bottom, right, top in pixels
        float l = b.X, bo = b.Y, ri = b.Z, t = b.W;
        float sx = l + ri > r.width && l + ri > 0 ? r.width / (l + ri) : 1f;
        float sy = bo + t > r.height && bo + t > 0 ? r.height / (bo + t) : 1f;
        float sc = MathF.Min(sx, sy);
        float L = l * sc, B = bo * sc, R = ri * sc, T = t * sc;
        var uv = FullUv(s);
        float tw = s.texture.width, th = s.texture.height;
        float ul = uv.xMin + l / tw, ur = uv.xMax - ri / tw, vb = uv.yMin + bo / th, vt = uv.yMax - t / th;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + L, r.xMax - R, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + B, r.yMax - T, r.yMax };
        Span<float> us = stackalloc float[] { uv.xMin, ul, ur, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMin, vb, vt, uv.yMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var part = Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                if (i != 1 || j != 1 || s.fill == SpriteFill.Texture) Quad(m, part, s, Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), c);
                // the middle of a plain box is flat colour and that of a frame is empty: neither needs its texture read
                else if (s.fill == SpriteFill.Solid) Quad(m, part, null, new Rect(0, 0, 1, 1), c);
            }
    }

    /// <summary>A pie of the rectangle: <paramref name="amount"/> of a full turn from <paramref name="origin"/>.</summary>
    internal static void Radial(in Matrix3x2 m, Rect r, Sprite? s, Rect uv, Color c, float amount, int origin, bool clockwise)
    {
        uint tex = TextureId(s, out bool flip);
        if (tex == 0) return;
        Span<Vector2> rim = stackalloc Vector2[8];
        int n = RadialRim(amount, origin, clockwise, rim);
        var rc = ToRl(c);
        var center = new Vector2(0.5f, 0.5f);
        // each slice goes in as a quad with its last corner doubled: switching the batch to triangles would drop the texture
        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        for (int i = 0; i + 1 < n; i++) Tri(m, r, uv, flip, center, rim[i], rim[i + 1]);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The rim of a pie over the unit square (0..1 both ways, y up) in sweep order: where the sweep starts,
    /// every corner it passes, and where it ends. The pie is the fan of these points round the centre.
    /// </summary>
    internal static int RadialRim(float amount, int origin, bool clockwise, Span<Vector2> rim)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        float start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = 360f * amount * (clockwise ? -1f : 1f);
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = start;
        for (int k = 0; k < 4; k++)
        {
            float corner = 45f + 90f * k;
            float d = clockwise ? Wrap(start - corner) : Wrap(corner - start);
            if (d > 0 && d < MathF.Abs(sweep)) angles[n++] = clockwise ? start - d : start + d;
        }
        angles[n++] = start + sweep;
        SortBySweep(angles[..n], clockwise);
        for (int i = 0; i < n; i++) rim[i] = Edge(angles[i]);
        return n;
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    private static void SortBySweep(Span<float> a, bool clockwise)
    {
        for (int i = 1; i < a.Length; i++)
            for (int j = i; j > 0 && (clockwise ? a[j] > a[j - 1] : a[j] < a[j - 1]); j--)
                (a[j], a[j - 1]) = (a[j - 1], a[j]);
    }

    /// <summary>Where a ray from the centre at an angle leaves the unit square (0..1 both ways).</summary>
    private static Vector2 Edge(float deg)
    {
        float rad = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * k;
    }

    private static void Tri(in Matrix3x2 m, Rect r, Rect uv, bool flip, Vector2 a, Vector2 b, Vector2 c)
    {
        Vector2 P(Vector2 n) => new(r.x + n.X * r.width, r.y + n.Y * r.height);
        var pa = Vector2.Transform(P(a), m); var pb = Vector2.Transform(P(b), m); var pc = Vector2.Transform(P(c), m);
        if (Cross(pb - pa, pc - pa) > 0) { (pb, pc) = (pc, pb); (b, c) = (c, b); }
        TV(pa, a, uv, flip); TV(pb, b, uv, flip); TV(pc, c, uv, flip); TV(pc, c, uv, flip);
    }

    private static void TV(Vector2 p, Vector2 n, Rect uv, bool flip)
    {
        float v = uv.y + n.Y * uv.height;
        Rlgl.TexCoord2f(uv.x + n.X * uv.width, flip ? v : 1f - v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A flat rectangle given in window pixels (y down): carets, selections.</summary>
    internal static void ScreenRect(float x, float y, float w, float h, Color c)
        => Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), ToRl(c));
}
