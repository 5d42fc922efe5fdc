/*
 * Gives the arena builder's partial methods their bodies: a solid box for scenery, and trigger
 * boxes for water, spawn points and drop areas. BuildArena calls the trigger ones while it puts an
 * arena together, and Kit.Block reaches Solid through MakeSolid. Solid leaves the object's layer
 * alone, while the triggers move theirs to layer 2 or 4, which keeps them out of the navigation
 * bake of the default layer.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Arenas;

public static partial class ArenaBuilder
{
    /// <summary>A splash for every water volume (the drowning needs one to tell a fighter fell in).</summary>
    private static readonly Template Splash = new("splash", () =>
    {
        var go = new GameObject("splash");
        var ps = go.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.4f;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 40));
        ps.spreadAngle = 35f;
        ps.startSpeedMin = 3f; ps.startSpeedMax = 7f;
        ps.gravityModifier = 1.2f;
        ps.startColor = new Color(0.8f, 0.92f, 1f, 0.9f);
        ps.endColor = new Color(0.6f, 0.8f, 1f, 0f);
        ps.startLifetimeMin = 0.5f; ps.startLifetimeMax = 0.9f;
        EngineObject.Destroy(go, 2f);
        return go;
    }) { Reuse = true };

    internal static Template SplashTemplate => Splash;

    static partial void Solid(GameObject go, Vector3 size)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.friction = 0.9f;
    }

    static partial void WaterVolume(GameObject go, Vector3 size, bool deep)
    {
        go.layer = 4;
        var c = go.AddComponent<BoxCollider>();
        // A shallow volume ignores size.Y. At 4 high and centred 1.5 down it spans -3.5 to 0.5
        // round its object, so the arena's water, placed at y -2.7, has its trigger's top at
        // WaterLevel, -2.2.
        c.size = deep ? size : new Vector3(size.X, 4f, size.Z);
        c.center = deep ? Vector3.Zero : new Vector3(0f, -1.5f, 0f);
        c.isTrigger = true;
        go.AddComponent<Underwater>().splashTemplate = Splash;
    }

    static partial void SpawnVolume(GameObject spawnPoint)
    {
        var c = spawnPoint.AddComponent<BoxCollider>();
        c.size = new Vector3(2f, 2.6f, 2f);
        c.isTrigger = true;
        spawnPoint.layer = 2;
    }

    static partial void DropArea(GameObject area, Vector3 size)
    {
        var c = area.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        area.layer = 2;
    }
}
