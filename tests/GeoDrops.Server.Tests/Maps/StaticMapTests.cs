/*
 * Requests static maps over HTTP from one running server, shared by the tests of the class, and
 * judges the pictures by their pixels. GetAsync returns the response with its body already read;
 * the tests check status and headers, decode the PNG and count road colours or probe single
 * points. Other tests send bad or oversized parameters and expect either a 400 with a text message
 * or a clamped picture, in some cases with a warning header.
 */
using System.Net;
using GeoDrops.Server.Maps;
using SkiaSharp;

namespace GeoDrops.Server.Tests.Maps;

public sealed class StaticMapTests(RunningServer server) : IClassFixture<RunningServer>
{
    private const string Downtown = "41.94394,-85.63249";

    /// <summary>
    /// The query must already be percent-encoded. The response is returned undisposed because the
    /// tests still read its status and headers.
    /// </summary>
    private async Task<(HttpResponseMessage Response, byte[] Body)> GetAsync(string query)
    {
        var response = await server.Client.GetAsync(MapsEndpoint.StaticMapPath + "?" + query);
        return (response, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_map_of_downtown_Three_Rivers_shows_its_streets()
    {
        var (response, body) = await GetAsync($"center={Downtown}&zoom=16&size=640x480&key=anything");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        using var map = MapsTestServer.DecodePng(body);
        Assert.Equal((640, 480), (map.Width, map.Height));
        // Main Street and Michigan Avenue are primary roads; the residential streets are white.
        Assert.True(MapsTestServer.CountNear(map, MapRenderer.PrimaryRoad) > 500, "no primary road pixels");
        // Tolerance 0 counts exact matches only, which keeps other very light pixels, such as
        // blended edges, out of the count.
        Assert.True(MapsTestServer.CountNear(map, MapRenderer.MinorRoad, 0) > 2000, "no minor road pixels");
    }

    [Fact]
    public async Task Scale_2_doubles_the_pixels_over_the_same_area()
    {
        var (one, oneBody) = await GetAsync($"center={Downtown}&zoom=16&size=320x240");
        var (two, twoBody) = await GetAsync($"center={Downtown}&zoom=16&size=320x240&scale=2");

        using var single = MapsTestServer.DecodePng(oneBody);
        using var retina = MapsTestServer.DecodePng(twoBody);
        Assert.Equal((320, 240), (single.Width, single.Height));
        Assert.Equal((640, 480), (retina.Width, retina.Height));
        // Same area: the share of road pixels stays about the same.
        double shareOne = MapsTestServer.CountNear(single, MapRenderer.PrimaryRoad) / (320.0 * 240);
        double shareTwo = MapsTestServer.CountNear(retina, MapRenderer.PrimaryRoad) / (640.0 * 480);
        // If 1,000 of the 76,800 pixels are road at scale 1, about 4,000 of 307,200 are expected
        // at scale 2, and 2,400 to 6,400 pass. A picture that showed a larger area instead of more
        // detail would change the share, as road widths and lengths would no longer grow together.
        Assert.InRange(shareTwo, shareOne * 0.6, shareOne * 1.6);
        one.Dispose();
        two.Dispose();
    }

    [Fact]
    public async Task A_marker_is_drawn_with_its_tip_on_its_position()
    {
        // A blue pin east of the centre, where the picture would otherwise show streets or land.
        var (response, body) = await GetAsync($"center={Downtown}&zoom=16&size=400x400&markers=color:blue%7Clabel:A%7C41.94394,-85.63149");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var map = MapsTestServer.DecodePng(body);
        // Distance from the centre in pixels: the world is 256 * 2^16 pixels wide at zoom 16, so
        // 0.001 degrees of longitude give 0.001 / 360 * 16,777,216, or about 46.6. That rounds to
        // 47 and puts the tip at x = 247.
        double dx = (WebMercator.X(-85.63149) - WebMercator.X(-85.63249)) * 256 * Math.Pow(2, 16);
        int x = 200 + (int)Math.Round(dx);
        // The marker shares the centre's latitude, so its tip is at y = 200. Probing 20 pixels
        // higher lands in the body of the pin, provided the pin stands on its tip and is not
        // centred on the position.
        var inPin = map.GetPixel(x, 200 - 20);
        Assert.True(inPin.Blue > 180 && inPin.Red < 100, $"expected the blue pin above its tip, got {inPin}");
    }

    [Fact]
    public async Task A_place_name_centre_is_looked_up()
    {
        // The centre is a name, not a pair of numbers, so the server has to find the town before
        // it can draw. Seeing primary road pixels shows that the lookup ended at a place with
        // streets.
        var (response, body) = await GetAsync("center=Three+Rivers,MI&zoom=16&size=200x200");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var map = MapsTestServer.DecodePng(body);
        Assert.True(MapsTestServer.CountNear(map, MapRenderer.PrimaryRoad) > 50);
    }

    [Fact]
    public async Task Markers_alone_position_the_map()
    {
        // Neither centre nor zoom is given. Two marker positions, parted by an encoded '|', must
        // be enough for the server to choose both.
        var (response, body) = await GetAsync("size=300x300&markers=41.94,-85.64%7C41.95,-85.62");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var map = MapsTestServer.DecodePng(body);
        Assert.Equal(300, map.Width);
    }

    /// <summary>
    /// Each row holds a query and the reason shown when it fails. Most rows change one parameter of
    /// an otherwise valid request, so keep the rest valid when adding a row, or the 400 may come
    /// from something else. The row without a zoom is refused only because it has no markers
    /// either.
    /// </summary>
    public static TheoryData<string, string> RefusedRequests => new()
    {
        { "center=41.9,-85.6&zoom=22&size=100x100", "zoom above 21" },
        { "center=41.9,-85.6&zoom=-1&size=100x100", "negative zoom" },
        { "center=41.9,-85.6&zoom=1.5&size=100x100", "fractional zoom" },
        { "center=41.9,-85.6&zoom=15", "no size" },
        { "center=41.9,-85.6&zoom=15&size=0x0", "zero size" },
        { "center=41.9,-85.6&zoom=15&size=100x0", "zero height" },
        { "center=41.9,-85.6&zoom=15&size=axb", "size not numbers" },
        { "center=41.9,-85.6&zoom=15&size=99999999x10", "size digits beyond any int" },
        { "center=41.9,-85.6&zoom=15&size=100x100&scale=3", "scale 3" },
        { "center=41.9,-85.6&zoom=15&size=100x100&scale=0", "scale 0" },
        { "center=10,5,76,25&zoom=15&size=100x100", "decimal commas: four numbers" },
        { "center=41.9&zoom=15&size=100x100", "one number" },
        { "center=zzqxq,qqzzx&zoom=15&size=100x100", "a name that is nowhere" },
        { "center=91,0&zoom=15&size=100x100", "latitude off the globe" },
        { "center=0,180.5&zoom=15&size=100x100", "longitude off the globe" },
        { "center=NaN,0&zoom=15&size=100x100", "not a number" },
        { "center=41.9%00,-85.6&zoom=15&size=100x100", "NUL in the centre" },
        { "center=41.9,-85.6&size=100x100", "no zoom and no markers" },
        { "center=41.9,-85.6&zoom=15&size=100x100&format=bmp", "unknown format" },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public async Task Bad_parameters_get_400_with_a_message(string query, string why)
    {
        var (response, body) = await GetAsync(query + "&key=k");

        // The reason is part of the failure message, since the query alone does not say which rule
        // a row is about.
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{why}: {response.StatusCode}");
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.NotEmpty(body);
    }

    /// <summary>
    /// The size is limited to 1280 a side before the scale is applied, so 10000x10000 at scale 2
    /// gives 2 * 1280 = 2560. Only these cut sizes carry the warning header. Latitudes 86 and -89.9
    /// are on the globe but past the Web Mercator limit near 85.05, and are drawn without a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("center=41.9,-85.6&zoom=15&size=10000x10000", 1280, 1280, true)]
    [InlineData("center=41.9,-85.6&zoom=15&size=10000x10000&scale=2", 2560, 2560, true)]
    [InlineData("center=86,0&zoom=3&size=100x100", 100, 100, false)]
    [InlineData("center=-89.9,-180&zoom=0&size=100x100", 100, 100, false)]
    [InlineData("center=0,0&zoom=0&size=1x1", 1, 1, false)]
    public async Task Oversized_or_polar_requests_are_clamped(string query, int width, int height, bool warned)
    {
        var (response, body) = await GetAsync(query);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var map = MapsTestServer.DecodePng(body);
        Assert.Equal((width, height), (map.Width, map.Height));
        Assert.Equal(warned, response.Headers.Contains("X-Staticmap-API-Warning"));
    }

    [Fact]
    public async Task Two_hundred_markers_draw_the_first_hundred_and_warn()
    {
        // Builds 200 different points: i % 10 gives ten latitudes, 41.940 to 41.949, and i / 10
        // gives twenty longitudes, -85.6300 to -85.6319. For i = 123 the point is 41.943,-85.6312.
        var locations = string.Join("%7C", Enumerable.Range(0, 200).Select(i => $"41.94{i % 10},-85.63{i / 10:00}"));
        var (response, body) = await GetAsync($"center={Downtown}&zoom=14&size=300x300&markers=size:tiny%7C{locations}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // GetValues throws when the header is missing, so this line checks both that a warning was
        // sent and that it mentions 100.
        Assert.Contains("100", string.Join(" ", response.Headers.GetValues("X-Staticmap-API-Warning")), StringComparison.Ordinal);
        using var map = MapsTestServer.DecodePng(body);
        Assert.Equal(300, map.Width);
    }

    /// <summary>
    /// A refusal must show in the status of a HEAD request just as it would for a GET, hence one
    /// good and one bad row.
    /// </summary>
    [Theory]
    [InlineData("center=41.9,-85.6&zoom=15&size=100x100", HttpStatusCode.OK)]
    [InlineData("center=41.9,-85.6&zoom=15&size=0x0", HttpStatusCode.BadRequest)]
    public async Task HEAD_answers_the_status_without_a_body(string query, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, MapsEndpoint.StaticMapPath + "?" + query);
        using var response = await server.Client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task The_credits_are_drawn_in_a_corner()
    {
        var (_, body) = await GetAsync("center=0,-30&zoom=3&size=400x200");

        using var map = MapsTestServer.DecodePng(body);
        // Open sea everywhere but the credits box, which holds dark text on a light ground.
        int dark = 0;
        // Only the bottom 12 rows and the rightmost 150 columns are searched. The sea has a red
        // value of 0xAA, or 170, so it stays above the limit of 120 and the count comes from the
        // text.
        for (int y = map.Height - 12; y < map.Height; y++)
        {
            for (int x = map.Width - 150; x < map.Width; x++)
            {
                if (map.GetPixel(x, y).Red < 120)
                {
                    dark++;
                }
            }
        }
        Assert.True(dark > 30, "no attribution text in the bottom right corner");
        // A point near the opposite corner has the exact sea colour, which shows that the credits
        // do not spread over the picture.
        Assert.Equal(new SKColor(0xAA, 0xDA, 0xFF), map.GetPixel(10, 10));
    }
}
