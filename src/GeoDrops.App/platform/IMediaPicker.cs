namespace GeoDrops.App.platform;

/// <summary>What the user is asked to pick.</summary>
public enum MediaKind
{
    Image,
    Video,
    Audio,
}

/// <summary>The answer the picker gives at once, before the user has chosen anything.</summary>
public enum MediaPermission
{
    Denied,
    Granted,

    /// <summary>Access has not been decided yet; the form treats it like a refusal.</summary>
    ShouldAsk,
}

/// <summary>
/// The device's media picker: shows the user's files of one kind and hands back the local path of the chosen one.
/// </summary>
public interface IMediaPicker
{
    /// <summary>
    /// Opens the picker and returns the permission result at once. When the result is <see cref="MediaPermission.Granted"/>
    /// the callback runs later, once, on the main thread, with the chosen file's local path or null when the user
    /// cancelled; otherwise it never runs.
    /// </summary>
    /// <param name="mimeFilter">"image/*", "video/*" or "audio/*" (see <see cref="MediaFilters"/>).</param>
    MediaPermission Pick(MediaKind kind, Action<string?> onPicked, string title, string mimeFilter);
}
