/*
 * Runs timed status effects as one boolean flag each: ForceEffect raises the flag and starts a
 * routine that lowers it once the wait ends.
 */
using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

public partial class RagdollPlayer
{
    private static readonly WaitForSeconds FreezeTime = new(3f), BubbleTime = new(5f), PoisonTime = new(10f);

    /// <summary>Starts a timed status effect: "freeze" (3 s), "bubble" (5 s) or "poison" (10 s); one already running is not lengthened.</summary>
    public void ForceEffect(string effect)
    {
        // An unknown name, or an effect whose flag is still up, matches no case and starts
        // nothing, so each flag has one timer here; different effects can overlap.
        switch (effect)
        {
            case "freeze" when !isFrozen: isFrozen = true; RunRoutine(Effect(effect, FreezeTime)); break;
            case "bubble" when !isBubbled: isBubbled = true; RunRoutine(Effect(effect, BubbleTime)); break;
            case "poison" when !isPoisoned: isPoisoned = true; RunRoutine(Effect(effect, PoisonTime)); break;
        }
    }

    private IEnumerator<object> Effect(string effect, WaitForSeconds lasts)
    {
        yield return lasts;
        // These names must match those in ForceEffect, or the flag stays up and blocks that effect
        // from starting again.
        switch (effect)
        {
            case "freeze": isFrozen = false; break;
            case "bubble": isBubbled = false; break;
            case "poison": isPoisoned = false; break;
        }
    }
}
