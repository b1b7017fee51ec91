/*
 * Helpers shared by the location tests: a logger whose messages can be inspected, ground
 * distances, a polling wait and a permission kept in a given folder.
 */
using GeoDrops.App.platform;
using GeoDrops.Desktop.location;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.Tests.location;

internal static class LocationTestSupport
{
    /// <summary>
    /// A fixed start for fake clocks, so that results do not depend on the day the tests run.
    /// </summary>
    public static readonly DateTimeOffset Epoch = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    public static (Logger Log, MemoryLogSink Sink) NewLog()
    {
        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (log, sink);
    }

    /// <summary>Ground distance in metres between two positions (haversine).</summary>
    public static double Meters(double lat1, double lon1, double lat2, double lon2)
    {
        static double Rad(double d) => d * Math.PI / 180;
        var dLat = Rad(lat2 - lat1);
        var dLon = Rad(lon2 - lon1);
        var a = (Math.Sin(dLat / 2) * Math.Sin(dLat / 2)) + (Math.Cos(Rad(lat1)) * Math.Cos(Rad(lat2)) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2));
        // Rounding can push the root just above 1, where Asin would give NaN, hence the Min. One
        // degree of latitude comes to about 111,195 m.
        return 2 * 6_371_000 * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }

    public static double Meters(LocationFix fix, double lat, double lon) => Meters(fix.Latitude, fix.Longitude, lat, lon);

    public static double Meters(LocationFix a, LocationFix b) => Meters(a.Latitude, a.Longitude, b.Latitude, b.Longitude);

    /// <summary>Polls until the condition holds or the bound passes; the caller asserts on the result.</summary>
    public static async Task<bool> EventuallyAsync(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline, so one that already holds returns true at
        // once. The bound runs on the real clock, even in tests that give the service a fake one.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            await Task.Delay(20);
        }
        return true;
    }

    /// <summary>
    /// The file name is fixed, so two calls with the same folder share one remembered answer.
    /// </summary>
    public static LocationPermission PermissionIn(string folder, string provider) =>
        new(Path.Combine(folder, "location-permission.json"), new LocationSettings { Provider = provider });
}
