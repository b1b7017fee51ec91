/*
 * Tests GeoClueLocationService alone and as one of the sources AutoLocationService picks from.
 * StandInGeoClue plays a desktop that allows, refuses or never answers, while a FakeGpsdServer or
 * a closed port decides whether gpsd is reachable. Start returns before the outcome is known, so
 * tests poll with EventuallyAsync and then look at Status, Chosen and SourceNotice. Auto prefers
 * GeoClue, then gpsd, then the fixed position, but a refusal by the desktop is final.
 */
using System.Net;
using System.Net.Sockets;
using GeoDrops.App.platform;
using GeoDrops.Desktop.location;
using static GeoDrops.Desktop.Tests.location.LocationTestSupport;

namespace GeoDrops.Desktop.Tests.location;

/// <summary>The GeoClue2 provider and the auto provider against a stand-in GeoClue2 on a private bus.</summary>
public sealed class GeoClueLocationServiceTests : IAsyncLifetime
{
    private PrivateDBus _bus = null!;

    public async Task InitializeAsync() => _bus = await PrivateDBus.StartAsync();

    public Task DisposeAsync()
    {
        _bus.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Allowed_by_the_desktop_it_runs_with_geoclues_position_and_accuracy()
    {
        using var geoClue = await StandInGeoClue.StartAsync(_bus.Address, StandInAnswer.Allow);
        var (log, sink) = NewLog();
        using var service = new GeoClueLocationService(_bus.Address, () => true, log);

        service.Start();

        // The collected log becomes the failure message, since the status alone would not tell why
        // the service did not run.
        Assert.True(await EventuallyAsync(() => service.Status == LocationServiceStatus.Running), string.Join("\n", sink.Messages));
        // Four decimals leave room for the rounding of a coordinate that is stored as a float.
        Assert.Equal(52.521908, service.LastFix.Latitude, 4);
        Assert.Equal(13.407803, service.LastFix.Longitude, 4);
        Assert.Equal(25f, service.LastFix.HorizontalAccuracyMeters);
        // The half second must survive: floats of this size are 128 apart, so the timestamp has to
        // be kept as a double.
        Assert.Equal(1_780_000_000.5, service.LastFix.Timestamp, 3);
        Assert.Equal(GeoClueLocationService.DesktopId, geoClue.DesktopId);
        Assert.Equal(8u, geoClue.AccuracyLevel);
        Assert.Contains("GeoClue2", service.SourceName, StringComparison.Ordinal);
        Assert.Null(service.SourceNotice);
    }

    /// <summary>
    /// A refusal and a missing answer both end in Failed but must stay distinguishable through
    /// Failure, because Auto falls back only after the second.
    /// </summary>
    [Theory]
    [InlineData(StandInAnswer.Deny, GeoClueFailure.Denied, "refused")]
    [InlineData(StandInAnswer.NeverAnswer, GeoClueFailure.Unavailable, "no location agent answered")]
    public async Task Without_the_desktops_yes_it_fails_and_says_why(StandInAnswer answer, GeoClueFailure failure, string logged)
    {
        using var geoClue = await StandInGeoClue.StartAsync(_bus.Address, answer);
        var (log, sink) = NewLog();
        // Shortened so that the row without an answer fails after about a second.
        using var service = new GeoClueLocationService(_bus.Address, () => true, log) { StartTimeout = TimeSpan.FromSeconds(1) };

        service.Start();

        Assert.True(await EventuallyAsync(() => service.Status == LocationServiceStatus.Failed), service.Status.ToString());
        Assert.Equal(failure, service.Failure);
        Assert.NotNull(service.SourceNotice);
        Assert.Contains(sink.Messages, m => m.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(default, service.LastFix);
    }

    [Fact]
    public async Task Switched_off_by_the_user_it_never_asks_geoclue()
    {
        using var geoClue = await StandInGeoClue.StartAsync(_bus.Address, StandInAnswer.Allow);
        using var service = new GeoClueLocationService(_bus.Address, () => false);

        service.Start();

        // Checked without polling: with location switched off, Start fails before it returns.
        Assert.Equal(LocationServiceStatus.Failed, service.Status);
        await Task.Delay(200);
        Assert.Equal(0, geoClue.Starts);
    }

    [Fact]
    public async Task Auto_takes_geoclue_where_the_desktop_offers_it()
    {
        using var geoClue = await StandInGeoClue.StartAsync(_bus.Address, StandInAnswer.Allow);
        // The closed port rules gpsd out, so the choice can only be GeoClue or the fixed position.
        using var auto = Auto(ClosedPort());

        auto.Start();

        Assert.True(await EventuallyAsync(() => auto.Status == LocationServiceStatus.Running), auto.Status.ToString());
        Assert.IsType<GeoClueLocationService>(auto.Chosen);
        Assert.Equal(25f, auto.LastFix.HorizontalAccuracyMeters);
        Assert.Contains("GeoClue2", auto.SourceName, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Auto_takes_gpsd_where_there_is_no_geoclue_and_a_receiver_answers()
    {
        await using var gpsd = new FakeGpsdServer();
        // Declared after the server and therefore disposed before it, so the client lets go of the
        // connection first.
        using var auto = Auto(gpsd.Port);

        auto.Start();

        // Waits for the choice and not for Running: the fake accepts the connection but sends no
        // position, and an open port is enough to be chosen.
        Assert.True(await EventuallyAsync(() => auto.Chosen is not null));
        Assert.IsType<GpsdLocationService>(auto.Chosen);
        Assert.StartsWith("gpsd at 127.0.0.1:", auto.SourceName, StringComparison.Ordinal);
        Assert.Null(auto.SourceNotice);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Auto_with_no_source_stands_at_the_fixed_position_and_says_so_and_how_to_set_it(bool geoClueWithoutAgent)
    {
        // The false row leaves the bus without GeoClue, and using accepts the null; the true row
        // has a GeoClue that never answers. Both must end at the fixed position.
        using var geoClue = geoClueWithoutAgent ? await StandInGeoClue.StartAsync(_bus.Address, StandInAnswer.NeverAnswer) : null;
        using var auto = Auto(ClosedPort());

        auto.Start();

        Assert.True(await EventuallyAsync(() => auto.Status == LocationServiceStatus.Running), auto.Status.ToString());
        Assert.IsType<FixedLocationService>(auto.Chosen);
        Assert.Equal(10.5, auto.LastFix.Latitude, 4);
        Assert.Equal(-20.25, auto.LastFix.Longitude, 4);
        Assert.Contains("showing the fixed position 10.5, -20.25", auto.SourceNotice, StringComparison.Ordinal);
        Assert.Contains("Location:Latitude and Location:Longitude", auto.SourceNotice, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Auto_keeps_a_refusal_of_the_desktop_instead_of_falling_back()
    {
        using var geoClue = await StandInGeoClue.StartAsync(_bus.Address, StandInAnswer.Deny);
        using var auto = Auto(ClosedPort());

        auto.Start();

        Assert.True(await EventuallyAsync(() => auto.Status == LocationServiceStatus.Failed), auto.Status.ToString());
        // A fallback could still come after the failure, so the status is read again after a
        // pause.
        await Task.Delay(300);
        Assert.Equal(LocationServiceStatus.Failed, auto.Status);
        Assert.IsType<GeoClueLocationService>(auto.Chosen);
        Assert.Contains("refused", auto.SourceNotice, StringComparison.Ordinal);
    }

    /// <summary>
    /// Zero initialization seconds let the fixed fallback run at once, and the one second limit
    /// keeps the row with a silent GeoClue short. The unusual coordinates make the configured
    /// position recognizable in the results.
    /// </summary>
    private AutoLocationService Auto(int gpsdPort)
        => new(new LocationSettings { Latitude = 10.5, Longitude = -20.25, GpsdPort = gpsdPort, InitializationSeconds = 0 }, () => true, NewLog().Log,
            geoClueBusAddress: _bus.Address) { GeoClueStartTimeout = TimeSpan.FromSeconds(1) };

    /// <summary>
    /// The listener is closed again on return, so a connection to its port finds nobody listening.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
