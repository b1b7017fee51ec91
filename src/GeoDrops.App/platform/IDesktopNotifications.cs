namespace GeoDrops.App.platform;

/// <summary>
/// Short messages the desktop shows outside the app's window (its notification service), and the clicks on them.
/// Showing never throws and never waits: a desktop without the service shows nothing, and says so in the log.
/// </summary>
public interface IDesktopNotifications
{
    /// <summary>Shows a notification; <paramref name="tag"/> comes back through <see cref="Clicked"/> when the user clicks it.</summary>
    void Show(string tag, string summary, string body);

    /// <summary>Raised on any thread with the tag of a notification the user clicked (its default action).</summary>
    event Action<string>? Clicked;
}
