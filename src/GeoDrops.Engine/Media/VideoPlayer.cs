using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Media;

/// <summary>
/// A video player on a scene object: the host's <see cref="IVideoPlayer"/> (the desktop's decoder, or a scripted
/// one where the host registers none), updated every frame and shown on <see cref="TargetImage"/>. It plays only
/// while its picture can be seen (<see cref="PlaybackWhileSeen"/>); its decoder ends after a while out of sight
/// and with its component, so a decoder never outlives the object that showed it.
/// A playing video costs frames at its own rate only: the player's clock moves on a grid of its frame times that
/// every video of that rate shares, a redraw is asked for only when a new picture came, and the host is told
/// when the next one is due, so four playing 30 fps videos bring 30 drawn frames a second, not 4 x 30 or the
/// display's 60.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The most pictures a second a video is shown at; faster sources skip frames.</summary>
    public const double MaxShownFrameRate = 30;

    // A frame woken a little before its time still counts as that time, so an early wake-up shows the picture
    // rather than asking for another frame a moment later.
    private const double EarlyWakeFraction = 0.1;

    /// <summary>Where the picture goes; null plays without showing anything.</summary>
    public RawImage? TargetImage { get; set; }

    /// <summary>Where a short message goes when the video cannot be played or keep up; null shows none.</summary>
    public TextLabel? MessageLabel { get; set; }

    /// <summary>Whether playback starts again at the end; copied to the player when it is made.</summary>
    public bool IsLooping { get; set; } = true;

    private IVideoPlayer? _player;
    private PlaybackWhileSeen? _playback;
    private readonly VideoPacing _pacing = new();

    /// <summary>The host's player, made on first use (an object built inactive has one as soon as it is asked).</summary>
    public IVideoPlayer Player => _player ??= CreatePlayer();

    private PlaybackWhileSeen Playback => _playback ??= new PlaybackWhileSeen(Player);

    public string? Url
    {
        get => Player.Url;
        set
        {
            if (value != Player.Url)
            {
                Playback.Forget();
            }
            Player.Url = value;
        }
    }

    public bool IsPrepared => Player.IsPrepared;

    /// <summary>Whether it plays as far as its owner is concerned: also while paused only because it is out of sight.</summary>
    public bool IsPlaying => Playback.WantsToPlay;

    /// <summary>Whether it is paused only because its picture cannot be seen.</summary>
    public bool IsSuspended => Playback.IsSuspended;

    public long Frame => Player.Frame;

    public ulong FrameCount => Player.FrameCount;

    /// <summary>What is wrong, in words, while the video cannot be played or keep up; null otherwise.</summary>
    public string? Problem => Player.Problem;

    public void Prepare() => Player.Prepare();

    public void Play() => Playback.Play();

    public void Pause() => Playback.Pause();

    /// <summary>The frame time of the shared clock's last tick at or before <paramref name="time"/> for a rate.</summary>
    public static double ClockTick(double time, double rate) => Math.Floor((time * rate) + EarlyWakeFraction) / rate;

    /// <summary>The rate a source of <paramref name="frameRate"/> pictures a second is shown at.</summary>
    public static double ShownFrameRate(double frameRate) => frameRate > 0 ? Math.Min(frameRate, MaxShownFrameRate) : 0;

    private IVideoPlayer CreatePlayer()
    {
        var player = MediaPlayersOf(Runtime).CreateVideoPlayer();
        player.IsLooping = IsLooping;
        // The player stays unprepared after a failure; this line is the only sign of why.
        player.ErrorReceived += (p, message) => Log.Warning("The video " + p.Url + " cannot be played: " + message);
        return player;
    }

    protected internal override void OnFrame()
    {
        Playback.Update(Runtime.Visibility.IsSeen(TargetImage is { IsDestroyed: false } seen ? seen.SceneObject : SceneObject), Runtime.Time.Time);
        _pacing.Update(Player, Runtime);
        if (TargetImage is { IsDestroyed: false } target && Player.Texture is { } texture)
        {
            target.Texture = texture;
        }
        ShowProblem();
    }

    private void ShowProblem()
    {
        if (MessageLabel is not { IsDestroyed: false } label)
        {
            return;
        }
        var problem = Player.Problem ?? "";
        if (label.Text != problem)
        {
            label.Text = problem;
        }
        if (label.SceneObject.ActiveSelf != (problem.Length > 0))
        {
            label.SceneObject.SetActive(problem.Length > 0);
        }
    }

    protected internal override void OnDestroyed() => _player?.Dispose();

    /// <summary>The host's players, or scripted ones when the host gave none.</summary>
    internal static IMediaPlayers MediaPlayersOf(GameRuntime runtime)
    {
        if (runtime.Services.TryGet<IMediaPlayers>() is { } players)
        {
            return players;
        }
        var headless = new HeadlessMediaPlayers();
        runtime.Services.Register<IMediaPlayers>(headless);
        return headless;
    }
}
