using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Match.Results;

/// <summary>
/// Pictures of the results screen and the level path, drawn once from simple shapes in white (their
/// images tint them): the gem, the meter's star, and one picture per level bonus kind.
/// </summary>
public static class ResultIcons
{
    private const int Size = 96;

    private static readonly Lazy<Sprite> gem = new(() => Draw("Gem", p =>
    {
        // a cut stone: a flat top over a point, with a lighter band across its crown
        float crown = Band(p.Y, 22, 40) * Inside(MathF.Abs(p.X - 48) - (26 + (p.Y - 22) * 0.9f));
        float pavilion = Band(p.Y, 40, 80) * Inside(MathF.Abs(p.X - 48) - 42f * (80 - p.Y) / 40f);
        return MathF.Max(crown, pavilion * 0.85f);
    }));

    private static readonly Lazy<Sprite> star = new(() => Draw("Star", p =>
    {
        var d = p - new Vector2(48, 50);
        float angle = MathF.Atan2(d.Y, d.X) + MathF.PI / 2f;
        // five points: the reach swings between the tips and the notches
        float reach = 24f + 18f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 2.5f)), 3f);
        return Inside(d.Length() - reach);
    }));

    private static readonly Lazy<Sprite> boost = new(() => Draw("Boost", p =>
    {
        // a lightning bolt: two slanted blades meeting in the middle
        float upper = Band(p.Y, 10, 52) * Inside(MathF.Abs(p.X - (58 - (p.Y - 10) * 0.55f)) - 11f);
        float lower = Band(p.Y, 44, 88) * Inside(MathF.Abs(p.X - (52 - (p.Y - 44) * 0.55f)) - 11f * (88 - p.Y) / 44f);
        return MathF.Max(upper, lower);
    }));

    private static readonly Lazy<Sprite> outfit = new(() => Draw("Outfit", p =>
    {
        // a shirt: the body, two sleeves, and a notch for the neck
        float body = Rect(p, 28, 68, 26, 86);
        float sleeves = Band(p.Y, 22, 48) * Inside(MathF.Abs(p.X - 48) - 44f + (p.Y - 22) * 0.4f);
        float neck = Inside(Vector2.Distance(p, new Vector2(48, 20)) - 11f);
        return MathF.Max(body, sleeves) * (1f - neck);
    }));

    private static readonly Lazy<Sprite> chest = new(() => Draw("Chest", p =>
    {
        // a chest: a rounded lid over a box, with a lock plate
        float box = Rect(p, 12, 84, 44, 82);
        float lid = Band(p.Y, 18, 44) * Inside(Vector2.Distance(new Vector2(p.X, MathF.Max(p.Y, 38)), new Vector2(48, 38)) - 38f) * Inside(MathF.Abs(p.X - 48) - 36f);
        float seam = Band(p.Y, 41, 47);
        float plate = Rect(p, 42, 54, 38, 56);
        return MathF.Max(box, lid) * (1f - 0.7f * seam) * (1f - 0.8f * plate);
    }));

    /// <summary>The gem.</summary>
    public static Sprite Gem => gem.Value;
    /// <summary>The unlock meter's points.</summary>
    public static Sprite Star => star.Value;
    /// <summary>Level bonus 0: a boost for the next match.</summary>
    public static Sprite Boost => boost.Value;
    /// <summary>Level bonus 1: an outfit offer.</summary>
    public static Sprite Outfit => outfit.Value;
    /// <summary>Level bonus 2: a weapon offer.</summary>
    public static Sprite Weapon => HudIcons.Melee;
    /// <summary>Level bonus 3: a chest.</summary>
    public static Sprite Chest => chest.Value;
    /// <summary>A bonus already taken.</summary>
    public static Sprite Taken => Sprites.Tick;

    /// <summary>One picture per bonus kind 0 to 3, and the picture of a bonus already taken at index 4.</summary>
    public static Sprite[] BonusSprites() => [Boost, Outfit, Weapon, Chest, Taken];

    private static Sprite Draw(string name, Func<Vector2, float> coverage)
    {
        var s = Sprites.FromPixels(Size, Size, (x, y) => new Color(1, 1, 1, Mathx.Clamp01(coverage(new Vector2(x + 0.5f, y + 0.5f)))), name);
        s.name = name;
        return s;
    }

    /// <summary>Coverage of a signed distance (negative inside), with a one-pixel soft edge.</summary>
    private static float Inside(float signedDistance) => Mathx.Clamp01(0.5f - signedDistance);

    private static float Band(float v, float from, float to) => Mathx.Clamp01(MathF.Min(v - from, to - v) + 0.5f);

    private static float Rect(Vector2 p, float left, float right, float top, float bottom)
        => MathF.Min(Band(p.X, left, right), Band(p.Y, top, bottom));
}
