/*
 * Runs the static map scene in a MapsWorld, where the tests control the location service, the
 * passing of time and the map back end. They check which map URL is requested, what is logged and
 * whether a picture appears. A test prepares the world, starts the scene, moves time on with
 * AdvanceSeconds or waits with RunUntilAsync, and then reads the viewer's MapRequestUrls,
 * FinishedRequests and mapDisplay.
 */
using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Logging;

namespace GeoDrops.App.Tests.location;

public sealed class StaticMapViewerTests
{
    /// <summary>
    /// The key as it stands in a query string. The URL comparisons need this form, and the leak
    /// check searches for it beside the raw key.
    /// </summary>
    private static readonly string EscapedKey = Uri.EscapeDataString(MapsWorld.Key);

    /// <summary>
    /// Runs the callback after the world exists but before the scene starts, so a location setting
    /// made there already holds when the viewer first looks at it. A requiredKey that differs from
    /// MapsWorld.Key makes the map request end in a 403.
    /// </summary>
    private static async Task<MapsWorld> StartedAsync(Action<MapsWorld>? before = null, string? requiredKey = null)
    {
        var world = await MapsWorld.CreateAsync(requiredKey);
        before?.Invoke(world);
        world.Start(BuildList.StaticMapViewer);
        return world;
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public async Task Location_left_off_for_two_seconds_shows_the_default_place(string culture)
    {
        // German writes a decimal comma, which would turn 40.7128,-74.006 into four
        // comma-separated pieces if the URL followed the culture. The old culture is put back in
        // the finally block, even when an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            await using var world = await StartedAsync(w => w.Location.IsEnabledByUser = false);
            var viewer = world.Viewer;
            // 1.9 s is just inside the two-second wait, so no request may have gone out yet. The
            // further 0.2 s brings the clock to 2.1 s and ends the wait.
            world.Host.AdvanceSeconds(1.9);
            Assert.Empty(viewer.MapRequestUrls);
            Assert.Contains("Location service is not enabled. Waiting for user to enable...", world.Host.Logs.Messages);

            world.Host.AdvanceSeconds(0.2);
            await world.RunUntilAsync(() => viewer.mapDisplay.Texture is not null, "the default map is shown");

            Assert.Contains("User did not enable location. Using default location.", world.Host.Logs.Messages);
            Assert.Equal(world.BaseUrl + "maps/api/staticmap?center=40.7128,-74.006&zoom=15&size=640x480&key=" + EscapedKey, Assert.Single(viewer.MapRequestUrls));
            Assert.Equal((640, 480), (viewer.mapDisplay.Texture!.Width, viewer.mapDisplay.Texture.Height));
            // The default place is reached without starting the location service at all.
            Assert.Equal(0, world.Location.StartCount);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public async Task Location_switched_on_within_the_wait_shows_the_device_position_and_stops_the_service()
    {
        await using var world = await StartedAsync(w => w.Location.IsEnabledByUser = false);
        var viewer = world.Viewer;
        world.Host.AdvanceSeconds(1);
        // Switched on after 1 s, halfway through the two-second wait, so the device position must
        // win over the default place.
        world.Location.IsEnabledByUser = true;
        await world.RunUntilAsync(() => viewer.FinishedRequests == 1, "the device map answered");

        Assert.Equal(world.BaseUrl + "maps/api/staticmap?center=10.5,76.25&zoom=15&size=640x480&key=" + EscapedKey, Assert.Single(viewer.MapRequestUrls));
        Assert.Contains("Location: 10.5 76.25", world.Host.Logs.Messages);
        Assert.Equal(LocationServiceStatus.Stopped, world.Location.Status);
        Assert.NotNull(viewer.mapDisplay.Texture);
    }

    /// <summary>
    /// The same fix is formatted in two ways: the URL keeps 10.5,76.25 under both cultures, while
    /// the log line shows 10,5 76,25 under de-DE.
    /// </summary>
    [Theory]
    [InlineData("en-US", "Location: 10.5 76.25")]
    [InlineData("de-DE", "Location: 10,5 76,25")]
    public async Task A_fix_is_requested_with_invariant_numbers_and_logged_in_the_users_culture(string culture, string logged)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            await using var world = await StartedAsync();
            var viewer = world.Viewer;
            await world.RunUntilAsync(() => viewer.FinishedRequests == 1, "the device map answered");

            Assert.Equal(world.BaseUrl + "maps/api/staticmap?center=10.5,76.25&zoom=15&size=640x480&key=" + EscapedKey, Assert.Single(viewer.MapRequestUrls));
            Assert.Contains(logged, world.Host.Logs.Messages);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_timeout_or_failure_shows_the_default_place(bool fails)
    {
        await using var world = await StartedAsync(w =>
        {
            // Two ways to end without a fix. Failing, the service gives up after 3 s and is looked
            // at after 3.5 s; timing out, it would need 25 s but the viewer has stopped waiting by
            // 20.5 s. Both must lead to the same message and map.
            w.Location.InitializationSeconds = fails ? 3 : 25;
            w.Location.FailsAfterInitialization = fails;
        });
        var viewer = world.Viewer;
        world.Host.AdvanceSeconds(fails ? 3.5 : 20.5);
        await world.RunUntilAsync(() => viewer.FinishedRequests == 1, "the default map answered");

        Assert.Contains("Unable to determine device location. Using default location.", world.Host.Logs.Messages);
        Assert.Contains("center=40.7128,-74.006&zoom=15&", Assert.Single(viewer.MapRequestUrls), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Two_quick_refreshes_run_two_acquisitions_and_two_requests()
    {
        await using var world = await StartedAsync();
        var viewer = world.Viewer;
        await world.RunUntilAsync(() => viewer.FinishedRequests == 1, "the first map answered");
        // Moved after the first map has answered, so URLs with the new centre can come from the
        // refreshes alone.
        world.Location.Latitude = 41.9375f;
        world.Location.Longitude = -85.625f;

        world.Host.Tap(viewer.refreshbtn);
        world.Host.Tap(viewer.refreshbtn);
        await world.RunUntilAsync(() => viewer.FinishedRequests == 3, "both refreshes answered");

        // One start when the scene opened plus one for each of the two taps: the second tap
        // neither cancels nor joins the first.
        Assert.Equal(3, world.Location.StartCount);
        Assert.Equal(2, viewer.MapRequestUrls.Count(url => url.Contains("center=41.9375,-85.625&zoom=15&", StringComparison.Ordinal)));
        Assert.NotNull(viewer.mapDisplay.Texture);
    }

    [Fact]
    public async Task A_refused_key_is_logged_without_the_key_and_no_picture_is_shown()
    {
        await using var world = await StartedAsync(requiredKey: "another-key");
        var viewer = world.Viewer;
        await world.RunUntilAsync(() => viewer.FinishedRequests == 1, "the map answered");

        Assert.Null(viewer.mapDisplay.Texture);
        Assert.Single(world.Host.Logs.MessagesAt(LogLevel.Error), m => m.StartsWith("Error: ", StringComparison.Ordinal) && m.Contains("403", StringComparison.Ordinal));
        // Both forms are searched, since a logged URL would carry the escaped key and a logged
        // setting the raw one.
        Assert.DoesNotContain(world.EverythingWritten, text => text.Contains(MapsWorld.Key, StringComparison.Ordinal) || text.Contains(EscapedKey, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_back_end_that_is_gone_leaves_one_log_line_and_the_screen_goes_on()
    {
        await using var world = await MapsWorld.CreateAsync();
        // Changed before Start, so the scene's first request already goes to a loopback port that
        // is expected to refuse the connection.
        world.Settings.BaseUrl = "http://127.0.0.1:1/";
        world.Start(BuildList.StaticMapViewer);
        var viewer = world.Viewer;
        await world.RunUntilAsync(() => viewer.FinishedRequests == 1, "the map request failed");

        Assert.Single(world.Host.Logs.MessagesAt(LogLevel.Error), m => m.StartsWith("Error: ", StringComparison.Ordinal));
        // A second failed request shows that the first failure did not stop the viewer from
        // answering its button.
        world.Host.Tap(viewer.refreshbtn);
        await world.RunUntilAsync(() => viewer.FinishedRequests == 2, "the refresh failed too");
        Assert.Null(viewer.mapDisplay.Texture);
    }
}
