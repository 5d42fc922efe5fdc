namespace Rumbleyard.Platform;

/// <summary>
/// What a surface is made of. The renderer lays a pattern of that kind over the material's colour,
/// measured in metres on the object (so a long beam and a small crate share one grain size), with
/// slow variation across the world so no two patches look the same.
/// </summary>
public enum SurfaceKind
{
    /// <summary>The material's colour and texture alone.</summary>
    Plain,
    /// <summary>Boards with gaps, staggered joints and grain.</summary>
    Planks,
    /// <summary>Brushed panels with seams and rivets; glossy.</summary>
    Metal,
    /// <summary>Clear sheet with cloudy patches and hairline cracks; very glossy.</summary>
    Ice,
    /// <summary>Irregular flagstones with mortar between them.</summary>
    Stone,
    /// <summary>Tufted turf in two tones.</summary>
    Grass,
    /// <summary>Fine grains in gentle ripples.</summary>
    Sand,
    /// <summary>Dark crust broken by glowing, slowly pulsing cracks.</summary>
    Lava,
    /// <summary>Soft drifts with a faint sparkle.</summary>
    Snow,
    /// <summary>Moving waves, a glint of the sun, the sky reflected at a low angle, slightly see-through.</summary>
    Water,
}

/// <summary>
/// The tiling pictures behind the surface kinds, made in code: colour in RGB around mid-grey (the
/// shader doubles it, so 0.5 leaves the material's colour as it is) and a mask in alpha (gaps,
/// cracks, glow).
/// </summary>
public static class SurfacePatterns
{
    public const int Size = 256;

    /// <summary>Metres of surface one repeat of the pattern covers, when the material does not say.</summary>
    public static float DefaultTile(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Planks => 2.6f,
        SurfaceKind.Metal => 2.4f,
        SurfaceKind.Ice => 6f,
        SurfaceKind.Stone => 4f,
        SurfaceKind.Grass => 3f,
        SurfaceKind.Sand => 3.5f,
        SurfaceKind.Lava => 5f,
        SurfaceKind.Snow => 4f,
        _ => 4f,
    };

    /// <summary>The pattern of <paramref name="kind"/> (the same picture every time for a kind).</summary>
    public static Texture Make(SurfaceKind kind)
    {
        var t = new Texture(Size, Size) { name = "Surface " + kind, smooth = true, repeat = true };
        var n = new Noise(0x5EED + (int)kind * 7919);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)Size, v = y / (float)Size;
                t.pixels[y * Size + x] = kind switch
                {
                    SurfaceKind.Planks => Planks(n, u, v),
                    SurfaceKind.Metal => Metal(n, u, v),
                    SurfaceKind.Ice => Ice(n, u, v),
                    SurfaceKind.Stone => Stone(n, u, v),
                    SurfaceKind.Grass => Grass(n, u, v),
                    SurfaceKind.Sand => Sand(n, u, v),
                    SurfaceKind.Lava => Lava(n, u, v),
                    SurfaceKind.Snow => Snow(n, u, v),
                    _ => new Color(0.5f, 0.5f, 0.5f, 0f),
                };
            }
        return t;
    }

    /// <summary>Smooth tiling noise in four independent channels (clouds, waves, slow colour drift).</summary>
    public static Texture MakeNoise(int size = 128)
    {
        var t = new Texture(size, size) { name = "Noise", smooth = true, repeat = true };
        var a = new Noise(101); var b = new Noise(202); var c = new Noise(303); var d = new Noise(404);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                t.pixels[y * size + x] = new Color(a.Fbm(u, v, 4, 4), b.Fbm(u, v, 6, 4), c.Fbm(u, v, 3, 3), d.Fbm(u, v, 8, 3));
            }
        return t;
    }

    private static Color Grey(float g, float mask) => new(Mathx.Clamp01(g), Mathx.Clamp01(g), Mathx.Clamp01(g), Mathx.Clamp01(mask));

    private static Color Tint(float r, float g, float b, float mask) => new(Mathx.Clamp01(r), Mathx.Clamp01(g), Mathx.Clamp01(b), Mathx.Clamp01(mask));

    // long narrow boards, eight across a repeat, each in its own tone, each with one butt joint at its own place
    private static Color Planks(Noise n, float u, float v)
    {
        const int boards = 8;
        float fv = v * boards;
        int board = (int)fv;
        float across = fv - board;
        float shift = Noise.Hash(board, 17);
        float along = Frac(u + shift);
        float tone = 0.47f + (Noise.Hash(board * 3, 5) - 0.5f) * 0.14f;
        // grain: stretched noise along the board, with a few darker rings
        float grain = n.Fbm(u * 1f + board * 0.31f, v * 1f, 2, 3, 16);
        float rings = MathF.Sin((grain * 9f + across * 2.5f) * MathF.PI) * 0.5f + 0.5f;
        float g = tone + (grain - 0.5f) * 0.10f - rings * 0.035f;
        // gaps between boards and at the end joints
        float gapSide = MathF.Min(across, 1f - across);
        float gapEnd = MathF.Min(along, 1f - along);
        float gap = MathF.Max(Smooth(0.07f, 0.0f, gapSide), Smooth(0.006f, 0.0f, gapEnd));
        g = g * (1f - gap * 0.55f) - Smooth(0.2f, 0f, gapSide) * 0.03f;
        return Tint(g * 1.02f, g, g * 0.96f, gap);
    }

    // square panels with seams, a rivet in each corner and a brushed streak
    private static Color Metal(Noise n, float u, float v)
    {
        float pu = Frac(u * 2f), pv = Frac(v * 2f);
        float seam = MathF.Min(MathF.Min(pu, 1 - pu), MathF.Min(pv, 1 - pv));
        int panel = (int)(u * 2f) + (int)(v * 2f) * 2;
        float tone = 0.5f + (Noise.Hash(panel, 9) - 0.5f) * 0.06f;
        float brushed = n.Fbm(u, v, 1, 2, 64) - 0.5f;
        float g = tone + brushed * 0.05f + (n.Fbm(u, v, 3, 3) - 0.5f) * 0.05f;
        g -= Smooth(0.02f, 0.0f, seam) * 0.18f;
        g += Smooth(0.035f, 0.02f, seam) * 0.03f;
        float ru = MathF.Min(pu, 1 - pu) - 0.07f, rv = MathF.Min(pv, 1 - pv) - 0.07f;
        float rivet = Smooth(0.022f, 0.012f, MathF.Sqrt(ru * ru + rv * rv));
        g += rivet * 0.1f;
        return Grey(g, 1f - Smooth(0.02f, 0f, seam));
    }

    // cloudy white patches and thin cracks in clear ice
    private static Color Ice(Noise n, float u, float v)
    {
        // clear ice shows deeper, bluer tones; frosted patches and scratches are whiter; cracks dark with a bright lip
        float cloud = n.Fbm(u, v, 3, 4);
        float crack = Crack(n, u, v, 5, 0.010f) + Crack(n, u + 0.37f, v + 0.11f, 9, 0.005f) * 0.6f;
        float lip = Crack(n, u, v, 5, 0.022f) - Crack(n, u, v, 5, 0.010f);
        float scratches = n.Fbm(u, v, 2, 2, 40) - 0.5f;
        float g = 0.40f + (cloud - 0.5f) * 0.22f + scratches * 0.04f - crack * 0.10f + lip * 0.05f;
        float blue = (0.5f - cloud) * 0.08f + crack * 0.04f;
        return Tint(g - blue, g - blue * 0.4f, g + blue * 0.5f, Mathx.Clamp01(1f - crack));
    }

    // flagstones: the nearest of a jittered grid of points owns a stone; mortar where two are equally near
    private static Color Stone(Noise n, float u, float v)
    {
        var (d1, d2, id) = Cells(u, v, 4);
        float edge = d2 - d1;
        float mortar = Smooth(0.035f, 0.01f, edge);
        float tone = 0.5f + (Noise.Hash(id, 3) - 0.5f) * 0.14f;
        float g = tone + (n.Fbm(u, v, 8, 3) - 0.5f) * 0.10f;
        g += Smooth(0.09f, 0.03f, edge) * -0.03f; // worn, rounded edges
        g = g * (1f - mortar * 0.45f);
        float warm = (Noise.Hash(id, 11) - 0.5f) * 0.04f;
        return Tint(g + warm, g, g - warm, 1f - mortar);
    }

    private static Color Grass(Noise n, float u, float v)
    {
        float patches = n.Fbm(u, v, 2, 3);
        float tufts = n.Fbm(u, v, 24, 2);
        float blades = n.Fbm(u, v, 64, 1);
        float g = 0.5f + (patches - 0.5f) * 0.16f + (tufts - 0.5f) * 0.14f + (blades - 0.5f) * 0.10f;
        // drier, yellower patches and lusher, bluer ones
        float dry = (patches - 0.5f) * 0.10f;
        return Tint(g + dry, g + dry * 0.3f, g - dry * 0.8f, 0f);
    }

    private static Color Sand(Noise n, float u, float v)
    {
        float ripples = MathF.Sin((v * 9f + n.Fbm(u, v, 2, 2) * 2.5f) * MathF.PI * 2f) * 0.5f + 0.5f;
        float grains = n.Fbm(u, v, 96, 1);
        float g = 0.5f + (ripples - 0.5f) * 0.06f + (grains - 0.5f) * 0.12f + (n.Fbm(u, v, 3, 3) - 0.5f) * 0.08f;
        return Tint(g * 1.01f, g, g * 0.97f, 0f);
    }

    // dark crust plates; the cracks between them and the thin plates glow (mask in alpha)
    private static Color Lava(Noise n, float u, float v)
    {
        var (d1, d2, _) = Cells(u + (n.Fbm(u, v, 3, 2) - 0.5f) * 0.08f, v, 5);
        float edge = d2 - d1;
        float crack = Smooth(0.06f, 0.0f, edge);
        float heat = Mathx.Clamp01(crack + (n.Fbm(u, v, 4, 3) - 0.55f) * 0.9f);
        float crust = 0.22f + (n.Fbm(u, v, 16, 3) - 0.5f) * 0.14f;
        float r = crust + heat * 0.75f, g = crust * 0.8f + heat * 0.35f, b = crust * 0.7f + heat * 0.05f;
        return Tint(r, g, b, heat);
    }

    private static Color Snow(Noise n, float u, float v)
    {
        float drift = n.Fbm(u, v, 2, 4);
        float g = 0.5f + (drift - 0.5f) * 0.08f + (n.Fbm(u, v, 32, 2) - 0.5f) * 0.04f;
        float sparkle = n.Fbm(u, v, 128, 1) > 0.82f ? 1f : 0f;
        return Tint(g - 0.01f, g, g + 0.015f, sparkle);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>1 at <paramref name="at1"/> or beyond, 0 at <paramref name="at0"/>, smooth between (either order).</summary>
    private static float Smooth(float at0, float at1, float x)
    {
        float t = Mathx.Clamp01((x - at0) / (at1 - at0));
        return t * t * (3 - 2 * t);
    }

    // the distances to the nearest and second nearest cell point of a jittered grid that tiles
    private static (float d1, float d2, int id) Cells(float u, float v, int cells)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float d1 = 9f, d2 = 9f;
        int id = 0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = ((gx % cells) + cells) % cells, wy = ((gy % cells) + cells) % cells;
                int cell = wy * cells + wx;
                float px = gx + 0.15f + 0.7f * Noise.Hash(cell, 1), py = gy + 0.15f + 0.7f * Noise.Hash(cell, 2);
                float dx = px - x, dy = py - y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < d1) { d2 = d1; d1 = d; id = cell; }
                else if (d < d2) d2 = d;
            }
        return (d1 / cells, d2 / cells, id);
    }

    // thin wandering lines where two cells of a coarse grid meet
    private static float Crack(Noise n, float u, float v, int cells, float width)
    {
        float wu = u + (n.Fbm(u, v, 4, 2) - 0.5f) * 0.06f;
        var (d1, d2, _) = Cells(wu, v, cells);
        return Smooth(width, 0f, d2 - d1);
    }

    /// <summary>Value noise that repeats every 1 in u and v.</summary>
    private readonly struct Noise(int seed)
    {
        private readonly int seed = seed;

        public static float Hash(int a, int b)
        {
            unchecked
            {
                uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
                h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
                return (h & 0xFFFFFF) / (float)0x1000000;
            }
        }

        private float Lattice(int x, int y, int period) => Hash(((x % period) + period) % period + seed * 131, ((y % period) + period) % period + seed * 7);

        /// <summary>One octave: <paramref name="period"/> cells across a repeat.</summary>
        public float Value(float u, float v, int period, int stretchV = 1)
        {
            float x = u * period, y = v * period * stretchV;
            int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
            float fx = x - xi, fy = y - yi;
            fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
            int py = period * stretchV;
            float a = Lattice2(xi, yi, period, py), b = Lattice2(xi + 1, yi, period, py);
            float c = Lattice2(xi, yi + 1, period, py), d = Lattice2(xi + 1, yi + 1, period, py);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        private float Lattice2(int x, int y, int px, int py) => Hash(((x % px) + px) % px + seed * 131, ((y % py) + py) % py + seed * 7);

        /// <summary>Octaves from <paramref name="period"/> cells up, each twice as fine and half as strong; <paramref name="stretchV"/> squeezes it across.</summary>
        public float Fbm(float u, float v, int period, int octaves, int stretchV = 1)
        {
            float sum = 0, amp = 0.5f, total = 0;
            for (int o = 0; o < octaves; o++)
            {
                sum += Value(u, v, period << o, stretchV) * amp;
                total += amp;
                amp *= 0.5f;
            }
            return sum / total;
        }
    }
}
