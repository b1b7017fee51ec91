using System.Diagnostics;
using System.Threading.Channels;
using GeoDrops.Engine.Media;

namespace GeoDrops.Desktop.platform.media;

/// <summary>
/// Plays a clip through a PCM output: ffmpeg decodes the clip's bytes (whatever their format: the decoder
/// sniffs them) to 16-bit stereo at 44.1 kHz, a reader keeps a bounded queue of chunks, and <see cref="Update"/>
/// hands chunks to the output as it asks for them. The source's own clock gives the position, so playback
/// advances and ends on time even where the output plays nothing. <see cref="ReleaseDecoder"/> ends the decoder
/// and keeps the position; the next play decodes again from there.
/// </summary>
public sealed class FfmpegAudioSource(IPcmOutput output, Action<string>? warn = null, string ffmpeg = "ffmpeg") : IAudioSource
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    public const int BytesPerFrame = Channels * 2;

    /// <summary>Frames per chunk handed to the output.</summary>
    public const int ChunkFrames = 4096;

    /// <summary>Chunks decoded ahead: about a second and a half of sound.</summary>
    public const int QueuedChunks = 16;

    private AudioClip? _clip;
    private Process? _decoder;
    private Channel<byte[]>? _chunks;
    private CancellationTokenSource? _cancel;
    private bool _paused;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }
            Stop();
            _clip = value;
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsLooping { get; set; }

    public double Time { get; private set; }

    public bool HoldsDecoder => _decoder is not null;

    /// <summary>Whether a decoder process is running now (for tests of the cleanup).</summary>
    internal bool IsDecoding => _decoder is { HasExited: false };

    public void Play()
    {
        if (_clip is null || IsPlaying)
        {
            return;
        }
        IsPlaying = true;
        if (_paused && _decoder is not null)
        {
            _paused = false;
            output.Resume();
            return;
        }
        _paused = false;
        StartDecoder(_clip, Time);
        output.Play();
    }

    public void ReleaseDecoder()
    {
        Pause();
        if (_decoder is null)
        {
            return;
        }
        StopDecoder();
        output.Stop();
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        _paused = true;
        output.Pause();
    }

    public void Stop()
    {
        StopDecoder();
        IsPlaying = false;
        _paused = false;
        Time = 0;
        output.Stop();
    }

    public void Update(double deltaSeconds)
    {
        if (!IsPlaying || _clip is null)
        {
            return;
        }
        if (deltaSeconds > 0)
        {
            Time += deltaSeconds;
        }
        while (_chunks is not null && output.NeedsData && _chunks.Reader.TryRead(out var chunk))
        {
            output.Write(chunk);
        }
        if (Time < _clip.LengthSeconds || _clip.LengthSeconds <= 0)
        {
            return;
        }
        if (IsLooping)
        {
            Time %= _clip.LengthSeconds;
            StartDecoder(_clip, 0);
            return;
        }
        Stop();
    }

    public void Dispose()
    {
        Stop();
        output.Dispose();
    }

    private void StartDecoder(AudioClip clip, double startSeconds)
    {
        StopDecoder();
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in DecoderArguments(startSeconds))
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            _decoder = FfmpegProcesses.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Without a decoder the clock still runs: the sound advances and ends on time, silently.
            warn?.Invoke("ffmpeg cannot be started for a sound: " + e.Message);
            return;
        }
        _decoder.ErrorDataReceived += static (_, _) => { };
        _decoder.BeginErrorReadLine();
        _cancel = new CancellationTokenSource();
        _chunks = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueuedChunks) { SingleReader = true, SingleWriter = true });
        var token = _cancel.Token;
        var input = _decoder.StandardInput.BaseStream;
        var outputStream = _decoder.StandardOutput.BaseStream;
        var writer = _chunks.Writer;
        _ = Task.Run(() => FeedAsync(input, clip.Data, token), CancellationToken.None);
        _ = Task.Run(() => ReadChunksAsync(outputStream, writer, token), CancellationToken.None);
    }

    /// <summary>The bytes come through a pipe, which cannot seek: a start past 0 is decoded and dropped up to there.</summary>
    internal static IReadOnlyList<string> DecoderArguments(double startSeconds)
    {
        var arguments = new List<string> { "-v", "error", "-i", "pipe:0" };
        if (startSeconds > 0)
        {
            arguments.AddRange(["-ss", startSeconds.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture)]);
        }
        arguments.AddRange(["-vn", "-f", "s16le", "-ac", "2", "-ar", "44100", "pipe:1"]);
        return arguments;
    }

    private static async Task FeedAsync(Stream input, byte[] data, CancellationToken token)
    {
        try
        {
            await input.WriteAsync(data, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The decoder stopped reading (stopped, or the bytes were not sound): nothing more to feed.
        }
        finally
        {
            try
            {
                input.Close();
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Reads decoded PCM into whole chunks (the last padded with silence) until the decoder ends or is stopped.</summary>
    internal static async Task ReadChunksAsync(Stream pcm, ChannelWriter<byte[]> writer, CancellationToken token)
    {
        const int chunkBytes = ChunkFrames * BytesPerFrame;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var chunk = new byte[chunkBytes];
                var filled = 0;
                while (filled < chunkBytes)
                {
                    var read = await pcm.ReadAsync(chunk.AsMemory(filled), token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }
                    filled += read;
                }
                if (filled == 0)
                {
                    return;
                }
                // The last chunk is padded with silence: the output takes whole chunks.
                await writer.WriteAsync(chunk, token).ConfigureAwait(false);
                if (filled < chunkBytes)
                {
                    return;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or ChannelClosedException)
        {
            // Stopped.
        }
        finally
        {
            writer.TryComplete();
        }
    }

    private void StopDecoder()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        if (_decoder is { } decoder)
        {
            FfmpegProcesses.Kill(decoder);
            decoder.Dispose();
            _decoder = null;
        }
        _chunks?.Writer.TryComplete();
        _chunks = null;
    }
}

/// <summary>Where decoded sound goes: 16-bit stereo PCM at 44.1 kHz, in chunks of <see cref="FfmpegAudioSource.ChunkFrames"/> frames.</summary>
public interface IPcmOutput : IDisposable
{
    /// <summary>Whether the output has room for another chunk now.</summary>
    bool NeedsData { get; }

    void Write(ReadOnlySpan<byte> chunk);

    void Play();

    void Pause();

    void Resume();

    void Stop();
}
