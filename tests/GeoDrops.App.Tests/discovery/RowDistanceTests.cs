using System.Globalization;
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

/// <summary>
/// The distance a main list row shows, against distances known without the screen's formula. Each drop lies
/// straight north, south, east or west of home (41.9375, -85.625) at a whole number of metres on the sphere of
/// radius 6371 km the screen measures on: north-south as an arc of the meridian (Δφ = d / R), east-west at the
/// same latitude (Δλ = 2 asin(sin(d / 2R) / cos φ)), worked out to 50 digits and written down here. The last
/// column is the same pair's distance on the WGS84 ellipsoid by Vincenty's inverse formula, also worked out
/// beforehand: the sphere stays within 0.3 % of it along both axes at this latitude.
/// </summary>
public sealed class RowDistanceTests
{
    [Theory]
    [InlineData("N", 10, 41.937589932160592, -85.625000000000000, 9.988951325)]
    [InlineData("E", 10, 41.937500000000000, -85.624879103012936, 10.02620298)]
    [InlineData("S", 50, 41.937050339197041, -85.625000000000000, 49.94475427)]
    [InlineData("W", 100, 41.937500000000000, -85.626208969870654, 100.2620298)]
    [InlineData("N", 400, 41.941097286423675, -85.625000000000000, 399.5581755)]
    [InlineData("E", 999, 41.937500000000000, -85.612922390982275, 1001.617677)]
    [InlineData("N", 1000, 41.946493216059187, -85.625000000000000, 998.8959097)]
    [InlineData("W", 2500, 41.937500000000000, -85.655224246922633, 2506.550744)]
    [InlineData("S", 5000, 41.892533919704063, -85.625000000000000, 4994.455998)]
    [InlineData("E", 12345, 41.937500000000000, -85.475752650622397, 12377.34758)]
    [InlineData("N", 20000, 42.117364321183746, -85.625000000000000, 19978.21659)]
    [InlineData("E", 20000, 41.937500000000000, -85.383205945731166, 20052.40596)]
    public async Task A_row_shows_the_known_distance_of_its_drop(string direction, int sphereMetres, double latitude, double longitude, double ellipsoidMetres)
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject { ["-N1"] = Drop("Due " + direction, latitude, longitude) });
        world.Host.Start(BuildList.Discovery);
        // Wide enough to list the farthest drop of the table.
        world.Loader.radiusInKilometers = 25;
        await world.RunUntilAsync(() => world.Rows.Count == 1 && DistanceText(world) != "", "the drop listed");

        var shown = DistanceText(world);

        Assert.Equal(Expected(sphereMetres), shown);
        var (value, resolution) = Read(shown);
        Assert.InRange(value, ellipsoidMetres * 0.997 - resolution / 2, ellipsoidMetres * 1.003 + resolution / 2);
    }

    private static string DistanceText(DiscoveryWorld world)
        => world.Rows[0].GetComponentsInChildren<TextLabel>(includeInactive: true).First(l => l.SceneObject.Tag == ModelLoader.DistanceTextTag).Text;

    /// <summary>Whole metres below a kilometre, kilometres to one decimal from there on.</summary>
    private static string Expected(int metres)
        => metres < 1000
            ? metres.ToString(CultureInfo.InvariantCulture) + " m away"
            : (metres / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + " km away";

    private static (double Metres, double Resolution) Read(string shown)
    {
        var parts = shown.Split(' ');
        var number = double.Parse(parts[0], CultureInfo.InvariantCulture);
        return parts[1] == "km" ? (number * 1000, 100) : (number, 1);
    }
}
