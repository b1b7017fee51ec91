using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;

namespace GeoDrops.Desktop.platform.media;

/// <summary>
/// Plays a video through ffmpeg: ffprobe learns the size, rate and frame count while preparing (reading a bounded
/// start of the source, <see cref="FfmpegProbe"/>); once playing, an ffmpeg process decodes to planar YUV frames
/// (1.5 bytes a pixel, converted to colour by the renderer) at no more than the size the screen shows them and
/// at no more than <see cref="VideoPlayer.MaxShownFrameRate"/> pictures a second, a reader fills a small bounded
/// queue (the pipe holds the decoder back when the queue is full), and <see cref="Update"/> shows the frame the
/// player's clock has reached. When the picture is drawn much smaller or larger than it is decoded, the decoder
/// starts again at the new size from the frame shown. Processes are started with argument lists, never through
/// a shell, and are killed when the player is reset or disposed (and, through <see cref="FfmpegProcesses"/>,
/// when the app ends). Given a sound output, the video's own sound plays through it
/// (<see cref="FfmpegSoundTrack"/>), started, paused and stopped with the pictures. A source that fails stays
/// failed (Play does not fetch it again) until another is set; its reason is said in words
/// (<see cref="FfmpegErrorWords"/>) and ffmpeg's own line goes to the log. <see cref="ReleaseDecoder"/> ends both
/// processes and keeps the position: the next play starts them again there (ffmpeg's -ss), the same restart
/// from a frame a resize makes. A decoder that ends before the video does (a stream that broke off) leaves the
/// last frame shown and says so through <see cref="ErrorReceived"/>; a clip of one frame is shown once and never
/// decoded round and round. Given a <see cref="MediaAddressGuard"/>, a source is checked against it (its name
/// resolved) before any process is started for it (<see cref="VideoSourceCheck"/>): a refused one fails in words.
/// </summary>
public sealed class FfmpegVideoPlayer : VideoPlayerBase
{
    /// <summary>Frames decoded ahead of the one shown; bounds the memory a player holds.</summary>
    public const int QueuedFrames = 4;

    /// <summary>The widest picture ever decoded, whatever the screen; larger sources are scaled down while decoding.</summary>
    public const int MaxDecodeWidth = 1280;

    /// <summary>The width decoded before the screen has drawn the picture once; a drop's screen is a small part of the window.</summary>
    public const int FirstDecodeWidth = 640;

    /// <summary>Decode widths are multiples of this, so small changes of the drawn size do not restart the decoder.</summary>
    public const int DecodeWidthStep = 64;

    /// <summary>How far behind its clock the shown picture may fall before the viewer is told the video cannot keep up.</summary>
    public const double BehindNoticeSeconds = 1;

    public const string BehindNotice = "This video is too heavy for this computer: it plays slower.";

    // Error lines of one decoder run that go to the log.
    private const int MaxLoggedDecoderLines = 5;

    // How long the drawn size is watched before the decoder is resized, and the least time between two resizes.
    private const double ResizeWindowSeconds = 1;
    private const double ResizeIntervalSeconds = 3;

    private readonly string _ffmpeg;
    private readonly FfmpegProbe _prober;
    private readonly Func<IPcmOutput>? _soundOutput;
    private readonly Action<string>? _log;
    private readonly MediaAddressGuard? _guard;
    private FfmpegSoundTrack? _sound;
    private string? _failure;
    private bool _playWhenPrepared;
    private double _clock;
    private CancellationTokenSource? _cancel;
    private Task<VideoProbe>? _probe;
    private VideoProbe? _info;
    private Process? _decoder;
    private Channel<byte[]>? _frames;
    private long _decodedFrames;
    private long _runFirstFrame;
    private long _startFrame;
    private bool _ended;
    private volatile string? _streamBreak;
    private (int Width, int Height) _decodeSize;
    private Texture2D? _nextTexture;
    private bool _behind;
    private float _drawnWidth;
    private double _drawnWindowEnds;
    private double _nextResizeAllowed;
    private volatile string? _decoderError;

    /// <param name="soundOutput">Makes the output the video's sound plays through, once per run of the decoder; null plays no sound.</param>
    /// <param name="log">Where ffmpeg's own error lines go (the viewer is told in words); null drops them.</param>
    /// <param name="guard">Where a source may come from; null plays any (tests and benchmarks on loopback).</param>
    public FfmpegVideoPlayer(string ffmpeg = "ffmpeg", string ffprobe = "ffprobe", Func<IPcmOutput>? soundOutput = null, Action<string>? log = null,
        MediaAddressGuard? guard = null)
    {
        _ffmpeg = ffmpeg;
        _prober = new FfmpegProbe(ffprobe, guard);
        _guard = guard;
        _soundOutput = soundOutput;
        _log = log;
    }

    protected override ulong PreparedFrameCount => _info!.FrameCount;

    /// <summary>The source's rate, or <see cref="VideoPlayer.MaxShownFrameRate"/> for a faster one.</summary>
    protected override double PreparedFrameRate => _info!.FrameRate;

    /// <summary>The size decoded now.</summary>
    protected override (int Width, int Height) PreparedSize => _decodeSize;

    /// <summary>The source's own size (the decoded pictures are no larger than they are drawn).</summary>
    public int SourceWidth => _info?.SourceWidth ?? 0;

    public int SourceHeight => _info?.SourceHeight ?? 0;

    public override string? Problem => _failure ?? (_behind ? BehindNotice : null);

    public override bool HoldsDecoder => _decoder is not null;

    /// <summary>What the decoders read: where preparing found the video (after the redirects it followed itself).</summary>
    private string Source => _info?.Source ?? Url!;

    /// <summary>Whether a decoder process is running now (for tests of the cleanup).</summary>
    internal bool IsDecoding => _decoder is { HasExited: false };

    /// <summary>Whether the video's sound is being decoded now (for tests of the cleanup).</summary>
    internal bool IsDecodingSound => _sound is { IsDecoding: true };

    public override void Prepare()
    {
        // A failed source stays failed: preparing it again would fetch it again, to fail the same way.
        if (State is Preparation.Preparing or Preparation.Prepared or Preparation.Failed)
        {
            return;
        }
        if (string.IsNullOrEmpty(Url))
        {
            Fail("No video is set to play.", "no video source is set");
            return;
        }
        State = Preparation.Preparing;
        _cancel = new CancellationTokenSource();
        var url = Url;
        var token = _cancel.Token;
        _probe = Task.Run(() => CheckAndProbeAsync(url, token), token);
    }

    /// <summary>The source's address is checked first: ffprobe, then ffmpeg, would fetch it themselves, unguarded.</summary>
    private async Task<VideoProbe> CheckAndProbeAsync(string url, CancellationToken token)
    {
        if (_guard is not null && await VideoSourceCheck.RefusalAsync(_guard, url, token).ConfigureAwait(false) is { } refusal)
        {
            return refusal;
        }
        return await _prober.ProbeAsync(url, token).ConfigureAwait(false);
    }

    public override void Play()
    {
        if (State == Preparation.Failed)
        {
            return;
        }
        if (State != Preparation.Prepared)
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

    public override void Pause()
    {
        if (IsPlaying)
        {
            _sound?.Pause();
        }
        IsPlaying = false;
        _playWhenPrepared = false;
    }

    public override void ReleaseDecoder()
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

    public override void Update(double deltaSeconds)
    {
        if (State == Preparation.Preparing)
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
        // The clock moves in whole frames; the slack keeps a sum of frame times from falling a hair short.
        var due = (long)Math.Floor((_clock * _info.FrameRate) + 1e-6);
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
            ShowDecodedFrame(latest);
            Frame = _info.FrameCount > 0 ? (_decodedFrames - 1) % (long)_info.FrameCount : _decodedFrames - 1;
        }
        else if (_frames.Reader.Completion.IsCompleted && _decodedFrames <= due)
        {
            if (_decodedFrames == _runFirstFrame && _decoderError is { } error)
            {
                // The decoder gave up before its first picture (a broken stream, a server gone since preparing).
                IsPlaying = false;
                StopDecoder();
                Fail(FfmpegErrorWords.For(error), error);
                return;
            }
            FinishDecoding();
            return;
        }
        // A decoder slower than the clock shows every frame, late: past a second behind, the viewer is told.
        var behind = (due - (_decodedFrames - 1)) / _info.FrameRate;
        _behind = behind > BehindNoticeSeconds || (_behind && behind > BehindNoticeSeconds / 4);
        ResizeToDrawnWidth();
    }

    private void ShowDecodedFrame(byte[] frame)
    {
        if (_nextTexture is { } next)
        {
            // The first picture at a new size: the old texture was shown until now, so nothing flashes black.
            Texture?.Destroy();
            Texture = next;
            _nextTexture = null;
        }
        var pixels = Texture!.PixelsForWriting;
        frame.AsSpan(0, pixels.Length).CopyTo(pixels);
        ArrayPool<byte>.Shared.Return(frame);
        Texture.MarkChanged();
    }

    /// <summary>
    /// Starts the decoder again at the size the picture is drawn at, when that stays well off the decoded size
    /// for a while: a drop seen small costs a small decode, one brought near a larger one.
    /// </summary>
    private void ResizeToDrawnWidth()
    {
        if (Texture is not { } texture || _info is null || _nextTexture is not null)
        {
            return;
        }
        _drawnWidth = Math.Max(_drawnWidth, texture.TakeDrawnWidth());
        if (_clock < _drawnWindowEnds)
        {
            return;
        }
        var drawn = _drawnWidth;
        _drawnWidth = 0;
        _drawnWindowEnds = _clock + ResizeWindowSeconds;
        if (drawn <= 0 || _clock < _nextResizeAllowed)
        {
            return;
        }
        var wanted = DecodeSize(_info.SourceWidth, _info.SourceHeight, drawn);
        var current = _decodeSize.Width;
        if (wanted.Width == current || (wanted.Width > current * 0.75 && wanted.Width < current * 1.25))
        {
            return;
        }
        _nextResizeAllowed = _clock + ResizeIntervalSeconds;
        StopPictureDecoder();
        _decodeSize = wanted;
        _nextTexture = Texture2D.PlanarYuv(wanted.Width, wanted.Height);
        StartPictureDecoder();
    }

    /// <summary>
    /// The size decoded for a source drawn <paramref name="drawnWidth"/> pixels wide (0: not yet drawn): no wider
    /// than drawn (rounded up to a step) nor than the source or <see cref="MaxDecodeWidth"/>, keeping the
    /// source's shape, with even sides as planar YUV needs.
    /// </summary>
    public static (int Width, int Height) DecodeSize(int sourceWidth, int sourceHeight, float drawnWidth)
    {
        var cap = Math.Min(sourceWidth, MaxDecodeWidth);
        var width = drawnWidth > 0
            ? Math.Min(cap, Math.Max(DecodeWidthStep, (int)Math.Ceiling(drawnWidth / DecodeWidthStep) * DecodeWidthStep))
            : Math.Min(cap, FirstDecodeWidth);
        var height = (int)Math.Round(sourceHeight * (double)width / sourceWidth);
        return (Math.Max(2, width & ~1), Math.Max(2, height & ~1));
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
            var message = "The video stopped after frame " + _decodedFrames.ToString(CultureInfo.InvariantCulture) + " of "
                + _info!.FrameCount.ToString(CultureInfo.InvariantCulture) + ": its stream broke off" + (broken is null ? "" : " (" + broken + ")");
            RaiseErrorReceived(message);
            return;
        }
        RaiseEndReached();
    }

    /// <summary>Whether the decoder starts over at the end; a single frame is decoded once and stays.</summary>
    private bool DecodesRoundAndRound => IsLooping && _info is not { LengthKnown: true, FrameCount: <= 1 };

    /// <summary>The decoder's words for an input that went away or ended before its promised length.</summary>
    internal static bool BreaksTheStream(string line)
        => line.Contains("Stream ends prematurely", StringComparison.Ordinal)
            || line.Contains("Input/output error", StringComparison.Ordinal)
            || line.Contains("Connection reset", StringComparison.Ordinal)
            || line.Contains("Connection refused", StringComparison.Ordinal);

    protected override void Reset()
    {
        StopDecoder();
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _probe = null;
        _info = null;
        _failure = null;
        _behind = false;
        State = Preparation.Idle;
        IsPlaying = false;
        _playWhenPrepared = false;
        Frame = 0;
        _clock = 0;
        _drawnWidth = 0;
        _drawnWindowEnds = 0;
        _nextResizeAllowed = 0;
        _startFrame = 0;
        _ended = false;
        Texture?.Destroy();
        Texture = null;
        _nextTexture = null;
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
            Fail(FfmpegErrorWords.Unknown, probe.Exception?.GetBaseException().Message ?? "the probe did not finish");
            return;
        }
        // Completed already: reading the outcome does not wait.
        var info = probe.GetAwaiter().GetResult();
        if (info.Error is not null)
        {
            Fail(info.Error, info.Detail ?? info.Error);
            return;
        }
        _info = info;
        State = Preparation.Prepared;
        _decodeSize = DecodeSize(info.SourceWidth, info.SourceHeight, 0);
        Texture = Texture2D.PlanarYuv(_decodeSize.Width, _decodeSize.Height);
        RaisePrepared();
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    /// <param name="words">What the viewer is told.</param>
    /// <param name="detail">What ffmpeg said, for the log.</param>
    private void Fail(string words, string detail)
    {
        State = Preparation.Failed;
        _failure = words;
        _playWhenPrepared = false;
        _log?.Invoke("The video " + Url + " cannot be played (" + words + "): " + detail);
        RaiseErrorReceived(words);
    }

    private void StartDecoderIfNeeded()
    {
        if (_decoder is not null || _info is null || Url is null)
        {
            return;
        }
        // The clock stands just past the start frame's time, so that frame is due at once whatever the rounding.
        _decodedFrames = _startFrame;
        _clock = (_startFrame + 1e-6) / _info.FrameRate;
        if (!StartPictureDecoder())
        {
            return;
        }
        if (_soundOutput is not null)
        {
            _sound = FfmpegSoundTrack.Start(_ffmpeg, Source, DecodesRoundAndRound, _soundOutput(), _startFrame / _info.FrameRate);
        }
    }

    /// <summary>
    /// Starts the picture decoder at the decoded size from the next frame due: the start, where a release left
    /// off, or where a resize left off.
    /// </summary>
    private bool StartPictureDecoder()
    {
        var info = _info!;
        var startFrame = info.FrameCount > 0 ? _decodedFrames % (long)info.FrameCount : _decodedFrames;
        var start = new ProcessStartInfo(_ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        var size = _nextTexture is { } next ? (next.Width, next.Height) : _decodeSize;
        foreach (var argument in DecoderArguments(Source, size.Width, size.Height, DecodesRoundAndRound, info.FrameRate, startFrame / info.FrameRate, info.SourceFrameRate))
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
            Fail("Videos cannot be played here: the video decoder cannot be started.", "ffmpeg cannot be started: " + e.Message);
            return false;
        }
        var url = Url;
        var log = _log;
        LowerPriority(_decoder);
        _decoderError = null;
        _streamBreak = null;
        _runFirstFrame = _decodedFrames;
        var run = _decoder;
        var logged = 0;
        _decoder.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data) || !ReferenceEquals(run, _decoder))
            {
                return;
            }
            _decoderError = e.Data;
            // A looping decoder never ends by itself: over a stream that broke off it would go round the part it
            // has, saying so only on its error output.
            if (BreaksTheStream(e.Data))
            {
                _streamBreak = e.Data;
            }
            // A broken stream can complain at every frame: the first lines say what is wrong, the rest would flood the log.
            var count = Interlocked.Increment(ref logged);
            if (count <= MaxLoggedDecoderLines)
            {
                log?.Invoke("ffmpeg decoding " + url + ": " + e.Data);
            }
            else if (count == MaxLoggedDecoderLines + 1)
            {
                log?.Invoke("ffmpeg decoding " + url + ": further errors of this decoder are not logged");
            }
        };
        _decoder.BeginErrorReadLine();
        _frames = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueuedFrames) { SingleReader = true, SingleWriter = true });
        var frameBytes = Texture2D.YuvBytes(size.Width, size.Height);
        var output = _decoder.StandardOutput.BaseStream;
        var writer = _frames.Writer;
        var token = _cancel?.Token ?? CancellationToken.None;
        _ = Task.Run(() => ReadFramesAsync(output, frameBytes, writer, token), CancellationToken.None);
        return true;
    }

    /// <summary>The window's frames come before the decoder's: a late picture is skipped, a late frame is seen.</summary>
    private static void LowerPriority(Process decoder)
    {
        try
        {
            decoder.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Ended already, or not allowed here: it decodes at the usual priority.
        }
    }

    private static async Task ReadFramesAsync(Stream output, int frameBytes, ChannelWriter<byte[]> writer, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                var frame = ArrayPool<byte>.Shared.Rent(frameBytes);
                var filled = 0;
                // A pipe hands over whatever it has, often less than a frame, so reads are added
                // up. A frame cut short by the end of the stream is dropped.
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
                // Passes the buffer on: whoever takes it from the channel must return it, either
                // Update or StopDecoder. The call waits while the queue is full.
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
        StopPictureDecoder();
        _decodedFrames = 0;
    }

    private void StopPictureDecoder()
    {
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

    /// <param name="rate">Pictures a second to put out: a faster source's frames are dropped before they are scaled.</param>
    /// <param name="fromSeconds">Where in the source to start (a resized decoder goes on from the frame shown).</param>
    /// <param name="sourceRate">The source's own rate; 0 when it is the rate shown.</param>
    internal static IReadOnlyList<string> DecoderArguments(string url, int width, int height, bool loop, double rate = 30, double fromSeconds = 0, double sourceRate = 0)
    {
        var arguments = new List<string> { "-nostdin", "-v", "error" };
        if (sourceRate > 2 * rate)
        {
            // Most of a fast source's frames are dropped anyway: the frames nothing refers to are not even decoded.
            arguments.AddRange(["-skip_frame", "noref"]);
        }
        arguments.AddRange(FfmpegProbe.WebInputOptions(url));
        if (loop)
        {
            arguments.AddRange(["-stream_loop", "-1"]);
        }
        if (fromSeconds > 0)
        {
            arguments.AddRange(["-ss", fromSeconds.ToString("0.######", CultureInfo.InvariantCulture)]);
        }
        if (sourceRate <= 2 * rate)
        {
            // One thread decodes a drop's video in time at the least CPU; a decoder's burst of a thread per core
            // would take the window's frame from it. Only a fast source (240 fps) gets them all.
            arguments.AddRange(["-threads", "1"]);
        }
        arguments.AddRange(["-i", url, "-an", "-sn", "-filter_threads", "1", "-vf", string.Create(CultureInfo.InvariantCulture, $"fps={rate:0.###},scale={width}:{height}"),
            "-f", "rawvideo", "-pix_fmt", "yuv420p", "pipe:1"]);
        return arguments;
    }
}
