using Rumbleyard.Platform;

namespace Rumbleyard.Weapons;

/// <summary>Slows a body that reaches 100 units a second down to 10.</summary>
public sealed class VeloLimiter : Behaviour
{
    public Rigidbody? rb;

    protected override void Start() => rb ??= GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        var v = rb.velocity;
        float speed = v.Length();
        if (speed >= 100f) rb.velocity = v * (10f / speed);
    }
}
