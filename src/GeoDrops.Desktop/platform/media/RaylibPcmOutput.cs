using Raylib_cs;

namespace GeoDrops.Desktop.platform.media;

/// <summary>A raylib audio stream fed with decoded chunks; made and used on the main thread, after the audio device is open.</summary>
public sealed unsafe class RaylibPcmOutput : IPcmOutput
{
    private AudioStream _stream;
    private bool _disposed;

    public RaylibPcmOutput()
    {
        // Two chunks per stream buffer: raylib refills it half at a time.
        Raylib.SetAudioStreamBufferSizeDefault(FfmpegAudioSource.ChunkFrames * 2);
        _stream = Raylib.LoadAudioStream(FfmpegAudioSource.SampleRate, 16, FfmpegAudioSource.Channels);
    }

    public bool NeedsData => !_disposed && Raylib.IsAudioStreamProcessed(_stream);

    public void Write(ReadOnlySpan<byte> chunk)
    {
        if (_disposed)
        {
            return;
        }
        fixed (byte* data = chunk)
        {
            Raylib.UpdateAudioStream(_stream, data, chunk.Length / FfmpegAudioSource.BytesPerFrame);
        }
    }

    public void Play()
    {
        if (!_disposed)
        {
            Raylib.PlayAudioStream(_stream);
        }
    }

    public void Pause()
    {
        if (!_disposed)
        {
            Raylib.PauseAudioStream(_stream);
        }
    }

    public void Resume()
    {
        if (!_disposed)
        {
            Raylib.ResumeAudioStream(_stream);
        }
    }

    public void Stop()
    {
        if (!_disposed)
        {
            Raylib.StopAudioStream(_stream);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Raylib.UnloadAudioStream(_stream);
    }
}
