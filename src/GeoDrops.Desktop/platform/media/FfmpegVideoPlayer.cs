using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using GeoDrops.Engine.Media;

namespace GeoDrops.Desktop.platform.media;

/// <summary>
/// Plays a video through ffmpeg: ffprobe learns the size, rate and frame count while preparing; once playing, an
/// ffmpeg process decodes to RGBA frames at the size the screen needs and a reader fills a small bounded queue
/// (the pipe holds the decoder back when the queue is full), and <see cref="Update"/> shows the frame the
/// player's clock has reached. Processes are started with argument lists, never through a shell, and are
/// killed when the player is reset or disposed (and, through <see cref="FfmpegProcesses"/>, when the app ends).
/// Given a sound output, the video's own sound plays through it (<see cref="FfmpegSoundTrack"/>), started,
/// paused and stopped with the pictures. <see cref="ReleaseDecoder"/> ends both processes and keeps the
/// position: the next play starts them again there (ffmpeg's -ss). A decoder that ends before the video does
/// (a stream that broke off) leaves the last frame shown and says so through <see cref="ErrorReceived"/>; a
/// clip of one frame is shown once and never decoded round and round.
/// </summary>
public sealed class FfmpegVideoPlayer : IVideoPlayer
{
    /// <summary>Frames decoded ahead of the one shown; bounds the memory a player holds.</summary>
    public const int QueuedFrames = 4;

    /// <summary>The widest picture decoded; a drop's screen is a small part of the window.</summary>
    public const int MaxDecodeWidth = 640;

    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(20);

    private enum State { Idle, Preparing, Prepared, Failed }

    private readonly string _ffmpeg;
    private readonly string _ffprobe;
    private readonly Func<IPcmOutput>? _soundOutput;
    private FfmpegSoundTrack? _sound;
    private State _state;
    private string? _url;
    private bool _playWhenPrepared;
    private double _clock;
    private CancellationTokenSource? _cancel;
    private Task<ProbeResult>? _probe;
    private ProbeResult? _info;
    private Process? _decoder;
    private Channel<byte[]>? _frames;
    private long _decodedFrames;
    private long _startFrame;
    private bool _ended;
    private volatile string? _streamBreak;

    /// <param name="soundOutput">Makes the output the video's sound plays through, once per run of the decoder; null plays no sound.</param>
    public FfmpegVideoPlayer(string ffmpeg = "ffmpeg", string ffprobe = "ffprobe", Func<IPcmOutput>? soundOutput = null)
    {
        _ffmpeg = ffmpeg;
        _ffprobe = ffprobe;
        _soundOutput = soundOutput;
    }

    public string? Url
    {
        get => _url;
        set
        {
            if (value == _url)
            {
                return;
            }
            _url = value;
            Reset();
        }
    }

    public bool IsPrepared => _state == State.Prepared;

    public bool IsPlaying { get; private set; }

    public long Frame { get; private set; }

    public ulong FrameCount => IsPrepared ? _info!.FrameCount : 0;

    public double FrameRate => IsPrepared ? _info!.FrameRate : 0;

    public Texture2D? Texture { get; private set; }

    public bool IsLooping { get; set; }

    public int Width => IsPrepared ? _info!.Width : 0;

    public int Height => IsPrepared ? _info!.Height : 0;

    public bool HoldsDecoder => _decoder is not null;

    /// <summary>Whether a decoder process is running now (for tests of the cleanup).</summary>
    internal bool IsDecoding => _decoder is { HasExited: false };

    /// <summary>Whether the video's sound is being decoded now (for tests of the cleanup).</summary>
    internal bool IsDecodingSound => _sound is { IsDecoding: true };

    public event Action<IVideoPlayer>? Prepared;

    public event Action<IVideoPlayer, string>? ErrorReceived;

    public event Action<IVideoPlayer>? EndReached;

    public void Prepare()
    {
        if (_state is State.Preparing or State.Prepared)
        {
            return;
        }
        if (string.IsNullOrEmpty(_url))
        {
            Fail("No video source is set");
            return;
        }
        _state = State.Preparing;
        _cancel = new CancellationTokenSource();
        var url = _url;
        var token = _cancel.Token;
        _probe = Task.Run(() => ProbeAsync(url, token), token);
    }

    public void Play()
    {
        if (_state != State.Prepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (_ended)
        {
            // Played to the end: again from the start.
            _ended = false;
            _startFrame = 0;
        }
        var resuming = _decoder is not null && !IsPlaying;
        IsPlaying = true;
        StartDecoderIfNeeded();
        if (resuming)
        {
            _sound?.Resume();
        }
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            _sound?.Pause();
        }
        IsPlaying = false;
        _playWhenPrepared = false;
    }

    public void ReleaseDecoder()
    {
        Pause();
        if (_decoder is null || _info is null)
        {
            return;
        }
        // The next run begins with the frame after the one shown.
        var count = (long)Math.Max(1, _info.FrameCount);
        _startFrame = Frame + 1 < count ? Frame + 1 : IsLooping ? 0 : count - 1;
        StopDecoder();
    }

    public void Update(double deltaSeconds)
    {
        if (_state == State.Preparing)
        {
            FinishPreparingIfProbed();
            return;
        }
        if (!IsPlaying || _info is null || _frames is null || !(deltaSeconds > 0))
        {
            return;
        }
        if (_streamBreak is not null && _decoder is { HasExited: false } running)
        {
            // No more rounds over what is left: what was decoded plays out, then the break is said.
            FfmpegProcesses.Kill(running);
        }
        _clock += deltaSeconds;
        _sound?.Pump();
        var due = (long)Math.Floor(_clock * _info.FrameRate);
        byte[]? latest = null;
        while (_decodedFrames <= due && _frames.Reader.TryRead(out var frame))
        {
            if (latest is not null)
            {
                ArrayPool<byte>.Shared.Return(latest);
            }
            latest = frame;
            _decodedFrames++;
        }
        if (latest is not null)
        {
            latest.AsSpan(0, Texture!.PixelsForWriting.Length).CopyTo(Texture.PixelsForWriting);
            ArrayPool<byte>.Shared.Return(latest);
            Texture.MarkChanged();
            Frame = _info.FrameCount > 0 ? (_decodedFrames - 1) % (long)_info.FrameCount : _decodedFrames - 1;
        }
        else if (_frames.Reader.Completion.IsCompleted && _decodedFrames <= due)
        {
            FinishDecoding();
        }
    }

    /// <summary>
    /// The decoder has ended and every frame it gave is shown: the end of a video that does not loop (or of a
    /// one-frame clip), else a stream that broke off. Either way the last frame stays and no process is left.
    /// </summary>
    private void FinishDecoding()
    {
        var decoder = _decoder;
        var broken = _streamBreak;
        var failed = broken is not null || decoder is null || !decoder.WaitForExit(TimeSpan.FromSeconds(1)) || decoder.ExitCode != 0;
        // The frame count may be an estimate from the duration: an end within a few frames of it is the end.
        var count = (long)_info!.FrameCount;
        var complete = !DecodesRoundAndRound && (!_info.LengthKnown || _decodedFrames >= count - Math.Max(2, count / 50));
        IsPlaying = false;
        _ended = true;
        StopDecoder();
        _streamBreak = null;
        if (failed || !complete)
        {
            ErrorReceived?.Invoke(this, "The video stopped after frame " + _decodedFrames.ToString(CultureInfo.InvariantCulture) + " of "
                + _info!.FrameCount.ToString(CultureInfo.InvariantCulture) + ": its stream broke off" + (broken is null ? "" : " (" + broken + ")"));
            return;
        }
        EndReached?.Invoke(this);
    }

    /// <summary>Whether the decoder starts over at the end; a single frame is decoded once and stays.</summary>
    private bool DecodesRoundAndRound => IsLooping && _info is not { LengthKnown: true, FrameCount: <= 1 };

    /// <summary>The decoder's words for an input that went away or ended before its promised length.</summary>
    internal static bool BreaksTheStream(string line)
        => line.Contains("Stream ends prematurely", StringComparison.Ordinal)
            || line.Contains("Input/output error", StringComparison.Ordinal)
            || line.Contains("Connection reset", StringComparison.Ordinal)
            || line.Contains("Connection refused", StringComparison.Ordinal);

    public void Dispose() => Reset();

    private void Reset()
    {
        StopDecoder();
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _probe = null;
        _info = null;
        _state = State.Idle;
        IsPlaying = false;
        _playWhenPrepared = false;
        Frame = 0;
        _clock = 0;
        _startFrame = 0;
        _ended = false;
        Texture?.Destroy();
        Texture = null;
    }

    private void FinishPreparingIfProbed()
    {
        if (_probe is not { IsCompleted: true } probe)
        {
            return;
        }
        _probe = null;
        if (!probe.IsCompletedSuccessfully)
        {
            Fail(probe.Exception?.GetBaseException().Message ?? "The video could not be opened");
            return;
        }
        // Completed already: reading the outcome does not wait.
        var info = probe.GetAwaiter().GetResult();
        if (info.Error is not null)
        {
            Fail(info.Error);
            return;
        }
        _info = info;
        _state = State.Prepared;
        Texture = new Texture2D(info.Width, info.Height);
        Prepared?.Invoke(this);
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    private void Fail(string message)
    {
        _state = State.Failed;
        ErrorReceived?.Invoke(this, message);
    }

    private void StartDecoderIfNeeded()
    {
        if (_decoder is not null || _info is null || _url is null)
        {
            return;
        }
        var start = new ProcessStartInfo(_ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        var startSeconds = _startFrame / _info.FrameRate;
        foreach (var argument in DecoderArguments(_url, _info.Width, _info.Height, DecodesRoundAndRound, startSeconds))
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            _decoder = FfmpegProcesses.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            IsPlaying = false;
            Fail("ffmpeg cannot be started: " + e.Message);
            return;
        }
        // A looping decoder never ends by itself: over a stream that broke off it would go round the part it has,
        // saying so only on its error output (which, at this level, carries nothing else).
        _streamBreak = null;
        var run = _decoder;
        _decoder.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && BreaksTheStream(line) && ReferenceEquals(run, _decoder))
            {
                _streamBreak = line;
            }
        };
        _decoder.BeginErrorReadLine();
        _frames = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueuedFrames) { SingleReader = true, SingleWriter = true });
        // The clock stands just past the first frame's time, so that frame is due at once whatever the rounding.
        _decodedFrames = _startFrame;
        _clock = (_startFrame + 1e-6) / _info.FrameRate;
        if (_soundOutput is not null)
        {
            _sound = FfmpegSoundTrack.Start(_ffmpeg, _url, DecodesRoundAndRound, _soundOutput(), startSeconds);
        }
        var frameBytes = _info.Width * _info.Height * 4;
        var output = _decoder.StandardOutput.BaseStream;
        var writer = _frames.Writer;
        var token = _cancel?.Token ?? CancellationToken.None;
        _ = Task.Run(() => ReadFramesAsync(output, frameBytes, writer, token), CancellationToken.None);
    }

    private static async Task ReadFramesAsync(Stream output, int frameBytes, ChannelWriter<byte[]> writer, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                var frame = ArrayPool<byte>.Shared.Rent(frameBytes);
                var filled = 0;
                while (filled < frameBytes)
                {
                    var read = await output.ReadAsync(frame.AsMemory(filled, frameBytes - filled), token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        ArrayPool<byte>.Shared.Return(frame);
                        return;
                    }
                    filled += read;
                }
                await writer.WriteAsync(frame, token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or ChannelClosedException)
        {
            // The player was reset or disposed: the decoder is gone and nobody reads on.
        }
        finally
        {
            writer.TryComplete();
        }
    }

    private void StopDecoder()
    {
        _sound?.Dispose();
        _sound = null;
        if (_decoder is { } decoder)
        {
            FfmpegProcesses.Kill(decoder);
            _decoder = null;
        }
        if (_frames is { } frames)
        {
            frames.Writer.TryComplete();
            while (frames.Reader.TryRead(out var frame))
            {
                ArrayPool<byte>.Shared.Return(frame);
            }
            _frames = null;
        }
    }

    internal static IReadOnlyList<string> DecoderArguments(string url, int width, int height, bool loop, double startSeconds = 0)
    {
        var arguments = new List<string> { "-nostdin", "-v", "error" };
        if (loop)
        {
            arguments.AddRange(["-stream_loop", "-1"]);
        }
        if (startSeconds > 0)
        {
            arguments.AddRange(["-ss", startSeconds.ToString("0.######", CultureInfo.InvariantCulture)]);
        }
        arguments.AddRange(["-i", url, "-an", "-sn", "-vf", string.Create(CultureInfo.InvariantCulture, $"scale={width}:{height}"),
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        return arguments;
    }

    private async Task<ProbeResult> ProbeAsync(string url, CancellationToken token)
    {
        var start = new ProcessStartInfo(_ffprobe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries",
            "stream=width,height,r_frame_rate,avg_frame_rate,nb_frames,duration:format=duration", "-of", "json", url })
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
            return ProbeResult.Failed("ffprobe cannot be started: " + e.Message);
        }
        using (process)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            timeout.CancelAfter(ProbeTimeout);
            try
            {
                var json = process.StandardOutput.ReadToEndAsync(timeout.Token);
                var errors = process.StandardError.ReadToEndAsync(timeout.Token);
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                var text = await json.ConfigureAwait(false);
                var errorText = (await errors.ConfigureAwait(false)).Trim();
                return process.ExitCode == 0
                    ? ProbeResult.Parse(text)
                    : ProbeResult.Failed(errorText.Length > 0 ? FirstLine(errorText) : "ffprobe could not read the video");
            }
            catch (OperationCanceledException)
            {
                return ProbeResult.Failed(token.IsCancellationRequested ? "Preparing was stopped" : "The video did not answer within 20 seconds");
            }
            finally
            {
                FfmpegProcesses.Kill(process);
            }
        }
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? text : text[..end].TrimEnd();
    }

    /// <param name="LengthKnown">False for a source that names neither a frame count nor a duration (a stream): its count is a stand-in 1.</param>
    private sealed record ProbeResult(int Width, int Height, double FrameRate, ulong FrameCount, string? Error, bool LengthKnown = true)
    {
        public static ProbeResult Failed(string error) => new(0, 0, 0, 0, error);

        public static ProbeResult Parse(string json)
        {
            try
            {
                using var document = JsonDocument.Parse(json);
                var root = document.RootElement;
                if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
                {
                    return Failed("The file holds no video stream");
                }
                var stream = streams[0];
                var width = stream.GetProperty("width").GetInt32();
                var height = stream.GetProperty("height").GetInt32();
                var rate = Rate(stream, "avg_frame_rate") is > 0 and var avg ? avg : Rate(stream, "r_frame_rate");
                if (width <= 0 || height <= 0 || !(rate > 0) || rate > 240)
                {
                    return Failed("The video's size or frame rate cannot be read");
                }
                ulong frames = 0;
                var lengthKnown = true;
                if (stream.TryGetProperty("nb_frames", out var nb) && ulong.TryParse(nb.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var counted))
                {
                    frames = counted;
                }
                if (frames == 0)
                {
                    var seconds = Seconds(stream) ?? (root.TryGetProperty("format", out var format) ? Seconds(format) : null) ?? 0;
                    frames = (ulong)Math.Max(1, Math.Round(seconds * rate));
                    lengthKnown = seconds > 0;
                }
                var (w, h) = DecodeSize(width, height);
                return new ProbeResult(w, h, rate, frames, null, lengthKnown);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                return Failed("ffprobe's answer cannot be read: " + e.Message);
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

        /// <summary>The source's size scaled down to the widest decoded picture, with even sides as the scaler wants.</summary>
        private static (int Width, int Height) DecodeSize(int width, int height)
        {
            if (width > MaxDecodeWidth)
            {
                height = (int)Math.Round(height * (double)MaxDecodeWidth / width);
                width = MaxDecodeWidth;
            }
            return (Math.Max(2, width & ~1), Math.Max(2, height & ~1));
        }
    }
}
