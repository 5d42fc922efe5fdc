using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

/// <summary>
/// The leg animation of a fighter: swings its object to and fro about its z axis. The float
/// parameter "LegAnimator" sets how fast (0 stands still at the rest angle, 1 is a brisk walk).
/// </summary>
public sealed class LegCycle : Behaviour
{
    public const string Parameter = "LegAnimator";

    /// <summary>
    /// Swing amplitude of the controller in degrees and cycles per second at parameter 1. The legs
    /// turn the controller's angle into a much larger joint swing (9 degrees here is a stride of
    /// about 45 degrees either way).
    /// </summary>
    public float amplitude = 11f, cyclesPerUnit = 1.6f;
    private float value;
    private float phase;
    public bool enabledCycle = true;

    public float GetFloat(string name) => name == Parameter ? value : 0f;

    /// <summary>Where in its stride the walk is, 0 to 2 pi (the body waddles and bobs in step with it).</summary>
    public float Phase => phase;

    public void SetFloat(string name, float v)
    {
        if (name == Parameter) value = float.IsFinite(v) ? v : 0f;
    }

    protected override void Update()
    {
        if (!enabledCycle) return;
        phase += Time.deltaTime * cyclesPerUnit * MathF.Min(value, 3f) * MathF.PI * 2f;
        if (phase > MathF.PI * 2f) phase -= MathF.PI * 2f;
        // the swing fades in with the speed so a slow walk takes small steps
        float reach = MathF.Min(value, 1f);
        // a loose, bouncy stride: the foot swings through quickly and lingers at each end
        float s = MathF.Sin(phase);
        float angle = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.7f) * amplitude * reach;
        transform.localRotation = Mathx.Euler(0f, 0f, angle);
    }
}
