namespace GeoDrops.Desktop.platform.media;

/// <summary>
/// Says in words what ffmpeg's or ffprobe's error line means for the viewer. The line itself (its demuxer tags,
/// addresses and codes mean nothing to a user) goes to the log; the first matching entry of the table decides.
/// </summary>
public static class FfmpegErrorWords
{
    /// <summary>What the viewer reads when no entry matches.</summary>
    public const string Unknown = "This video cannot be played.";

    public const string Damaged = "This video file is damaged or incomplete.";

    public const string NotAVideo = "This file is not a video that can be played.";

    public const string UnsupportedFormat = "This video is in a format that cannot be played here.";

    public const string Missing = "The video file is not there any more.";

    public const string NotOnServer = "The video is not on its server any more.";

    public const string Refused = "The video's server refused to send it.";

    public const string ServerFailed = "The video's server failed to send it; try again later.";

    public const string Unreachable = "The video's server cannot be reached; check the connection.";

    public const string TooSlow = "The video's server did not answer in time.";

    public const string NoPermission = "The video file cannot be read: permission is denied.";

    /// <summary>A drop's video that points into this computer or its network (or is no web address at all); it is never fetched.</summary>
    public const string AddressNotAllowed = "This video's address is not allowed: videos come only from public web servers.";

    private static readonly (string Fragment, string Words)[] Table =
    [
        ("moov atom not found", Damaged),
        ("partial file", Damaged),
        ("Stream ends prematurely", Damaged),
        ("Truncating packet", Damaged),
        ("corrupt", Damaged),
        ("error reading header", Damaged),
        ("Invalid NAL unit", Damaged),
        ("Invalid data found when processing input", NotAVideo),
        ("could not find codec parameters", NotAVideo),
        ("holds no video", NotAVideo),
        ("Decoder (codec", UnsupportedFormat),
        ("Unknown decoder", UnsupportedFormat),
        ("unsupported codec", UnsupportedFormat),
        ("not supported", UnsupportedFormat),
        ("No such file or directory", Missing),
        ("404 Not Found", NotOnServer),
        ("410 Gone", NotOnServer),
        ("401 Unauthorized", Refused),
        ("403 Forbidden", Refused),
        ("4XX", Refused),
        ("5XX", ServerFailed),
        ("Server returned 5", ServerFailed),
        ("Connection refused", Unreachable),
        ("Network is unreachable", Unreachable),
        ("No route to host", Unreachable),
        ("Failed to resolve hostname", Unreachable),
        ("Name or service not known", Unreachable),
        ("Connection reset", Unreachable),
        ("Connection timed out", TooSlow),
        ("timed out", TooSlow),
        ("Permission denied", NoPermission),
    ];

    /// <summary>The words for an error line (or several); <see cref="Unknown"/> when the table has none.</summary>
    public static string For(string? ffmpegError)
    {
        if (string.IsNullOrWhiteSpace(ffmpegError))
        {
            return Unknown;
        }
        foreach (var (fragment, words) in Table)
        {
            if (ffmpegError.Contains(fragment, StringComparison.OrdinalIgnoreCase))
            {
                return words;
            }
        }
        return Unknown;
    }

    /// <summary>The words for an HTTP status a video's server answered with.</summary>
    public static string ForStatus(int status) => status switch
    {
        404 or 410 => NotOnServer,
        >= 400 and < 500 => Refused,
        >= 500 => ServerFailed,
        _ => Unknown,
    };
}
