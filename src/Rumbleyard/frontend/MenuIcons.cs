using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>The menu's pictures, drawn once from shapes in white with soft edges and tinted by their images (96 pixels square, y down).</summary>
public static class MenuIcons
{
    private const int S = 96;
    private static readonly Dictionary<string, Sprite> made = new();
    private static readonly object gate = new();

    /// <summary>A padlock: a panel that is not open yet.</summary>
    public static Sprite Lock => Make("MenuLock", p =>
    {
        float body = RoundBox(p, new(48, 62), new(28, 22), 6);
        float shackle = Ring(p, new(48, 38), 19, 7) * (p.Y < 46 ? 1 : 0);
        float hole = Disc(p, new(48, 60), 6);
        return MathF.Max(body * (1 - hole), shackle);
    });

    /// <summary>A cut gem.</summary>
    public static Sprite Gem => Make("MenuGem", p =>
    {
        float top = Inside(p, new(20, 36), new(76, 36), new(62, 20)) + Inside(p, new(20, 36), new(62, 20), new(34, 20));
        float bottom = Inside(p, new(20, 36), new(48, 82), new(76, 36));
        return Math.Clamp(top + bottom, 0, 1);
    });

    /// <summary>A coin.</summary>
    public static Sprite Coin => Make("MenuCoin", p => Disc(p, new(48, 48), 36) * (1 - 0.4f * Ring(p, new(48, 48), 26, 4)));

    /// <summary>A cog: the settings.</summary>
    public static Sprite Gear => Make("MenuGear", p =>
    {
        var d = p - new Vector2(48, 48);
        float a = MathF.Atan2(d.Y, d.X);
        float teeth = MathF.Cos(a * 8) > 0.2f ? 40 : 31;
        float outer = Math.Clamp(teeth - d.Length() + 0.5f, 0, 1);
        return outer * (1 - Disc(p, new(48, 48), 13));
    });

    /// <summary>A five-pointed star: ratings.</summary>
    public static Sprite Star => Make("MenuStar", p =>
    {
        var d = p - new Vector2(48, 52);
        float a = MathF.Atan2(d.X, -d.Y);
        float k = MathF.Abs(((a / (MathF.PI * 2 / 5)) % 1 + 1) % 1 - 0.5f) * 2; // 0 at a point, 1 between points
        float r = 42 - 24 * k;
        return Math.Clamp(r - d.Length() + 0.5f, 0, 1);
    });

    /// <summary>A cross: close.</summary>
    public static Sprite Cross => Make("MenuCross", p => MathF.Max(Bar(p, new(24, 24), new(72, 72), 8), Bar(p, new(72, 24), new(24, 72), 8)));

    /// <summary>A loudspeaker sending out waves: the sound.</summary>
    public static Sprite Speaker => Make("MenuSpeaker", p =>
    {
        float body = RoundBox(p, new(22, 48), new(9, 13), 2);
        float cone = Math.Clamp(Inside(p, new(28, 35), new(52, 14), new(52, 82)) + Inside(p, new(28, 35), new(52, 82), new(28, 61)), 0, 1);
        var d = p - new Vector2(50, 48);
        float facing = MathF.Abs(d.Y) < d.X * 1.3f ? 1 : 0;
        float waves = MathF.Max(Ring(p, new(50, 48), 17, 7), Ring(p, new(50, 48), 33, 7)) * facing;
        return MathF.Max(MathF.Max(body, cone), waves);
    });

    /// <summary>Two joined quavers: the music.</summary>
    public static Sprite Note => Make("MenuNote", p =>
    {
        float heads = MathF.Max(Oval(p, new(29, 72), new(13, 10)), Oval(p, new(67, 64), new(13, 10)));
        float stems = MathF.Max(Bar(p, new(39, 70), new(39, 20), 7), Bar(p, new(77, 62), new(77, 12), 7));
        float beam = Bar(p, new(39, 22), new(77, 14), 13);
        return MathF.Max(heads, MathF.Max(stems, beam));
    });

    /// <summary>A slash from the top left to the bottom right, <paramref name="width"/> pixels wide: something switched off.</summary>
    public static Sprite Slash(int width) => Make("MenuSlash" + width, p => Bar(p, new(14, 14), new(82, 82), width));

    /// <summary>A soft round light, brightest in the middle: the spot a picture stands in.</summary>
    public static Sprite Glow => Make("MenuGlow", p =>
    {
        float d = Vector2.Distance(p, new Vector2(48, 48)) / 48f;
        float t = Math.Clamp(1 - d, 0, 1);
        return t * t * (3 - 2 * t);
    });

    /// <summary>Rays around a centre: the glow behind the play button.</summary>
    public static Sprite Burst => Make("MenuBurst", p =>
    {
        var d = p - new Vector2(48, 48);
        float a = MathF.Atan2(d.Y, d.X);
        float ray = MathF.Max(0, MathF.Cos(a * 6));
        float fade = Math.Clamp(1 - d.Length() / 47f, 0, 1);
        return ray * fade * 0.8f;
    });

    internal static Sprite Make(string name, Func<Vector2, float> coverage)
    {
        lock (gate)
        {
            if (made.TryGetValue(name, out var s)) return s;
            s = Sprites.FromPixels(S, S, (x, y) => new Color(1, 1, 1, Math.Clamp(coverage(new Vector2(x + 0.5f, y + 0.5f)), 0, 1)), name);
            s.name = name;
            made[name] = s;
            return s;
        }
    }

    internal static float Disc(Vector2 p, Vector2 c, float r) => Math.Clamp(r - Vector2.Distance(p, c) + 0.5f, 0, 1);

    internal static float Oval(Vector2 p, Vector2 c, Vector2 radii)
    {
        var q = (p - c) / radii;
        return Math.Clamp((1 - q.Length()) * MathF.Min(radii.X, radii.Y) + 0.5f, 0, 1);
    }

    internal static float Ring(Vector2 p, Vector2 c, float r, float width)
        => Math.Clamp(width * 0.5f - MathF.Abs(Vector2.Distance(p, c) - r) + 0.5f, 0, 1);

    internal static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float round)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - round;
        return Math.Clamp(0.5f - outside, 0, 1);
    }

    internal static float Bar(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Math.Clamp(width * 0.5f - Vector2.Distance(p, a + ab * t) + 0.5f, 0, 1);
    }

    // 1 inside the triangle abc (either winding), with a one-pixel soft edge
    internal static float Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var e = b - a;
            return (e.X * (p.Y - a.Y) - e.Y * (p.X - a.X)) / e.Length();
        }
        float e1 = Edge(p, a, b), e2 = Edge(p, b, c), e3 = Edge(p, c, a);
        if (e1 < 0 || e2 < 0 || e3 < 0) { e1 = -e1; e2 = -e2; e3 = -e3; }
        return Math.Clamp(MathF.Min(e1, MathF.Min(e2, e3)) + 0.5f, 0, 1);
    }
}
