/*
 * Picks one location source on the first permitted start and then passes the location calls on to
 * it. Start launches ChooseAsync in the background, which probes for GeoClue2 and gpsd, stores the
 * winner in _chosen and starts it if a start is still wanted. Until then Status answers from the
 * _choosing and _started flags. Reading Status also performs the one switch away from GeoClue2, so
 * the fallback happens only when someone asks for the status. The _gate lock guards the choice and
 * the flags.
 */
using System.Globalization;
using System.Net.Sockets;
using GeoDrops.App.platform;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.location;

/// <summary>
/// The default provider: the best source this desktop has, found on the first start. GeoClue2 where the desktop
/// offers it (it asks the user through its own agent); else gpsd where a receiver answers; else the fixed
/// position, with a notice that says so and how to set it. Should GeoClue2 turn out not to answer (no agent), the
/// next source takes over; a refusal by the user stands. Initializing while the sources are looked at.
/// </summary>
public sealed class AutoLocationService : ILocationService, IDisposable
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    private readonly LocationSettings _settings;
    private readonly Func<bool> _isEnabledByUser;
    private readonly Logger? _log;
    private readonly TimeProvider? _time;
    private readonly Lock _gate = new();
    private ILocationService? _chosen;
    /// <summary>
    /// Set only while GeoClue2 is the chosen source and its replacement is still unused; null means
    /// there is no switch left to make.
    /// </summary>
    private Func<ILocationService>? _fallback;
    private string? _notice;
    private bool _choosing;
    /// <summary>
    /// Holds the last request, not a source's state: ChooseAsync reads it when probing ends, so a
    /// Stop during the probe keeps the new source from starting.
    /// </summary>
    private bool _started;

    /// <param name="geoClueBusAddress">The bus GeoClue2 is looked for on; null: the system bus.</param>
    public AutoLocationService(LocationSettings settings, Func<bool> isEnabledByUser, Logger? log = null, TimeProvider? time = null, string? geoClueBusAddress = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(isEnabledByUser);
        _settings = settings;
        _isEnabledByUser = isEnabledByUser;
        _log = log;
        _time = time;
        GeoClueBusAddress = geoClueBusAddress;
    }

    public string? GeoClueBusAddress { get; }

    internal TimeSpan GeoClueStartTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The source chosen, once the first start has looked; null before.</summary>
    public ILocationService? Chosen
    {
        get
        {
            lock (_gate)
            {
                return _chosen;
            }
        }
    }

    public bool IsEnabledByUser => _isEnabledByUser();

    public LocationServiceStatus Status
    {
        get
        {
            ILocationService? chosen;
            lock (_gate)
            {
                // Comes before _chosen is read, so the status returned is the replacement's when a
                // switch has just happened.
                FallBackIfGeoClueGaveUp();
                chosen = _chosen;
                if (chosen is null)
                {
                    // Without a source, a running probe reads as Initializing, a start made with
                    // location switched off as Failed, and anything else as Stopped.
                    return _choosing ? LocationServiceStatus.Initializing : _started && !_isEnabledByUser() ? LocationServiceStatus.Failed : LocationServiceStatus.Stopped;
                }
            }
            return chosen.Status;
        }
    }

    public LocationFix LastFix => Chosen?.LastFix ?? default;

    public string SourceName => Chosen?.SourceName ?? "";

    public string? SourceNotice
    {
        get
        {
            lock (_gate)
            {
                return _notice ?? _chosen?.SourceNotice;
            }
        }
    }

    public void Start()
    {
        lock (_gate)
        {
            _started = true;
            if (_chosen is not null)
            {
                _chosen.Start();
                return;
            }
            // A start with location switched off leaves _choosing false, so a later Start can
            // still probe; a second Start during a probe launches no other.
            if (_choosing || !_isEnabledByUser())
            {
                return;
            }
            _choosing = true;
        }
        _ = Task.Run(ChooseAsync);
    }

    public void Stop()
    {
        lock (_gate)
        {
            _started = false;
            _chosen?.Stop();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            (_chosen as IDisposable)?.Dispose();
        }
    }

    private async Task ChooseAsync()
    {
        // Both looked at together: the first start should not wait for one time-out after the other.
        var geoClue = GeoClueLocationService.IsOfferedAsync(GeoClueBusAddress, ProbeTimeout, _log);
        var gpsd = GpsdAnswersAsync();
        var hasGeoClue = await geoClue.ConfigureAwait(false);
        var hasGpsd = await gpsd.ConfigureAwait(false);
        ILocationService chosen;
        // The gpsd result is kept for a later switch, which does not probe again.
        Func<ILocationService>? fallback = hasGpsd ? Gpsd : Fixed;
        if (hasGeoClue)
        {
            chosen = new GeoClueLocationService(GeoClueBusAddress, _isEnabledByUser, _log) { StartTimeout = GeoClueStartTimeout };
            _log?.Info("Location: using GeoClue2, the desktop's location service.");
        }
        else if (hasGpsd)
        {
            chosen = Gpsd();
            fallback = null;
        }
        else
        {
            chosen = Fixed();
            fallback = null;
        }
        lock (_gate)
        {
            _chosen = chosen;
            _fallback = fallback;
            _choosing = false;
            if (_started)
            {
                chosen.Start();
            }
        }
    }

    private ILocationService Gpsd()
    {
        _log?.Info($"Location: using gpsd at {GpsdEndpoint}.");
        return new GpsdLocationService(_settings.GpsdHost, _settings.GpsdPort, _isEnabledByUser, _log, _time);
    }

    private ILocationService Fixed()
    {
        // The invariant culture keeps a decimal point, so the comma only separates the two
        // numbers; at most five decimals are shown, and 48.2 stays 48.2.
        var position = string.Create(CultureInfo.InvariantCulture, $"{_settings.Latitude:0.#####}, {_settings.Longitude:0.#####}");
        _notice = $"No location source found (no GeoClue2 on this desktop, no gpsd at {GpsdEndpoint}): showing the fixed position {position}. "
            + "Set it with Location:Latitude and Location:Longitude, or choose Location:Provider gpsd or geoclue.";
        _log?.Warning("Location: " + _notice);
        return new FixedLocationService(_settings, _isEnabledByUser, _time, _log);
    }

    // Called under the gate.
    private void FallBackIfGeoClueGaveUp()
    {
        // Only a failure marked Unavailable leads to a switch; with any other failure GeoClue2
        // stays the chosen source.
        if (_chosen is GeoClueLocationService { Status: LocationServiceStatus.Failed, Failure: GeoClueFailure.Unavailable } geoClue && _fallback is { } next)
        {
            // Cleared before the replacement is made, so the switch happens once.
            _fallback = null;
            geoClue.Dispose();
            _chosen = next();
            if (_started)
            {
                _chosen.Start();
            }
        }
    }

    private string GpsdEndpoint => string.Create(CultureInfo.InvariantCulture, $"{_settings.GpsdHost}:{_settings.GpsdPort}");

    private async Task<bool> GpsdAnswersAsync()
    {
        try
        {
            using var client = new TcpClient();
            using var timeout = new CancellationTokenSource(ProbeTimeout);
            // An accepted TCP connection counts as an answer; nothing is read from it, and it is
            // closed on return.
            await client.ConnectAsync(_settings.GpsdHost, _settings.GpsdPort, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or ArgumentException)
        {
            // A refused connection, the two-second time-out and an unusable host or port all count
            // as no gpsd, so ChooseAsync carries on with the other sources.
            return false;
        }
    }
}
