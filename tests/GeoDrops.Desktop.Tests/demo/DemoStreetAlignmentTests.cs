using GeoDrops.App.discovery;
using GeoDrops.App.records;
using GeoDrops.Ar.Geo;
using GeoDrops.Desktop.demo;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.Desktop.Tests.demo;

/// <summary>The demo drops stand in the AR view's street where the tile map shows them.</summary>
public sealed class DemoStreetAlignmentTests : IAsyncLifetime
{
    private const int Zoom = 20;
    private readonly DemoBackEnd _backEnd = new();

    public Task InitializeAsync() => _backEnd.StartAsync();

    public Task DisposeAsync() => _backEnd.DisposeAsync().AsTask();

    /// <remarks>
    /// The street's metres are those of the drop list's distances (the mean earth radius); the tile map's scale is
    /// Web Mercator's (the equatorial radius), 0.11 % longer, so the two drift apart by about a metre a kilometre:
    /// well within the goal for every drop the street shows.
    /// </remarks>
    [Fact]
    public async Task Every_demo_drop_stands_in_the_street_within_two_metres_of_where_the_tile_map_draws_it()
    {
        await DemoSeeder.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, DemoCatalogue.Latitude, DemoCatalogue.Longitude, new Logger(), null,
            CancellationToken.None);
        var records = await _backEnd.Database.GetReference(DatabasePaths.Users).GetValueAsync();
        var places = new List<GeoPlace>();
        foreach (var record in records.Children)
        {
            if (Coordinates.TryReadMember(record, "latitude", out var latitude) && Coordinates.TryReadMember(record, "longitude", out var longitude))
            {
                places.Add(new GeoPlace(record.Key!, ItemData.FromRecord(record).titleOfDrop ?? "", latitude, longitude));
            }
        }
        var frame = new GeoFrame(DemoCatalogue.Latitude, DemoCatalogue.Longitude);

        var posts = StreetPosts.Place(frame, places, System.Numerics.Vector3.Zero);

        // All but the two drops out of town (over a kilometre away) stand in the street around the demo position.
        var nearby = DemoCatalogue.Drops.Where(d => Math.Sqrt((d.NorthMetres * d.NorthMetres) + (d.EastMetres * d.EastMetres)) <= StreetPosts.DefaultReachMetres).ToList();
        Assert.Equal(DemoCatalogue.Drops.Length - 2, nearby.Count);
        Assert.Equal(nearby.Select(d => d.Title).Order(), posts.Select(p => p.Title).Order());
        // The tile map's projection: pixels at a deep zoom from the device's pixel, turned into ground metres by
        // the map's scale at the device's latitude.
        var (deviceX, deviceY) = WebMercator.ToWorld(new GeoPoint(DemoCatalogue.Latitude, DemoCatalogue.Longitude));
        var pixels = WebMercator.TileSize * Math.Pow(2, Zoom);
        var metresPerPixel = WebMercator.EquatorMetresPerPixelAtZoom0 * Math.Cos(DemoCatalogue.Latitude * Math.PI / 180) / Math.Pow(2, Zoom);
        foreach (var post in posts)
        {
            var place = places.Single(p => p.Id == post.Id);
            var (x, y) = WebMercator.ToWorld(new GeoPoint(place.Latitude, place.Longitude));
            var east = (x - deviceX) * pixels * metresPerPixel;
            var north = -(y - deviceY) * pixels * metresPerPixel;
            var apart = Math.Sqrt(Math.Pow(post.Foot.X - east, 2) + Math.Pow(-post.Foot.Z - north, 2));
            Assert.True(apart <= 2, $"{post.Title} stands {apart:F2} m from where the map draws it ({post.DistanceMetres:F0} m away)");
        }
    }
}
