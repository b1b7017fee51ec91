using GeoDrops.Desktop.Tests.location;
using GeoDrops.Desktop.Tests.platform;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// A proximity alert in the real window: the app, standing by a demo drop, notifies the desktop through a
/// notification service on a bus of the test's own, and a click on the notification opens the drop's view.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowProximityAlertTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task A_click_on_the_notification_of_a_nearby_demo_drop_opens_that_drop()
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available, "Xvfb or xdotool");
        using var bus = await PrivateDBus.StartAsync();
        using var service = await StandInNotificationService.StartAsync(bus.Address);
        using var run = new ExecutableRun();
        run.WithTutorialSeen();
        using var display = await VirtualDisplay.StartAsync();
        // The nearest demo drop lies 65 m from the demo position: within a 70 m radius from the start.
        using var app = RunningApp.Start(run, display, ["--demo", "--ProximityAlerts:RadiusMetres=70"], new Dictionary<string, string?>
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
        });
        await Xdotool.WindowAsync(app);

        await app.WaitForAsync(() => !service.Received.IsEmpty, "the desktop notification", TimeSpan.FromSeconds(60));
        var notification = Assert.Single(service.Received);
        output.WriteLine($"notified: {notification.Summary} / {notification.Body}");
        Assert.StartsWith("Mural on Main Street is ", notification.Body, StringComparison.Ordinal);
        await app.WaitForAsync(() => Button(app, "ProximityBanner") is not null, "the banner in the window", TimeSpan.FromSeconds(30));
        await app.WaitForAsync(() => ListRows(app) > 0, "the main list", TimeSpan.FromSeconds(30));

        service.Click(notification.Id);

        // Opening a drop hides the list in front of its view, as a click on its row would.
        await app.WaitForAsync(() => ListRows(app) == 0 && Button(app, "ProximityBanner") is null, "the drop's view", TimeSpan.FromSeconds(30));
        Assert.NotNull(Button(app, "LikeButton"));
        Assert.Equal(0, await app.StopAsync());
    }

    private static int ListRows(RunningApp app)
        => app.Rows().Count(r => r.List.EndsWith("MainList/Viewport/container", StringComparison.Ordinal) && r.Height >= 20);

    private static ReportedRow? Button(RunningApp app, string name)
        => app.Rows().FirstOrDefault(r => r.List == "button" && r.Name == name);
}
