using GeoDrops.App.discovery;

namespace GeoDrops.App.Tests.discovery;

public sealed class GeohashTests
{
    [Theory]
    [InlineData(57.64911, 10.40744, 11, "u4pruydqqvj")]
    [InlineData(42.6, -5.6, 5, "ezs42")]
    [InlineData(0, 0, 5, "s0000")]
    [InlineData(90, 180, 5, "zzzzz")]
    [InlineData(-90, -180, 5, "00000")]
    public void A_position_has_the_usual_geohash(double latitude, double longitude, int precision, string expected)
        => Assert.Equal(expected, Geohash.Encode(latitude, longitude, precision));

    public static TheoryData<double, double, double> Circles => new()
    {
        { 41.9375, -85.625, 0.5 },
        // On the first split of both axes, where neighbouring hashes share no prefix at all.
        { 0.0, 0.0, 0.5 },
        { 0.0001, -0.0001, 2 },
        { 45.0, 22.5, 0.05 },
        // Across the antimeridian.
        { 10, 179.999, 0.5 },
        { -10, -179.9995, 3 },
        // At and near the poles, where a circle can hold every longitude.
        { 89.999, 40, 0.5 },
        { 89.99, 0, 0.5 },
        { -89.9995, -120, 0.5 },
        { 80, 100, 50 },
        // Tiny and huge circles.
        { 51.5, -0.12, 0.0005 },
        { 51.5, -0.12, 2000 },
        // Circles that reach just past a cell edge (longitude -84.375 and latitude 45 are edges at every fine
        // level): a box a fraction too narrow stops short of the cell on the far side.
        { 41.9375, -84.375 - EastReach(41.9375, 0.5) * 0.9995, 0.5 },
        { 70, -84.375 + EastReach(70, 0.5) * 0.9995, 0.5 },
        { 45 - 0.5 / 6371.0 * 180 / Math.PI * 0.9995, 10, 0.5 },
        { -45 + 2 / 6371.0 * 180 / Math.PI * 0.9995, 10, 2 },
    };

    /// <summary>How far east of its centre a circle on the sphere reaches, in degrees of longitude.</summary>
    private static double EastReach(double latitude, double radiusKm)
        => Math.Asin(Math.Sin(radiusKm / 6371.0) / Math.Cos(latitude * Math.PI / 180)) * 180 / Math.PI;

    [Theory]
    [MemberData(nameof(Circles))]
    public void Every_position_within_the_radius_has_a_hash_inside_one_of_at_most_nine_ranges(double latitude, double longitude, double radiusKm)
    {
        var ranges = Geohash.QueryRanges(latitude, longitude, radiusKm);
        Assert.InRange(ranges.Count, 1, 9);
        var random = new Random(7);
        for (var i = 0; i < 40_000; i++)
        {
            // Half on the edge itself at every hundredth of a degree of bearing, the rest anywhere inside.
            var onEdge = i % 2 == 0;
            var distance = onEdge ? radiusKm : radiusKm * Math.Sqrt(random.NextDouble());
            var bearing = onEdge ? i / 2 * 0.018 : random.NextDouble() * 360;
            var (lat, lng) = Destination(latitude, longitude, bearing, distance);
            if (ModelLoader.CalculateDistance(latitude, longitude, lat, lng) > radiusKm)
            {
                continue;
            }
            var hash = Geohash.Encode(lat, lng);
            Assert.True(ranges.Any(r => string.CompareOrdinal(hash, r.Start) >= 0 && string.CompareOrdinal(hash, r.End) <= 0),
                $"{lat},{lng} ({hash}) lies within {radiusKm} km but outside [{string.Join(", ", ranges)}]");
        }
    }

    [Fact]
    public void A_half_kilometre_circle_is_covered_by_cells_near_its_own_size_not_by_a_large_part_of_the_world()
    {
        var ranges = Geohash.QueryRanges(41.9375, -85.625, 0.5);
        // Five characters are cells of about 5 km by 5 km; anything coarser would read far more than the drops nearby.
        Assert.All(ranges, r => Assert.True(r.Start.Length >= 5, r.ToString()));
    }

    /// <summary>The point at a bearing and great-circle distance from a start, on the discovery screen's sphere.</summary>
    public static (double Latitude, double Longitude) Destination(double latitude, double longitude, double bearingDegrees, double kilometres)
    {
        const double k = Math.PI / 180;
        var angle = kilometres / 6371.0;
        var lat1 = latitude * k;
        var bearing = bearingDegrees * k;
        var lat2 = Math.Asin(Math.Sin(lat1) * Math.Cos(angle) + Math.Cos(lat1) * Math.Sin(angle) * Math.Cos(bearing));
        var lng2 = longitude * k + Math.Atan2(Math.Sin(bearing) * Math.Sin(angle) * Math.Cos(lat1), Math.Cos(angle) - Math.Sin(lat1) * Math.Sin(lat2));
        var lng = lng2 / k;
        lng = ((lng + 540) % 360) - 180;
        return (lat2 / k, lng);
    }
}
