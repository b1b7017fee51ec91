namespace GeoDrops.Engine.Media;

/// <summary>
/// Plays a video from a URL or local path into a texture. Preparing (opening the source, learning its size and
/// frame count) takes frames; until it is done <see cref="FrameCount"/> is 0. The host calls <see cref="IMediaPlayback.Update"/>
/// once per frame on the main thread, and events are raised from there. <see cref="IMediaPlayback.Play"/> before
/// preparation prepares first and plays once prepared.
/// </summary>
public interface IVideoPlayer : IMediaPlayback, IDisposable
{
    /// <summary>The source: an http(s) or file URL, or a plain local path. Changing it stops and unprepares.</summary>
    string? Url { get; set; }

    /// <summary>Starts preparing the current source; does nothing when it is prepared or preparing already.</summary>
    void Prepare();

    bool IsPrepared { get; }

    event Action<IVideoPlayer>? Prepared;

    /// <summary>The index of the frame shown in <see cref="Texture"/>.</summary>
    long Frame { get; }

    /// <summary>How many frames the source has; 0 until prepared.</summary>
    ulong FrameCount { get; }

    double FrameRate { get; }

    /// <summary>The picture being shown; null until prepared.</summary>
    Texture2D? Texture { get; }

    bool IsLooping { get; set; }

    int Width { get; }

    int Height { get; }

    /// <summary>
    /// A short sentence for the viewer while something is wrong: why the video cannot be played, or that it
    /// cannot be decoded as fast as it plays (frames are skipped); null while it plays as it should.
    /// </summary>
    string? Problem => null;

    /// <summary>Raised when the source cannot be opened or decoded, with a sentence in words saying why.</summary>
    event Action<IVideoPlayer, string>? ErrorReceived;

    /// <summary>Raised when playback reaches the last frame (each time round, when looping).</summary>
    event Action<IVideoPlayer>? EndReached;
}
