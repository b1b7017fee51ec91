namespace GeoDrops.Engine.Media;

/// <summary>
/// A video player for runs without a window or decoder. It prepares after a fixed number of updates, takes its
/// frame count, rate and size from a <see cref="HeadlessVideoCatalog"/>, advances one frame per 1/rate seconds
/// of update time while playing, and paints a test pattern that depends only on the frame index, so tests can
/// tell frames apart and every run shows the same pictures. Its "decoder" is a flag: held from the first play
/// until released, so tests can tell when a real one would run.
/// </summary>
public sealed class HeadlessVideoPlayer : VideoPlayerBase
{
    // Update deltas such as 1/30 do not add up exactly; without the slack 30 of them would still show frame 29.
    private const double FrameEpsilon = 1e-9;

    private readonly HeadlessVideoCatalog _catalog;
    private readonly int _prepareUpdates;
    private int _updatesUntilPrepared;
    private bool _playWhenPrepared;
    private double _playbackSeconds;
    private HeadlessVideoInfo? _info;
    private string? _failure;
    private bool _holdsDecoder;

    /// <param name="catalog">The known sources; unknown ones get the catalog's default.</param>
    /// <param name="prepareUpdates">How many updates preparation takes (1: done on the next update; 0: at once).</param>
    public HeadlessVideoPlayer(HeadlessVideoCatalog? catalog = null, int prepareUpdates = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(prepareUpdates);
        _catalog = catalog ?? new HeadlessVideoCatalog();
        _prepareUpdates = prepareUpdates;
    }

    protected override ulong PreparedFrameCount => _info!.FrameCount;

    protected override double PreparedFrameRate => _info!.FrameRate;

    protected override (int Width, int Height) PreparedSize => (_info!.Width, _info.Height);

    public override bool HoldsDecoder => _holdsDecoder;

    /// <summary>How many times a decoder was started (the first play, and each play after a release).</summary>
    public int DecoderStarts { get; private set; }

    public override string? Problem => _failure;

    public override void Prepare()
    {
        // A failed source stays failed until another is set, as the desktop's player does.
        if (State is Preparation.Preparing or Preparation.Prepared or Preparation.Failed)
        {
            return;
        }
        State = Preparation.Preparing;
        _updatesUntilPrepared = _prepareUpdates;
        if (_updatesUntilPrepared == 0)
        {
            FinishPreparing();
        }
    }

    public override void Play()
    {
        if (State == Preparation.Prepared)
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

    public override void Pause()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
    }

    public override void ReleaseDecoder()
    {
        Pause();
        _holdsDecoder = false;
    }

    private void StartPlaying()
    {
        IsPlaying = true;
        if (!_holdsDecoder)
        {
            _holdsDecoder = true;
            DecoderStarts++;
        }
    }

    public override void Update(double deltaSeconds)
    {
        if (State == Preparation.Preparing)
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
            RaiseEndReached();
            return;
        }
        ShowFrame(frame);
    }

    private void FinishPreparing()
    {
        var (info, failure) = string.IsNullOrEmpty(Url) ? (null, "No video source is set") : _catalog.Lookup(Url);
        if (info is null)
        {
            State = Preparation.Failed;
            _failure = failure ?? "The video cannot be opened";
            _playWhenPrepared = false;
            RaiseErrorReceived(failure ?? "The video cannot be opened");
            return;
        }
        _info = info;
        State = Preparation.Prepared;
        Texture = new Texture2D(info.Width, info.Height, readable: true);
        Frame = -1;
        Seek(0);
        RaisePrepared();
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

    protected override void Reset()
    {
        State = Preparation.Idle;
        _failure = null;
        _info = null;
        _playWhenPrepared = false;
        _playbackSeconds = 0;
        IsPlaying = false;
        _holdsDecoder = false;
        Frame = 0;
        Texture = null;
    }
}
