using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Fighters;

/// <summary>Restarts the object's particles each time it is switched on (effects are reused that way).</summary>
public sealed class RestartOnEnable : Behaviour
{
    protected override void OnEnable() => GetComponent<ParticleSystem>()?.Play();
}

/// <summary>Turns its object about its up axis (the stars over a dizzy head).</summary>
public sealed class SpinAround : Behaviour
{
    public float degreesPerSecond = 240f;

    protected override void Update() => transform.localRotation *= Mathx.Euler(0f, degreesPerSecond * Time.deltaTime, 0f);
}

/// <summary>
/// The fighters' small effects: the puff of a jump or dash, the stars of a knock-out and the sparks of hits. A
/// fighter keeps its own and shows them again; those of a fighter that is gone are reused by the next one.
/// </summary>
public static class FighterEffects
{
    public static Template Dash() => new("dashPar", () =>
    {
        var go = new GameObject("dashPar");
        var ps = go.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.3f;
        ps.bursts.Add(new ParticleBurst(0f, 26));
        ps.spreadAngle = 70f;
        ps.startSpeedMin = 2f; ps.startSpeedMax = 4.5f;
        ps.startSizeMin = 0.25f; ps.startSizeMax = 0.45f;
        ps.endSizeFactor = 1.6f;
        ps.drag = 3f;
        ps.startLifetimeMin = 0.3f; ps.startLifetimeMax = 0.55f;
        ps.startColor = new Color(1f, 1f, 1f, 0.85f);
        ps.endColor = new Color(0.9f, 0.92f, 1f, 0f);
        go.AddComponent<RestartOnEnable>();
        return go;
    }) { Reuse = true };

    public static Template Dizzy() => new("dizzyPar", () =>
    {
        var go = new GameObject("dizzyPar");
        go.AddComponent<SpinAround>();
        var star = new Material(Color.Hex("#FFD84A"), "star") { unlit = true };
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI * 2f / 3f;
            var s = new GameObject("star", go.transform);
            s.transform.localPosition = new Vector3(MathF.Cos(a) * 0.35f, 0f, MathF.Sin(a) * 0.35f);
            s.transform.localRotation = Mathx.Euler(0f, 0f, 45f);
            MeshRenderer.AddTo(s, Arenas.ArenaTemplates.SharedMesh(LookShape.Box, new Vector3(0.14f, 0.14f, 0.05f)), star, false);
        }
        return go;
    }) { Reuse = true };

    /// <summary>The burst where a blow lands: a white flash at the point for a few frames and warm sparks flying out, big enough to read across the arena.</summary>
    public static Template Hit() => new("hitPar", () => WithFlash(Burst("hitPar", 30, new Color(1f, 0.78f, 0.1f, 1f), new Color(1f, 0.25f, 0.05f, 0f), 4f, 9f, 0.3f, 0.5f), 1.1f)) { Reuse = true };

    /// <summary>The bigger, white-hot burst of a critical hit.</summary>
    public static Template Critical() => new("criticalPar", () => WithFlash(Burst("criticalPar", 50, new Color(1f, 1f, 0.9f, 1f), new Color(1f, 0.45f, 0.1f, 0f), 6f, 13f, 0.28f, 0.55f), 1.7f)) { Reuse = true };

    /// <summary>Adds the flash of a blow to a burst: a few large, short-lived, nearly still white puffs at its centre.</summary>
    private static GameObject WithFlash(GameObject burst, float size)
    {
        // solid sparks that live a little longer: glowing ones vanish against the pale boards and sky
        var sparks = burst.GetComponent<ParticleSystem>()!; // a burst is made with its particle system
        sparks.blend = EffectBlend.Alpha;
        sparks.startLifetimeMin = 0.3f; sparks.startLifetimeMax = 0.55f;
        var flash = Burst("flash", 4, new Color(1f, 1f, 0.92f, 1f), new Color(1f, 0.8f, 0.4f, 0f), 0f, 0.6f, size * 0.8f, size);
        var ps = flash.GetComponent<ParticleSystem>()!;
        ps.startLifetimeMin = 0.12f; ps.startLifetimeMax = 0.2f;
        ps.endSizeFactor = 1.4f;
        ps.gravityModifier = 0f;
        flash.transform.SetParent(burst.transform, false);
        return burst;
    }

    /// <summary>The red puff a struck fighter gives off with its flash (one template for every fighter, so a fighter made later takes up the puffs of those gone).</summary>
    public static Template HitColor() => HitColorPuff;

    private static readonly Template HitColorPuff = new("colorPar", () => Burst("colorPar", 10, new Color(1f, 0.2f, 0.15f, 0.9f), new Color(1f, 0.2f, 0.15f, 0f), 1f, 2.5f, 0.25f, 0.45f)) { Reuse = true };

    internal static GameObject Burst(string name, int count, Color start, Color end, float speedMin, float speedMax, float sizeMin, float sizeMax)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.3f;
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.spreadAngle = 180f;
        ps.startSpeedMin = speedMin; ps.startSpeedMax = speedMax;
        ps.startSizeMin = sizeMin; ps.startSizeMax = sizeMax;
        ps.endSizeFactor = 0.3f;
        ps.drag = 4f;
        ps.gravityModifier = 0.6f;
        ps.startLifetimeMin = 0.2f; ps.startLifetimeMax = 0.45f;
        ps.startColor = start;
        ps.endColor = end;
        go.AddComponent<RestartOnEnable>();
        return go;
    }
}
