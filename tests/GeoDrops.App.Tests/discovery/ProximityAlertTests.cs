/*
 * Walks a scripted device position past two drops, 200 m and 400 m north of home, and checks when
 * proximity alerts appear, what they open and when they stay quiet. WorldAsync builds the world,
 * registers a recording notification service, a settable clock and optional settings, and starts
 * the scene once they are in place. Tests then move the position with WalkTo or a direct jump,
 * running frames so the alerts can react, and compare the banner with the recorded notifications.
 * The caller owns the returned world and has to dispose it.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

/// <summary>Coming near a drop not yet opened: a banner and a desktop notification, once per drop per day, that open the drop.</summary>
public sealed class ProximityAlertTests
{
    /// <summary>
    /// Keeps what would have been shown on the desktop, and lets a test raise the click that the
    /// desktop would send back with the notification's tag.
    /// </summary>
    private sealed class RecordingNotifications : IDesktopNotifications
    {
        public List<(string Tag, string Summary, string Body)> Shown { get; } = [];

        public event Action<string>? Clicked;

        public void Show(string tag, string summary, string body) => Shown.Add((tag, summary, body));

        public void Click(string tag) => Clicked?.Invoke(tag);
    }

    /// <summary>
    /// Time moves only when a test assigns Now, so the once-per-day rule can be tested without
    /// waiting. The local zone is fixed to UTC, which keeps the day boundary independent of the
    /// machine's time zone.
    /// </summary>
    private sealed class SettableClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// <summary>
    /// Returns the world undisposed, which is why each caller binds it again with await using.
    /// </summary>
    private static async Task<(DiscoveryWorld World, RecordingNotifications Notifications, SettableClock Clock)> WorldAsync(ProximityAlertSettings? settings = null)
    {
        var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject
        {
            ["-Ncafe"] = Drop("Corner cafe", LatitudeAt(0.2), HomeLongitude),
            ["-Nbridge"] = Drop("Old bridge", LatitudeAt(0.4), HomeLongitude),
        });
        var notifications = new RecordingNotifications();
        var clock = new SettableClock(new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero));
        // Services are registered before Start so that they are already there when the scene's
        // components come up.
        world.Host.Runtime.Services.Register<IDesktopNotifications>(notifications);
        world.Host.Runtime.Services.Register<TimeProvider>(clock);
        // Left unregistered when null, so those tests run on the default settings.
        if (settings is not null)
        {
            world.Host.Runtime.Services.Register(settings);
        }
        world.Start();
        await world.RunUntilAsync(() => world.Rows.Count == 2 && world.Loader.ListsBuilt, "the rows");
        return (world, notifications, clock);
    }

    /// <summary>Walks the scripted position to <paramref name="kilometres"/> north of home, a few metres a frame.</summary>
    private static void WalkTo(DiscoveryWorld world, double kilometres)
    {
        var target = (float)LatitudeAt(kilometres);
        // Three metres in degrees, at 111,195 m to a degree of latitude, signed towards the
        // target. It must stay well above the spacing of float values near this latitude, about
        // 0.4 m, or adding it could leave the position unchanged and the loop would not end. When
        // already at the target the sign is zero, the loop is skipped and a single frame runs.
        var step = (float)(3 / 111_195.0) * Math.Sign(target - world.Location.Latitude);
        while (Math.Abs(target - world.Location.Latitude) > Math.Abs(step))
        {
            world.Location.Latitude += step;
            world.Host.Frame();
        }
        // The loop stops within one step of the target; setting it outright removes the remainder
        // and any accumulated rounding.
        world.Location.Latitude = target;
        world.Host.Frame();
    }

    private static SceneBanner Banner(DiscoveryWorld world)
    {
        // The search includes inactive objects because the banner is hidden until an alert, and
        // tests also need to find it in that state.
        var button = world.Host.Runtime.FindAllComponents<Button>(includeInactive: true).First(b => b.SceneObject.Name == "ProximityBanner");
        return new SceneBanner(button, button.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)!);
    }

    private sealed record SceneBanner(Button Button, TextLabel Text)
    {
        /// <summary>
        /// Read from the scene on each access, so a banner held in a variable still reports its
        /// current state.
        /// </summary>
        public bool Shown => Button.SceneObject.ActiveInHierarchy;
    }

    [Fact]
    public async Task Walking_within_fifty_metres_of_a_drop_shows_its_banner_and_notification_once_and_a_tap_opens_it()
    {
        var (world, notifications, _) = await WorldAsync();
        await using var owned = world;

        // At 0.14 km the cafe is 60 m away, just outside the fifty metre radius.
        WalkTo(world, 0.14);
        Assert.False(Banner(world).Shown);
        Assert.Empty(notifications.Shown);

        WalkTo(world, 0.155);
        var banner = Banner(world);
        Assert.True(banner.Shown);
        // The walk crosses fifty metres and ends 45 m away in steps of 3 m, so the figure starts
        // with a 4 whether it was taken at the crossing or at the end.
        Assert.StartsWith("Corner cafe is 4", banner.Text.Text, StringComparison.Ordinal);
        var shown = Assert.Single(notifications.Shown);
        Assert.Equal(("-Ncafe", ProximityAlerts.NotificationSummary), (shown.Tag, shown.Summary));
        Assert.StartsWith("Corner cafe is ", shown.Body, StringComparison.Ordinal);

        // Further in, back out and in again the same day: no second alert.
        WalkTo(world, 0.2);
        // Back to 100 m from the cafe, clearly out of range, so the next approach is a fresh entry
        // and not a continued stay.
        WalkTo(world, 0.1);
        WalkTo(world, 0.19);
        Assert.Single(notifications.Shown);

        world.Host.Tap(banner.Button);
        Assert.False(Banner(world).Shown);
        Assert.Equal("-Ncafe", ItemKeySaver.InstanceIn(world.Host.Runtime)!.savedItemKey);
        Assert.False(world.Loader.Mainlisting!.ActiveSelf);
        Assert.True(world.Loader.Seen.IsSeen("-Ncafe"));
    }

    [Fact]
    public async Task A_click_on_the_notification_opens_the_drop_and_the_banner_goes_by_itself()
    {
        var (world, notifications, _) = await WorldAsync();
        await using var owned = world;
        // A jump straight there (a fix after a tunnel): the cafe on the way is never near.
        world.Location.Latitude = (float)LatitudeAt(0.38);
        // The new position is 20 m from the bridge and 180 m from the cafe, so a single alert, for
        // the bridge, is expected.
        world.Host.Frame();
        Assert.Equal("-Nbridge", Assert.Single(notifications.Shown).Tag);
        world.Host.AdvanceSeconds(ProximityAlerts.BannerSeconds + 0.5);
        Assert.False(Banner(world).Shown);

        // The service calls back on its own thread.
        await Task.Run(() => notifications.Click("-Nbridge"));
        // The click was raised off the frame loop, so the loop gets two frames to act on it before
        // the result is checked.
        world.Host.RunFrames(2);

        Assert.Equal("-Nbridge", ItemKeySaver.InstanceIn(world.Host.Runtime)!.savedItemKey);
        Assert.False(world.Loader.Mainlisting!.ActiveSelf);
    }

    [Fact]
    public async Task An_opened_drop_never_alerts_and_one_alerted_yesterday_alerts_again_today()
    {
        var (world, notifications, clock) = await WorldAsync();
        await using var owned = world;
        // OnImageClick takes an index into items, so it is looked up by key instead of relying on
        // the list order.
        world.Loader.OnImageClick(world.Loader.items.FindIndex(e => e.userKey == "-Nbridge"));
        Assert.True(world.Loader.Seen.IsSeen("-Nbridge"));
        world.Location.Latitude = (float)LatitudeAt(0.4);
        world.Host.Frame();
        Assert.Empty(notifications.Shown);

        WalkTo(world, 0.2);
        Assert.Single(notifications.Shown);
        // At 0.3 km both drops are 100 m away, so the day changes while nothing is in range.
        WalkTo(world, 0.3);
        clock.Now = clock.Now.AddDays(1);
        WalkTo(world, 0.2);
        Assert.Equal(["-Ncafe", "-Ncafe"], notifications.Shown.Select(n => n.Tag));
        // The stored text starts with the day, followed by the alerted keys on their own lines. It
        // now holds the new day, so the previous day's entry no longer suppresses the alert.
        Assert.StartsWith("2026-05-02\n-Ncafe", world.Host.Runtime.Preferences.GetString(ProximityAlerts.AlertedPreferenceKey), StringComparison.Ordinal);
    }

    /// <summary>
    /// The walk ends 20 m from the cafe. The first case is inside its fifty metre radius but
    /// switched off; the second is switched on, but 20 m exceeds its five metre radius.
    /// </summary>
    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 5)]
    public async Task Alerts_switched_off_or_a_smaller_radius_stay_quiet_at_twenty_metres(bool enabled, double radius)
    {
        var (world, notifications, _) = await WorldAsync(new ProximityAlertSettings { Enabled = enabled, RadiusMetres = radius });
        await using var owned = world;
        WalkTo(world, 0.18);

        Assert.Empty(notifications.Shown);
        Assert.False(Banner(world).Shown);
        Assert.Equal(0, world.Host.Runtime.FindComponent<ProximityAlerts>()!.AlertCount);
    }
}
