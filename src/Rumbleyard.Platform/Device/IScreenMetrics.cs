namespace Rumbleyard.Platform.Device;

/// <summary>What the window knows about the screen it is on; the window host hands one to the device services.</summary>
public interface IScreenMetrics
{
    int Width { get; }
    int Height { get; }

    /// <summary>Refresh rate of the current screen mode in hertz; 0 when unknown.</summary>
    int RefreshRate { get; }
}

/// <summary>A screen of fixed size (headless runs: 1280x720 at 60 Hz).</summary>
public sealed class FixedScreenMetrics : IScreenMetrics
{
    public static readonly FixedScreenMetrics Headless = new(1280, 720, 60);

    public FixedScreenMetrics(int width, int height, int refreshRate)
    {
        Width = width;
        Height = height;
        RefreshRate = refreshRate;
    }

    public int Width { get; }
    public int Height { get; }
    public int RefreshRate { get; }
}
