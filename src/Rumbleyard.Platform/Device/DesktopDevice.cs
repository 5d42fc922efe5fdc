using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Rumbleyard.Platform.Device;

public sealed class DesktopDeviceOptions
{
    /// <summary>
    /// A headless run: links are logged rather than opened, and the network counts as reachable
    /// (unless <see cref="NetworkReachable"/> says otherwise) so runs do not depend on the machine.
    /// </summary>
    public bool Headless;

    /// <summary>A fixed answer for <see cref="DesktopDevice.IsNetworkReachable"/>; null asks the machine
    /// (or the environment variable named by <see cref="NetworkVariable"/>: on/off).</summary>
    public bool? NetworkReachable;

    /// <summary>The application's environment variable that fixes the network answer (on/off); none when null.</summary>
    public string? NetworkVariable;

    /// <summary>The local clock; the machine's when null.</summary>
    public Func<DateTime>? Clock;

    /// <summary>Starts the opener; tests swap it to see what would have run.</summary>
    internal Func<ProcessStartInfo, bool>? Launcher;
}

/// <summary>The desktop as the game's device: local clock, network check, the link opener, the screen.</summary>
public sealed class DesktopDevice : IDeviceServices
{
    public const string Opener = "xdg-open";

    private static readonly long ProbeInterval = Stopwatch.Frequency * 2;

    private readonly DesktopDeviceOptions options;
    private readonly Func<DateTime> clock;
    private long probedAt;
    private bool probed, lastProbe, probeFailureLogged;
    private int quality = 2;

    public DesktopDevice(DesktopDeviceOptions? options = null)
    {
        this.options = options ?? new DesktopDeviceOptions();
        clock = this.options.Clock ?? (() => DateTime.Now);
        NetworkOverride = this.options.NetworkReachable ?? ReadNetworkVariable(this.options.NetworkVariable);
    }

    public DateTime Now => clock();

    public string ShortDateText(DateTime date) => DeviceTexts.ShortDate(date);
    public string DateTimeText(DateTime time) => DeviceTexts.DateAndTime(time);
    public bool TryParseShortDate(string? text, out DateTime date) => DeviceTexts.TryParseShortDate(text, out date);
    public bool TryParseDateTime(string? text, out DateTime time) => DeviceTexts.TryParseDateTime(text, out time);

    // ---------------------------------------------------------------- network

    /// <summary>A fixed answer for the network check (null: look at the machine).</summary>
    public bool? NetworkOverride { get; set; }

    /// <summary>
    /// True when some network interface other than loopback is up. Nothing is sent; the answer is
    /// kept for two seconds so asking often costs nothing.
    /// </summary>
    public bool IsNetworkReachable
    {
        get
        {
            if (NetworkOverride is bool fixedAnswer) return fixedAnswer;
            if (options.Headless) return true;
            long now = Stopwatch.GetTimestamp();
            if (!probed || now - probedAt > ProbeInterval)
            {
                lastProbe = Probe();
                probed = true;
                probedAt = now;
            }
            return lastProbe;
        }
    }

    private bool Probe()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                if (ni.OperationalStatus == OperationalStatus.Up) return true;
                // some drivers never report a state; an address that leads somewhere will do
                if (ni.OperationalStatus == OperationalStatus.Unknown && HasRoutableAddress(ni)) return true;
            }
            return false;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            if (!probeFailureLogged)
            {
                probeFailureLogged = true;
                Log.Warn($"device: the network interfaces cannot be listed ({e.Message}); the network is taken as reachable");
            }
            return true;
        }
    }

    private static bool HasRoutableAddress(NetworkInterface ni)
    {
        foreach (var a in ni.GetIPProperties().UnicastAddresses)
        {
            var ip = a.Address;
            if (IPAddress.IsLoopback(ip) || ip.IsIPv6LinkLocal) continue;
            if (ip.AddressFamily == AddressFamily.InterNetwork)
            {
                byte[] b = ip.GetAddressBytes();
                if (b[0] == 169 && b[1] == 254) continue;
            }
            return true;
        }
        return false;
    }

    private static bool? ReadNetworkVariable(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string? v = Environment.GetEnvironmentVariable(name)?.Trim().ToLowerInvariant();
        return v switch
        {
            "1" or "on" or "true" or "yes" => true,
            "0" or "off" or "false" or "no" => false,
            _ => null,
        };
    }

    // ---------------------------------------------------------------- links

    /// <summary>The address last handed to the opener (or, headless, that would have been).</summary>
    public string? LastOpenedUrl { get; private set; }

    public void OpenUrl(string? url) => TryOpenUrl(url);

    /// <summary>Opens a web page in the desktop's browser; false when the address is refused or no opener runs.</summary>
    public bool TryOpenUrl(string? url)
    {
        if (!Links.TryGetOpenableAddress(url, out string address))
        {
            Log.Warn($"device: refused to open '{Printable(url)}' (only http and https pages and store links are opened)");
            return false;
        }
        LastOpenedUrl = address;
        if (options.Headless && options.Launcher is null)
        {
            Log.Info($"device: would open {address}");
            return true;
        }
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
        start.ArgumentList.Add(address); // one argument, no shell in between
        try
        {
            return (options.Launcher ?? Launch)(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn($"device: {Opener} could not be started to open {address} ({e.Message})");
            return false;
        }
    }

    private static bool Launch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process is not null;
    }

    private static string Printable(string? s)
    {
        if (s is null) return "";
        var chars = s.Length > 200 ? s[..200].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    // ---------------------------------------------------------------- screen

    /// <summary>The screen as the window sees it; a headless run keeps 1280x720 at 60 Hz.</summary>
    public IScreenMetrics Screen { get; set; } = FixedScreenMetrics.Headless;

    public int ScreenRefreshRate => Screen.RefreshRate > 0 ? Screen.RefreshRate : 60;
    public int ScreenWidth => Screen.Width > 0 ? Screen.Width : FixedScreenMetrics.Headless.Width;
    public int ScreenHeight => Screen.Height > 0 ? Screen.Height : FixedScreenMetrics.Headless.Height;

    /// <summary>Kept as asked; a desktop does not dim the screen of a focused game.</summary>
    public bool KeepScreenAwake { get; set; }

    /// <summary>Told when the quality level changes, with the new level.</summary>
    public event Action<int>? QualityLevelChanged;

    public int QualityLevel
    {
        get => quality;
        set
        {
            int level = Math.Clamp(value, 0, 2);
            if (level == quality) return;
            quality = level;
            QualityLevelChanged?.Invoke(level);
        }
    }
}
