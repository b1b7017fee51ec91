/*
 * Runs the discovery scene headless against a real embedded server, a private D-Bus and a
 * simulated walker, and follows one drop from the database to a clicked notification. The drop is
 * stored over HTTP before the scene starts, and the scene must list it before the walk begins.
 * Simulated time moves only when the test advances the fake clock, while HTTP and D-Bus replies
 * take real time, so the test polls for those. The clicked notification travels back over the same
 * bus and must end as the saved item key.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.App.scenes;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Desktop.location;
using GeoDrops.Desktop.platform;
using GeoDrops.Desktop.Tests.location;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Preferences;
using GeoDrops.Server;
using Microsoft.Extensions.Time.Testing;
using static GeoDrops.Desktop.Tests.location.LocationTestSupport;

namespace GeoDrops.Desktop.Tests.platform;

/// <summary>
/// The proximity alert end to end: the simulated walk passes a drop, the desktop's notification reaches a
/// notification service on a private bus, and a click on it opens the drop on the discovery screen.
/// </summary>
public sealed class ProximityAlertWalkTests : IAsyncLifetime
{
    private const double StartLatitude = 41.9375;
    private const double StartLongitude = -85.625;
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-alert-walk-").FullName;
    private EmbeddedServer _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address has to be read from BaseUri
        // afterwards. With the rules off, the plain PUT in the test needs no credential.
        _server = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = _folder });
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
    }

    public async Task DisposeAsync()
    {
        // The folder goes last because it is the server's data directory, which the server may use
        // until it is disposed.
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Walking_past_a_drop_notifies_the_desktop_once_and_a_click_on_the_notification_opens_the_drop()
    {
        // The drop 150 m north of the start, on the walk's way to a point 300 m north.
        var dropLatitude = StartLatitude + 0.150 / 6371.0 * 180 / Math.PI;
        // Kilometres divided by the Earth's radius give radians, then degrees: 0.300 km comes to
        // about 0.0027 degrees of latitude. The longitude stays the same, so the path runs due
        // north.
        var endLatitude = StartLatitude + 0.300 / 6371.0 * 180 / Math.PI;
        var drop = new JsonObject
        {
            ["titleOfDrop"] = "Corner cafe",
            ["typeOfDrop"] = "Image",
            ["latitude"] = dropLatitude.ToString("R", CultureInfo.InvariantCulture),
            ["longitude"] = StartLongitude.ToString("R", CultureInfo.InvariantCulture),
        };
        // The key "-Ncafe" given here is the one the saved item key is compared with after the
        // click.
        using (var put = await _http.PutAsync(new Uri(_server.BaseUri, "users.json"), JsonContent.Create(new JsonObject { ["-Ncafe"] = drop })))
        {
            put.EnsureSuccessStatusCode();
        }
        using var bus = await PrivateDBus.StartAsync();
        using var service = await StandInNotificationService.StartAsync(bus.Address);
        var (log, _) = NewLog();
        using var notifications = new FreedesktopNotifications(bus.Address, log);

        // The walk and the runtime's services share this clock, so one Advance moves both by the
        // same amount.
        var time = new FakeTimeProvider(Epoch);
        var walk = new SimulatedLocationService(new LocationSettings
        {
            SimulatedPath = [new LocationWaypoint(StartLatitude, StartLongitude), new LocationWaypoint(endLatitude, StartLongitude)],
            SimulatedSpeedMetersPerSecond = 1.4,
            InitializationSeconds = 0,
            NoiseMinMeters = 1,
            NoiseMaxMeters = 3,
            Seed = 5,
        }, () => true, time);
        var preferences = new MemoryPreferences();
        preferences.SetInt("TutorialShown", 1);
        var host = new HeadlessHost(new HeadlessOptions { Preferences = preferences });
        using var web = new WebRequests(_http);
        // The services are registered before Start, so that the scene can find them from its first
        // frame.
        host.Runtime.Services.Register<ILocationService>(walk);
        host.Runtime.Services.Register<ICloudDatabase>(new RestCloudDatabase(new CloudSettings { DatabaseUrl = _server.BaseUri.ToString() }, _http));
        host.Runtime.Services.Register(web);
        host.Runtime.Services.Register<Engine.Platform.IPlatformIdentity>(PlatformIdentity.Desktop);
        host.Runtime.Services.Register<IDesktopNotifications>(notifications);
        host.Runtime.Services.Register<TimeProvider>(time);
        BuildList.RegisterAll(host.Runtime);
        host.Start(BuildList.Discovery);
        var loader = host.Runtime.FindAllComponents<ModelLoader>(includeInactive: true).Single();
        // The poll runs the frames itself: the listing needs both the server's reply and frames in
        // which the scene can use it.
        Assert.True(await EventuallyAsync(() =>
        {
            host.Frame();
            return loader.items.Count == 1 && loader.ListsBuilt;
        }), "the drop listed");

        // Walk on, a second of the walk at a time, until the desktop has its notification.
        var alerts = host.Runtime.FindComponent<ProximityAlerts>()!;
        // At 1.4 m/s the drop is reached after about 107 seconds. The limit of 200 covers 280 m,
        // well past the drop but short of the path's end.
        for (var second = 0; second < 200 && service.Received.IsEmpty; second++)
        {
            time.Advance(TimeSpan.FromSeconds(1));
            host.AdvanceSeconds(1);
            // Once the app has raised its alert, the clock is held for up to ten real seconds
            // while the message crosses the bus. Otherwise the walker would move on meanwhile and
            // the distance check below would measure the wrong place.
            if (alerts.AlertCount > 0)
            {
                await EventuallyAsync(() => !service.Received.IsEmpty, seconds: 10);
            }
        }
        var received = Assert.Single(service.Received);
        Assert.Equal(ProximityAlerts.NotificationSummary, received.Summary);
        Assert.StartsWith("Corner cafe is ", received.Body, StringComparison.Ordinal);
        var fix = walk.LastFix;
        Assert.InRange(Meters(fix, dropLatitude, StartLongitude), 0, 50);

        // The walk goes on past the drop: still the one notification.
        for (var second = 0; second < 60; second++)
        {
            time.Advance(TimeSpan.FromSeconds(1));
            host.AdvanceSeconds(1);
        }
        Assert.Single(service.Received);

        service.Click(received.Id);
        Assert.True(await EventuallyAsync(() =>
        {
            host.Frame();
            return ItemKeySaver.InstanceIn(host.Runtime)?.savedItemKey == "-Ncafe";
        }), "the click opened the drop");
        // Opening the drop must also have hidden the main listing, beyond saving the key.
        Assert.False(loader.Mainlisting!.ActiveSelf);
    }
}
