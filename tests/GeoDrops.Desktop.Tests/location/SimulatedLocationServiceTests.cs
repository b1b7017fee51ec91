/*
 * Checks the simulated location service on a fake clock, so minutes of walking pass at once and no
 * result hangs on real time. The noise, path and seed tests go through Walk, which starts a
 * service, steps the clock a second at a time and collects one fix per second. They judge those
 * fixes by ground distance or by equality, with Corner turning metres into coordinates. The
 * start-up and failure tests drive the service directly, because they look at its status between
 * clock steps or straight after Start.
 */
using GeoDrops.App.platform;
using GeoDrops.Desktop.location;
using Microsoft.Extensions.Time.Testing;
using static GeoDrops.Desktop.Tests.location.LocationTestSupport;

namespace GeoDrops.Desktop.Tests.location;

public class SimulatedLocationServiceTests
{
    private const double CentreLatitude = 51.5007;
    private const double CentreLongitude = -0.1246;

    // A float degree near 51.5 N is about 0.4 m of ground, so positions compare to half a metre.
    private const double FloatMeters = 0.5;

    [Fact]
    public void Initializes_then_reports_a_new_fix_once_a_second()
    {
        var time = new FakeTimeProvider(Epoch);
        var service = new SimulatedLocationService(new LocationSettings { InitializationSeconds = 2 }, () => true, time);
        service.Start();
        // 1.9 s is just short of the 2 s initialization and the next 0.1 s lands exactly on it, so
        // the service must turn Running at the boundary, not after it.
        time.Advance(TimeSpan.FromSeconds(1.9));
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);

        time.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(LocationServiceStatus.Running, service.Status);
        var first = service.LastFix;
        Assert.Equal(Epoch.AddSeconds(2).ToUnixTimeMilliseconds() / 1000.0, first.Timestamp);

        // A fix holds for a full second: after 0.9 s the same one is still given, and the last 0.1
        // s brings one stamped a second later. The position must differ too, so a fix with just a
        // fresh timestamp fails.
        time.Advance(TimeSpan.FromSeconds(0.9));
        Assert.Equal(first, service.LastFix);
        time.Advance(TimeSpan.FromSeconds(0.1));
        var second = service.LastFix;
        Assert.Equal(first.Timestamp + 1, second.Timestamp);
        Assert.NotEqual((first.Latitude, first.Longitude), (second.Latitude, second.Longitude));
    }

    [Fact]
    public void Noise_stays_within_its_bounds_and_drifts_instead_of_jumping()
    {
        // A one-point path: the walker stands still, so every fix's distance from the point is the noise itself.
        var settings = new LocationSettings
        {
            SimulatedPath = [new LocationWaypoint(CentreLatitude, CentreLongitude)],
            InitializationSeconds = 0,
            NoiseMinMeters = 3,
            NoiseMaxMeters = 10,
            Seed = 42,
        };
        var fixes = Walk(settings, seconds: 600);

        var offsets = fixes.Select(f => Meters(f, CentreLatitude, CentreLongitude)).ToArray();
        Assert.All(offsets, d => Assert.InRange(d, 3 - FloatMeters, 10 + FloatMeters));
        Assert.True(offsets.Max() - offsets.Min() > 5, "the error should wander across its range, not sit still");

        // Pairs each fix with the next, 599 jumps from 600 fixes. The cap below comes to 0.6 + 3 +
        // 1 = 4.6 m: the 0.3 rad turn moves a fix furthest at the 10 m radius, and both ends of a
        // jump may carry half a metre of rounding.
        var jumps = fixes.Zip(fixes.Skip(1), Meters).ToArray();
        // Consecutive errors are correlated: a step changes the offset by at most 0.6 m in length and 0.3 rad in direction.
        Assert.All(jumps, j => Assert.InRange(j, 0, 0.6 + (10 * 0.3) + (2 * FloatMeters)));
        // Independent errors 3..10 m apart in random directions would jump about 9 m on average.
        Assert.True(jumps.Average() < 2.5, $"mean jump {jumps.Average():F2} m");
        Assert.All(fixes, f => Assert.InRange(f.HorizontalAccuracyMeters, 3f, 10f));
    }

    [Theory]
    // A 100 m square walked at 10 m/s: corners every 10 s, back at the start after 40 s.
    [InlineData(0, 0.0, 0.0)]
    [InlineData(5, 0.0, 50.0)]
    [InlineData(10, 0.0, 100.0)]
    [InlineData(25, 100.0, 50.0)]
    [InlineData(35, 50.0, 0.0)]
    [InlineData(40, 0.0, 0.0)]
    [InlineData(47, 0.0, 70.0)]
    public void Walks_the_configured_path_as_a_loop(int second, double eastMeters, double northMeters)
    {
        // The corners run north, east, south and back west. Both noise bounds are zero, so a fix
        // can be held against the exact point on the path.
        var settings = new LocationSettings
        {
            SimulatedPath = [Corner(0, 0), Corner(0, 100), Corner(100, 100), Corner(100, 0)],
            SimulatedSpeedMetersPerSecond = 10,
            InitializationSeconds = 0,
            NoiseMinMeters = 0,
            NoiseMaxMeters = 0,
        };
        // Fix number n is taken n seconds into the walk, so n + 1 fixes are needed to reach it. At
        // second 47 the walker has covered 470 m, one lap of 400 m and 70 m up the first side.
        var fix = Walk(settings, seconds: second + 1)[second];
        var expected = Corner(eastMeters, northMeters);
        Assert.InRange(Meters(fix, expected.Latitude, expected.Longitude), 0, FloatMeters);
    }

    [Fact]
    public void The_same_seed_gives_the_same_walk_however_often_it_is_read()
    {
        var settings = new LocationSettings { InitializationSeconds = 0, Seed = 7 };
        // 61 fixes cover seconds 0 to 60, so the last one, index 60, matches a single read after
        // 60 s.
        var everySecond = Walk(settings, seconds: 61);

        // Reading only once, at the end, must step the noise through the same seconds.
        var time = new FakeTimeProvider(Epoch);
        var service = new SimulatedLocationService(settings, () => true, time);
        service.Start();
        time.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(everySecond[60], service.LastFix);

        Assert.Equal(everySecond, Walk(settings, seconds: 61));
        Assert.NotEqual(everySecond, Walk(new LocationSettings { InitializationSeconds = 0, Seed = 8 }, seconds: 61));
    }

    [Fact]
    public void Without_a_path_it_strolls_near_the_configured_position()
    {
        var settings = new LocationSettings { Latitude = 9.886898204269592, Longitude = 76.77168362348093, InitializationSeconds = 0 };
        var fixes = Walk(settings, seconds: 400);
        Assert.All(fixes, f => Assert.InRange(Meters(f, settings.Latitude, settings.Longitude), 0, 60 + 10 + FloatMeters));
        // Two noise errors of up to 10 m put fixes about 20 m apart at most, so more than 50 m has
        // to come from walking.
        Assert.True(fixes.Max(f => Meters(f, fixes[0])) > 50, "the walker should move round the loop");
    }

    [Fact]
    public void An_invalid_waypoint_fails_the_start_with_a_clear_log_line()
    {
        var (log, sink) = NewLog();
        // Latitude 95 lies beyond the pole. The message counts from zero, so "waypoint 1" is the
        // second entry, and as the clock is never advanced, the failure must show once Start
        // returns.
        var settings = new LocationSettings { SimulatedPath = [new LocationWaypoint(10, 10), new LocationWaypoint(95, 10)] };
        var service = new SimulatedLocationService(settings, () => true, new FakeTimeProvider(Epoch), log);
        service.Start();
        Assert.Equal(LocationServiceStatus.Failed, service.Status);
        Assert.Contains(sink.Messages, m => m.Contains("waypoint 1 is not a valid latitude/longitude", StringComparison.Ordinal));
    }

    private static LocationWaypoint Corner(double eastMeters, double northMeters)
    {
        // Built independently of the service's own projection: metres per degree on the sphere.
        var lat = CentreLatitude + (northMeters / 6_371_000 * 180 / Math.PI);
        // A degree of longitude shrinks with the cosine of the latitude, about 0.62 here: 100 m is
        // about 0.00144 degrees east but 0.00090 degrees north. Without the cosine the square
        // would come out too narrow.
        var lon = CentreLongitude + (eastMeters / (6_371_000 * Math.Cos(CentreLatitude * Math.PI / 180)) * 180 / Math.PI);
        return new LocationWaypoint(lat, lon);
    }

    private static List<LocationFix> Walk(LocationSettings settings, int seconds)
    {
        var time = new FakeTimeProvider(Epoch);
        var service = new SimulatedLocationService(settings, () => true, time);
        service.Start();
        // Skips the initialization so that entry 0 is the first fix. With zero seconds the clock
        // does not move, and the service must already be Running after Start.
        time.Advance(TimeSpan.FromSeconds(settings.InitializationSeconds));
        var fixes = new List<LocationFix>();
        for (var i = 0; i < seconds; i++)
        {
            Assert.Equal(LocationServiceStatus.Running, service.Status);
            fixes.Add(service.LastFix);
            time.Advance(TimeSpan.FromSeconds(1));
        }
        return fixes;
    }
}
