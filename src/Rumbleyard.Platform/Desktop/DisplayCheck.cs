using System.Runtime.InteropServices;

namespace Rumbleyard.Platform.Desktop;

/// <summary>
/// Finds out whether a window can be opened before asking Raylib for one: when its windowing layer
/// cannot reach a display, Raylib carries on with no window and brings the process down.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    private static Engine? lostDisplayEngine;

    /// <summary>
    /// When the display goes away under the window (a logout, the X server stopping), the window
    /// library ends the process from inside its next call; <paramref name="engine"/> first quits in
    /// order, so the game leaves the way closing its window does.
    /// </summary>
    public static unsafe void QuitWhenDisplayLost(Engine engine)
    {
        if (!OperatingSystem.IsLinux()) return;
        lostDisplayEngine = engine;
        try { XSetIOErrorHandler(&DisplayLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int DisplayLost(IntPtr display)
    {
        // the process ends when this returns; nothing here may speak to the display again
        try
        {
            Log.Warn("the display was lost; the game quits");
            var engine = lostDisplayEngine;
            if (engine is not null && !engine.IsDisposed) engine.RequestQuit();
            Log.CloseFile();
        }
        catch (Exception e)
        {
            try { Console.Error.WriteLine("error while quitting after the display was lost: " + e.Message); } catch (IOException) { }
        }
        return 0;
    }

    private static IntPtr connection;
    private static string? checkedDisplay;
    private static readonly object gate = new();

    /// <summary>Why no window can be opened here, or null when one can (as far as can be told).</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        // the window library here speaks X11 only: a Wayland desktop works through its XWayland display
        if (string.IsNullOrEmpty(x))
            return wayland
                ? "the window library speaks X11 only and DISPLAY is not set (WAYLAND_DISPLAY is; start XWayland and set DISPLAY, or use --headless)"
                : "there is no display to open a window on (DISPLAY is not set; run under xvfb-run, or use --headless)";
        lock (gate) return Probe(x);
    }

    private static string? Probe(string x)
    {
        try
        {
            if (checkedDisplay == x && connection != IntPtr.Zero) return null;
            var display = XOpenDisplay(x);
            if (display == IntPtr.Zero)
                return $"the display {x} cannot be opened (run under xvfb-run, or use --headless)";
            // the connection is kept: closing the only client of a fresh X server makes it reset,
            // and a window asked for during the reset fails
            if (connection != IntPtr.Zero) XCloseDisplay(connection);
            connection = display;
            checkedDisplay = x;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library to ask: let the window try
        }
    }
}
