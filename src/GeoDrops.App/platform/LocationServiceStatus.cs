namespace GeoDrops.App.platform;

/// <summary>The states a location service reports while it is being started and used.</summary>
public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}
