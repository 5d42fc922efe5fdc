using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// A fixture of the arena that keeps making a hazard where it stands (a frost vent, a bubble geyser, a vortex
/// pit, a storm cloud, a rocket launcher): the first after <see cref="delay"/> seconds of the match, then every
/// <see cref="interval"/> seconds. Nothing is made before the count-in is over or after the match has ended.
/// </summary>
public sealed class HazardVent : Behaviour
{
    public Template? hazard;
    public float delay = 2f, interval = 8f;
    /// <summary>The name the match report gives what it makes.</summary>
    public string kind = "";
    /// <summary>How far from the vent what it makes reaches on its own (0 for things that travel, such as rockets and lightning chains).</summary>
    public float reach;
    private float timer;

    protected override void Start() => timer = -delay;

    protected override void Update()
    {
        var ms = MainScript.mainScript;
        if (hazard == null || (ms != null && (!ms.startGame || ms.endGame))) return;
        timer += Time.deltaTime;
        if (timer < 0f) return;
        timer -= interval;
        var t = transform;
        Instantiate(hazard, t.position, t.rotation);
        ArenaReport.Note("vent", kind, t.position);
    }
}
