using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

/// <summary>
/// Keeps an awake fighter's upper body alive: standing, it sways, breathes, shifts its weight from side
/// to side now and then and glances about; walking, it waddles and bobs in step with its legs; getting
/// up, it hunches forward over its hands before it straightens. Each fighter moves at its own pace.
/// </summary>
public sealed class IdleSway : Behaviour
{
    public RagdollPlayer? rp;
    public ConfigurableJoint? waist, chest, neck;
    /// <summary>Lean in degrees and cycles per second of the slow sway.</summary>
    public float lean = 7f, pace = 0.45f;
    /// <summary>Lean of a weight shift onto one leg, in degrees, and how long one takes to settle.</summary>
    public float shiftLean = 9f, shiftTime = 0.8f;
    /// <summary>Side-to-side waddle and forward bob while walking, in degrees at a brisk walk.</summary>
    public float waddle = 8f, bob = 6f;
    /// <summary>Forward hunch while pushing itself up off the floor, in degrees.</summary>
    public float pushUp = 25f;

    private float phase, breath;
    private float shift, shiftGoal, nextShift;
    private float glance, glanceGoal, nextGlance;
    private float hunch;
    private LegCycle? legs;
    private uint seed = 1;

    private float Next(float min, float max)
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return min + (max - min) * (seed & 0xFFFFFF) / (float)0x1000000;
    }

    protected override void Start()
    {
        rp = GetComponentInParent<RagdollPlayer>();
        phase = Rng.Float(0f, MathF.PI * 2f);
        float paceFactor = Rng.Float(0.8f, 1.25f);
        pace *= paceFactor;
        breath = phase * 1.7f;
        // its own little random source, grown from the two draws above: the fidgeting takes no more of the match's random numbers
        seed = (uint)BitConverter.SingleToInt32Bits(phase) ^ (uint)BitConverter.SingleToInt32Bits(paceFactor) * 2654435761u | 1u;
        nextShift = Next(0.8f, 2.5f);
        nextGlance = Next(1f, 3f);
        legs = rp != null && rp.legController ? rp.legController.GetComponent<LegCycle>() : null;
    }

    protected override void FixedUpdate()
    {
        if (rp == null) return;
        float dt = Time.fixedDeltaTime;
        phase += dt * pace * MathF.PI * 2f;
        if (phase > MathF.PI * 2f) phase -= MathF.PI * 2f;
        breath += dt * 0.3f * MathF.PI * 2f;
        if (breath > MathF.PI * 2f) breath -= MathF.PI * 2f;
        bool awake = !rp.isSleeping && !rp.isDead && !rp.isFrozen;
        float walk = legs != null ? Mathx.Clamp01(legs.GetFloat(LegCycle.Parameter)) : 0f;
        float stand = 1f - walk;

        // now and then the weight goes onto the other leg, and the head turns to look somewhere else
        nextShift -= dt;
        if (nextShift <= 0f)
        {
            shiftGoal = shiftGoal > 0f ? -1f : shiftGoal < 0f ? 1f : (Next(0f, 1f) < 0.5f ? -1f : 1f);
            if (Next(0f, 1f) < 0.25f) shiftGoal = 0f;
            nextShift = Next(1.6f, 3.8f);
        }
        nextGlance -= dt;
        if (nextGlance <= 0f)
        {
            glanceGoal = Next(0f, 1f) < 0.35f ? 0f : Next(-25f, 25f);
            nextGlance = Next(1.2f, 3.5f);
        }
        float settle = Mathx.Clamp01(dt / MathF.Max(0.05f, shiftTime) * 2.5f);
        shift += (shiftGoal - shift) * settle;
        glance += (glanceGoal - glance) * Mathx.Clamp01(dt * 4f);
        hunch += ((rp.isWaking ? 1f : 0f) - hunch) * Mathx.Clamp01(dt * 6f);

        if (!awake)
        {
            Pose(Quaternion.Identity, Quaternion.Identity, Quaternion.Identity);
            return;
        }

        // standing: slow sway, breathing and the weight shift; walking: a waddle and a bob in step
        float step = legs != null ? legs.Phase : 0f;
        float side = (MathF.Sin(phase) * lean + shift * shiftLean) * stand + MathF.Sin(step) * waddle * walk;
        float front = MathF.Sin(phase * 2f + 1f) * lean * 0.4f * stand + MathF.Sin(breath) * 1.5f
                      + MathF.Abs(MathF.Cos(step)) * bob * walk - hunch * pushUp;
        float look = glance * stand;
        Pose(Mathx.Euler(front, 0f, side),
             Mathx.Euler(front * 0.5f + MathF.Sin(breath) * 2f, 0f, side * 0.6f),
             Mathx.Euler(-front * 0.4f, look + side * 1.2f, -side * 0.5f));
    }

    private void Pose(Quaternion waistTarget, Quaternion chestTarget, Quaternion neckTarget)
    {
        if (waist != null) waist.targetRotation = waistTarget;
        if (chest != null) chest.targetRotation = chestTarget;
        if (neck != null) neck.targetRotation = neckTarget;
    }
}
