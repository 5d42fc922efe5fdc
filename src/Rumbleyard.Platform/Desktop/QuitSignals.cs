using System.Runtime.InteropServices;

namespace Rumbleyard.Platform.Desktop;

/// <summary>
/// Turns the operating system's requests to stop (SIGTERM from a shutdown or `kill`, SIGINT from
/// Ctrl+C, SIGHUP from a closed terminal or a logout) into an orderly quit of the engine, so the game
/// leaves through the same path as closing its window. A second request while the first is still
/// being answered ends the process the ordinary way.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly Engine engine;
    private int received;

    /// <summary>The signal that asked the game to stop, or null.</summary>
    public PosixSignal? Received { get; private set; }

    private QuitSignals(Engine engine) => this.engine = engine;

    /// <summary>Listens for the stop signals on behalf of <paramref name="engine"/> until disposed.</summary>
    public static QuitSignals Listen(Engine engine)
    {
        var q = new QuitSignals(engine);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { q.registrations.Add(PosixSignalRegistration.Create(signal, q.Handle)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
        return q;
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return; // asked twice: stop at once
        Received = context.Signal;
        context.Cancel = true;
        engine.AskQuit();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
