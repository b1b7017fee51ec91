using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Media;

/// <summary>
/// A video player on a scene object: the host's <see cref="IVideoPlayer"/> (the desktop's decoder, or a scripted
/// one where the host registers none), updated every frame and shown on <see cref="TargetImage"/>. It plays only
/// while its picture can be seen (<see cref="PlaybackWhileSeen"/>); its decoder ends after a while out of sight
/// and with its component, so a decoder never outlives the object that showed it.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Where the picture goes; null plays without showing anything.</summary>
    public RawImage? TargetImage { get; set; }

    /// <summary>Whether playback starts again at the end; copied to the player when it is made.</summary>
    public bool IsLooping { get; set; } = true;

    private IVideoPlayer? _player;
    private PlaybackWhileSeen? _playback;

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

    public void Prepare() => Player.Prepare();

    public void Play() => Playback.Play();

    public void Pause() => Playback.Pause();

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
        Playback.Update(Runtime.Visibility.IsSeen(TargetImage is { IsDestroyed: false } shown ? shown.SceneObject : SceneObject), Runtime.Time.Time);
        Player.Update(Runtime.Time.DeltaTime);
        if (TargetImage is { IsDestroyed: false } target && Player.Texture is { } texture)
        {
            target.Texture = texture;
        }
        if (Player.IsPlaying)
        {
            // A playing video changes its texture's pixels in place, which the engine cannot see.
            Runtime.RequestRedraw();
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
