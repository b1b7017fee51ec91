/*
 * Checks how a tap on the map becomes the place that the drop query searches around. A tap is
 * turned into coordinates and sent to a local geocoding server; its answer fills the labels of the
 * place panel, and the confirm button reads the coordinates back from those labels and hands them
 * to the loader. The labels are thus the state between the two steps, which is why several tests
 * write them directly and then only confirm. Numbers in labels follow the user's culture, while
 * those in the request do not.
 */
using System.Globalization;
using System.Numerics;
using GeoDrops.App.location;
using GeoDrops.App.platform;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.App.Tests.location;

public sealed class DropLocatorTests
{
    /// <summary>
    /// Owns the running world and the geocoding server, so a test disposes of both through one
    /// object. Locator and Map are looked up at each use; Single makes a missing or doubled locator
    /// fail at once.
    /// </summary>
    private sealed class Scene(DiscoveryWorld world, GeocodeServer geocode) : IAsyncDisposable
    {
        public DiscoveryWorld World { get; } = world;

        public GeocodeServer Geocode { get; } = geocode;

        public finddropsbylocation Locator => World.Host.Runtime.FindAllComponents<finddropsbylocation>(includeInactive: true).Single();

        public TileMapView Map => TileMapView.SharedIn(World.Host.Runtime)!;

        /// <summary>A point on the map below the place panel and above the notices.</summary>
        public Vector2 TapPoint
        {
            get
            {
                var r = Map.ScreenRect;
                // 30 percent across and 55 percent down: on a map of 1000 by 1000 at the origin
                // this is (300, 550).
                return new Vector2(r.X + r.Width * 0.3f, r.Y + r.Height * 0.55f);
            }
        }

        public async ValueTask DisposeAsync()
        {
            await Geocode.DisposeAsync();
            await World.DisposeAsync();
        }
    }

    /// <summary>
    /// Without a body the server keeps its own default answer, which suits the tests that never tap
    /// the map.
    /// </summary>
    private static async Task<Scene> StartAsync(string? body = null)
    {
        var world = await DiscoveryWorld.CreateAsync();
        var geocode = await GeocodeServer.StartAsync();
        if (body is not null)
        {
            geocode.Body = body;
        }
        // Registered before Start, so that the scene finds this source, with the local server's
        // address and the test key, when it comes up.
        world.Host.Runtime.Services.Register<ITileSource>(new TileSourceSettings { ReverseGeocodingUrl = geocode.Url, ApiKey = "maps-key" });
        world.Start();
        await world.RunUntilAsync(() => world.Loader.ReadCount > 0, "the first read started");
        // The map centres on the query position in the frame after it is known; taps are aimed after that.
        world.Host.RunFrames(2);
        return new Scene(world, geocode);
    }

    /// <summary>
    /// Taps and returns once the server has seen a new query and its answer has been logged. Both
    /// counts are taken before the tap, so an earlier tap's query or answer cannot end the wait.
    /// </summary>
    private static async Task TapAndWaitForAnswer(Scene scene, Vector2 at)
    {
        var before = scene.Geocode.Queries.Count;
        var answers = scene.World.Host.Logs.Entries.Count;
        scene.World.Host.TapAt(at);
        // The raw answer is recognised by its quoted "status" member, which an answer without
        // results carries too; waiting for a label to change would hang in that case.
        await scene.World.RunUntilAsync(
            () => scene.Geocode.Queries.Count > before && scene.World.Host.Logs.Entries.Skip(answers).Any(e => e.Message.Contains("\"status\"", StringComparison.Ordinal)),
            "the geocoding answer was logged");
    }

    [Fact]
    public async Task A_tap_shows_the_panel_at_once_and_fills_it_with_the_address_and_the_tapped_coordinates()
    {
        await using var scene = await StartAsync(GeocodeServer.Answer("N Main St, Three Rivers, MI 49093, USA"));
        var locator = scene.Locator;
        // Worked out before the tap from the same map. The casts to float match the precision in
        // which the labels are written.
        var expected = scene.Map.ScreenToGeo(scene.TapPoint);
        var (lat, lng) = ((float)expected.Latitude, (float)expected.Longitude);

        scene.World.Host.TapAt(scene.TapPoint);
        // No wait stands between the tap and this check: the panel must open before the address is
        // known, with only the prefix of the name label filled.
        Assert.True(locator.Selected_Location_panel!.ActiveSelf);
        Assert.Equal("Location Name: ", locator.Location_name!.Text);
        await scene.World.RunUntilAsync(() => locator.Location_name.Text != "Location Name: ", "the address arrived");

        Assert.Equal("Location Name: N Main St, Three Rivers, MI 49093, USA", locator.Location_name.Text);
        Assert.Equal(lat.ToString(CultureInfo.CurrentCulture), locator.dropLatitude!.Text);
        Assert.Equal(lng.ToString(CultureInfo.CurrentCulture), locator.dropLongitude!.Text);
        var logs = scene.World.Host.Logs.Entries.Select(e => e.Message).ToList();
        Assert.Contains("Latitude: " + lat.ToString(CultureInfo.CurrentCulture) + ", Longitude: " + lng.ToString(CultureInfo.CurrentCulture), logs);
        Assert.Contains("N Main St, Three Rivers, MI 49093, USA", logs);
        var query = Assert.Single(scene.Geocode.Queries);
        // The key has to travel with the request, yet no log line may contain it, which the last
        // check of this test covers.
        Assert.EndsWith("&key=maps-key", query, StringComparison.Ordinal);
        Assert.DoesNotContain(logs, m => m.Contains("maps-key", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_tap_where_nothing_is_found_keeps_the_previous_labels_and_confirm_uses_the_previous_place()
    {
        await using var scene = await StartAsync(GeocodeServer.Answer("Three Rivers, MI, USA"));
        var locator = scene.Locator;
        await TapAndWaitForAnswer(scene, scene.TapPoint);
        var shown = (locator.Location_name!.Text, locator.dropLatitude!.Text, locator.dropLongitude!.Text);
        // Parsed in the current culture because the labels are written in it. These numbers are
        // what confirm must hand over later.
        var first = (double.Parse(shown.Item2, CultureInfo.CurrentCulture), double.Parse(shown.Item3, CultureInfo.CurrentCulture));

        // From here on the server finds nothing. The second tap is still sent and answered but
        // must not touch the labels.
        scene.Geocode.Body = GeocodeServer.ZeroResults;
        // Up and aside from the first tap: the place panel now stands along the map's bottom edge.
        await TapAndWaitForAnswer(scene, scene.TapPoint + new Vector2(120, -40));
        scene.World.Host.RunFrames(2);

        Assert.True(locator.Selected_Location_panel!.ActiveSelf);
        Assert.Equal(shown, (locator.Location_name.Text, locator.dropLatitude.Text, locator.dropLongitude.Text));

        scene.World.Host.Tap(locator.confirmlocationbutton!);

        // The second tap's position is not used: confirm reads the labels, and they still describe
        // the first place.
        Assert.Equal(first, (scene.World.Loader.userLatitudefrommap, scene.World.Loader.userLongitudefrommap));
        Assert.False(locator.Selected_Location_panel.ActiveSelf);
    }

    [Fact]
    public async Task The_place_panel_leaves_the_filter_free_and_its_close_button_hides_it_without_searching()
    {
        await using var scene = await StartAsync(GeocodeServer.Answer("Three Rivers, MI, USA"));
        var locator = scene.Locator;
        var loader = scene.World.Loader;
        await TapAndWaitForAnswer(scene, scene.TapPoint);
        scene.World.Host.Frame();
        var panel = locator.Selected_Location_panel!;
        Assert.True(panel.ActiveInHierarchy);
        var filter = scene.World.Host.Runtime.FindAllComponents<MapDropFilter>(includeInactive: true).Single();

        foreach (var covered in new[] { filter.TypeDropdown!.SceneObject, filter.CategoryDropdown!.SceneObject, filter.NearestLabel!.SceneObject })
        {
            var overlap = panel.Layout.ScreenRect.Intersect(covered.Layout.ScreenRect);
            // Rectangles that only touch have an overlap of zero width or height and pass; a real
            // cover needs both to be above zero.
            Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"the panel {panel.Layout.ScreenRect} covers {covered.Name} {covered.Layout.ScreenRect}");
        }
        // The panel lies within the map, so no part of it hides under the list or the scene menu.
        var map = scene.Map.ScreenRect;
        // A rectangle cut with the map equals itself only if it lies wholly inside the map.
        Assert.Equal(panel.Layout.ScreenRect, panel.Layout.ScreenRect.Intersect(map));

        var close = panel.FindChild("ClosePlacePanel")!.GetComponent<GeoDrops.Engine.UI.Button>()!;
        // Taken before the close button is tapped, so that the last check can show that closing
        // started no new read.
        var reads = loader.ReadCount;
        scene.World.Host.Tap(close);
        scene.World.Host.RunFrames(2);

        Assert.False(panel.ActiveSelf);
        // Still zero since nothing was confirmed, and the loader goes on using the device's own
        // position.
        Assert.Equal(0, loader.userLatitudefrommap);
        Assert.True(loader.isLocationFetchEnabled);
        Assert.Equal(reads, loader.ReadCount);
    }

    [Fact]
    public async Task Confirming_12_5_and_minus_7_25_searches_around_that_place()
    {
        await using var scene = await StartAsync();
        var locator = scene.Locator;
        var loader = scene.World.Loader;
        locator.Selected_Location_panel!.SetActive(true);
        // The labels are filled by hand, so the test covers confirming alone, without a tap or a
        // geocoding answer. Both numbers are exact in binary, so they can be compared without a
        // tolerance.
        locator.dropLatitude!.Text = "12.5";
        locator.dropLongitude!.Text = "-7.25";
        var reads = loader.ReadCount;

        scene.World.Host.Tap(locator.confirmlocationbutton!);

        Assert.Equal((12.5, -7.25), (loader.userLatitudefrommap, loader.userLongitudefrommap));
        // Turned off so that the device's position does not replace the chosen place.
        Assert.False(loader.isLocationFetchEnabled);
        Assert.False(locator.Selected_Location_panel.ActiveSelf);
        // The chosen pair is set by the tap itself, but the position the query runs with is
        // checked only after a new read has begun.
        await scene.World.RunUntilAsync(() => loader.ReadCount > reads, "the query read again");
        Assert.Equal((12.5, -7.25), (loader.userLatitude, loader.userLongitude));
        Assert.Contains(scene.World.Host.Logs.Entries, e => e.Message == "Getting user lat long manually...");
    }

    /// <summary>
    /// One bad label is enough to reject the pair: rows two to five each hold one that would read
    /// as a number. The bad ones are words, an empty text, blanks, a second decimal point and a
    /// degree sign.
    /// </summary>
    [Theory]
    [InlineData("Latitude", "Longitude")]
    [InlineData("", "-7.25")]
    [InlineData("12.5", "  ")]
    [InlineData("12.5.1", "3")]
    [InlineData("12.5", "-7.25°")]
    public async Task Labels_that_do_not_read_as_numbers_log_an_error_and_leave_the_query_alone(string latitude, string longitude)
    {
        await using var scene = await StartAsync();
        var locator = scene.Locator;
        var loader = scene.World.Loader;
        locator.Selected_Location_panel!.SetActive(true);
        locator.dropLatitude!.Text = latitude;
        locator.dropLongitude!.Text = longitude;

        scene.World.Host.Tap(locator.confirmlocationbutton!);

        Assert.Contains(scene.World.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "Invalid latitude or longitude values.");
        Assert.True(loader.isLocationFetchEnabled);
        // Neither half may be taken over. With "12.5" and a bad longitude the latitude must stay 0
        // too.
        Assert.Equal((0.0, 0.0), (loader.userLatitudefrommap, loader.userLongitudefrommap));
        // The panel closes even though nothing was accepted.
        Assert.False(locator.Selected_Location_panel.ActiveSelf);
    }

    /// <summary>
    /// Surrounding blanks and a leading plus are allowed, 1.25e1 is 1.25 times 10, thus 12.5, and
    /// the comma in 1,012.5 is a group sign. The rows presume a culture with a decimal point.
    /// </summary>
    [Theory]
    [InlineData("  12.5 ", "-7.25", 12.5, -7.25)]
    [InlineData("1.25e1", "+7.25", 12.5, 7.25)]
    [InlineData("1,012.5", "-7", 1012.5, -7)]
    public async Task Labels_read_back_with_blanks_signs_exponents_and_groups(string latitude, string longitude, double lat, double lng)
    {
        await using var scene = await StartAsync();
        var locator = scene.Locator;
        locator.Selected_Location_panel!.SetActive(true);
        locator.dropLatitude!.Text = latitude;
        locator.dropLongitude!.Text = longitude;

        scene.World.Host.Tap(locator.confirmlocationbutton!);

        Assert.Equal((lat, lng), (scene.World.Loader.userLatitudefrommap, scene.World.Loader.userLongitudefrommap));
    }

    [Fact]
    public async Task Under_a_decimal_comma_culture_the_labels_show_commas_the_url_keeps_points_and_confirm_reads_them_back()
    {
        var saved = CultureInfo.CurrentCulture;
        // Set before the world is built, so that the work started from here on runs under the
        // comma culture. The finally block puts the old one back even when a check fails.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            await using var scene = await StartAsync(GeocodeServer.Answer("Three Rivers, MI, USA"));
            var locator = scene.Locator;
            var expected = scene.Map.ScreenToGeo(scene.TapPoint);
            var lat = (float)expected.Latitude;
            var lng = (float)expected.Longitude;

            await TapAndWaitForAnswer(scene, scene.TapPoint);

            Assert.Contains(",", locator.dropLatitude!.Text, StringComparison.Ordinal);
            Assert.DoesNotContain(".", locator.dropLatitude.Text, StringComparison.Ordinal);
            var query = Assert.Single(scene.Geocode.Queries);
            // Exactly one comma, between the two numbers, is allowed. Numbers written the German
            // way, such as 41,9 and -85,6, would bring in extra commas and fail the pattern.
            Assert.Matches(@"^\?latlng=-?\d+\.\d+,-?\d+\.\d+&key=maps-key$", query);

            scene.World.Host.Tap(locator.confirmlocationbutton!);

            // The loader holds doubles, so they are cast back to the precision of the labels.
            // Equality shows that no digits were lost on the way through the text.
            Assert.Equal(lat, (float)scene.World.Loader.userLatitudefrommap);
            Assert.Equal(lng, (float)scene.World.Loader.userLongitudefrommap);
            Assert.False(scene.World.Loader.isLocationFetchEnabled);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
