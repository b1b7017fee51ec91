namespace GeoDrops.App.platform;

/// <summary>
/// Where the platform has no system dialog for the location permission, the app shows its own prompt: it
/// listens for <see cref="PermissionRequested"/> (raised on the thread that made the request, the main thread
/// for scenes), shows the question, and answers with <see cref="Grant"/> or <see cref="Deny"/>. The answer is
/// remembered across runs.
/// </summary>
public interface ILocationPermissionPrompt
{
    /// <summary>Raised with the permission name each time a request needs the user's answer.</summary>
    event Action<string>? PermissionRequested;

    /// <summary>The permission whose request is still unanswered, or null; lets a prompt opened later catch up.</summary>
    string? PendingPermission { get; }

    /// <summary>Whether the user has answered at all (allowed or denied), on this or an earlier run.</summary>
    bool IsAnswered { get; }

    void Grant();

    void Deny();
}
