using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.Desktop.location;
using GeoDrops.Desktop.Tests.Window;
using Xunit.Abstractions;
using static GeoDrops.Desktop.Tests.location.LocationTestSupport;

namespace GeoDrops.Desktop.Tests.location;

/// <summary>The gpsd client against a real gpsd, fed an NMEA log by gpsfake (Debian packages gpsd and gpsd-clients).</summary>
public class GpsdWithGpsFakeTests(ITestOutputHelper output)
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "location", "fixtures", "walk.nmea");

    [SkippableFact]
    public async Task The_first_fix_from_a_real_gpsd_is_a_position_of_the_replayed_log()
    {
        var gpsfake = GpsFakeProcess.Locate();
        RequiredTools.Require(gpsfake is not null, "gpsfake (Debian packages gpsd and gpsd-clients)");
        var expected = ReadGgaPositions(Fixture);

        await using var replay = GpsFakeProcess.Start(gpsfake, Fixture);
        // gpsfake's daemon takes a moment to listen: give the client a longer window than the app's default.
        using var service = new GpsdLocationService("127.0.0.1", replay.Port, () => true)
        {
            ConnectAttempts = 40,
            RetryDelay = TimeSpan.FromMilliseconds(250),
        };
        service.Start();
        var running = await EventuallyAsync(() => service.Status != LocationServiceStatus.Initializing);
        var fix = service.LastFix;
        output.WriteLine($"status {service.Status}, fix {fix}");
        Assert.True(running && service.Status == LocationServiceStatus.Running, "no fix from gpsd; gpsfake said:\n" + replay.Output);

        var nearest = expected.MinBy(p => Math.Abs(p.Latitude - fix.Latitude) + Math.Abs(p.Longitude - fix.Longitude));
        Assert.InRange(fix.Latitude, nearest.Latitude - 1e-4, nearest.Latitude + 1e-4);
        Assert.InRange(fix.Longitude, nearest.Longitude - 1e-4, nearest.Longitude + 1e-4);
        // gpsd's first report precedes the date (it comes with RMC), so it is dated on arrival; later ones carry the
        // receiver's time, which must be that of the replayed sentence at the reported position.
        var fixtureDay = new DateTime(2021, 5, 14, 0, 0, 0, DateTimeKind.Utc);
        Assert.True(await EventuallyAsync(() => FixTime(service.LastFix).Date == fixtureDay), "no dated fix; gpsfake said:\n" + replay.Output);
        var dated = service.LastFix;
        var point = expected.Single(p => p.Time == FixTime(dated).TimeOfDay);
        Assert.InRange(dated.Latitude, point.Latitude - 1e-4, point.Latitude + 1e-4);
        Assert.InRange(dated.Longitude, point.Longitude - 1e-4, point.Longitude + 1e-4);
        // gpsd estimates the error only once it has seen a GGA of the cycle; before that the accuracy is unknown.
        Assert.True(float.IsNaN(dated.HorizontalAccuracyMeters) || dated.HorizontalAccuracyMeters > 0);
    }

    private static DateTime FixTime(LocationFix fix) => DateTimeOffset.FromUnixTimeMilliseconds((long)Math.Round(fix.Timestamp * 1000)).UtcDateTime;

    private static List<(TimeSpan Time, double Latitude, double Longitude)> ReadGgaPositions(string path)
    {
        var positions = new List<(TimeSpan, double, double)>();
        foreach (var sentence in File.ReadLines(path).Where(l => l.StartsWith("$GPGGA,", StringComparison.Ordinal)))
        {
            var f = sentence.Split(',');
            var time = new TimeSpan(0, int.Parse(f[1][..2], CultureInfo.InvariantCulture), int.Parse(f[1][2..4], CultureInfo.InvariantCulture),
                int.Parse(f[1][4..6], CultureInfo.InvariantCulture));
            var lat = int.Parse(f[2][..2], CultureInfo.InvariantCulture) + (double.Parse(f[2][2..], CultureInfo.InvariantCulture) / 60);
            var lon = int.Parse(f[4][..3], CultureInfo.InvariantCulture) + (double.Parse(f[4][3..], CultureInfo.InvariantCulture) / 60);
            positions.Add((time, f[3] == "S" ? -lat : lat, f[5] == "W" ? -lon : lon));
        }
        Assert.NotEmpty(positions);
        return positions;
    }
}
