using System.Diagnostics;
using System.Threading.Channels;

namespace GeoDrops.Desktop.platform.media;

/// <summary>
/// A video's own sound: a second ffmpeg process reads the same source for its audio only, decoded to the PCM
/// the output takes, started and stopped with the video's decoder so both begin together. The bounded queue
/// holds the decoder back, so the sound runs at the output's pace, as the pictures run at the player's clock.
/// A source without sound ends its decoder at once and nothing is heard.
/// </summary>
internal sealed class FfmpegSoundTrack : IDisposable
{
    private readonly IPcmOutput _output;
    private readonly Process? _decoder;
    private readonly Channel<byte[]> _chunks = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(FfmpegAudioSource.QueuedChunks) { SingleReader = true, SingleWriter = true });
    private readonly CancellationTokenSource _cancel = new();
    private bool _disposed;

    private FfmpegSoundTrack(IPcmOutput output, Process decoder)
    {
        _output = output;
        _decoder = decoder;
        _decoder.ErrorDataReceived += static (_, _) => { };
        _decoder.BeginErrorReadLine();
        var pcm = _decoder.StandardOutput.BaseStream;
        var writer = _chunks.Writer;
        var token = _cancel.Token;
        _ = Task.Run(() => FfmpegAudioSource.ReadChunksAsync(pcm, writer, token), CancellationToken.None);
        _output.Play();
    }

    /// <summary>The sound of <paramref name="url"/> from <paramref name="startSeconds"/> on, playing into <paramref name="output"/>, or null (output disposed) when ffmpeg cannot start.</summary>
    public static FfmpegSoundTrack? Start(string ffmpeg, string url, bool loop, IPcmOutput output, double startSeconds = 0)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in DecoderArguments(url, loop, startSeconds))
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            return new FfmpegSoundTrack(output, FfmpegProcesses.Start(start));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            output.Dispose();
            return null;
        }
    }

    /// <summary>Whether the decoder is still running (for tests of the cleanup).</summary>
    public bool IsDecoding => _decoder is { HasExited: false };

    /// <summary>Hands the output what it has room for; called every frame while the video plays.</summary>
    public void Pump()
    {
        while (!_disposed && _output.NeedsData && _chunks.Reader.TryRead(out var chunk))
        {
            _output.Write(chunk);
        }
    }

    public void Pause() => _output.Pause();

    public void Resume() => _output.Resume();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _cancel.Cancel();
        if (_decoder is not null)
        {
            FfmpegProcesses.Kill(_decoder);
            _decoder.Dispose();
        }
        _chunks.Writer.TryComplete();
        _output.Stop();
        _output.Dispose();
        _cancel.Dispose();
    }

    internal static IReadOnlyList<string> DecoderArguments(string url, bool loop, double startSeconds = 0)
    {
        var arguments = new List<string> { "-nostdin", "-v", "error" };
        arguments.AddRange(FfmpegProbe.WebInputOptions(url));
        if (loop)
        {
            arguments.AddRange(["-stream_loop", "-1"]);
        }
        if (startSeconds > 0)
        {
            arguments.AddRange(["-ss", startSeconds.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture)]);
        }
        arguments.AddRange(["-i", url, "-vn", "-sn", "-f", "s16le", "-ac", FfmpegAudioSource.Channels.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-ar", FfmpegAudioSource.SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "pipe:1"]);
        return arguments;
    }
}
