namespace Rumbleyard.Platform.Device;

/// <summary>The operating system and device as the game sees them. Tests swap in a fake with a settable clock.</summary>
public interface IDeviceServices
{
    /// <summary>The local clock.</summary>
    DateTime Now { get; }

    /// <summary>Short date text of a local date; the same build reads it back exactly.</summary>
    string ShortDateText(DateTime date);

    /// <summary>Date-and-time text of a local time (to the second); the same build reads it back exactly.</summary>
    string DateTimeText(DateTime time);

    /// <summary>Reads a short date text; false for an unreadable text.</summary>
    bool TryParseShortDate(string? text, out DateTime date);

    /// <summary>Reads a date-and-time text; false for an unreadable text.</summary>
    bool TryParseDateTime(string? text, out DateTime time);

    bool IsNetworkReachable { get; }

    /// <summary>Opens a link with the desktop's opener (the address passed as one argument, never through a shell).</summary>
    void OpenUrl(string? url);

    int ScreenRefreshRate { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool KeepScreenAwake { get; set; }

    /// <summary>Graphics quality level 0 low, 1 normal, 2 high.</summary>
    int QualityLevel { get; set; }
}
