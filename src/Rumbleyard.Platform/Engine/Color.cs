/*
 * Holds a colour as four plain floats and converts it to and from hex text. Text is parsed into
 * one packed number, split into bytes and scaled to floats, while writing clamps and rounds each
 * channel back to a byte. Arithmetic does not clamp its results, so channels can leave 0 to 1
 * until they are written as hex.
 */
using System.Globalization;
using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>A colour with red, green, blue and alpha from 0 to 1; shared by drawing, UI and effects.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color grey => gray;
    public static Color cyan => new(0, 1, 1);
    public static Color magenta => new(1, 0, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the leading '#' may be left out).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // A refused text leaves transparent black in the out value.
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits gain an opaque alpha byte, so both forms unpack alike: FF8000 becomes
        // FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Hex(string text) => TryParseHex(text, out var c) ? c : throw new FormatException($"not a colour: '{text}'");

    public string ToHex(bool alpha = false)
    {
        // Clamping keeps each channel at two digits; 0.5 gives 127.5, which rounds to 128 and
        // prints as 80.
        static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return alpha ? $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}" : $"#{B(r):X2}{B(g):X2}{B(b):X2}";
    }

    public static Color Lerp(Color x, Color y, float t)
    {
        // Limits the blend to the two end colours: t = 1.5 gives y.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public Vector4 ToVector4() => new(r, g, b, a);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too, so white * 0.5f is also half transparent.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    /// <summary>
    /// Compares exactly, with no tolerance: gray written to hex reads back as 128/255, about 0.502,
    /// and no longer equals gray.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => ToHex(true);
}
