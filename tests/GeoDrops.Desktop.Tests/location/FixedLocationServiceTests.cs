/*
 * Drives the fixed location service through its states with a fake clock, so no test really waits.
 * Start moves it to Initializing, and it reports Running once the configured time has passed; a
 * refused permission or an invalid position gives Failed instead. The simulated service joins in
 * only for the check that default settings involve no wait.
 */
using GeoDrops.App.platform;
using GeoDrops.Desktop.location;
using Microsoft.Extensions.Time.Testing;
using static GeoDrops.Desktop.Tests.location.LocationTestSupport;

namespace GeoDrops.Desktop.Tests.location;

public class FixedLocationServiceTests
{
    /// <summary>
    /// The 1.5 second wait is what the clock steps in the tests add up to.
    /// </summary>
    private static readonly LocationSettings Settings = new() { Latitude = 9.886898204269592, Longitude = 76.77168362348093, InitializationSeconds = 1.5 };

    [Fact]
    public void Initializes_for_the_configured_time_then_reports_the_position_and_keeps_it_after_a_stop()
    {
        var time = new FakeTimeProvider(Epoch);
        var service = new FixedLocationService(Settings, () => true, time);
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);

        service.Start();
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        // 1.4 of the 1.5 seconds have passed, so there is no fix yet; the next 0.1 reaches the
        // limit exactly, which already counts as done.
        time.Advance(TimeSpan.FromSeconds(1.4));
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        Assert.Equal(default, service.LastFix);

        time.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(LocationServiceStatus.Running, service.Status);
        var fix = service.LastFix;
        // A fix holds single-precision coordinates, so the expected value needs the same cast to
        // compare equal.
        Assert.Equal((float)9.886898204269592, fix.Latitude);
        Assert.Equal((float)76.77168362348093, fix.Longitude);
        // The timestamp is in Unix seconds with a fraction, taken when the wait ends and not when
        // Start was called.
        Assert.Equal(Epoch.AddSeconds(1.5).ToUnixTimeMilliseconds() / 1000.0, fix.Timestamp);

        service.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
        Assert.Equal(fix, service.LastFix);

        // Unlike a second start during the wait, a start after a stop begins a new wait, although
        // the last fix is still held.
        service.Start();
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
    }

    [Fact]
    public void By_default_the_fixed_and_simulated_positions_are_there_at_the_start_with_nothing_to_wait_for()
    {
        // A screen's acquisition waits whole seconds while a service initializes: any wait here comes before the first rows.
        var time = new FakeTimeProvider(Epoch);
        var defaults = new LocationSettings();
        var services = new ILocationService[] { new FixedLocationService(defaults, () => true, time), new SimulatedLocationService(defaults, () => true, time) };
        foreach (var service in services)
        {
            service.Start();
            Assert.Equal(LocationServiceStatus.Running, service.Status);
            Assert.NotEqual(default, service.LastFix);
        }
    }

    [Fact]
    public void A_second_start_while_initializing_does_not_restart_the_wait()
    {
        // Two acquisitions share the service: the second one's start must not push the first one's fix back.
        var time = new FakeTimeProvider(Epoch);
        var service = new FixedLocationService(Settings, () => true, time);
        service.Start();
        time.Advance(TimeSpan.FromSeconds(1));
        service.Start();
        // 1 + 0.5 seconds completes the first wait. Had the second start reset it, only 0.5 of 1.5
        // would have passed and the status would still be Initializing.
        time.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(LocationServiceStatus.Running, service.Status);
    }

    /// <summary>
    /// The first row has a valid position but no permission. The others are allowed but have a
    /// latitude above 90, a latitude that is not a number, and a longitude above 180.
    /// </summary>
    [Theory]
    [InlineData(false, 51.5, -0.12)]
    [InlineData(true, 91.0, 0.0)]
    [InlineData(true, double.NaN, 0.0)]
    [InlineData(true, 0.0, 180.5)]
    public void Fails_to_start_when_location_is_not_allowed_or_the_position_is_invalid(bool enabled, double latitude, double longitude)
    {
        var (log, sink) = NewLog();
        var settings = new LocationSettings { Latitude = latitude, Longitude = longitude };
        var service = new FixedLocationService(settings, () => enabled, new FakeTimeProvider(Epoch), log);
        service.Start();
        Assert.Equal(LocationServiceStatus.Failed, service.Status);
        Assert.Equal(default, service.LastFix);
        // The message is expected only in the rows with permission, so a refusal is not reported
        // as a bad position.
        Assert.Equal(enabled, sink.Messages.Any(m => m.Contains("not a valid latitude/longitude", StringComparison.Ordinal)));
    }
}
