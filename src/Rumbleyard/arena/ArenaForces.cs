using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// The pushes arena objects give bodies, kept sane: a push that is not a finite number is dropped, and no
/// push takes a body faster than <see cref="MaxSpeed"/> (a body already faster is not pushed further).
/// </summary>
public static class ArenaForces
{
    /// <summary>
    /// The fastest any body of a match moves, in units a second: no explosion or force zone sends one faster,
    /// and fighters' limbs and roots and held weapons are held to it, so a hard blow flings a limb or a
    /// weapon but never tears it off its joint.
    /// </summary>
    public const float MaxSpeed = 40f;

    /// <summary>Pushes a body in the given mode, trimmed so that its velocity after the push stays under the cap.</summary>
    public static void Push(Rigidbody? rb, Vector3 force, ForceMode mode)
    {
        if (rb == null || rb.isKinematic || !Mathx.IsFinite(force)) return;
        float mass = MathF.Max(rb.mass, 1e-4f), dt = Time.fixedDeltaTime;
        Vector3 dv = mode switch
        {
            ForceMode.Force => force * (dt / mass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        Vector3 v = rb.velocity;
        if (!Mathx.IsFinite(v)) v = Vector3.Zero;
        Vector3 after = v + dv;
        float s = after.Length();
        if (s > MaxSpeed)
        {
            // keep the push's direction but only up to the cap (and never speed up a body that is past it)
            float now = v.Length();
            after = now >= MaxSpeed ? v : after * (MaxSpeed / s);
            dv = after - v;
        }
        if (dv.LengthSquared() > 0f) rb.AddForce(dv, ForceMode.VelocityChange);
    }

    public static void Impulse(Rigidbody? rb, Vector3 impulse) => Push(rb, impulse, ForceMode.Impulse);
}
