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

    /// <summary>Why no window can be opened here, or null when one can (as far as can be told).</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(x))
            return wayland ? null : "there is no display to open a window on (DISPLAY is not set; run under xvfb-run, or use --headless)";
        try
        {
            var display = XOpenDisplay(x);
            if (display == IntPtr.Zero)
                return wayland ? null : $"the display {x} cannot be opened (run under xvfb-run, or use --headless)";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library to ask: let the window try
        }
    }
}
