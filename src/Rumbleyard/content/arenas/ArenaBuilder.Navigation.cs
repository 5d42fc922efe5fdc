using Rumbleyard.Platform;

namespace Rumbleyard.Content.Arenas;

public static partial class ArenaBuilder
{
    /// <summary>What the fighters' agents are baked for: a fighter's width and height and the step it walks up.</summary>
    public static NavMeshBuildSettings NavigationSettings() => new()
    {
        agentRadius = 0.5f,
        agentHeight = 2f,
        agentClimb = 0.4f,
        agentSlope = 45f,
        cellSize = 1f,
        voxelSize = 0.1f,
        minRegionArea = 8f,
    };

    /// <summary>
    /// Bakes the navigation mesh of the arena as it stands now (the solid scenery of the default layer). Building an
    /// arena bakes it; call it again whenever scenery is switched on or off for a stage variant.
    /// </summary>
    public static void BakeNavigation() => NavMesh.BakeFromColliders(1, NavigationSettings());
}
