namespace GeoDrops.Engine.Media;

/// <summary>
/// Keeps a player's playback to the time it can be seen: out of sight it pauses (and so asks for no frames),
/// after <see cref="ReleaseAfterHiddenSeconds"/> out of sight its decoder ends, and once seen again it plays on
/// from where it was if it was playing. The player's owner says what it wants (play, pause) through this
/// guard, and calls <see cref="Update"/> once a frame before the player's own update.
/// </summary>
public sealed class PlaybackWhileSeen(IMediaPlayback media)
{
    /// <summary>How long a player stays out of sight before its decoder ends; a glance at the list and back keeps it.</summary>
    public const double ReleaseAfterHiddenSeconds = 10;

    private bool _resumeWhenSeen;
    private double? _hiddenSince;

    /// <summary>Whether the last update found the player seen.</summary>
    public bool IsSeen { get; private set; } = true;

    /// <summary>Whether the owner wants it playing: playing now, or paused only because it is out of sight.</summary>
    public bool WantsToPlay => media.IsPlaying || _resumeWhenSeen;

    /// <summary>Whether it is paused only because it cannot be seen.</summary>
    public bool IsSuspended => _resumeWhenSeen;

    public void Play()
    {
        if (IsSeen)
        {
            media.Play();
        }
        else
        {
            _resumeWhenSeen = true;
        }
    }

    public void Pause()
    {
        _resumeWhenSeen = false;
        media.Pause();
    }

    /// <param name="seen">Whether the player's picture (or the object the sound belongs to) can be seen this frame.</param>
    /// <param name="now">The frame's time stamp in seconds.</param>
    public void Update(bool seen, double now)
    {
        IsSeen = seen;
        if (seen)
        {
            _hiddenSince = null;
            if (_resumeWhenSeen)
            {
                _resumeWhenSeen = false;
                media.Play();
            }
            return;
        }
        _hiddenSince ??= now;
        if (media.IsPlaying)
        {
            media.Pause();
            _resumeWhenSeen = true;
        }
        if (now - _hiddenSince >= ReleaseAfterHiddenSeconds && media.HoldsDecoder)
        {
            media.ReleaseDecoder();
        }
    }

    /// <summary>Forgets a wish to play on (a new source, a stop).</summary>
    public void Forget() => _resumeWhenSeen = false;
}
