/*
 * Pins the exact text of the addresses that MapsUrls builds for pictures, search, geocoding and
 * tiles, and how a key is added, left out or masked. Most tests compare strings only, so no
 * request is sent. Those about numbers and escaping build the address inside InCulture, because a
 * culture with decimal commas would break "lat,lng" pairs without any error.
 */
using System.Globalization;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud.Tests.Maps;

public sealed class MapsUrlsTests
{
    /// <summary>
    /// Runs the action under the named culture and puts the old one back in a finally block, so a
    /// throwing action cannot leave its culture to code that runs later in the same context.
    /// </summary>
    private static T InCulture<T>(string name, Func<T> action)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try
        {
            return action();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void A_static_map_address_writes_invariant_numbers_whatever_the_culture(string culture)
    {
        var query = new StaticMapQuery(new MapPoint(10.5, 76.25), 15, 1080, 1080, 2);

        string url = InCulture(culture, () => MapsUrls.StaticMap("http://127.0.0.1:9400/", query, "KEY"));

        Assert.Equal("http://127.0.0.1:9400/maps/api/staticmap?center=10.5,76.25&zoom=15&size=1080x1080&scale=2&key=KEY", url);
    }

    /// <summary>
    /// The rows fail for two tempting shortcuts: widening 41.94394f to double before writing adds
    /// digits the float never had, and default formatting turns 0.00001f into "1E-05".
    /// </summary>
    [Theory]
    [InlineData(41.94394f, -85.63249f, "41.94394,-85.63249")]
    [InlineData(10.5f, 76.25f, "10.5,76.25")]
    [InlineData(0.00001f, -0.000001f, "0.00001,-0.000001")]
    [InlineData(-90f, 180f, "-90,180")]
    public void Single_precision_positions_are_written_as_the_shortest_text_that_reads_back(float lat, float lng, string expected)
    {
        string text = InCulture("de-DE", () => MapsUrls.Coordinates(lat, lng));

        Assert.Equal(expected, text);
        var parts = text.Split(',');
        Assert.Equal(lat, float.Parse(parts[0], CultureInfo.InvariantCulture), 1e-9f);
    }

    [Fact]
    public void Thousands_are_never_grouped()
    {
        // 1234.5 is no real latitude; it is there because German grouping would write it as
        // "1.234,5". The query sets no scale, and the expected text shows that no scale parameter
        // is then written.
        var query = new StaticMapQuery(new MapPoint(1234.5, 0), 1, 1000, 1000);

        string url = InCulture("de-DE", () => MapsUrls.StaticMap("http://h/", query, "k"));

        Assert.Contains("center=1234.5,0&zoom=1&size=1000x1000&key=k", url, StringComparison.Ordinal);
    }

    [Fact]
    public void Search_text_is_escaped_as_a_query_value_and_the_key_comes_last()
    {
        // An unescaped "&" would end the query value early and turn the rest into another
        // parameter. Letters outside ASCII go out as UTF-8 bytes, so "é" becomes %C3%A9, and a
        // space becomes %20, not "+". The comma between the coordinates stays as it is.
        string url = InCulture("de-DE", () => MapsUrls.TextSearch("https://maps.example/", "Café & Bar, Zürich", new MapPoint(47.5, 8.25), "k/ey"));

        Assert.Equal("https://maps.example/maps/api/place/textsearch/json?query=Caf%C3%A9%20%26%20Bar%2C%20Z%C3%BCrich&location=47.5,8.25&radius=50000&key=k%2Fey", url);
    }

    [Fact]
    public void Markers_use_the_hosted_grammar()
    {
        // The first marker has a colour and a label, joined to its position by escaped pipes
        // (%7C). The second has neither, so its parameter is the bare position.
        var query = new StaticMapQuery(new MapPoint(1, 2), 10, 100, 100)
        {
            Markers = [new StaticMapMarker(new MapPoint(1.5, 2.5), '3', "blue"), new StaticMapMarker(new MapPoint(-1, -2))],
        };

        string url = MapsUrls.StaticMap("http://h/", query, "k");

        Assert.Contains("&markers=color:blue%7Clabel:3%7C1.5,2.5&markers=-1,-2&key=k", url, StringComparison.Ordinal);
    }

    [Fact]
    public void The_hosted_service_is_a_base_address_away()
    {
        var hosted = new MapsSettings { BaseUrl = MapsSettings.HostedBaseUrl, ApiKey = "real", TileUrlTemplate = "https://tiles.example/{z}/{x}/{y}.png" };
        var service = new RestMapsService(hosted, new HttpClient());

        Assert.StartsWith(MapsSettings.HostedBaseUrl + "maps/api/staticmap?center=", service.StaticMapUrl(new StaticMapQuery(new MapPoint(1, 2), 3, 4, 5)),
            StringComparison.Ordinal);
        Assert.Equal("https://tiles.example/{z}/{x}/{y}.png", service.TileUrlTemplate);
        // Settings may end up in a log through ToString, so the key must not appear there.
        Assert.DoesNotContain("real", hosted.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Masking_hides_the_key_raw_and_escaped()
    {
        // The key "a/b" stands in an address as "a%2Fb" but may be quoted raw in other text, so
        // both spellings have to be replaced.
        Assert.Equal("x?key=***&q=1 and *** again", MapsUrls.Masked("x?key=a%2Fb&q=1 and a/b again", "a/b"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(MapsUrls.PlaceholderKey)]
    public void Without_a_key_set_no_key_parameter_is_sent_to_any_endpoint(string key)
    {
        var urls = new[]
        {
            MapsUrls.StaticMap("https://maps.example/", new StaticMapQuery(new MapPoint(1, 2), 3, 10, 10), key),
            MapsUrls.TextSearch("https://maps.example/", "x", null, key),
            MapsUrls.ReverseGeocode("https://maps.example/", new MapPoint(1, 2), key),
        };

        // Neither the host, the paths nor the other parameters contain "key", so a plain substring
        // check is enough.
        Assert.All(urls, url => Assert.DoesNotContain("key", url, StringComparison.Ordinal));
        Assert.Equal("https://maps.example/maps/api/geocode/json?latlng=1,2", urls[2]);
        // With a key that counts as unset, Masked hands the text back unchanged.
        Assert.Equal("x?key=YOUR_API_KEY", MapsUrls.Masked("x?key=YOUR_API_KEY", key));
    }

    [Fact]
    public void The_embedded_tiles_carry_the_key_and_a_configured_pattern_is_kept_as_given()
    {
        // The three cases in turn: no key gives no query, a key is appended escaped, and a
        // configured pattern comes back without the key even though one is set. The {z}, {x} and
        // {y} marks stay for the caller to fill.
        Assert.Equal("http://127.0.0.1:9400/tiles/{z}/{x}/{y}.png",
            MapsUrls.Tiles(new MapsSettings { BaseUrl = "http://127.0.0.1:9400/" }));
        Assert.Equal("http://127.0.0.1:9400/tiles/{z}/{x}/{y}.png?key=a%2Fb",
            MapsUrls.Tiles(new MapsSettings { BaseUrl = "http://127.0.0.1:9400/", ApiKey = "a/b" }));
        Assert.Equal("https://tiles.example/{z}/{x}/{y}.png",
            MapsUrls.Tiles(new MapsSettings { BaseUrl = "http://127.0.0.1:9400/", ApiKey = "a/b", TileUrlTemplate = "https://tiles.example/{z}/{x}/{y}.png" }));
    }
}
