using System;

namespace Rumbleyard.Profile;

/// <summary>
/// The profile's one place for progress events: where a thing happens (a match won, a jump, a purchase,
/// a shot, a pick-up), the game raises it here through <see cref="GameData.CountProgress"/>, and whatever
/// counts progress listens: the profile's daily tasks and achievements first, then any screen that
/// wants to know (a badge that lights up, a panel that refreshes). Raising costs no allocation.
/// </summary>
public sealed class ProgressHub
{
    /// <summary>Told of every event with its amount (at least 1), in the order raised.</summary>
    public event Action<ProgressEvent, int>? Raised;

    /// <summary>Tells every listener; an empty event or an amount below 1 tells nobody.</summary>
    public void Raise(ProgressEvent e, int amount = 1)
    {
        if (e == ProgressEvent.None || amount <= 0) return;
        Raised?.Invoke(e, amount);
    }
}
