/*
 * Checks the Web Mercator conversions and the tile URL templates against fixed numbers. A place
 * becomes world coordinates between 0 and 1, x growing eastwards and y southwards from the north
 * edge. Multiplying these by 2^zoom and dropping the fraction gives the tile, and the inverse
 * conversions lead back to a place. The remaining tests cover the edges of that map (longitude
 * wrapping, the latitude limit), the ground size of a pixel, and how a tile's three numbers are
 * put into a URL.
 */
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.Engine.Tests.UI.Map;

public sealed class WebMercatorTests
{
    /// <summary>
    /// Each row is latitude, longitude, zoom, then the expected x and y. For Lyon, (4.84671 + 180)
    /// / 360 * 2^15 is about 16825.16, so x is 16825.
    /// </summary>
    public static TheoryData<double, double, int, int, int> KnownTiles => new()
    {
        // Downtown Three Rivers, MI and Lyon, from the published worked values.
        { 41.94394, -85.63249, 16, 17179, 24341 },
        { 45.74846, 4.84671, 15, 16825, 11690 },
        { 51.5007, -0.1246, 17, 65490, 43588 },
        { -33.8568, 151.2153, 12, 3768, 2457 },
        { 35.6586, 139.7454, 10, 909, 403 },
        // (0, 0) lies exactly on the corner of four tiles: it belongs to the south-east one.
        { 0, 0, 1, 1, 1 },
        { 0, 0, 0, 0, 0 },
        // 180°E and the poles fall outside the grid; they are clamped onto its edge tiles.
        { 0, 180, 3, 7, 4 },
        { 89.9, -180, 3, 0, 0 },
        { -90, 179.999, 2, 3, 3 },
        { 85.0511287798, 0, 4, 8, 0 },
    };

    [Theory]
    [MemberData(nameof(KnownTiles))]
    public void Known_places_fall_on_known_tiles(double latitude, double longitude, int zoom, int x, int y)
        => Assert.Equal(new TileId(zoom, x, y), WebMercator.TileAt(new GeoPoint(latitude, longitude), zoom));

    [Fact]
    public void Pixel_within_the_tile_matches_the_published_fraction()
    {
        // World coordinates do not depend on a zoom, so the test scales them by 2^16 itself. The
        // whole part is the tile of the first known place, and the fraction is the position inside
        // that tile.
        var (x, y) = WebMercator.ToWorld(new GeoPoint(41.94394, -85.63249));
        Assert.Equal(17179.08, x * (1 << 16), 2);
        Assert.Equal(24341.81, y * (1 << 16), 2);
    }

    [Theory]
    [InlineData(41.94394, -85.63249)]
    [InlineData(0, 0)]
    [InlineData(-33.8568, 151.2153)]
    [InlineData(85, -179.5)]
    [InlineData(-85, 179.5)]
    [InlineData(12.5, -7.25)]
    public void Places_round_trip_through_world_coordinates(double latitude, double longitude)
    {
        // The places all lie inside the latitude limit and short of 180 degrees, so neither
        // clamping nor wrapping can change them on the way.
        var (x, y) = WebMercator.ToWorld(new GeoPoint(latitude, longitude));
        var back = WebMercator.FromWorld(x, y);
        Assert.Equal(latitude, back.Latitude, 9);
        Assert.Equal(longitude, back.Longitude, 9);
    }

    [Theory]
    [InlineData(0, 0, 0, 85.0511287798, -180)]
    [InlineData(1, 1, 1, 0, 0)]
    [InlineData(16, 17179, 24341, 41.94723, -85.63293)]
    public void Tile_corners_are_their_north_west_place(int zoom, int x, int y, double latitude, double longitude)
    {
        // A tile's corner is its x and y divided by 2^zoom, taken back to a place: tile (1, 1) at
        // zoom 1 is world (0.5, 0.5), which is latitude 0, longitude 0.
        var corner = WebMercator.TileNorthWest(new TileId(zoom, x, y));
        Assert.Equal(latitude, corner.Latitude, 4);
        Assert.Equal(longitude, corner.Longitude, 4);
        // And the corner's tile is the tile itself (it is the tile's first pixel, not its neighbour's last).
        Assert.Equal(new TileId(zoom, x, y), WebMercator.TileAt(new GeoPoint(corner.Latitude - 1e-9, corner.Longitude + 1e-9), zoom));
    }

    /// <summary>
    /// The size halves with each zoom step and shrinks with the cosine of the latitude: 156543.03 *
    /// cos(42°) / 2^15 is about 3.55.
    /// </summary>
    [Theory]
    [InlineData(42, 15, 3.55)]
    [InlineData(42, 16, 1.78)]
    [InlineData(42, 17, 0.89)]
    [InlineData(0, 0, 156543.03)]
    public void Ground_resolution_follows_the_latitude_and_zoom(double latitude, double zoom, double metres)
        => Assert.Equal(metres, WebMercator.MetresPerPixel(latitude, zoom), 2);

    /// <summary>
    /// The result lies in the half-open range from -180 up to but not including 180, so 180 itself
    /// becomes -180. 540 is taken back by two whole turns, and NaN gives 0 rather than spreading
    /// into later sums.
    /// </summary>
    [Theory]
    [InlineData(190, -170)]
    [InlineData(-190, 170)]
    [InlineData(180, -180)]
    [InlineData(540, -180)]
    [InlineData(-76.5, -76.5)]
    [InlineData(double.NaN, 0)]
    public void Longitudes_wrap_into_the_map(double longitude, double wrapped)
        => Assert.Equal(wrapped, WebMercator.WrapLongitude(longitude), 9);

    [Fact]
    public void The_latitude_limit_is_where_the_square_ends()
    {
        // Latitudes beyond the limit are clamped, so 90 gives the top edge, 0, and even the
        // impossible -91 gives the bottom edge, 1.
        Assert.Equal(85.0511287798, WebMercator.MaxLatitude, 9);
        Assert.Equal(0, WebMercator.LatitudeToY(90), 12);
        Assert.Equal(1, WebMercator.LatitudeToY(-91), 12);
    }

    [Theory]
    [InlineData("https://t.example/{z}/{x}/{y}.png", 16, 17179, 24341, "https://t.example/16/17179/24341.png")]
    [InlineData("http://127.0.0.1:9400/tiles/{z}/{x}/{y}.png?key=k", 3, 1, 2, "http://127.0.0.1:9400/tiles/3/1/2.png?key=k")]
    public void Templates_name_the_tile(string template, int z, int x, int y, string url)
    {
        var t = new TileUrlTemplate(template);
        Assert.True(t.IsUsable);
        Assert.Equal(url, t.UrlOf(new TileId(z, x, y)));
    }

    /// <summary>
    /// The first template has no placeholder and the second lacks only {y}; one missing number is
    /// enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData("https://t.example/tile.png")]
    [InlineData("https://t.example/{z}/{x}.png")]
    public void Templates_without_all_three_numbers_are_not_usable(string template)
        => Assert.False(new TileUrlTemplate(template).IsUsable);
}
