/*
 * Asks one running server, shared by the tests of the class, which places lie at a coordinate, and
 * checks the JSON answers. GeocodeAsync sends the request and returns the parsed root; the tests
 * then read the status, the list of results and the plus code. The plus code encoder is also
 * called directly, without the server, against known pairs of point and code.
 */
using System.Text.Json;
using GeoDrops.Server.Maps;

namespace GeoDrops.Server.Tests.Maps;

public sealed class ReverseGeocodeTests(RunningServer server) : IClassFixture<RunningServer>
{
    private async Task<JsonElement> GeocodeAsync(string query)
    {
        using var response = await server.Client.GetAsync(MapsEndpoint.GeocodePath + "?" + query);
        // Malformed requests pass through here as well, so they too must answer 200 and report the
        // refusal in the body's status.
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Cloned because the document is disposed when the method returns.
        return document.RootElement.Clone();
    }

    [Fact]
    public async Task A_point_on_Main_Street_names_the_street_then_the_town_region_and_country()
    {
        // On Main Street, south-east of the downtown crossing.
        var root = await GeocodeAsync("latlng=41.94213,-85.63124&key=k");

        Assert.Equal("OK", root.GetProperty("status").GetString());
        var results = root.GetProperty("results").EnumerateArray().ToList();
        // The route is searched for by type and not taken from index 0, so a more specific result
        // may come before it.
        var route = results.First(r => r.GetProperty("types").EnumerateArray().Any(t => t.GetString() == "route"));
        Assert.Equal("Main Street, Three Rivers, MI, USA", route.GetProperty("formatted_address").GetString());
        var components = route.GetProperty("address_components").EnumerateArray().ToList();
        // Single also fails when a component type appears twice, so the address must hold exactly
        // one region and one country.
        var region = components.Single(c => c.GetProperty("types")[0].GetString() == "administrative_area_level_1");
        Assert.Equal(("Michigan", "MI"), (region.GetProperty("long_name").GetString(), region.GetProperty("short_name").GetString()));
        var country = components.Single(c => c.GetProperty("types")[0].GetString() == "country");
        Assert.Equal(("United States", "US"), (country.GetProperty("long_name").GetString(), country.GetProperty("short_name").GetString()));
        // Most specific first, the country last.
        Assert.Equal("country", results[^1].GetProperty("types")[0].GetString());
        // The first type of a result is taken as its main one, here and for the country above.
        Assert.Equal("Three Rivers, MI, USA", results.First(r => r.GetProperty("types")[0].GetString() == "locality").GetProperty("formatted_address").GetString());
    }

    /// <summary>
    /// The raw text is searched before any parsing, because a JSON parser turns an escaped plus
    /// sign back into '+' and would hide the difference.
    /// </summary>
    [Fact]
    public async Task The_top_level_plus_code_is_the_open_location_code_of_the_point()
    {
        // Written as the hosted service writes it, '+' and all, not as a \u002B escape.
        Assert.Contains("\"86HPW9V9+H2\"", await server.Client.GetStringAsync(MapsEndpoint.GeocodePath + "?latlng=41.94394,-85.63249"), StringComparison.Ordinal);
        var root = await GeocodeAsync("latlng=41.94394,-85.63249");

        var plus = root.GetProperty("plus_code");
        Assert.Equal("86HPW9V9+H2", plus.GetProperty("global_code").GetString());
        // The compound code drops the first four characters of the global code, 86HP, and names
        // the locality in their place.
        Assert.Equal("W9V9+H2 Three Rivers, MI, USA", plus.GetProperty("compound_code").GetString());
    }

    /// <summary>
    /// The last row is the south-west corner of the globe, where both coordinates are at their
    /// minimum, so each position holds 2, the lowest digit of the code's alphabet.
    /// </summary>
    [Theory]
    [InlineData(47.365590, 8.524997, "8FVC9G8F+6X")]
    [InlineData(40.714224, -73.961452, "87G8P27Q+MC")]
    [InlineData(41.94394, -85.63249, "86HPW9V9+H2")]
    [InlineData(-90, -180, "22222222+22")]
    public void Plus_codes_match_the_published_vectors(double lat, double lng, string code)
    {
        Assert.Equal(code, PlusCode.Encode(lat, lng));
    }

    [Fact]
    public async Task Away_from_the_demo_city_the_nearest_place_is_named()
    {
        // A point in central Paris, far from the detailed streets of the demo city, so the first
        // result is expected to be the town and not a road.
        var root = await GeocodeAsync("latlng=48.8566,2.3522");

        Assert.Equal("OK", root.GetProperty("status").GetString());
        Assert.Equal("Paris, Île-de-France, France", root.GetProperty("results")[0].GetProperty("formatted_address").GetString());
    }

    [Fact]
    public async Task Open_sea_is_ZERO_RESULTS_with_only_the_plus_code()
    {
        var root = await GeocodeAsync("latlng=0,-30");

        Assert.Equal("ZERO_RESULTS", root.GetProperty("status").GetString());
        Assert.Equal(0, root.GetProperty("results").GetArrayLength());
        // A plus code is computed from the coordinates alone, so it is present even where no place
        // is near.
        Assert.False(string.IsNullOrEmpty(root.GetProperty("plus_code").GetProperty("global_code").GetString()));
    }

    /// <summary>
    /// The rows cover a missing value, one number, four numbers, and values just past the limits of
    /// 90 and 180. "Infinity" is text that .NET can parse as a double, so parsing alone would not
    /// catch it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("latlng=")]
    [InlineData("latlng=abc")]
    [InlineData("latlng=41.9")]
    [InlineData("latlng=10,5,76,25")]
    [InlineData("latlng=91,0")]
    [InlineData("latlng=0,181")]
    [InlineData("latlng=0%00,0")]
    [InlineData("latlng=Infinity,0")]
    public async Task Missing_or_malformed_latlng_is_INVALID_REQUEST(string query)
    {
        var root = await GeocodeAsync(query);

        Assert.Equal("INVALID_REQUEST", root.GetProperty("status").GetString());
        Assert.False(string.IsNullOrEmpty(root.GetProperty("error_message").GetString()));
    }

    [Fact]
    public async Task Latitudes_beyond_the_mercator_limit_are_still_answered()
    {
        // Web Mercator ends near 85.05 degrees, while 89.9 is still a valid latitude. Either
        // status will do, as the point is that the request is answered and not refused.
        var root = await GeocodeAsync("latlng=89.9,0");

        Assert.Contains(root.GetProperty("status").GetString(), new[] { "OK", "ZERO_RESULTS" });
    }
}
