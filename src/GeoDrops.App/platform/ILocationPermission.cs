namespace GeoDrops.App.platform;

/// <summary>The platform's permission check and request, by Android permission name.</summary>
public interface ILocationPermission
{
    bool HasPermission(string permissionName);

    /// <summary>Asks the user for the permission and returns at once; the answer is not reported to the caller.</summary>
    void RequestPermission(string permissionName);
}
