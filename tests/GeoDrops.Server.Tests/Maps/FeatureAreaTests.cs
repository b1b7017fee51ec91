/*
 * Asks the map features endpoint for the area between two corners and checks the GeoJSON it
 * returns. The tests share one server through the class fixture and only read from it.
 * FeaturesAsync requires HTTP 200 even for unusable bounds, so the verdict is read from the status
 * member of the body.
 */
using System.Text.Json;
using GeoDrops.Server.Maps;

namespace GeoDrops.Server.Tests.Maps;

public sealed class FeatureAreaTests(RunningServer server) : IClassFixture<RunningServer>
{
    private async Task<JsonElement> FeaturesAsync(string bounds)
    {
        using var response = await server.Client.GetAsync(MapsEndpoint.FeaturesPath + "?bounds=" + Uri.EscapeDataString(bounds));
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone outlives the document, which is disposed on return.
        return document.RootElement.Clone();
    }

    [Fact]
    public async Task Downtown_answers_its_buildings_as_polygons_and_main_street_as_a_named_line()
    {
        // The bounds are the south-west corner, then the north-east one, each as latitude and
        // longitude.
        var root = await FeaturesAsync("41.941,-85.635|41.945,-85.630");

        Assert.Equal("FeatureCollection", root.GetProperty("type").GetString());
        Assert.Equal("OK", root.GetProperty("status").GetString());
        var features = root.GetProperty("features").EnumerateArray().ToList();
        var buildings = features.Where(f => f.GetProperty("properties").GetProperty("kind").GetString() == "building").ToList();
        Assert.NotEmpty(buildings);
        var ring = buildings[0].GetProperty("geometry");
        Assert.Equal("Polygon", ring.GetProperty("type").GetString());
        var first = ring.GetProperty("coordinates")[0][0];
        // GeoJSON order: longitude first.
        Assert.InRange(first[0].GetDouble(), -85.66, -85.58);
        Assert.InRange(first[1].GetDouble(), 41.92, 42.0);
        // Features need not have a name, so it is looked up without throwing.
        var main = features.First(f => f.GetProperty("properties").TryGetProperty("name", out var n) && n.GetString() == "Main Street");
        Assert.Equal("LineString", main.GetProperty("geometry").GetProperty("type").GetString());
        Assert.Equal("road", main.GetProperty("properties").GetProperty("kind").GetString());
        Assert.True(main.GetProperty("properties").TryGetProperty("class", out _));
    }

    /// <summary>
    /// The third case has its corners swapped. The fourth is well formed but spans 0.1 by 0.2
    /// degrees, while the last, 0.01 each way, is accepted and merely has nothing in it. Latitude
    /// 91 lies beyond the pole.
    /// </summary>
    [Theory]
    [InlineData("", "INVALID_REQUEST")]
    [InlineData("41.94,-85.63", "INVALID_REQUEST")]
    [InlineData("41.945,-85.63|41.94,-85.64", "INVALID_REQUEST")]
    [InlineData("41.9,-85.7|42.0,-85.5", "INVALID_REQUEST")]
    [InlineData("91,-85.64|92,-85.63", "INVALID_REQUEST")]
    [InlineData("nan,-85.64|41.94,-85.63", "INVALID_REQUEST")]
    [InlineData("10.0,10.0|10.01,10.01", "ZERO_RESULTS")]
    public async Task An_unusable_or_empty_area_answers_a_status_not_an_error(string bounds, string status)
    {
        var root = await FeaturesAsync(bounds);

        Assert.Equal(status, root.GetProperty("status").GetString());
        Assert.Empty(root.GetProperty("features").EnumerateArray());
    }
}
