using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// The bodies a zone has already acted on in this physics step: a body with several colliders in the zone (a crate
/// and its hit volume, say) is told once for each of them, but is slowed or pushed only once.
/// </summary>
internal sealed class OncePerStep
{
    private readonly HashSet<Rigidbody> seen = new();
    private long step = -1;

    /// <summary>Whether this is the first time the body is met in the current physics step.</summary>
    public bool First(Rigidbody body)
    {
        long now = Engine.Current.Time.physicsSteps;
        if (now != step)
        {
            seen.Clear();
            step = now;
        }
        return seen.Add(body);
    }
}
