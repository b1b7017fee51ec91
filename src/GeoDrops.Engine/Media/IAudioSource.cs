namespace GeoDrops.Engine.Media;

/// <summary>
/// Plays an <see cref="AudioClip"/>. The source keeps its own playback clock, advanced by <see cref="IMediaPlayback.Update"/>
/// (called once per frame on the main thread), so the position is right even where no sound device exists.
/// <see cref="IMediaPlayback.Play"/> starts from the beginning, or resumes after a pause; it does nothing without a clip.
/// </summary>
public interface IAudioSource : IMediaPlayback, IDisposable
{
    /// <summary>The clip to play. Changing it stops playback and rewinds.</summary>
    AudioClip? Clip { get; set; }

    /// <summary>Stops and rewinds.</summary>
    void Stop();

    bool IsLooping { get; set; }

    /// <summary>The playback position in seconds.</summary>
    double Time { get; }
}
