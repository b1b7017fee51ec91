namespace GeoDrops.Engine.Media;

/// <summary>
/// A video player for runs without a window or decoder. It prepares after a fixed number of updates, takes its
/// frame count, rate and size from a <see cref="HeadlessVideoCatalog"/>, advances one frame per 1/rate seconds
/// of update time while playing, and paints a test pattern that depends only on the frame index, so tests can
/// tell frames apart and every run shows the same pictures. Its "decoder" is a flag: held from the first play
/// until released, so tests can tell when a real one would run.
/// </summary>
public sealed class HeadlessVideoPlayer : IVideoPlayer
{
    private enum State { Idle, Preparing, Prepared, Failed }

    // Update deltas such as 1/30 do not add up exactly; without the slack 30 of them would still show frame 29.
    private const double FrameEpsilon = 1e-9;

    private readonly HeadlessVideoCatalog _catalog;
    private readonly int _prepareUpdates;
    private State _state;
    private int _updatesUntilPrepared;
    private bool _playWhenPrepared;
    private double _playbackSeconds;
    private HeadlessVideoInfo? _info;
    private string? _url;
    private string? _failure;

    /// <param name="catalog">The known sources; unknown ones get the catalog's default.</param>
    /// <param name="prepareUpdates">How many updates preparation takes (1: done on the next update; 0: at once).</param>
    public HeadlessVideoPlayer(HeadlessVideoCatalog? catalog = null, int prepareUpdates = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(prepareUpdates);
        _catalog = catalog ?? new HeadlessVideoCatalog();
        _prepareUpdates = prepareUpdates;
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

    public bool HoldsDecoder { get; private set; }

    /// <summary>How many times a decoder was started (the first play, and each play after a release).</summary>
    public int DecoderStarts { get; private set; }

    public string? Problem => _failure;

    public event Action<IVideoPlayer>? Prepared;

    public event Action<IVideoPlayer, string>? ErrorReceived;

    public event Action<IVideoPlayer>? EndReached;

    public void Prepare()
    {
        // A failed source stays failed until another is set, as the desktop's player does.
        if (_state is State.Preparing or State.Prepared or State.Failed)
        {
            return;
        }
        _state = State.Preparing;
        _updatesUntilPrepared = _prepareUpdates;
        if (_updatesUntilPrepared == 0)
        {
            FinishPreparing();
        }
    }

    public void Play()
    {
        if (_state == State.Prepared)
        {
            if (!IsPlaying && !IsLooping && Frame >= (long)_info!.FrameCount - 1)
            {
                Seek(0); // played to the end: play again from the start
            }
            StartPlaying();
            return;
        }
        _playWhenPrepared = true;
        Prepare();
    }

    public void Pause()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
    }

    public void ReleaseDecoder()
    {
        Pause();
        HoldsDecoder = false;
    }

    private void StartPlaying()
    {
        IsPlaying = true;
        if (!HoldsDecoder)
        {
            HoldsDecoder = true;
            DecoderStarts++;
        }
    }

    public void Update(double deltaSeconds)
    {
        if (_state == State.Preparing)
        {
            if (--_updatesUntilPrepared <= 0)
            {
                FinishPreparing();
            }
            return;
        }
        if (!IsPlaying || _info is null || !(deltaSeconds > 0))
        {
            return;
        }
        _playbackSeconds += deltaSeconds;
        var frame = (long)Math.Floor((_playbackSeconds * _info.FrameRate) + FrameEpsilon);
        var count = (long)_info.FrameCount;
        if (frame >= count)
        {
            if (IsLooping)
            {
                _playbackSeconds %= count / _info.FrameRate;
                frame = (long)Math.Floor((_playbackSeconds * _info.FrameRate) + FrameEpsilon) % count;
            }
            else
            {
                frame = count - 1;
                IsPlaying = false;
            }
            ShowFrame(frame);
            EndReached?.Invoke(this);
            return;
        }
        ShowFrame(frame);
    }

    public void Dispose() => Reset();

    private void FinishPreparing()
    {
        var (info, failure) = string.IsNullOrEmpty(_url) ? (null, "No video source is set") : _catalog.Lookup(_url);
        if (info is null)
        {
            _state = State.Failed;
            _failure = failure ?? "The video cannot be opened";
            _playWhenPrepared = false;
            ErrorReceived?.Invoke(this, failure ?? "The video cannot be opened");
            return;
        }
        _info = info;
        _state = State.Prepared;
        Texture = new Texture2D(info.Width, info.Height, readable: true);
        Frame = -1;
        Seek(0);
        Prepared?.Invoke(this);
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            StartPlaying();
        }
    }

    private void Seek(long frame)
    {
        _playbackSeconds = frame / _info!.FrameRate;
        ShowFrame(frame);
    }

    private void ShowFrame(long frame)
    {
        if (frame == Frame || Texture is null)
        {
            return;
        }
        Frame = frame;
        HeadlessTestPattern.Paint(Texture, frame);
    }

    private void Reset()
    {
        _state = State.Idle;
        _failure = null;
        _info = null;
        _playWhenPrepared = false;
        _playbackSeconds = 0;
        IsPlaying = false;
        HoldsDecoder = false;
        Frame = 0;
        Texture = null;
    }
}
