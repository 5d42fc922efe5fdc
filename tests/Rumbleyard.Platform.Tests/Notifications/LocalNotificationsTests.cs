/*
 * Checks that scheduled reminders survive a restart of the game. A restart is played by making a
 * second LocalNotifications on the same in-memory store with a later time. The clock is handed to
 * the constructor, so tests choose what counts as past without waiting. Save has to come before
 * the second instance is made, as that one reads the store when it starts.
 */
using Rumbleyard.Platform.Notifications;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Platform.Tests.Notifications;

public sealed class LocalNotificationsTests
{
    private static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

    private static LocalNotification Reminder(int hours, string text = "x") => new() { Title = "T", Text = text, FireTime = Now.AddHours(hours) };

    [Fact]
    public void TheScheduleIsKeptInTheStoreAndReadBackAtTheNextStart()
    {
        var store = new InMemoryKeyValueStore();
        var n = new LocalNotifications(store, Now);
        n.RegisterChannel(new NotificationChannel { Id = "id" });
        // The later reminder goes in first, so the order read back shows sorting by time. Its
        // quotes and line break must survive the way into text and back.
        n.Schedule(Reminder(24, "later \"quoted\"\nline"), "id");
        n.Schedule(Reminder(6, "sooner"), "id");
        n.Save();

        var back = new LocalNotifications(store, Now.AddHours(1));
        Assert.Equal(["sooner", "later \"quoted\"\nline"], back.Scheduled.Select(r => r.Text));
        Assert.Equal(Now.AddHours(6), back.Scheduled[0].FireTime);
        Assert.Empty(back.DeliveredWhileAway);

        // ids keep rising across starts, so a reminder is never confused with an older one
        back.RegisterChannel(new NotificationChannel { Id = "id" });
        int id = back.Schedule(Reminder(48), "id");
        // The new reminder's own id counts as 0 here, so the maximum is taken over the older ones.
        Assert.True(id > back.Scheduled.Max(r => r.Id == id ? 0 : r.Id));
    }

    [Fact]
    public void RemindersDueWhileTheGameWasClosedCountAsDelivered()
    {
        var store = new InMemoryKeyValueStore();
        var n = new LocalNotifications(store, Now);
        n.Schedule(Reminder(6), "id");
        n.Schedule(Reminder(24), "id");
        n.Save();
        // Seven hours on, the reminder at 6 hours is past and the one at 24 is still to come.
        var back = new LocalNotifications(store, Now.AddHours(7));
        Assert.Single(back.DeliveredWhileAway);
        Assert.Single(back.Scheduled);
        back.CancelAll();
        Assert.Empty(back.Scheduled);
        Assert.Empty(back.DeliveredWhileAway);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[{\"FireTime\": \"yesterday\"}]")]
    [InlineData("{}")]
    public void AnUnreadableKeptScheduleIsDropped(string kept)
    {
        var store = new InMemoryKeyValueStore();
        store.SetString(LocalNotifications.StoreKey, kept);
        var n = new LocalNotifications(store, Now);
        Assert.Empty(n.Scheduled);
        n.Schedule(Reminder(6), "id");
        n.Save();
        // Reading back just one shows that the unreadable text was replaced and not added to.
        Assert.Single(new LocalNotifications(store, Now).Scheduled);
    }

    [Fact]
    public void WithoutAStoreTheScheduleLivesInMemory()
    {
        var n = new LocalNotifications(null, Now);
        n.Schedule(Reminder(6), "id");
        // With no store there is nowhere to write, and Save must neither throw nor lose the list.
        n.Save();
        Assert.Single(n.Scheduled);
    }
}
