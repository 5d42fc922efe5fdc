using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

/// <summary>A fighter's hand: where weapons are held and what punches.</summary>
public partial class RagdollHand : Behaviour
{
    /// <summary>True for the left hand.</summary>
    public bool isLeft;
}
