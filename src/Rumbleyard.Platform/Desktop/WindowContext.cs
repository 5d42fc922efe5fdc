namespace Rumbleyard.Platform.Desktop;

/// <summary>
/// Counts the windows opened in this process. Pictures sent to the graphics card belong to the window that
/// was open then: once it has closed, a later window (tests open several) must send them again.
/// </summary>
internal static class WindowContext
{
    private static int opened;

    /// <summary>Which window is open now (0 before the first).</summary>
    internal static int Current => Volatile.Read(ref opened);

    internal static void Opened() => Interlocked.Increment(ref opened);
}
