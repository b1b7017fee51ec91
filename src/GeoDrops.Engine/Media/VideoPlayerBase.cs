namespace GeoDrops.Engine.Media;

/// <summary>
/// What every video player keeps the same way: its source (a new one resets the player), how far preparing it
/// has come, whether it plays and loops, the frame shown and its picture, and the events it raises. A player
/// adds how it prepares, decodes and paces the pictures.
/// </summary>
public abstract class VideoPlayerBase : IVideoPlayer
{
    /// <summary>How far the player has come with its source: a failed one stays failed until another is set.</summary>
    protected enum Preparation { Idle, Preparing, Prepared, Failed }

    private string? _url;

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

    protected Preparation State { get; set; }

    public bool IsPrepared => State == Preparation.Prepared;

    public bool IsPlaying { get; protected set; }

    public long Frame { get; protected set; }

    public ulong FrameCount => IsPrepared ? PreparedFrameCount : 0;

    /// <summary>The rate the pictures are shown at once prepared; 0 before.</summary>
    public double FrameRate => IsPrepared ? PreparedFrameRate : 0;

    public Texture2D? Texture { get; protected set; }

    public bool IsLooping { get; set; }

    /// <summary>The size of the pictures shown once prepared; 0 before.</summary>
    public int Width => IsPrepared ? PreparedSize.Width : 0;

    public int Height => IsPrepared ? PreparedSize.Height : 0;

    public abstract bool HoldsDecoder { get; }

    public abstract string? Problem { get; }

    public event Action<IVideoPlayer>? Prepared;

    public event Action<IVideoPlayer, string>? ErrorReceived;

    public event Action<IVideoPlayer>? EndReached;

    /// <summary>The prepared source's frame count, rate and picture size; read only while prepared.</summary>
    protected abstract ulong PreparedFrameCount { get; }

    protected abstract double PreparedFrameRate { get; }

    protected abstract (int Width, int Height) PreparedSize { get; }

    public abstract void Prepare();

    public abstract void Play();

    public abstract void Pause();

    public abstract void ReleaseDecoder();

    public abstract void Update(double deltaSeconds);

    /// <summary>Forgets the source's state (called when another source is set): idle, not playing, no picture.</summary>
    protected abstract void Reset();

    protected void RaisePrepared() => Prepared?.Invoke(this);

    protected void RaiseErrorReceived(string message) => ErrorReceived?.Invoke(this, message);

    protected void RaiseEndReached() => EndReached?.Invoke(this);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends what the player holds (its decoder, its picture); the default resets it.</summary>
    protected virtual void Dispose(bool disposing) => Reset();
}
