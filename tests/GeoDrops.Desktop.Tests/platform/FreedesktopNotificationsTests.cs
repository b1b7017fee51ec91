using GeoDrops.Desktop.platform;
using GeoDrops.Desktop.Tests.location;
using static GeoDrops.Desktop.Tests.location.LocationTestSupport;

namespace GeoDrops.Desktop.Tests.platform;

/// <summary>The desktop notifications against a private bus with a stand-in notification service.</summary>
public sealed class FreedesktopNotificationsTests
{
    [Fact]
    public async Task A_notification_reaches_the_service_with_its_default_action_and_a_click_on_it_comes_back_with_its_tag()
    {
        using var bus = await PrivateDBus.StartAsync();
        using var service = await StandInNotificationService.StartAsync(bus.Address);
        var (log, _) = NewLog();
        using var notifications = new FreedesktopNotifications(bus.Address, log);
        // A concurrent queue, as the event may be raised on another thread than the one that reads
        // it here.
        var clicked = new System.Collections.Concurrent.ConcurrentQueue<string>();
        notifications.Clicked += clicked.Enqueue;

        notifications.Show("-Ncafe", "A drop is near", "Corner cafe is 40 m away");
        notifications.Show("-Nbridge", "A drop is near", "Old bridge is 30 m away");

        // The service's list and the Shown count are updated on different sides of the bus, so
        // both are waited for.
        Assert.True(await EventuallyAsync(() => service.Received.Count == 2 && notifications.Shown == 2), "both notifications reached the service");
        var cafe = service.Received.First(n => n.Body.StartsWith("Corner cafe", StringComparison.Ordinal));
        // In the notification protocol a timeout of -1 leaves it to the service how long the
        // notification stays.
        Assert.Equal(("GeoDrops", "A drop is near", "Corner cafe is 40 m away", -1), (cafe.AppName, cafe.Summary, cafe.Body, cafe.ExpireTimeout));
        // Actions come as pairs of key and label, and "default" is the key for a click on the
        // notification itself.
        Assert.Equal(["default", "Open"], cafe.Actions);

        // Another action, and a notification of some other program, are not a click on ours.
        service.Click(cafe.Id, "dismiss-all");
        service.Click(999);
        // The real click comes last, after the two that must be ignored.
        service.Click(cafe.Id);

        Assert.True(await EventuallyAsync(() => !clicked.IsEmpty), "the click came back");
        // Leaves time for a wrongly accepted click to arrive, so that the exact comparison below
        // would catch it.
        await Task.Delay(200);
        Assert.Equal(["-Ncafe"], clicked);
    }

    [Fact]
    public async Task Without_a_notification_service_a_notification_is_a_warning_and_nothing_else()
    {
        using var bus = await PrivateDBus.StartAsync();
        var (log, sink) = NewLog();
        using var notifications = new FreedesktopNotifications(bus.Address, log);

        notifications.Show("-Ncafe", "A drop is near", "Corner cafe is 40 m away");

        Assert.True(await EventuallyAsync(() => sink.Entries.Any(e => e.Message.StartsWith("The desktop notification was not shown", StringComparison.Ordinal))),
            "the warning");
        Assert.Equal(0, notifications.Shown);

        // No socket exists at this path, so the connection itself fails and a different warning is
        // due. Both cases share one log, and the start of the message tells them apart.
        using var noBus = new FreedesktopNotifications("unix:path=/nonexistent/geodrops-bus", log);
        noBus.Show("-Ncafe", "A drop is near", "Corner cafe is 40 m away");
        Assert.True(await EventuallyAsync(() => sink.Entries.Any(e => e.Message.StartsWith("Desktop notifications are off", StringComparison.Ordinal))), "the bus is not there");
    }
}
