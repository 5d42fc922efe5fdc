using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text.Json;
using Rumbleyard.Platform;

namespace Rumbleyard.Content;

/// <summary>A coloured primitive of an item's look, as written in the content files.</summary>
public sealed class LookPartEntry
{
    public string Shape { get; set; } = "";
    public string Anchor { get; set; } = "";
    public float[] Size { get; set; } = [1, 1, 1];
    public float[] Offset { get; set; } = [0, 0, 0];
    public float[] Rotation { get; set; } = [0, 0, 0];
    public string Color { get; set; } = "#FFFFFF";
}

public sealed class LookEntry
{
    public string Primary { get; set; } = "#FFFFFF";
    public string Secondary { get; set; } = "#FFFFFF";
    public string Accent { get; set; } = "#FFFFFF";
    public float HeadSize { get; set; } = 1;
    public float BodyWidth { get; set; } = 1;
    public float BodyHeight { get; set; } = 1;
    public float LimbThickness { get; set; } = 1;
    public float Length { get; set; } = 1;
    public List<LookPartEntry> Parts { get; set; } = new();
}

/// <summary>Shop fields every item has.</summary>
public abstract class ItemEntry
{
    public string Name { get; set; } = "";
    public int Tab { get; set; }
    public int Rarity { get; set; }
    public int Gems { get; set; }
    public int Gold { get; set; }
    public int Owned { get; set; }
    public int Hidden { get; set; }
    public int AdUnlock { get; set; }
    public LookEntry? Look { get; set; }
}

public sealed class SkinEntry : ItemEntry
{
    public int Health { get; set; }
    public float Immunity { get; set; }
    public float WalkSpeed { get; set; }
    public float VoicePitch { get; set; } = 1;
    public float Scale { get; set; } = 1;
}

public sealed class LauncherEntry
{
    public string Kind { get; set; } = "";
    public int PoolSize { get; set; }
    public float MinSpeed { get; set; }
    public float MaxSpeed { get; set; }
    public float Strength { get; set; }
    public float Noise { get; set; }
    public float DestroyTimer { get; set; }
    public bool RequireFocus { get; set; }
    public bool Blinker { get; set; }
    public bool AudioResetter { get; set; }
    public bool AudioStopper { get; set; }
    public bool StrengthControl { get; set; }
}

public sealed class WeaponEntry : ItemEntry
{
    public int Slot { get; set; }
    public int Damage { get; set; }
    public int CriticalChance { get; set; }
    public bool SingleHanded { get; set; }
    public float MeleeSpeed { get; set; }
    public int Ammo { get; set; }
    /// <summary>One of a pair: its twin is made at the left hand too (gloves, knuckles).</summary>
    public bool Paired { get; set; }
    public LauncherEntry? Launcher { get; set; }
}

public sealed class GoalEntry
{
    public string Name { get; set; } = "";
    public int Target { get; set; }
    public int Gems { get; set; }
    public int Gold { get; set; }
    /// <summary>The event that raises the count, or "mirror" for an achievement that follows a lifetime counter.</summary>
    public string Event { get; set; } = "";
}

public sealed class ArenaPictureEntry
{
    public string Ground { get; set; } = "#808080";
    public string Water { get; set; } = "#2A6FA8";
    public string Accent { get; set; } = "#FFFFFF";
}

public sealed class ArenaEntry
{
    public string Name { get; set; } = "";
    public string Sky { get; set; } = "";
    public ArenaPictureEntry? Picture { get; set; }
}

/// <summary>An arena's picture until the icon renderer draws it: its name and colours.</summary>
public sealed class ArenaPicture
{
    public string name = "";
    public Color sky, ground, water, accent;
}

/// <summary>The game's content: outfit parts, weapons, goals, bot names, arenas and first-start profile values.</summary>
public sealed class Catalogue
{
    public List<SkinEntry> skins = new();
    public List<WeaponEntry> weapons = new();
    public int slots;
    public List<GoalEntry> tasks = new();
    public List<GoalEntry> achievements = new();
    public List<string> names = new();
    public List<ArenaEntry> arenas = new();
    public Dictionary<string, JsonElement> values = new();
    public Dictionary<string, int[]> arrays = new();

    /// <summary>Indices of achievements that follow a lifetime counter (owned outfit parts, owned weapons, days played, matches finished).</summary>
    public static readonly int[] MirroredAchievements = [2, 3, 4, 5, 12, 13, 14, 15, 16, 17];

    /// <summary>Counts of the catalogue, one line each, for the content check.</summary>
    public IEnumerable<string> Summary()
    {
        static int Count<T>(List<T> list, Func<T, bool> f) { int n = 0; foreach (var e in list) if (f(e)) n++; return n; }
        yield return $"outfit parts: {skins.Count} ({Count(skins, s => s.Tab == 1)} bases, {Count(skins, s => s.Tab == 2)} hats, {Count(skins, s => s.Tab == 3)} faces; {Count(skins, s => s.Owned == 1)} owned at first start)";
        yield return $"weapons: {weapons.Count} ({Count(weapons, w => w.Slot == 1)} melee, {Count(weapons, w => w.Slot == 2)} ranged; {Count(weapons, w => w.Owned == 1)} owned at first start)";
        var kinds = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var w in weapons) if (w.Launcher != null) kinds.Add(w.Launcher.Kind);
        yield return $"projectile kinds: {string.Join(", ", kinds)}";
        yield return $"daily tasks: {tasks.Count} ({slots} a day); achievements: {achievements.Count}";
        yield return $"bot names: {names.Count}";
        var arenaNames = new List<string>();
        foreach (var a in arenas) arenaNames.Add(a.Name);
        yield return $"arenas: {arenas.Count} ({string.Join(", ", arenaNames)})";
        yield return $"first-start values: {values.Count} fields, {arrays.Count} arrays";
    }
}

/// <summary>A content file that is malformed or inconsistent; the message names the file, the entry and the fault.</summary>
public sealed class CatalogueException : Exception
{
    public readonly IReadOnlyList<string> Problems;

    public CatalogueException(IReadOnlyList<string> problems)
        : base("the game's content is broken:\n  " + string.Join("\n  ", problems))
    {
        Problems = problems;
    }
}
