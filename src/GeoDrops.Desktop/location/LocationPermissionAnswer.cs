namespace GeoDrops.Desktop.location;

/// <summary>The user's remembered answer to the location prompt.</summary>
public enum LocationPermissionAnswer
{
    Unanswered,
    Allowed,
    Denied,
}
