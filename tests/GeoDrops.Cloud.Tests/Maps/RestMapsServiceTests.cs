/*
 * Sends real HTTP requests from RestMapsService to an embedded server and checks the parsed
 * results. The BackEnd fixture is shared by the class, and Service() builds a new client over its
 * HttpClient for each call. InGermanAsync wraps many of the calls, so a number written or read
 * with the current culture would show up as a wrong place or a refusal. The last two tests point
 * the client elsewhere: at a server that demands another key, and at an address expected to have
 * no listener.
 */
using System.Globalization;
using GeoDrops.Cloud.Tests.Integration;
using GeoDrops.Contracts;
using GeoDrops.Server;

namespace GeoDrops.Cloud.Tests.Maps;

/// <summary>The maps client against the embedded back end's maps service, under a culture that writes decimal commas.</summary>
public sealed class RestMapsServiceTests(BackEnd backEnd) : IClassFixture<BackEnd>
{
    /// <summary>
    /// "/", "+" and "=" all need escaping in a query value, so the key also exercises that step.
    /// </summary>
    private const string Key = "test-key/+=";
    private static readonly MapPoint Downtown = new(41.94394, -85.63249);

    private RestMapsService Service() => new(new MapsSettings { BaseUrl = backEnd.Server.BaseUri.AbsoluteUri, ApiKey = Key }, backEnd.Http);

    /// <summary>
    /// The await inside the try matters: returning the task directly would run the finally block at
    /// the first suspension and restore the old culture while the call was still under way.
    /// CurrentCulture flows with the async context, so continuations on other threads see it too.
    /// </summary>
    private static async Task<T> InGermanAsync<T>(Func<Task<T>> action)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            return await action();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public async Task A_static_map_comes_back_as_a_png_of_the_asked_pixels()
    {
        byte[] png = await InGermanAsync(() => Service().GetStaticMapAsync(new StaticMapQuery(Downtown, 15, 320, 200, 2)
        {
            Markers = [new StaticMapMarker(Downtown, '1')],
        }));

        using var image = SkiaSharp.SKBitmap.Decode(png);
        // The scale multiplies the asked size: 320 x 200 at scale 2 gives 640 x 400 pixels.
        Assert.Equal((640, 400), (image.Width, image.Height));
    }

    [Fact]
    public async Task Place_search_finds_the_library_and_reports_no_match_as_a_status()
    {
        var found = await InGermanAsync(() => Service().SearchTextAsync("Three Rivers Public Library", new MapPoint(41.9, -85.6)));
        // No match and an empty query are both answers with a status, not exceptions, so callers
        // have to check Status before they use Results.
        var none = await Service().SearchTextAsync("qqzzxxqqzz");
        var invalid = await Service().SearchTextAsync("");

        Assert.Equal("OK", found.Status);
        Assert.Equal("Three Rivers Public Library", found.Results[0].Name);
        Assert.InRange(found.Results[0].Location.Latitude, 41.93, 41.96);
        Assert.Equal(("ZERO_RESULTS", 0), (none.Status, none.Results.Count));
        Assert.Equal("INVALID_REQUEST", invalid.Status);
        Assert.False(string.IsNullOrEmpty(invalid.ErrorMessage));
    }

    [Fact]
    public async Task Reverse_geocoding_names_the_town_region_and_country()
    {
        var answer = await InGermanAsync(() => Service().ReverseGeocodeAsync(Downtown));

        Assert.Equal("OK", answer.Status);
        Assert.Contains("Three Rivers, MI, USA", answer.Results[0].FormattedAddress, StringComparison.Ordinal);
        Assert.Contains(answer.Results[0].Components, p => p.ShortName == "US" && p.Types.Contains("country"));
        Assert.Equal("86HPW9V9+H2", answer.PlusCode);
    }

    [Fact]
    public async Task The_features_of_a_downtown_block_come_back_as_latitude_and_longitude_shapes()
    {
        // The corners run from south-west to north-east, an area of roughly 220 by 250 metres. The
        // second area, near 10, 10, yields ZERO_RESULTS with an empty list, not a fault.
        var area = new MapBounds(new MapPoint(41.942, -85.634), new MapPoint(41.944, -85.631));
        var answer = await InGermanAsync(() => Service().GetFeaturesAsync(area));
        var outside = await Service().GetFeaturesAsync(new MapBounds(new MapPoint(10, 10), new MapPoint(10.01, 10.01)));

        Assert.Equal("OK", answer.Status);
        var building = answer.Features.First(f => f.Kind == "building");
        Assert.True(building.Closed);
        // Three points are the fewest that can enclose an area.
        Assert.True(building.Points.Count >= 3);
        // Read back in the right order: latitude near 41.9, longitude near -85.6.
        Assert.All(building.Points, p => Assert.InRange(p.Latitude, 41.9, 42.0));
        Assert.Contains(answer.Features, f => f.Kind == "road" && !f.Closed && f.Name == "Main Street");
        Assert.Equal(("ZERO_RESULTS", 0), (outside.Status, outside.Features.Count));
    }

    [Fact]
    public async Task Tiles_come_from_the_template()
    {
        // Fills the template as a map view would. Zoom 0 has a single tile, 0/0, which covers the
        // whole world.
        string url = Service().TileUrlTemplate.Replace("{z}", "0", StringComparison.Ordinal).Replace("{x}", "0", StringComparison.Ordinal)
            .Replace("{y}", "0", StringComparison.Ordinal);

        using var tile = SkiaSharp.SKBitmap.Decode(await backEnd.Http.GetByteArrayAsync(new Uri(url)));

        Assert.Equal(256, tile.Width);
    }

    [Fact]
    public async Task A_refused_picture_faults_with_the_service_text_and_never_the_key()
    {
        // Zoom 30 is refused by the server, not by the client: the fault carries HTTP status 400
        // and the server's own text. The key is looked for in ToString because that also prints
        // inner exceptions and is what usually reaches a log.
        var refused = await Assert.ThrowsAsync<CloudRequestException>(() => Service().GetStaticMapAsync(new StaticMapQuery(Downtown, 30, 100, 100)));

        Assert.Equal(400, refused.StatusCode);
        Assert.Contains("zoom", refused.ServerMessage, StringComparison.Ordinal);
        Assert.DoesNotContain(Key, refused.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_wrong_key_is_refused_the_hosted_way()
    {
        // Needs a server of its own, since the required key is a server option. The GUID in the
        // folder name keeps runs apart, and port 0 lets the system pick a free one.
        string folder = Path.Combine(Path.GetTempPath(), "geodrops-maps-key-" + Guid.NewGuid().ToString("N"));
        await using var server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            Rules = { Enabled = false },
            Port = 0,
            DataDirectory = folder,
            ConfigureLogging = _ => { },
            Maps = { RequiredKey = "the-right-one" },
        });
        var service = new RestMapsService(new MapsSettings { BaseUrl = server.BaseUri.AbsoluteUri, ApiKey = Key }, backEnd.Http);

        // The same refusal arrives in two forms. A picture has no place for a status, so it faults
        // with 403, while search and geocoding return normally with REQUEST_DENIED in Status.
        var picture = await Assert.ThrowsAsync<CloudRequestException>(() => service.GetStaticMapAsync(new StaticMapQuery(Downtown, 10, 50, 50)));
        var search = await service.SearchTextAsync("paris");
        var geocode = await service.ReverseGeocodeAsync(Downtown);

        Assert.Equal(403, picture.StatusCode);
        Assert.Equal(("REQUEST_DENIED", "REQUEST_DENIED"), (search.Status, geocode.Status));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task An_unreachable_service_faults_without_showing_the_key()
    {
        // Port 9 on the loopback address is expected to have no listener, so the connection fails
        // before any HTTP answer exists; StatusCode is then 0. The request address holds the key,
        // so it must not leak through the wrapped error.
        var service = new RestMapsService(new MapsSettings { BaseUrl = "http://127.0.0.1:9/", ApiKey = Key }, backEnd.Http);

        var failure = await Assert.ThrowsAsync<CloudRequestException>(() => service.ReverseGeocodeAsync(Downtown));

        Assert.Equal(0, failure.StatusCode);
        Assert.DoesNotContain(Key, failure.ToString(), StringComparison.Ordinal);
    }
}
