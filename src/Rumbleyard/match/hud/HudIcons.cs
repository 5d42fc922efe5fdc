using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Match.Hud;

/// <summary>The match screen's pictures, drawn once from shapes: white with soft edges, tinted by their images.</summary>
public static class HudIcons
{
    private const int S = 96;
    private static readonly Dictionary<string, Sprite> made = new();
    private static readonly object gate = new();

    /// <summary>A flag on a pole: the level counter.</summary>
    public static Sprite Level => Make("Level", p =>
        Max(Box(p, new(30, 48), new(3.5f, 38)), Poly(p, new(33, 12), new(80, 26), new(33, 44))));

    /// <summary>A skull: the kill counter.</summary>
    public static Sprite Kills => Make("Kills", p =>
    {
        float skull = Max(Disc(p, new(48, 42), 30), Box(p, new(48, 70), new(17, 12)));
        float holes = Max(Disc(p, new(36, 44), 9), Disc(p, new(60, 44), 9), Box(p, new(48, 77), new(2, 6)));
        return skull * (1 - holes);
    });

    /// <summary>Two heads side by side: a side's score in team battle.</summary>
    public static Sprite Team => Make("Team", p =>
        Max(Disc(p, new(32, 34), 14), Disc(p, new(64, 34), 14),
            Disc(p, new(32, 78), 22) * Below(p, 86), Disc(p, new(64, 78), 22) * Below(p, 86)));

    /// <summary>An arrow up from a ground line: jump.</summary>
    public static Sprite JumpGround => Make("JumpGround", p =>
        Max(Poly(p, new(48, 10), new(80, 46), new(16, 46)), Box(p, new(48, 60), new(10, 16)), Box(p, new(48, 86), new(32, 4))));

    /// <summary>Two chevrons pointing forward: the air dash.</summary>
    public static Sprite JumpAir => Make("JumpAir", p =>
        Max(Chevron(p, 26), Chevron(p, 50)));

    /// <summary>A sword: the melee slot.</summary>
    public static Sprite Melee => Make("Melee", p =>
        Max(Segment(p, new(22, 74), new(76, 20), 6), Segment(p, new(14, 62), new(34, 82), 5), Segment(p, new(18, 78), new(10, 86), 5)));

    /// <summary>A blaster: the ranged slot.</summary>
    public static Sprite Ranged => Make("Ranged", p =>
        Max(Box(p, new(50, 36), new(34, 11)), Box(p, new(30, 60), new(9, 20)), Box(p, new(86, 36), new(4, 6))));

    /// <summary>An eye: the look control is held.</summary>
    public static Sprite Eye => Make("Eye", p =>
    {
        float lens = Min(Disc(p, new(48, 80), 52), Disc(p, new(48, 16), 52));
        return Max(lens * (1 - Disc(p, new(48, 48), 19)), Disc(p, new(48, 48), 11));
    });

    /// <summary>A cross: close or leave.</summary>
    public static Sprite Cross => Make("Cross", p =>
        Max(Segment(p, new(24, 24), new(72, 72), 7), Segment(p, new(72, 24), new(24, 72), 7)));

    /// <summary>A play mark: watch an ad.</summary>
    public static Sprite Play => Make("Play", p => Poly(p, new(30, 18), new(80, 48), new(30, 78)));

    /// <summary>A coin: pay with gold.</summary>
    public static Sprite Coin => Make("Coin", p => Disc(p, new(48, 48), 38) * (1 - 0.45f * Disc(p, new(48, 48), 26)));

    /// <summary>A round badge with a soft rim: numbers on fighter markers.</summary>
    public static Sprite Badge => Sprites.Circle;

    /// <summary>The marker's edge arrow: a wedge pointing left at rest (the marker turns it toward its fighter).</summary>
    public static Sprite EdgeArrow => Make("EdgeArrow", p => Poly(p, new(8, 48), new(70, 18), new(70, 78)));

    // ------------------------------------------------------------------ shapes (coverage 0..1, p in pixels from the top left)

    private static Sprite Make(string name, Func<Vector2, float> coverage)
    {
        lock (gate)
        {
            if (made.TryGetValue(name, out var s)) return s;
            s = Sprites.FromPixels(S, S, (x, y) => new Color(1, 1, 1, Mathx.Clamp01(coverage(new Vector2(x + 0.5f, y + 0.5f)))), name);
            s.name = name;
            made[name] = s;
            return s;
        }
    }

    private static float Max(params float[] v) { float m = 0; foreach (var f in v) if (f > m) m = f; return m; }
    private static float Min(float a, float b) => MathF.Min(a, b);
    private static float Below(Vector2 p, float y) => Mathx.Clamp01(y - p.Y + 0.5f);
    private static float Disc(Vector2 p, Vector2 c, float r) => Mathx.Clamp01(r - Vector2.Distance(p, c) + 0.5f);

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        return Mathx.Clamp01(0.5f - MathF.Max(d.X, d.Y));
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Mathx.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Mathx.Clamp01(r - Vector2.Distance(p, a + ab * t) + 0.5f);
    }

    private static float Chevron(Vector2 p, float x)
        => Max(Segment(p, new(x, 22), new(x + 24, 48), 7), Segment(p, new(x + 24, 48), new(x, 74), 7));

    /// <summary>A filled triangle with a soft edge.</summary>
    private static float Poly(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float e0 = Edge(p, a, b), e1 = Edge(p, b, c), e2 = Edge(p, c, a);
        float sign = Edge(c, a, b) >= 0 ? 1 : -1;
        return Mathx.Clamp01(MathF.Min(e0 * sign, MathF.Min(e1 * sign, e2 * sign)) + 0.5f);
    }

    private static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        return ((p.X - a.X) * ab.Y - (p.Y - a.Y) * ab.X) / MathF.Max(1e-6f, ab.Length());
    }
}
