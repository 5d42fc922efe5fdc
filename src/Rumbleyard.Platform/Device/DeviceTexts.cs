using System.Globalization;

namespace Rumbleyard.Platform.Device;

/// <summary>
/// The date texts kept in the profile. They are fixed forms, the same whatever language or calendar
/// the desktop is set to, so a profile written on one machine reads back on any other.
/// </summary>
public static class DeviceTexts
{
    /// <summary>Short date: 2026-12-23.</summary>
    public const string ShortDateFormat = "yyyy-MM-dd";

    /// <summary>Date and time to the second: 2026-12-23 20:05:09.</summary>
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    public static string ShortDate(DateTime date) => date.ToString(ShortDateFormat, CultureInfo.InvariantCulture);

    public static string DateAndTime(DateTime time) => time.ToString(DateTimeFormat, CultureInfo.InvariantCulture);

    public static bool TryParseShortDate(string? text, out DateTime date) => TryParse(text, ShortDateFormat, out date);

    public static bool TryParseDateTime(string? text, out DateTime time) => TryParse(text, DateTimeFormat, out time);

    private static bool TryParse(string? text, string format, out DateTime value)
    {
        if (text is not null
            && DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
        {
            value = DateTime.SpecifyKind(parsed, DateTimeKind.Local);
            return true;
        }
        value = default;
        return false;
    }
}
