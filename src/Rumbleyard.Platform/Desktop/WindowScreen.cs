using Rumbleyard.Platform.Device;
using RL = Raylib_cs;

namespace Rumbleyard.Platform.Desktop;

/// <summary>
/// The screen the game's window is on, as the window sees it (the monitor's size and refresh rate),
/// read again every frame so a window dragged to another monitor reports that one. An engine with a
/// window holds one as a system; the device services answer from it.
/// </summary>
public sealed class WindowScreen : IScreenMetrics
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int RefreshRate { get; private set; }

    /// <summary>Reads the current monitor; call on the window's thread once the window exists.</summary>
    public void Read()
    {
        if (!RL.Raylib.IsWindowReady()) return;
        int monitor = RL.Raylib.GetCurrentMonitor();
        RefreshRate = Math.Max(0, RL.Raylib.GetMonitorRefreshRate(monitor));
        Width = Math.Max(0, RL.Raylib.GetMonitorWidth(monitor));
        Height = Math.Max(0, RL.Raylib.GetMonitorHeight(monitor));
    }
}
