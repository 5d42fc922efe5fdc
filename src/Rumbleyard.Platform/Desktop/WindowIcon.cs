/*
 * Paints a 64x64 RGBA buffer pixel by pixel, draws the letter over it and sets the result as the
 * window's icon; the window must be open first.
 */
using RL = Raylib_cs;

namespace Rumbleyard.Platform.Desktop;

/// <summary>The window's icon, painted in code: a round orange badge with a bold white R.</summary>
internal static unsafe class WindowIcon
{
    public static void Apply()
    {
        const int size = 64;
        // Raylib's own allocator is needed because UnloadImage frees this buffer through img.Data
        // at the end.
        var data = (byte*)RL.Raylib.MemAlloc(size * size * 4);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                // orange body lit from the top left, a darker rim, soft edge
                float shade = 1f - 0.25f * ((dx + dy) / (2 * r) + 0.5f);
                bool rim = d > 0.84f;
                float cr = rim ? 0.72f : 1f * shade, cg = rim ? 0.3f : 0.55f * shade, cb = rim ? 0.12f : 0.18f * shade;
                // (1 - d) * r is the distance in pixels to the circle's edge: half a pixel inside
                // gives alpha 0.5, and outside clamps to 0.
                float a = Math.Clamp((1f - d) * r, 0f, 1f);
                int i = (y * size + x) * 4;
                data[i] = (byte)(cr * 255); data[i + 1] = (byte)(cg * 255); data[i + 2] = (byte)(cb * 255); data[i + 3] = (byte)(a * 255);
            }
        var img = new RL.Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        const string letter = "R";
        int fs = 40;
        int tw = RL.Raylib.MeasureText(letter, fs);
        // The dark copy, 2 pixels down and right, goes first so the white letter covers it.
        RL.Raylib.ImageDrawText(ref img, letter, (size - tw) / 2 + 2, (size - fs) / 2 + 2, fs, new RL.Color(120, 40, 10, 160));
        RL.Raylib.ImageDrawText(ref img, letter, (size - tw) / 2, (size - fs) / 2, fs, RL.Color.White);
        RL.Raylib.SetWindowIcon(img);
        RL.Raylib.UnloadImage(img);
    }
}
