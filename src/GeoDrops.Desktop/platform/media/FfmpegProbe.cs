using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text.Json;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;

namespace GeoDrops.Desktop.platform.media;

/// <summary>What preparing learnt of a video, or why it cannot be played (in words, with ffmpeg's own line beside).</summary>
/// <param name="FrameRate">The rate shown: the source's, capped at <see cref="VideoPlayer.MaxShownFrameRate"/>.</param>
/// <param name="FrameCount">Frames at the shown rate.</param>
/// <param name="BytesRead">Bytes of the source the probe read itself and handed to ffprobe.</param>
public sealed record VideoProbe(int SourceWidth, int SourceHeight, double FrameRate, ulong FrameCount, string? Error, string? Detail = null, long BytesRead = 0)
{
    /// <summary>The source's own rate, which may be above the rate shown.</summary>
    public double SourceFrameRate { get; init; } = FrameRate;

    /// <summary>
    /// The address ffmpeg reads the video from: the one asked for, or where the app's own (guarded) request was
    /// redirected to, since ffmpeg is given no redirects to follow itself.
    /// </summary>
    public string? Source { get; init; }

    /// <summary>False for a source that names neither a frame count nor a duration (a stream): its count is a stand-in 1.</summary>
    public bool LengthKnown { get; init; } = true;

    public static VideoProbe Failed(string words, string? detail = null, long bytesRead = 0) => new(0, 0, 0, 0, words, detail, bytesRead);
}

/// <summary>
/// Learns a video's size, rate and frame count with ffprobe, reading a bounded part of it. ffprobe reads a local
/// file or a server that answers ranged requests itself, limited to <see cref="ProbeBytes"/> of analysis and
/// <see cref="ProbeSeconds"/> of media; but over a server that ignores ranges, every seek ffmpeg makes (to an
/// index at the end of the file, past a huge header) reads all the bytes in between, so a 10 GB file would be
/// downloaded whole. Such a server's answer is therefore read by the app and handed to ffprobe on its input,
/// at most <see cref="ReadLimitBytes"/>; past that the video is refused as one that cannot be streamed. The
/// whole probe ends after <see cref="Timeout"/>, and a server silent for <see cref="NetworkTimeout"/> ends it.
/// Given a <see cref="MediaAddressGuard"/>, the app's own request (and every redirect it follows) dials only
/// addresses the guard allows.
/// </summary>
public sealed class FfmpegProbe(string ffprobe = "ffprobe", MediaAddressGuard? guard = null)
{
    public const long ProbeBytes = 5_000_000;

    public const int ProbeSeconds = 5;

    public const long ReadLimitBytes = 16L * 1024 * 1024;

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The fastest source rate accepted; a faster one is most likely a broken header.</summary>
    public const double MaxSourceFrameRate = 1000;

    /// <summary>Said when the server ignores ranges and the file's start holds nothing to play (the log says more).</summary>
    public const string CannotStream = "This video cannot be streamed from its server.";

    internal static readonly string NetworkTimeoutMicroseconds = ((long)NetworkTimeout.TotalMicroseconds).ToString(CultureInfo.InvariantCulture);

    private static readonly HttpClient Unguarded = CreateClient(null);

    // One client (and connection pool) a guard, shared by every player the guard was given to.
    private static readonly ConditionalWeakTable<MediaAddressGuard, HttpClient> Guarded = new();

    private readonly HttpClient _http = guard is null ? Unguarded : Guarded.GetValue(guard, CreateClient);

    private static HttpClient CreateClient(MediaAddressGuard? guard) => new(new SocketsHttpHandler
    {
        ConnectTimeout = NetworkTimeout,
        MaxAutomaticRedirections = 5,
        AutomaticDecompression = DecompressionMethods.None,
        // A proxy would dial on the app's behalf, past the guard.
        UseProxy = guard is null,
        ConnectCallback = guard is null ? null : guard.ConnectAsync,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>
    /// The input options every ffmpeg and ffprobe reading a web address is given: a server that stops sending
    /// ends the reader rather than holding it open for ever, and a redirect is refused rather than followed,
    /// since ffmpeg would follow it anywhere, past the app's guard (the app follows redirects itself, guarded).
    /// </summary>
    internal static IEnumerable<string> WebInputOptions(string url)
        => IsWebAddress(url) ? ["-rw_timeout", NetworkTimeoutMicroseconds, "-max_redirects", "0"] : [];

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public async Task<VideoProbe> ProbeAsync(string url, CancellationToken token)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(Timeout);
        try
        {
            if (!IsWebAddress(url))
            {
                return await RunFfprobeAsync(url, null, timeout.Token).ConfigureAwait(false) with { Source = url };
            }
            // Ask for the file from its start as a range: a server that can send parts answers 206, and ffprobe
            // may then seek in it itself; one that ignores ranges answers 200 with the whole file.
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Range = new RangeHeaderValue(0, null);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return VideoProbe.Failed(FfmpegErrorWords.ForStatus((int)response.StatusCode), "the server answered " + (int)response.StatusCode + " " + response.ReasonPhrase);
            }
            var source = response.RequestMessage?.RequestUri?.AbsoluteUri ?? url;
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                response.Dispose();
                return await RunFfprobeAsync(source, null, timeout.Token).ConfigureAwait(false) with { Source = source };
            }
            var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                return await RunFfprobeAsync("pipe:0", body, timeout.Token).ConfigureAwait(false) with { Source = source };
            }
        }
        catch (OperationCanceledException)
        {
            return token.IsCancellationRequested
                ? VideoProbe.Failed(FfmpegErrorWords.Unknown, "preparing was stopped")
                : VideoProbe.Failed(FfmpegErrorWords.TooSlow, "the probe took longer than " + Timeout.TotalSeconds + " s");
        }
        catch (HttpRequestException e) when (e.GetBaseException() is AddressRefusedException refused)
        {
            // Redirected into this computer or its network: the guard refused the connection.
            return VideoProbe.Failed(FfmpegErrorWords.AddressNotAllowed, refused.Message);
        }
        catch (HttpRequestException e)
        {
            return VideoProbe.Failed(FfmpegErrorWords.Unreachable, e.Message);
        }
    }

    /// <param name="input">The source's bytes when the app reads them itself (ffprobe reads its input); null when ffprobe reads <paramref name="source"/>.</param>
    private async Task<VideoProbe> RunFfprobeAsync(string source, Stream? input, CancellationToken token)
    {
        var start = new ProcessStartInfo(ffprobe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input is not null,
            UseShellExecute = false,
        };
        var arguments = new List<string> { "-v", "error",
            "-probesize", ProbeBytes.ToString(CultureInfo.InvariantCulture),
            "-analyzeduration", (ProbeSeconds * 1_000_000L).ToString(CultureInfo.InvariantCulture) };
        arguments.AddRange(WebInputOptions(source));
        arguments.AddRange(["-select_streams", "v:0", "-show_entries",
            "stream=width,height,r_frame_rate,avg_frame_rate,nb_frames,duration:format=duration", "-of", "json", source]);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        Process process;
        try
        {
            process = FfmpegProcesses.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return VideoProbe.Failed("Videos cannot be played here: the video reader cannot be started.", "ffprobe cannot be started: " + e.Message);
        }
        using (process)
        {
            try
            {
                var json = process.StandardOutput.ReadToEndAsync(token);
                var errors = process.StandardError.ReadToEndAsync(token);
                var fed = input is null ? Task.FromResult(0L) : FeedAsync(input, process.StandardInput.BaseStream, token);
                await process.WaitForExitAsync(token).ConfigureAwait(false);
                var bytesRead = await fed.ConfigureAwait(false);
                var text = await json.ConfigureAwait(false);
                var errorText = (await errors.ConfigureAwait(false)).Trim();
                if (process.ExitCode == 0 && Parse(text, bytesRead) is { Error: null } probe)
                {
                    return probe;
                }
                if (bytesRead >= ReadLimitBytes)
                {
                    return VideoProbe.Failed(CannotStream, "the server ignores ranges and ffprobe found nothing in the first " + ReadLimitBytes + " bytes: " + FirstLine(errorText), bytesRead);
                }
                if (process.ExitCode == 0)
                {
                    var failed = Parse(text, bytesRead);
                    return failed with { Detail = failed.Detail ?? errorText };
                }
                return VideoProbe.Failed(FfmpegErrorWords.For(errorText), errorText.Length > 0 ? FirstLine(errorText) : "ffprobe ended with code " + process.ExitCode, bytesRead);
            }
            finally
            {
                FfmpegProcesses.Kill(process);
            }
        }
    }

    /// <summary>Copies at most <see cref="ReadLimitBytes"/> of the source to ffprobe's input, then closes it; the bytes copied.</summary>
    private static async Task<long> FeedAsync(Stream source, Stream ffprobeInput, CancellationToken token)
    {
        var buffer = new byte[64 * 1024];
        long total = 0;
        try
        {
            while (total < ReadLimitBytes)
            {
                var wanted = (int)Math.Min(buffer.Length, ReadLimitBytes - total);
                var read = await source.ReadAsync(buffer.AsMemory(0, wanted), token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                total += read;
                await ffprobeInput.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            }
        }
        catch (IOException)
        {
            // ffprobe had seen enough and closed its input, or the server went away: either way, stop feeding.
        }
        finally
        {
            try
            {
                await ffprobeInput.DisposeAsync().ConfigureAwait(false);
            }
            catch (IOException)
            {
            }
        }
        return total;
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? text : text[..end].TrimEnd();
    }

    internal static VideoProbe Parse(string json, long bytesRead = 0)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
            {
                return VideoProbe.Failed(FfmpegErrorWords.NotAVideo, "the file holds no video stream", bytesRead);
            }
            var stream = streams[0];
            var width = stream.GetProperty("width").GetInt32();
            var height = stream.GetProperty("height").GetInt32();
            var rate = Rate(stream, "avg_frame_rate") is > 0 and var avg ? avg : Rate(stream, "r_frame_rate");
            if (width <= 0 || height <= 0 || !(rate > 0) || rate > MaxSourceFrameRate)
            {
                return VideoProbe.Failed(FfmpegErrorWords.Damaged, string.Create(CultureInfo.InvariantCulture, $"size {width} x {height} or frame rate {rate} cannot be played"), bytesRead);
            }
            ulong frames = 0;
            var lengthKnown = true;
            if (stream.TryGetProperty("nb_frames", out var nb) && ulong.TryParse(nb.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var counted))
            {
                frames = counted;
            }
            var shownRate = VideoPlayer.ShownFrameRate(rate);
            if (frames > 0)
            {
                frames = (ulong)Math.Max(1, Math.Round(frames * shownRate / rate));
            }
            else
            {
                var seconds = Seconds(stream) ?? (root.TryGetProperty("format", out var format) ? Seconds(format) : null) ?? 0;
                frames = (ulong)Math.Max(1, Math.Round(seconds * shownRate));
                lengthKnown = seconds > 0;
            }
            return new VideoProbe(width, height, shownRate, frames, null, null, bytesRead) { SourceFrameRate = rate, LengthKnown = lengthKnown };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return VideoProbe.Failed(FfmpegErrorWords.Unknown, "ffprobe's answer cannot be read: " + e.Message, bytesRead);
        }
    }

    private static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var value) || value.GetString() is not { } text)
        {
            return 0;
        }
        var parts = text.Split('/');
        return parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0
            ? n / d
            : 0;
    }

    private static double? Seconds(JsonElement element) =>
        element.TryGetProperty("duration", out var value)
        && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? seconds
            : null;
}
