using GeoDrops.App.platform;

namespace GeoDrops.App.Tests.support;

/// <summary>
/// A host's location permission without a system dialog, as the desktop has: a request raises the prompt's event,
/// and the user's answer switches the scripted location service on (allow) or leaves it off (deny).
/// </summary>
public sealed class ScriptedPermission(ScriptedLocationService location) : ILocationPermission, ILocationPermissionPrompt
{
    public event Action<string>? PermissionRequested;

    public string? PendingPermission { get; private set; }

    public bool IsAnswered { get; private set; }

    public int RequestCount { get; private set; }

    public bool HasPermission(string permissionName) => location.IsEnabledByUser;

    public void RequestPermission(string permissionName)
    {
        RequestCount++;
        PendingPermission = permissionName;
        PermissionRequested?.Invoke(permissionName);
    }

    public void Grant()
    {
        IsAnswered = true;
        PendingPermission = null;
        location.IsEnabledByUser = true;
    }

    public void Deny()
    {
        IsAnswered = true;
        PendingPermission = null;
        location.IsEnabledByUser = false;
    }
}
