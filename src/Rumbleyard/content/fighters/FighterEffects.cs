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

/// <summary>The fighters' small effects: the puff of a jump or dash and the stars of a knock-out.</summary>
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
    });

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
            MeshRenderer.AddTo(s, Primitives.Box(0.14f, 0.14f, 0.05f), star, false);
        }
        return go;
    });
}
