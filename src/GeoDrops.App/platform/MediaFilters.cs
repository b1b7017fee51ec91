namespace GeoDrops.App.platform;

/// <summary>
/// The picker's MIME filter per kind, and the file endings the creation form accepts from a pick. The endings are
/// compared case-sensitively: "photo.JPG" is not taken, "photo.jpg" is.
/// </summary>
public static class MediaFilters
{
    public const string ImageMime = "image/*";
    public const string VideoMime = "video/*";
    public const string AudioMime = "audio/*";

    public static readonly IReadOnlyList<string> ImageEndings = [".jpg", ".jpeg", ".png", ".gif"];
    public static readonly IReadOnlyList<string> VideoEndings = [".mp4", ".mov"];
    public static readonly IReadOnlyList<string> AudioEndings = [".mp3", ".wav"];

    public static string MimeFilter(MediaKind kind) => kind switch
    {
        MediaKind.Image => ImageMime,
        MediaKind.Video => VideoMime,
        _ => AudioMime,
    };

    public static IReadOnlyList<string> Endings(MediaKind kind) => kind switch
    {
        MediaKind.Image => ImageEndings,
        MediaKind.Video => VideoEndings,
        _ => AudioEndings,
    };

    /// <summary>True when the path ends with one of the kind's endings, exactly as written (current culture, case included).</summary>
    public static bool Accepts(MediaKind kind, string? path)
        => !string.IsNullOrEmpty(path) && Endings(kind).Any(ending => path.EndsWith(ending, StringComparison.CurrentCulture));

    /// <summary>
    /// What a picker of the kind lists. Wider than <see cref="Accepts"/>: a gallery shows "IMG.JPG" and ".webp" among
    /// the pictures, and the form then decides what it takes.
    /// </summary>
    public static bool Lists(MediaKind kind, string path)
    {
        var ending = Path.GetExtension(path).ToLowerInvariant();
        return kind switch
        {
            MediaKind.Image => ending is ".jpg" or ".jpeg" or ".png" or ".gif" or ".webp" or ".bmp" or ".heic",
            MediaKind.Video => ending is ".mp4" or ".mov" or ".m4v" or ".webm" or ".mkv" or ".avi",
            _ => ending is ".mp3" or ".wav" or ".m4a" or ".ogg" or ".flac" or ".aac",
        };
    }
}
