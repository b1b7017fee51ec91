using System.Net.Sockets;
using GeoDrops.Engine.Net;

namespace GeoDrops.Desktop.platform.media;

/// <summary>
/// Whether ffmpeg may be given a video source, asked before any ffmpeg or ffprobe process is started for it:
/// ffmpeg fetches what it is given itself, past the app's own guarded connections. A web address is held to the
/// <see cref="MediaAddressGuard"/> (its name resolved, its addresses public unless it is a configured service);
/// a file on this computer (a path, or a file: URL) is the user's own pick and may be played; anything else ffmpeg
/// would read as a protocol of its own (tcp:, rtsp:, concat:, subfile,…:) that could reach anywhere, so it is refused.
/// </summary>
internal static class VideoSourceCheck
{
    /// <summary>Null when <paramref name="url"/> may be played, else why not: in words for the viewer, and for the log.</summary>
    public static async Task<VideoProbe?> RefusalAsync(MediaAddressGuard guard, string url, CancellationToken token)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !FfmpegProbe.IsWebAddress(url))
        {
            return IsLocalFile(url)
                ? null
                : VideoProbe.Failed(FfmpegErrorWords.AddressNotAllowed, "Refused to play \"" + url + "\": only http and https addresses and files on this computer are played");
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(FfmpegProbe.NetworkTimeout);
        try
        {
            await guard.AllowedAddressesAsync(uri.IdnHost, uri.Port, timeout.Token).ConfigureAwait(false);
            return null;
        }
        catch (AddressRefusedException e)
        {
            return VideoProbe.Failed(FfmpegErrorWords.AddressNotAllowed, e.Message);
        }
        catch (SocketException e)
        {
            return VideoProbe.Failed(FfmpegErrorWords.Unreachable, "the name " + uri.IdnHost + " does not resolve: " + e.Message);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return VideoProbe.Failed(FfmpegErrorWords.TooSlow, "resolving " + uri.IdnHost + " took longer than " + FfmpegProbe.NetworkTimeout.TotalSeconds + " s");
        }
    }

    /// <summary>
    /// A path or a file: URL. ffmpeg takes whatever comes before a colon as the name of a protocol, so a source
    /// is a file only when it is rooted, names the file: protocol, or has no colon at all.
    /// </summary>
    internal static bool IsLocalFile(string url)
        => Path.IsPathRooted(url)
            || url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)
            || !url.Contains(':', StringComparison.Ordinal);
}
