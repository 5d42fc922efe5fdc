using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

/// <summary>
/// Stats of an outfit part, on every outfit catalogue object (bases, hats and faces alike). A base gives
/// the fighter's hit points, damage divisor, walking speed, voice pitch and size; a hat or face gives
/// bonuses (hit points when at least 1, immunity and speed when above 0). The body references and the
/// hit flash live in the fighter code's part of this class.
/// </summary>
public partial class SkinMainInfo : Behaviour
{
    public int health;
    public float immunity;
    public float walkSpeed;
    public float voicePitch = 1f;
    public float scale = 1f;

    /// <summary>Copies the catalogue values onto another info (a built body's own info).</summary>
    public void CopyStatsTo(SkinMainInfo other)
    {
        other.health = health;
        other.immunity = immunity;
        other.walkSpeed = walkSpeed;
        other.voicePitch = voicePitch;
        other.scale = scale;
    }
}
