namespace Rumbleyard.Platform;

/// <summary>
/// Turns one mouse button's held state, read once a frame, and the presses the display counted since the
/// last frame into the state the frame reports, so that a click pressed and let go between two frames
/// (too quick for the held state to show) still reads as down for one frame and up in the next. Every
/// counted press is reported once: a press the held state showed is not reported a second time when its
/// count comes in later, and two quick clicks in one frame come out as two, a frame apart.
/// </summary>
public struct ClickLatch
{
    // presses counted that the reported state has not shown yet (below 0: shown before they were counted)
    private int owed;
    private bool reported;

    /// <summary>Whether the button reads as down this frame.</summary>
    /// <param name="held">the button is held now</param>
    /// <param name="presses">presses the display counted since the last frame</param>
    public bool Step(bool held, int presses)
    {
        owed = Math.Clamp(owed + presses, -4, 4);
        // nothing going on: a press shown without its count (one the display did not count for this window)
        // is forgiven, so a later quick click is not swallowed by it
        if (!held && !reported && presses == 0 && owed < 0) owed = 0;
        bool down = held || (!reported && owed > 0);
        if (down && !reported) owed--;
        reported = down;
        return down;
    }
}
