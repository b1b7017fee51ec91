/*
 * Covers reading a geocoding answer, building the request URL, and a request's whole trip from
 * Send to its Completed event. The parsing and URL tests call static methods on fixed text, while
 * the last two send through a map view and run frames until the event has fired. The server is
 * shared by the class, so the test that needs an answer sets the body before it sends and reads
 * the last query afterwards.
 */
using System.Globalization;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.Engine.Tests.UI.Map;

public sealed class ReverseGeocodingTests(TileServer server) : IClassFixture<TileServer>
{
    /// <summary>
    /// Used both as parser input and as the body the server sends, so an edit here touches two
    /// tests. The second result has no address components or place id, and must be kept all the
    /// same.
    /// </summary>
    private const string HostedAnswer = """
        {
          "plus_code": {"compound_code": "W9V9+H2 Three Rivers, MI, USA", "global_code": "86HPW9V9+H2"},
          "results": [
            {
              "address_components": [{"long_name": "North Main Street", "short_name": "N Main St", "types": ["route"]}],
              "formatted_address": "N Main St, Three Rivers, MI 49093, USA",
              "geometry": {"location": {"lat": 41.9441, "lng": -85.6326}, "location_type": "GEOMETRIC_CENTER",
                "viewport": {"northeast": {"lat": 41.95, "lng": -85.63}, "southwest": {"lat": 41.94, "lng": -85.64}}},
              "place_id": "p1",
              "types": ["route"]
            },
            {
              "formatted_address": "Three Rivers, MI, USA",
              "geometry": {"location": {"lat": 41.9439, "lng": -85.6325}},
              "types": ["locality", "political"]
            }
          ],
          "status": "OK"
        }
        """;

    [Fact]
    public void The_hosted_shape_gives_its_results_most_specific_first()
    {
        var results = ReverseGeocodingResponse.ParseResults(HostedAnswer);

        Assert.NotNull(results);
        Assert.Equal(["N Main St, Three Rivers, MI 49093, USA", "Three Rivers, MI, USA"], results.Select(r => r.FormattedAddress));
        Assert.Equal(["route"], results[0].Types);
        // The viewport corners carry lat and lng too; this holds the parser to geometry.location.
        Assert.Equal(new GeoPoint(41.9441, -85.6326), results[0].Location);
    }

    /// <summary>
    /// ParseResults gives null unless the status is OK, even when results are listed. Parse still
    /// returns an object for each of these rows, with an empty status when the text is missing, is
    /// not a JSON object or names no status.
    /// </summary>
    [Theory]
    [InlineData("""{"results": [], "status": "ZERO_RESULTS", "plus_code": {"global_code": "6FG22222+22"}}""", "ZERO_RESULTS")]
    [InlineData("""{"error_message": "The provided API key is invalid.", "results": [], "status": "REQUEST_DENIED"}""", "REQUEST_DENIED")]
    [InlineData("""{"results": [{"formatted_address": "x"}], "status": "OVER_DAILY_LIMIT"}""", "OVER_DAILY_LIMIT")]
    [InlineData("""{"results": [{"formatted_address": "x"}]}""", "")]
    [InlineData("<html>Bad gateway</html>", "")]
    [InlineData("[1, 2]", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Anything_but_ok_has_no_result_list(string? text, string status)
    {
        Assert.Null(ReverseGeocodingResponse.ParseResults(text));
        Assert.Equal(status, ReverseGeocodingResponse.Parse(text).Status);
    }

    [Fact]
    public void Results_without_an_address_are_left_out()
    {
        // The first entry has no address and the second has a number for one. Both are skipped
        // without spoiling the third.
        var results = ReverseGeocodingResponse.ParseResults("""{"results": [{"types": ["plus_code"]}, {"formatted_address": 5}, {"formatted_address": "Somewhere"}], "status": "OK"}""");
        Assert.Equal("Somewhere", Assert.Single(results!).FormattedAddress);
    }

    [Fact]
    public void Request_urls_use_a_point_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes 10.5 as 10,5, so formatting by culture would give latlng=10,5,76,25,
            // four numbers instead of two.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var url = ReverseGeocodingRequest.BuildUrl("http://h/maps/api/geocode/json", new GeoPoint(10.5, 76.25), "a b&c");
            Assert.Equal("http://h/maps/api/geocode/json?latlng=10.5,76.25&key=a%20b%26c", url);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public async Task The_completion_event_gets_the_response_text_in_a_frame()
    {
        server.GeocodeBody = HostedAnswer;
        using var map = new MapHost(v => v.ReverseGeocodingUrl = server.BaseUrl + "/maps/api/geocode/json");
        string? received = null;
        long frame = -1;

        // The f suffix rounds to a float before widening to double: 41.94394 becomes about
        // 41.9439392, the value expected in the query below.
        var request = map.View.CreateReverseGeocodingRequest(new GeoPoint(41.94394f, -85.63249f), "the-key");
        request.Completed += text =>
        {
            received = text;
            frame = map.Host.Runtime.Time.FrameCount;
        };
        request.Send();
        // Send must return before the event fires; the handler runs only once frames are run.
        Assert.Null(received);
        await map.RunUntilAsync(() => received is not null, "the geocoding answer came");

        Assert.Equal(HostedAnswer, received);
        Assert.True(frame > 1, "the completion ran inside a frame");
        Assert.Equal("?latlng=41.9439392,-85.6324921&key=the-key", server.LastGeocodeQuery);
    }

    [Fact]
    public async Task A_request_with_no_answer_completes_empty_and_logs_its_url_masked()
    {
        using var map = new MapHost(v => v.ReverseGeocodingUrl = "http://127.0.0.1:1/maps/api/geocode/json");
        string? received = null;
        var request = map.View.CreateReverseGeocodingRequest(new GeoPoint(1, 2), "top-secret");
        request.Completed += text => received = text;
        request.Send();

        await map.RunUntilAsync(() => received is not null, "the failed request completed");

        // A failure still fires the event, with empty text. Starting from null tells that apart
        // from an event that never came.
        Assert.Equal("", received);
        Assert.Contains(map.Host.Logs.Entries, e => e.Message.Contains("key=***", StringComparison.Ordinal));
        Assert.DoesNotContain(map.Host.Logs.Entries, e => e.Message.Contains("top-secret", StringComparison.Ordinal));
    }
}
