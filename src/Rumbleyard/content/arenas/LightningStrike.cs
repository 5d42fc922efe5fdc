using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Arenas;

/// <summary>The bolt the match's lightning phase drops on each fighter: a flash from the sky and a short-lived volume that catches the fighter.</summary>
public static class LightningStrike
{
    public const float Lifetime = 0.6f, SkyHeight = 16f;

    // made again for every strike of the lightning phase: strikes that are over are reused
    public static Template Create() => new("lightning", () =>
    {
        // the bolt burns whoever it lands on for as long as they stay in it: sudden death always ends
        var go = new GameObject("lightning") { layer = 2, tag = "FatalStay" };
        var volume = go.AddComponent<CapsuleCollider>();
        volume.radius = 0.9f;
        volume.height = 4f;
        volume.direction = 1;
        volume.isTrigger = true;
        go.AddComponent<Lightning>();

        var flash = new GameObject("flash", go.transform);
        flash.transform.localPosition = new Vector3(0f, SkyHeight, 0f);
        var bolt = flash.AddComponent<LightningBolt>();
        bolt.target = go.transform;
        bolt.width = 0.3f;
        bolt.branches = 3;
        EngineObject.Destroy(go, Lifetime);
        return go;
    }) { Reuse = true };
}
