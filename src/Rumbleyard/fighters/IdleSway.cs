using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

/// <summary>
/// Keeps an awake fighter's upper body gently swaying and breathing, so a fighter standing still
/// still looks alive; each fighter sways at its own pace.
/// </summary>
public sealed class IdleSway : Behaviour
{
    public RagdollPlayer rp;
    public ConfigurableJoint waist, chest, neck;
    /// <summary>Lean in degrees and cycles per second.</summary>
    public float lean = 4f, pace = 0.45f;
    private float phase;

    protected override void Start()
    {
        rp = GetComponentInParent<RagdollPlayer>();
        phase = Rng.Float(0f, MathF.PI * 2f);
        pace *= Rng.Float(0.8f, 1.25f);
    }

    protected override void FixedUpdate()
    {
        if (rp == null) return;
        phase += Time.fixedDeltaTime * pace * MathF.PI * 2f;
        if (phase > MathF.PI * 2f) phase -= MathF.PI * 2f;
        bool awake = !rp.isSleeping && !rp.isDead && !rp.isFrozen;
        float side = awake ? MathF.Sin(phase) * lean : 0f;
        float front = awake ? MathF.Sin(phase * 2f + 1f) * lean * 0.5f : 0f;
        var q = Mathx.Euler(front, 0f, side);
        if (waist != null) waist.targetRotation = q;
        if (chest != null) chest.targetRotation = Mathx.Euler(front * 0.5f, 0f, side * 0.6f);
        if (neck != null) neck.targetRotation = Mathx.Euler(-front * 0.5f, side * 1.5f, -side * 0.5f);
    }
}
