namespace Rumbleyard.Platform.Device;

/// <summary>
/// A device whose clock, network and screen are set by hand: for tests and reproducible runs.
/// It writes and reads the same date texts as the desktop and records the links it is asked to open.
/// </summary>
public sealed class SimulatedDevice : IDeviceServices
{
    private int quality = 2;

    public SimulatedDevice(DateTime now) { Now = now; }

    public SimulatedDevice() : this(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local)) { }

    public DateTime Now { get; set; }

    public void Advance(TimeSpan span) => Now += span;

    public string ShortDateText(DateTime date) => DeviceTexts.ShortDate(date);
    public string DateTimeText(DateTime time) => DeviceTexts.DateAndTime(time);
    public bool TryParseShortDate(string? text, out DateTime date) => DeviceTexts.TryParseShortDate(text, out date);
    public bool TryParseDateTime(string? text, out DateTime time) => DeviceTexts.TryParseDateTime(text, out time);

    public bool IsNetworkReachable { get; set; } = true;

    /// <summary>Addresses accepted for opening, in order (refused ones are not listed).</summary>
    public List<string> OpenedUrls { get; } = new();

    public void OpenUrl(string? url)
    {
        if (Links.TryGetOpenableAddress(url, out string address)) OpenedUrls.Add(address);
    }

    public int ScreenRefreshRate { get; set; } = 60;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool KeepScreenAwake { get; set; }

    public int QualityLevel
    {
        get => quality;
        set => quality = Math.Clamp(value, 0, 2);
    }
}
