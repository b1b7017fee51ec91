/*
 * Checks how StreetMapFeeder turns map data into the street the AR session stands in.
 * StreetWorldAsync opens a world with the street environment, registers a maps service unless told
 * not to, and gives the feeder the map point that lies at the world's zero; both are in place
 * before a test pumps frames. Tests then wait for the nine cells around the device and compare the
 * street with the geocoder, or walk the device and watch cells come and go. With no data or no
 * service, the feeder falls back to the plaza.
 */
using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.Tests.support;
using GeoDrops.Ar;
using GeoDrops.Ar.Environments;
using GeoDrops.Ar.Environments.Street;
using GeoDrops.Cloud;
using GeoDrops.Contracts;

namespace GeoDrops.App.Tests.ar;

/// <summary>The AR view's street, filled from the embedded back end's map of the demo city.</summary>
public sealed class StreetEnvironmentTests
{
    /// <summary>On Main Street, south-east of the downtown crossing.</summary>
    private static readonly MapPoint OnMainStreet = new(41.94213, -85.63124);

    /// <summary>
    /// Returns the HTTP client with the world because the maps service goes on using it, so the
    /// caller must keep both until the test ends and dispose them. A null origin leaves the
    /// feeder's own setting untouched.
    /// </summary>
    private static async Task<(ArViewWorld<placeobjectsfrom_database> World, HttpClient Http)> StreetWorldAsync(MapPoint? origin, bool withMaps = true)
    {
        var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(withServer: true, options: new ArSessionOptions { Environment = "street" });
        var http = new HttpClient { Timeout = TestWaits.Limit };
        if (withMaps)
        {
            world.Host.Runtime.Services.Register<IMapsService>(new RestMapsService(new MapsSettings { BaseUrl = world.Server!.BaseUri.AbsoluteUri }, http));
        }
        if (origin is { } point)
        {
            world.Controller.GetComponent<StreetMapFeeder>()!.Origin = (point.Latitude, point.Longitude);
        }
        return (world, http);
    }

    [Fact]
    public async Task On_main_street_the_street_fills_with_buildings_and_roads_and_the_road_underfoot_is_the_one_the_geocoder_names()
    {
        var (world, http) = await StreetWorldAsync(OnMainStreet);
        await using (world)
        using (http)
        {
            // Looking down the road a few steps ahead, as one holds a phone to place a drop.
            world.Device.Pose = Pose.LookAt(new Vector3(0, StreetEnvironmentBuilder.EyeHeight, 0), new Vector3(0, 0, -2.5f));
            var feeder = world.Controller.GetComponent<StreetMapFeeder>()!;
            // Nine cells are the one underfoot and its eight neighbours. Geo is awaited as well,
            // since the cells may be held before the session has taken over the street made from
            // them.
            await world.RunUntilAsync(() => feeder.Cells is { Loaded.Count: 9 } && world.Session.Environment.Geo is not null, "the nine cells around the device load");

            var street = world.Session.Environment;
            Assert.Equal("street", street.Name);
            Assert.Contains(street.Solids, s => s.Kind == SolidKind.Building && s.Height > 0);
            Assert.Contains(street.Surfaces, s => s.Kind == SurfaceKind.Street);
            var answer = await new RestMapsService(new MapsSettings { BaseUrl = world.Server!.BaseUri.AbsoluteUri }, http).ReverseGeocodeAsync(OnMainStreet);
            // Results and their components carry separate type lists, so the route is filtered
            // twice: first the result that is a route, then the part of it that holds the name.
            var route = answer.Results.First(r => r.Types.Contains("route")).Components.First(c => c.Types.Contains("route")).LongName;
            // The comparison holds because the geocoder is asked about the same point that was set
            // as origin, and the device stands at the world's zero.
            Assert.Equal(route, StreetEnvironmentBuilder.StreetNameAt(street, world.Session.DevicePose.Position));

            // The street underfoot is a plane the placement can use.
            world.RunUntilPlaneFound();
            // Planes carry the name of their surface, and StreetNames maps that to a street.
            // Surfaces without a street yield null and so cannot match.
            Assert.Contains(world.Session.PlaneManager.Planes, p => street.StreetNames.GetValueOrDefault(p.SurfaceName) == route);
            Assert.DoesNotContain(world.Messages, m => m.Contains("shows the plaza", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Walking_half_a_kilometre_east_loads_the_cells_ahead_drops_those_behind_and_keeps_the_planes_underfoot()
    {
        var (world, http) = await StreetWorldAsync(OnMainStreet);
        await using (world)
        using (http)
        {
            var feeder = world.Controller.GetComponent<StreetMapFeeder>()!;
            var eye = new Vector3(0, StreetEnvironmentBuilder.EyeHeight, 0);
            // Looks at the ground 2.5 m ahead, which keeps the road in view for plane finding.
            world.Device.Pose = Pose.LookAt(eye, eye with { Y = 0, Z = -2.5f });
            await world.RunUntilAsync(() => feeder.Cells is { Loaded.Count: 9 } && world.Session.Environment.Geo is not null, "the nine cells around the device load");
            world.RunUntilPlaneFound();
            // A copy, because the set of loaded cells changes during the walk.
            var first = feeder.Cells!.Loaded.ToHashSet();
            var mostHeld = 0;

            // 25 m a step, letting each step's cells arrive before the next.
            for (var east = 25; east <= 500; east += 25)
            {
                var at = new Vector3(east, StreetEnvironmentBuilder.EyeHeight, 0);
                world.Device.Pose = Pose.LookAt(at, at with { Y = 0, Z = -2.5f });
                // Missing lists the cells wanted around this position but not yet held, so an
                // empty list means the step is complete. 500 m at 25 m a step makes 20 such waits.
                await world.RunUntilAsync(() => feeder.Cells!.Missing(at).Count == 0, $"the cells around {east} m east load");
                mostHeld = Math.Max(mostHeld, feeder.Cells!.Loaded.Count);
            }

            var held = feeder.Cells!.Loaded.ToHashSet();
            // The walk may hold more than nine cells for a time, but never more than the capacity,
            // so old ones must be dropped along the way.
            Assert.InRange(mostHeld, 9, feeder.Cells.Capacity);
            Assert.Contains(feeder.Cells.CellAt(world.Session.DevicePose.Position), held);
            // The cell behind the starting point must be gone after half a kilometre.
            Assert.DoesNotContain(new StreetCell(-1, 0), held);
            Assert.NotEqual(first, held);
            // The session's street is the one held now: its ground is that of the cells held, none left behind.
            var ground = world.Session.Environment.Surfaces.Where(s => s.Kind == SurfaceKind.Ground).ToList();
            // A cell brings 16 ground surfaces, so nine held cells make 144. Ground left over from
            // a dropped cell would raise the count, and the next check ties each piece to a held
            // cell.
            Assert.Equal(held.Count * 16, ground.Count);
            Assert.All(ground, g => Assert.Contains(feeder.Cells.CellAt(g.Pose.Position), held));
            world.RunUntilPlaneFound();
        }
    }

    /// <summary>
    /// The two rows fail differently: the first has a service but no map data at its point, the
    /// second stands in the mapped city without a service. The message gives coordinates to five
    /// decimals, so 10.0 reads 10.00000.
    /// </summary>
    [Theory]
    [InlineData(10.0, 10.0, true, "The street environment has no map data around 10.00000, 10.00000; the AR view shows the plaza instead.")]
    [InlineData(41.94213, -85.63124, false, "The street environment has no maps service to load the streets from; the AR view shows the plaza instead.")]
    public async Task Without_map_data_the_street_says_so_and_the_view_goes_on_in_the_plaza(double latitude, double longitude, bool withMaps, string line)
    {
        var (world, http) = await StreetWorldAsync(new MapPoint(latitude, longitude), withMaps);
        await using (world)
        using (http)
        {
            var feeder = world.Controller.GetComponent<StreetMapFeeder>()!;
            await world.RunUntilAsync(() => feeder.FellBack, "the street gives way to the plaza");

            Assert.Equal("plaza", world.Session.Environment.Name);
            // The reason is reported exactly once, not again on later frames.
            Assert.Equal(1, world.Count(line));
            // The plaza must be usable and not just named: planes can still be found in it.
            world.RunUntilPlaneFound();
        }
    }
}
