using System.Numerics;
using System.Runtime.CompilerServices;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Arenas;

/// <summary>
/// The fixed part of each arena: its floor and scenery, its spawn points, its drop areas and the spots where
/// the ground variants and prop sets put their features. The match camera looks in from the +x, -z corner,
/// so the spawn points sit on that side with nothing tall between them and the camera (but for Crate Docks
/// bunched so that the opening view over any one of them holds all the others), and the features stand on the
/// far side, well clear of them.
/// </summary>
internal sealed class ArenaLayout
{
    // every layout of the table below gives all of these
    public string name = "";
    public Action<Kit, Transform> floor = (_, _) => { };
    public Vector3[] spawns = [], drops = [], spots = [];

    /// <summary>Spot i, wrapping round the list.</summary>
    public Vector3 Spot(int i) => spots[((i % spots.Length) + spots.Length) % spots.Length];
}

internal static class ArenaLayouts
{
    public static ArenaLayout For(int index) => All[((index % All.Length) + All.Length) % All.Length];

    // each floor is laid once a match scene, from long lists of pieces: compiled quickly rather than well
    private static readonly ArenaLayout[] All = [Docks(), Ruins(), Cinder(), Rink()];

    /// <summary>Eight points on an arc of radius 7.5 round the side the camera looks in from.</summary>
    private static Vector3[] SpawnArc()
    {
        var list = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            float a = (-45f + (i - 3.5f) * 22f) * Mathx.Deg2Rad;
            list[i] = new Vector3(MathF.Cos(a) * 7.5f, 0f, MathF.Sin(a) * 7.5f);
        }
        return list;
    }

    /// <summary>
    /// Eight points in three rows across the opening camera's line of sight, around (<paramref name="x"/>, <paramref name="z"/>): the
    /// camera looks in from the +x, -z corner over whichever point the player starts at, and from every one of them
    /// it sees all the others (rows 2.1 apart in depth, points 2.4 apart across).
    /// </summary>
    private static Vector3[] SpawnRows(float x, float z)
    {
        (float depth, float across)[] rows = [(0f, -2.4f), (0f, 0f), (0f, 2.4f), (2.1f, -3.6f), (2.1f, -1.2f), (2.1f, 1.2f), (2.1f, 3.6f), (4.2f, 0f)];
        // into the arena along the camera's line of sight, and across it
        var ahead = Vector3.Normalize(new Vector3(-1f, 0f, 1f));
        var side = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        var list = new Vector3[rows.Length];
        for (int i = 0; i < rows.Length; i++) list[i] = new Vector3(x, 0f, z) + ahead * rows[i].depth + side * rows[i].across;
        return list;
    }

    /// <summary>Feature spots on the far side: five on an outer ring, three further in.</summary>
    private static Vector3[] BackSpots(float outerX, float outerZ, float inner)
    {
        float[] outer = [80f, 110f, 140f, 170f, 200f];
        float[] inside = [110f, 160f, 135f];
        var list = new List<Vector3>();
        foreach (var a in outer) list.Add(new Vector3(MathF.Cos(a * Mathx.Deg2Rad) * outerX, 0f, MathF.Sin(a * Mathx.Deg2Rad) * outerZ));
        for (int i = 0; i < inside.Length; i++)
        {
            float r = i < 2 ? inner : inner * 1.45f;
            list.Add(new Vector3(MathF.Cos(inside[i] * Mathx.Deg2Rad) * r, 0f, MathF.Sin(inside[i] * Mathx.Deg2Rad) * r));
        }
        return list.ToArray();
    }

    /// <summary>Eight drop areas: two rows of four, <paramref name="dx"/> apart across and 2 <paramref name="dz"/> apart in depth, drawn in unless told.</summary>
    private static Vector3[] Grid(float dx, float dz, bool drawnIn = true)
    {
        var list = new Vector3[8];
        for (int i = 0; i < 8; i++) list[i] = new Vector3((i % 4 - 1.5f) * dx, 0f, i < 4 ? -dz : dz);
        // drawn in toward the middle and the side the fighters start on, where most of the fighting is: crates and
        // barrels that come down there get broken
        if (drawnIn) for (int i = 0; i < 8; i++) list[i] = list[i] * 0.7f + new Vector3(2.5f, 0f, -2.5f);
        return list;
    }

    private static ArenaLayout Docks() => new()
    {
        name = "Crate Docks",
        floor = [MethodImpl(MethodImplOptions.NoOptimization)] (k, t) =>
        {
            k.Block(t, "pier", new(0, -0.5f, 0), new(26, 1, 26), k.ground);
            k.Block(t, "pier edge N", new(0, -0.6f, 13.3f), new(27, 1.2f, 0.6f), k.edge);
            k.Block(t, "pier edge S", new(0, -0.6f, -13.3f), new(27, 1.2f, 0.6f), k.edge);
            k.Block(t, "crate stack", new(-10, 0.75f, -10), new(3, 1.5f, 3), k.accent);
            k.Block(t, "crate top", new(-10, 2f, -10), new(1.6f, 1f, 1.6f), k.accent);
            k.Block(t, "crate", new(10.5f, 0.6f, 10.5f), new(2.4f, 1.2f, 2.4f), k.accent);
            // the loading deck stands at the far side, its ramp running down toward the middle
            k.Block(t, "loading deck", new(-10.5f, 0.5f, 6), new(4, 1, 5), k.edge);
            k.Ramp(t, "deck ramp", new(-5.2f, 0f, 6), new(-8.5f, 1f, 6), 3.2f, k.edge);
            for (int i = 0; i < 4; i++)
                k.Block(t, "bollard", new(i < 2 ? -12.3f : 12.3f, 0.5f, i % 2 == 0 ? -4 : 4), new(0.7f, 1f, 0.7f), k.edge);
        },
        spawns = SpawnArc(),
        // the docks' crates come down all over the pier
        drops = Grid(5.5f, 5f, drawnIn: false),
        spots = BackSpots(9.8f, 9.8f, 5f),
    };

    private static ArenaLayout Ruins() => new()
    {
        name = "Mossy Ruins",
        floor = [MethodImpl(MethodImplOptions.NoOptimization)] (k, t) =>
        {
            k.Block(t, "lawn", new(0, -0.5f, 0), new(28, 1, 24), k.ground);
            k.Block(t, "terrace", new(0, 0.45f, 0), new(6, 0.9f, 6), k.accent);
            k.Ramp(t, "terrace ramp N", new(0, 0f, 6.6f), new(0, 0.9f, 3f), 3f, k.accent);
            k.Ramp(t, "terrace ramp W", new(-6.6f, 0f, 0), new(-3f, 0.9f, 0), 3f, k.accent);
            float[] pillars = [75f, 118f, 150f, 185f];
            for (int i = 0; i < pillars.Length; i++)
            {
                float a = pillars[i] * Mathx.Deg2Rad, h = 1.2f + (i % 3) * 0.9f;
                k.Block(t, "pillar", new(MathF.Cos(a) * 12.3f, h / 2f, MathF.Sin(a) * 10.6f), new(1.1f, h, 1.1f), k.edge);
            }
        },
        // round the terrace's corner on the side the camera looks in from, 3 m clear of the terrace
        spawns =
        [
            new(7f, 0, -8.4f), new(9.1f, 0, -6.9f), new(6.7f, 0, -6f), new(9.1f, 0, -4.5f),
            new(4.6f, 0, -7.2f), new(6.7f, 0, -3.6f), new(8.5f, 0, -2.1f), new(10.9f, 0, -3f),
        ],
        drops = Grid(5.5f, 5f),
        spots = BackSpots(9.8f, 8.2f, 7f),
    };

    private static ArenaLayout Cinder() => new()
    {
        name = "Cinder Pit",
        floor = [MethodImpl(MethodImplOptions.NoOptimization)] (k, t) =>
        {
            // a ring of slabs 8 wide round a lava pit 8 across
            k.Block(t, "slab N", new(0, -0.5f, 8f), new(24, 1, 8), k.ground);
            k.Block(t, "slab S", new(0, -0.5f, -8f), new(24, 1, 8), k.ground);
            k.Block(t, "slab E", new(8f, -0.5f, 0), new(8, 1, 8), k.ground);
            k.Block(t, "slab W", new(-8f, -0.5f, 0), new(8, 1, 8), k.ground);
            k.Block(t, "rock", new(-10.2f, 0.7f, 10.2f), new(2.2f, 1.4f, 2.2f), k.edge, Mathx.Euler(0, 20, 0));
            k.Block(t, "rock", new(-10.6f, 0.5f, -2.5f), new(1.6f, 1f, 2.4f), k.edge, Mathx.Euler(0, -35, 0));
            k.Block(t, "ember", new(10.6f, 0.3f, 10.6f), new(1.2f, 0.6f, 1.2f), k.accent);
        },
        // bunched on the ring round the corner the camera looks in from, each 3 m clear of the pit and the outer edge,
        // so that whichever the player starts at, the opening view holds the others
        spawns =
        [
            new(4f, 0, -7.2f), new(2.2f, 0, -8.7f), new(5.5f, 0, -9f), new(6.4f, 0, -6.6f),
            new(7.9f, 0, -8.4f), new(8.8f, 0, -6f), new(7.3f, 0, -4.2f), new(8.8f, 0, -2.4f),
        ],
        // over the ring of slabs, most of them on the side the fighters start on
        drops =
        [
            new(-6f, 0, -8f), new(-1.5f, 0, -8f), new(3f, 0, -8f), new(7.5f, 0, -7.5f),
            new(8f, 0, -3f), new(8f, 0, 1.5f), new(7.5f, 0, 7.5f), new(-8f, 0, -3.5f),
        ],
        spots =
        [
            new(5f, 0, 8.5f), new(1f, 0, 9.5f), new(-3f, 0, 8.5f), new(-8.5f, 0, 9f),
            new(-8.5f, 0, 4.5f), new(8.5f, 0, 10f), new(-6f, 0, 10.3f), new(-8.5f, 0, 0f),
        ],
    };

    private static ArenaLayout Rink() => new()
    {
        name = "Frosty Rink",
        floor = [MethodImpl(MethodImplOptions.NoOptimization)] (k, t) =>
        {
            k.Block(t, "ice", new(0, -0.5f, 0), new(30, 1, 22), k.ground);
            k.Block(t, "bank N", new(0, 0.35f, 10.2f), new(18, 0.7f, 1.4f), k.accent);
            k.Block(t, "bank W", new(-14.2f, 0.35f, 2f), new(1.4f, 0.7f, 12), k.accent);
            k.Block(t, "snow mound", new(-13, 0.6f, -5), new(2.5f, 1.2f, 3.5f), k.edge);
            k.Block(t, "snow mound", new(12.5f, 0.6f, 4.5f), new(3, 1.2f, 4), k.edge);
        },
        spawns = SpawnRows(8f, -6f),
        drops = Grid(6f, 4.5f),
        spots = BackSpots(11f, 7.3f, 5f),
    };
}
