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

    private static IntPtr connection;
    private static string? checkedDisplay;
    private static readonly object gate = new();

    /// <summary>Why no window can be opened here, or null when one can (as far as can be told).</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(x))
            return wayland ? null : "there is no display to open a window on (DISPLAY is not set; run under xvfb-run, or use --headless)";
        lock (gate) return Probe(x, wayland);
    }

    private static string? Probe(string x, bool wayland)
    {
        try
        {
            if (checkedDisplay == x && connection != IntPtr.Zero) return null;
            var display = XOpenDisplay(x);
            if (display == IntPtr.Zero)
                return wayland ? null : $"the display {x} cannot be opened (run under xvfb-run, or use --headless)";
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
