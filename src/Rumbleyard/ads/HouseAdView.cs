using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Rumbleyard.Platform;
using RColor = Raylib_cs.Color;

namespace Rumbleyard.Ads;

/// <summary>
/// Draws the house ad over everything: a dark studio with one of the game's items turning on a stand,
/// the ad's title, a countdown and, once it has run out, how to close it and collect the reward.
/// </summary>
internal static class HouseAdView
{
    private static readonly RColor Backdrop = new(16, 18, 30, 255);
    private static readonly RColor Glow = new(60, 44, 110, 255);
    private static readonly RColor Gold = new(255, 196, 60, 255);
    private static readonly RColor Soft = new(200, 206, 224, 255);

    /// <summary>Draws the ad; <paramref name="corner"/> is the corner's words (<see cref="Corner"/>), kept by the caller between frames.</summary>
    public static void Draw(string title, string tagline, IReadOnlyList<LookPart> parts, float spinSeconds,
        string corner, bool canClose, bool testAd)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        // wipe the game's picture and its depth so the ad owns the screen
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(Backdrop.R, Backdrop.G, Backdrop.B, 255);
        Rlgl.ClearScreenBuffers();
        Raylib.DrawRectangleGradientV(0, 0, w, h, Glow, Backdrop);
        Raylib.DrawCircleGradient(w / 2, (int)(h * 0.62f), h * 0.42f, new RColor(255, 220, 140, 60), new RColor(255, 220, 140, 0));

        DrawItem(parts, spinSeconds);

        float unit = h / 1080f;
        Centered(title, h * 0.08f, 86 * unit, Gold);
        Centered(tagline, h * 0.08f + 100 * unit, 40 * unit, Soft);

        int fs = (int)(36 * unit);
        int pad = (int)(24 * unit);
        var box = CornerBox(corner, w, h);
        Raylib.DrawRectangleRounded(box, 0.4f, 8, new RColor(0, 0, 0, 170));
        Write(corner, (int)box.X + pad, (int)box.Y + pad / 2, fs, canClose ? Gold : Soft);
        // the close mark, greyed out until the countdown is over
        int cx = (int)(box.X + box.Width - pad - fs / 2f), cy = (int)(box.Y + box.Height / 2);
        var mark = canClose ? RColor.White : new RColor(120, 120, 130, 255);
        Raylib.DrawLineEx(new Vector2(cx - fs / 3f, cy - fs / 3f), new Vector2(cx + fs / 3f, cy + fs / 3f), 4 * unit, mark);
        Raylib.DrawLineEx(new Vector2(cx - fs / 3f, cy + fs / 3f), new Vector2(cx + fs / 3f, cy - fs / 3f), 4 * unit, mark);

        if (testAd)
        {
            const string t = "TEST AD";
            int ts = (int)(30 * unit);
            Raylib.DrawRectangle(pad, pad, Measure(t, ts) + pad, ts + pad / 2, new RColor(200, 40, 40, 220));
            Write(t, pad + pad / 2, pad + pad / 4, ts, RColor.White);
        }
        Centered("A RUMBLEYARD HOUSE AD", h - 60 * unit, 28 * unit, new RColor(140, 146, 170, 255));
    }

    private static Font font;
    private static bool fontTried;

    /// <summary>The game's own type face (the one the screens use), loaded once; the built-in one if it is missing.</summary>
    private static Font Face()
    {
        if (!fontTried)
        {
            fontTried = true;
            string path = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf");
            font = File.Exists(path) ? Raylib.LoadFontEx(path, 96, null, 0) : Raylib.GetFontDefault();
            if (font.Texture.Id == 0) font = Raylib.GetFontDefault();
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        return font;
    }

    private static int Measure(string text, int size) => (int)Raylib.MeasureTextEx(Face(), text, size, size * 0.05f).X;

    private static void Write(string text, int x, int y, int size, RColor color)
        => Raylib.DrawTextEx(Face(), text, new Vector2(x, y), size, size * 0.05f, color);

    /// <summary>The corner's words: the countdown, then how to collect.</summary>
    public static string Corner(bool canClose, float secondsLeft) => canClose
        ? "REWARD READY! CLICK X OR PRESS ENTER"
        : "REWARD IN " + ((int)MathF.Ceiling(MathF.Max(0f, secondsLeft))).ToString(CultureInfo.InvariantCulture) + "  (ESC SKIPS)";

    /// <summary>The close mark's area in screen pixels (y down), for clicks.</summary>
    public static bool IsOnCloseMark(Vector2 mouse, string corner)
    {
        return Raylib.CheckCollisionPointRec(mouse, CornerBox(corner, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }

    private static Rectangle CornerBox(string corner, int w, int h)
    {
        float unit = h / 1080f;
        int fs = (int)(36 * unit);
        int pad = (int)(24 * unit);
        int tw = Measure(corner, fs);
        float width = tw + pad * 3 + fs;
        return new Rectangle(w - width - pad, pad, width, fs + pad);
    }

    private static void Centered(string text, float y, float size, RColor color)
    {
        int fs = Math.Max(8, (int)size);
        int tw = Measure(text, fs);
        Write(text, (Raylib.GetScreenWidth() - tw) / 2, (int)y, fs, color);
    }

    private static void DrawItem(IReadOnlyList<LookPart> parts, float spin)
    {
        var camera = new Camera3D
        {
            Position = new Vector3(0f, 1.5f, 4.6f),
            Target = new Vector3(0f, 0.55f, 0f),
            Up = Vector3.UnitY,
            FovY = 38f,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(camera);
        // the stand: a low plinth with a gold band under its top
        Raylib.DrawCylinder(new Vector3(0f, -0.45f, 0f), 1.05f, 1.15f, 0.35f, 48, new RColor(46, 50, 72, 255));
        Raylib.DrawCylinder(new Vector3(0f, -0.1f, 0f), 1.08f, 1.08f, 0.05f, 48, Gold);
        Raylib.DrawCylinder(new Vector3(0f, -0.05f, 0f), 1.02f, 1.05f, 0.05f, 48, new RColor(70, 76, 104, 255));

        // the item, centred on its own bounds and scaled to fill the space above the stand
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            float r = MathF.Max(p.size.X, MathF.Max(p.size.Y, p.size.Z)) * 0.5f;
            min = Vector3.Min(min, p.offset - new Vector3(r));
            max = Vector3.Max(max, p.offset + new Vector3(r));
        }
        Vector3 centre = parts.Count > 0 ? (min + max) * 0.5f : Vector3.Zero;
        float extent = parts.Count > 0 ? MathF.Max(0.05f, MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z))) : 1f;
        float scale = 1.7f / extent;

        Rlgl.PushMatrix();
        Rlgl.Translatef(0f, 0.8f + 0.06f * MathF.Sin(spin * 2f), 0f);
        Rlgl.Rotatef(spin * 60f % 360f, 0f, 1f, 0f);
        Rlgl.Rotatef(-35f, 0f, 0f, 1f); // shown leaning, as on a display
        Rlgl.Scalef(scale, scale, scale);
        Rlgl.Translatef(-centre.X, -centre.Y, -centre.Z);
        if (parts.Count == 0) Raylib.DrawCube(Vector3.Zero, 0.6f, 0.6f, 0.6f, Gold);
        for (int i = 0; i < parts.Count; i++) DrawPart(parts[i]);
        Rlgl.PopMatrix();
        Raylib.EndMode3D();
    }

    private static RColor Darker(RColor c) => new((byte)(c.R * 0.6f), (byte)(c.G * 0.6f), (byte)(c.B * 0.6f), c.A);

    private static void DrawPart(LookPart p)
    {
        var c = new RColor((byte)(Mathx.Clamp01(p.color.r) * 255), (byte)(Mathx.Clamp01(p.color.g) * 255), (byte)(Mathx.Clamp01(p.color.b) * 255), (byte)255);
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.offset.X, p.offset.Y, p.offset.Z);
        // the same turning order as the game's Euler angles: about Y, then X, then Z
        Rlgl.Rotatef(p.rotation.Y, 0f, 1f, 0f);
        Rlgl.Rotatef(p.rotation.X, 1f, 0f, 0f);
        Rlgl.Rotatef(p.rotation.Z, 0f, 0f, 1f);
        var s = p.size;
        switch (p.shape)
        {
            case LookShape.Sphere:
                Rlgl.Scalef(s.X, s.Y, s.Z);
                Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 12, 16, c);
                break;
            case LookShape.Capsule:
            {
                float r = MathF.Max(s.X, s.Z) * 0.5f;
                float half = MathF.Max(0f, s.Y * 0.5f - r);
                Raylib.DrawCapsule(new Vector3(0f, -half, 0f), new Vector3(0f, half, 0f), r, 10, 6, c);
                break;
            }
            case LookShape.Cylinder:
                Raylib.DrawCylinder(new Vector3(0f, -s.Y * 0.5f, 0f), s.X * 0.5f, s.X * 0.5f, s.Y, 18, c);
                break;
            case LookShape.Cone:
                Raylib.DrawCylinder(new Vector3(0f, -s.Y * 0.5f, 0f), 0f, s.X * 0.5f, s.Y, 18, c);
                break;
            default:
                Raylib.DrawCube(Vector3.Zero, s.X, s.Y, s.Z, c);
                Raylib.DrawCubeWires(Vector3.Zero, s.X, s.Y, s.Z, Darker(c));
                break;
        }
        Rlgl.PopMatrix();
    }
}
