using Rumbleyard.Platform;

namespace Rumbleyard.Content.Arenas;

public static partial class ArenaBuilder
{
    /// <summary>What each arena's floor, edges, props and surrounding liquid are made of.</summary>
    private static readonly (SurfaceKind ground, SurfaceKind edge, SurfaceKind accent, SurfaceKind water)[] Surfaces =
    [
        (SurfaceKind.Planks, SurfaceKind.Planks, SurfaceKind.Planks, SurfaceKind.Water), // docks: boards, beams and crates
        (SurfaceKind.Grass, SurfaceKind.Stone, SurfaceKind.Stone, SurfaceKind.Water),    // ruins: lawn among old stones
        (SurfaceKind.Stone, SurfaceKind.Stone, SurfaceKind.Lava, SurfaceKind.Lava),      // cinder pit: basalt round molten rock
        (SurfaceKind.Ice, SurfaceKind.Snow, SurfaceKind.Snow, SurfaceKind.Water),        // rink: ice with snow banks
    ];

    /// <summary>Gives the arena's materials their surfaces: patterns instead of flat colour, see-through water, glowing lava.</summary>
    private static void Dress(int index, Material ground, Material edge, Material accent, Material water)
    {
        var (g, e, a, w) = Surfaces[index];
        ground.texture = null;
        ground.surface = g;
        edge.surface = e;
        accent.surface = a;
        water.surface = w;
        if (a == SurfaceKind.Planks) accent.surfaceTile = 1.8f; // crate boards are narrower than the deck's
        if (g == SurfaceKind.Ice) ground.glossiness = 0.7f;
        if (w == SurfaceKind.Water) water.color = new Color(water.color.r, water.color.g, water.color.b, 0.8f);
        else
        {
            // molten rock shines by itself and is not see-through
            water.glossiness = 0.2f;
            water.emission = new Color(water.color.r * 0.35f, water.color.g * 0.12f, 0f);
        }
        if (a == SurfaceKind.Lava) accent.emission = new Color(0.3f, 0.08f, 0f);
    }
}
