using System.Text.Json;
using System.Text.Json.Serialization;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Platform.Notifications;

/// <summary>How strongly a channel's notifications interrupt: the platform's scale 0 none, 2 low, 3 default, 4 high.</summary>
public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>What a locked screen shows of a notification.</summary>
public enum LockScreenVisibility
{
    Secret = -1,
    Private = 0,
    Public = 1,
}

/// <summary>A channel notifications are sent on.</summary>
public sealed class NotificationChannel
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public NotificationImportance Importance { get; init; } = NotificationImportance.Default;
    public LockScreenVisibility LockScreenVisibility { get; init; } = LockScreenVisibility.Private;
    public bool CanBypassDoNotDisturb { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
}

/// <summary>One reminder to show at a local time.</summary>
public sealed class LocalNotification
{
    public int Id { get; set; }
    public string ChannelId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    /// <summary>Local time at which it is shown.</summary>
    public DateTime FireTime { get; set; }
    public bool ShowTimestamp { get; set; } = true;
    /// <summary>Null: shown once.</summary>
    public TimeSpan? RepeatInterval { get; set; }
    /// <summary>Removed when tapped.</summary>
    public bool ShouldAutoCancel { get; set; }
    public string? Group { get; set; }
    public int? Number { get; set; }
}

/// <summary>
/// Local notifications on the desktop. A desktop has no service that wakes a closed game, so the
/// schedule is kept in the profile store (one text value), logged when it changes, and reminders whose
/// time has passed while the game was closed are reported as delivered at the next start.
/// </summary>
public sealed class LocalNotifications
{
    /// <summary>Store key of the schedule.</summary>
    public const string StoreKey = "localNotifications";

    private readonly IKeyValueStore? store;
    private readonly List<LocalNotification> scheduled = new();
    private readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    private readonly List<LocalNotification> delivered = new();
    private int nextId = 1;

    private static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <param name="store">Where the schedule is kept; null keeps it in memory only.</param>
    /// <param name="now">The local time now, to tell which kept reminders came due while the game was closed.</param>
    public LocalNotifications(IKeyValueStore? store, DateTime now)
    {
        this.store = store;
        string text = store?.GetString(StoreKey) ?? "";
        if (text.Length == 0) return;
        List<LocalNotification>? kept = null;
        try { kept = JsonSerializer.Deserialize<List<LocalNotification>>(text, Json); }
        catch (JsonException e) { Log.Warn("the kept reminder schedule could not be read and is dropped: " + e.Message); }
        if (kept is null) return;
        foreach (var n in kept)
        {
            if (n is null) continue;
            nextId = Math.Max(nextId, n.Id + 1);
            if (n.FireTime <= now && n.RepeatInterval is null)
            {
                delivered.Add(n);
                Log.Info($"reminder delivered while away: \"{n.Title}\" \"{n.Text}\" at {Stamp(n.FireTime)}");
            }
            else scheduled.Add(n);
        }
    }

    public IReadOnlyList<LocalNotification> Scheduled => scheduled;
    public IReadOnlyCollection<NotificationChannel> Channels => channels.Values;

    /// <summary>Reminders whose time passed while the game was closed (found at start-up).</summary>
    public IReadOnlyList<LocalNotification> DeliveredWhileAway => delivered;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        channels[channel.Id] = channel;
    }

    /// <summary>Cancels every shown and every scheduled notification of the game.</summary>
    public void CancelAll()
    {
        scheduled.Clear();
        delivered.Clear();
    }

    /// <summary>Schedules a notification on a registered channel and returns its id; kept once <see cref="Save"/> runs.</summary>
    public int Schedule(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!channels.ContainsKey(channelId))
            Log.Warn($"reminder scheduled on the unregistered channel '{channelId}'");
        notification.ChannelId = channelId;
        notification.Id = nextId++;
        scheduled.Add(notification);
        return notification.Id;
    }

    /// <summary>Keeps the schedule in the store (one write) and logs it.</summary>
    public void Save()
    {
        scheduled.Sort((a, b) => a.FireTime.CompareTo(b.FireTime));
        if (scheduled.Count == 0) Log.Info("no reminders scheduled");
        else Log.Info($"{scheduled.Count} reminders scheduled, the first at {Stamp(scheduled[0].FireTime)}: \"{scheduled[0].Title}\" \"{scheduled[0].Text}\", the last at {Stamp(scheduled[^1].FireTime)}");
        if (store is null) return;
        try { store.SetString(StoreKey, JsonSerializer.Serialize(scheduled, Json)); }
        catch (Exception e) { Log.Error("the reminder schedule could not be kept: " + e.Message); }
    }

    /// <summary>A fire time as the log and the schedule listing show it.</summary>
    public static string Stamp(DateTime t) => DeviceTexts.DateAndTime(t);
}
