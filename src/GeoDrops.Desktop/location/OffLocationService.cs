using GeoDrops.App.platform;

namespace GeoDrops.Desktop.location;

/// <summary>Location switched off in the settings: the app sees a user who has not enabled location, and nothing ever starts.</summary>
public sealed class OffLocationService : ILocationService
{
    public bool IsEnabledByUser => false;

    public string SourceName => "off (Location:Provider)";

    public LocationServiceStatus Status => LocationServiceStatus.Stopped;

    public LocationFix LastFix => default;

    public void Start()
    {
    }

    public void Stop()
    {
    }
}
