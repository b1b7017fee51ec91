namespace GeoDrops.App.platform;

/// <summary>
/// The device's location service. Screens poll it once per frame from the main thread; implementations may
/// update <see cref="Status"/> and <see cref="LastFix"/> from background threads, so both are safe to read
/// at any time and never block.
/// </summary>
public interface ILocationService
{
    /// <summary>Whether the user has switched location on for the app (and allowed it).</summary>
    bool IsEnabledByUser { get; }

    LocationServiceStatus Status { get; }

    /// <summary>The most recent fix; kept after the service stops or loses its source.</summary>
    LocationFix LastFix { get; }

    /// <summary>Starts the service without waiting for it; a service already starting or running is left alone.</summary>
    void Start();

    /// <summary>Stops the service for every user of it.</summary>
    void Stop();

    /// <summary>
    /// Where the positions come from, in words a user can read ("GeoClue2", "gpsd at 127.0.0.1:2947", "fixed
    /// position"); empty while not known yet. The accuracy is <see cref="LocationFix.HorizontalAccuracyMeters"/> of <see cref="LastFix"/>.
    /// </summary>
    string SourceName => "";

    /// <summary>A sentence for the user about the source, such as why a fixed position stands in for a real one; null when there is nothing to say.</summary>
    string? SourceNotice => null;
}
