namespace GeoDrops.Engine.Media;

/// <summary>
/// Plays an <see cref="AudioClip"/>. The source keeps its own playback clock, advanced by <see cref="Update"/>
/// (called once per frame on the main thread), so the position is right even where no sound device exists.
/// </summary>
public interface IAudioSource : IDisposable
{
    /// <summary>The clip to play. Changing it stops playback and rewinds.</summary>
    AudioClip? Clip { get; set; }

    /// <summary>Starts from the beginning, or resumes after <see cref="Pause"/>. Does nothing without a clip.</summary>
    void Play();

    void Pause();

    /// <summary>Stops and rewinds.</summary>
    void Stop();

    bool IsPlaying { get; }

    bool IsLooping { get; set; }

    /// <summary>The playback position in seconds.</summary>
    double Time { get; }

    void Update(double deltaSeconds);
}
