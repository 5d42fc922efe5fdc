/*
 * Pins down what the desktop device promises its callers. The first class checks that dates become
 * fixed texts and read back exactly under any culture, and that other texts are refused with a
 * default value. The second swaps the process launcher for one that records, so links can be
 * checked without opening a browser, and then covers the network answer, screen metrics and
 * quality level. Each test builds its own device; the current culture and the Log switch are
 * shared state outside it.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Rumbleyard.Platform.Device;

namespace Rumbleyard.Platform.Tests.Device;

public class DateTextTests
{
    /// <summary>
    /// Several of these differ from the invariant culture in more than separators: th-TH counts
    /// Buddhist years, so a culture-bound format would write 2026 as 2569, and ar-SA and fa-IR
    /// bring calendars with other months too.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "", "en-US", "de-DE", "fr-FR", "ar-SA", "th-TH", "fa-IR", "ja-JP" };

    /// <summary>
    /// Edge dates: a leap day at midnight, the last second of a New Year's Day, and the last day
    /// DateTime can hold, where any calendar shift would overflow.
    /// </summary>
    private static readonly (DateTime time, string date, string dateTime)[] Samples =
    {
        (new DateTime(2026, 12, 23, 20, 5, 9), "2026-12-23", "2026-12-23 20:05:09"),
        (new DateTime(2028, 2, 29, 0, 0, 0), "2028-02-29", "2028-02-29 00:00:00"),
        (new DateTime(2027, 1, 1, 23, 59, 59), "2027-01-01", "2027-01-01 23:59:59"),
        (new DateTime(9999, 12, 31, 12, 0, 0), "9999-12-31", "9999-12-31 12:00:00"),
    };

    /// <summary>The same texts whatever language and calendar the desktop uses, and they read back exactly.</summary>
    [Theory, MemberData(nameof(Cultures))]
    public void DateTextsAreFixedAndReadBackUnderAnyCulture(string culture)
    {
        // The culture belongs to the running thread, which other tests may use next, so it is put
        // back in the finally block even when an assertion fails.
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            var device = new DesktopDevice();
            foreach (var (time, date, dateTime) in Samples)
            {
                Assert.Equal(date, device.ShortDateText(time));
                Assert.Equal(dateTime, device.DateTimeText(time));

                Assert.True(device.TryParseShortDate(date, out var d));
                // The short text holds no time of day, so only the date part can come back, at
                // midnight.
                Assert.Equal(time.Date, d);
                Assert.True(device.TryParseDateTime(dateTime, out var t));
                Assert.Equal(time, t);
                Assert.Equal(DateTimeKind.Local, t.Kind); // compares with the local clock
                Assert.Equal(dateTime, device.DateTimeText(t));
            }
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = saved;
        }
    }

    [Fact]
    public void DateTimeTextKeepsWholeSeconds()
    {
        var device = new DesktopDevice();
        var t = new DateTime(2026, 12, 23, 20, 5, 9, 987);
        Assert.True(device.TryParseDateTime(device.DateTimeText(t), out var back));
        // The 987 ms are cut off, not rounded: the text says 20:05:09 and reads back as exactly
        // that second, not as 20:05:10.
        Assert.Equal(t.AddMilliseconds(-987), back);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("garbage")]
    [InlineData("12/23/2026")]
    [InlineData("23.12.2026")]
    [InlineData("2026-02-30")]
    [InlineData("2026-13-01")]
    [InlineData(" 2026-12-23")]
    [InlineData("2026-12-23 20:05:09")]
    [InlineData("١٤٤٨-٠٦-٠٣")]
    public void UnreadableShortDatesAreReported(string? text)
    {
        // Parsing is exact. 2026-02-30 has the right shape but no such day exists, a leading space
        // or a trailing time is too much, and digits of another script do not count.
        Assert.False(new DesktopDevice().TryParseShortDate(text, out var d));
        Assert.Equal(default, d);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2026-12-23")]
    [InlineData("2026-12-23 24:00:00")]
    [InlineData("2026-12-23 20:05")]
    [InlineData("2026-12-23T20:05:09")]
    [InlineData("12/23/2026 8:05:09 PM")]
    [InlineData("2026-12-23 20:05:09 extra")]
    [InlineData("2026-12-23 20:05:60")]
    public void UnreadableDateTimesAreReported(string? text)
    {
        Assert.False(new DesktopDevice().TryParseDateTime(text, out var t));
        // A failed parse must leave the default value, so a caller that ignores the result does
        // not get a half-read time.
        Assert.Equal(default, t);
    }

    [Fact]
    public void SimulatedDeviceWritesTheSameTexts()
    {
        var sim = new SimulatedDevice(new DateTime(2026, 12, 23, 20, 0, 0));
        // The simulated clock moves only when told: 20:00 plus 90 minutes gives 21:30, with no
        // dependence on the real time.
        sim.Advance(TimeSpan.FromMinutes(90));
        Assert.Equal("2026-12-23 21:30:00", sim.DateTimeText(sim.Now));
        Assert.True(new DesktopDevice().TryParseDateTime(sim.DateTimeText(sim.Now), out var t));
        Assert.Equal(sim.Now, t);
    }
}

public class DesktopDeviceTests
{
    /// <summary>
    /// Start requests caught by the default launcher below. xUnit makes a new instance for every
    /// test case, so the list starts empty each time.
    /// </summary>
    private readonly List<ProcessStartInfo> started = new();

    /// <summary>
    /// Builds a device whose launcher notes the request and reports success, so no process starts.
    /// A test that needs a failing launcher passes its own.
    /// </summary>
    private DesktopDevice Device(bool headless = false, Func<ProcessStartInfo, bool>? launcher = null) => new(new DesktopDeviceOptions
    {
        Headless = headless,
        Launcher = launcher ?? (p => { started.Add(p); return true; }),
    });

    [Theory]
    [InlineData("https://example.com/privacy?lang=en&x=1", "https://example.com/privacy?lang=en&x=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/a';|&$(id)", "https://example.com/a';%7C&$(id)")]
    [InlineData("market://details?id=com.nimbo.rumbleyard", "https://play.google.com/store/apps/details?id=com.nimbo.rumbleyard")]
    public void LinksGoToTheOpenerAsOneArgumentWithoutAShell(string? url, string expected)
    {
        Assert.True(Device().TryOpenUrl(url));
        var p = Assert.Single(started);
        Assert.Equal("xdg-open", p.FileName);
        Assert.False(p.UseShellExecute);
        // The link must be one entry of ArgumentList with Arguments left empty, so quotes, & and
        // $( reach the opener as plain characters. Normalizing the address adds the slash after a
        // bare host and turns | into %7C, and a store link becomes the matching web page.
        Assert.Equal(new[] { expected }, p.ArgumentList);
        Assert.Equal("", p.Arguments);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("https://")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("-a https://example.com")]
    [InlineData("$(reboot)")]
    [InlineData("market://search?q=rumbleyard")]
    [InlineData("market://details")]
    public void AnythingButAWebPageOrStoreLinkIsRefused(string? url)
    {
        Log.ToConsole = false;
        var device = Device();
        Assert.False(device.TryOpenUrl(url));
        // OpenUrl returns nothing, so its refusal shows only in the two checks below: no process
        // asked for and no link remembered.
        device.OpenUrl(url);
        Assert.Empty(started);
        Assert.Null(device.LastOpenedUrl);
    }

    [Fact]
    public void AMissingOpenerIsLoggedNotThrown()
    {
        Log.ToConsole = false;
        // Win32Exception is what Process.Start throws when the program cannot be found; TryOpenUrl
        // has to turn it into false.
        var device = Device(launcher: _ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(device.TryOpenUrl("https://example.com"));
    }

    [Fact]
    public void HeadlessRunsNameTheLinkButStartNothing()
    {
        Log.ToConsole = false;
        var device = new DesktopDevice(new DesktopDeviceOptions { Headless = true });
        Assert.True(device.TryOpenUrl("https://example.com/x"));
        Assert.Equal("https://example.com/x", device.LastOpenedUrl);
    }

    [Fact]
    public void NetworkAnswerCanBeFixedAndHeadlessRunsCountItReachable()
    {
        // A fixed answer wins over headless mode, which alone would say reachable.
        Assert.False(new DesktopDevice(new DesktopDeviceOptions { NetworkReachable = false, Headless = true }).IsNetworkReachable);
        Assert.True(new DesktopDevice(new DesktopDeviceOptions { NetworkReachable = true }).IsNetworkReachable);
        var d = new DesktopDevice(new DesktopDeviceOptions { Headless = true });
        d.NetworkOverride = null;
        Assert.True(d.IsNetworkReachable);
        // The override can change while the device lives, and the next read follows it.
        d.NetworkOverride = false;
        Assert.False(d.IsNetworkReachable);
    }

    /// <summary>
    /// Its properties can be set after the device has been given the window, which lets a test
    /// imitate a resize.
    /// </summary>
    private sealed class Window(int w, int h, int hz) : IScreenMetrics
    {
        public int Width { get; set; } = w;
        public int Height { get; set; } = h;
        public int RefreshRate { get; set; } = hz;
    }

    [Fact]
    public void ScreenComesFromTheWindowWithSaneDefaults()
    {
        var d = new DesktopDevice();
        Assert.Equal((60, 1280, 720), (d.ScreenRefreshRate, d.ScreenWidth, d.ScreenHeight));
        var window = new Window(2560, 1440, 144);
        d.Screen = window;
        Assert.Equal((144, 2560, 1440), (d.ScreenRefreshRate, d.ScreenWidth, d.ScreenHeight));
        // A rate of 0 falls back to 60, and the new width shows without assigning Screen again, so
        // the device must read the window on every call.
        window.RefreshRate = 0; // a driver that does not say
        window.Width = 1920; // the window was resized
        Assert.Equal((60, 1920), (d.ScreenRefreshRate, d.ScreenWidth));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(-4, 0)]
    [InlineData(9, 2)]
    public void QualityLevelStaysInRangeAndTellsListeners(int asked, int expected)
    {
        var d = new DesktopDevice();
        var told = new List<int>();
        d.QualityLevelChanged += told.Add;
        d.QualityLevel = asked;
        Assert.Equal(expected, d.QualityLevel);
        // Listeners hear the clamped level, and only when it changes. A new device is already at
        // 2, so asking for 2 or 9 tells nobody, while -4 ends at 0 and reports 0.
        Assert.Equal(expected == 2 ? Array.Empty<int>() : new[] { expected }, told);
    }
}
