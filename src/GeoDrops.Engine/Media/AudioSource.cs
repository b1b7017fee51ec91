using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.Media;

/// <summary>
/// An audio source on a scene object: the host's <see cref="IAudioSource"/>, updated every frame and ended with
/// its component. It plays only while its object can be seen (<see cref="PlaybackWhileSeen"/>): a sound
/// belongs to what shows it, and its decoder ends after a while out of sight.
/// </summary>
public sealed class AudioSource : Component
{
    public bool IsLooping { get; set; }

    private IAudioSource? _source;
    private PlaybackWhileSeen? _playback;

    /// <summary>The host's source, made on first use.</summary>
    public IAudioSource Source => _source ??= CreateSource();

    private PlaybackWhileSeen Playback => _playback ??= new PlaybackWhileSeen(Source);

    public AudioClip? Clip
    {
        get => Source.Clip;
        set
        {
            if (!ReferenceEquals(value, Source.Clip))
            {
                Playback.Forget();
            }
            Source.Clip = value;
        }
    }

    /// <summary>Whether it plays as far as its owner is concerned: also while paused only because it is out of sight.</summary>
    public bool IsPlaying => Playback.WantsToPlay;

    /// <summary>Whether it is paused only because its object cannot be seen.</summary>
    public bool IsSuspended => Playback.IsSuspended;

    public void Play() => Playback.Play();

    public void Pause() => Playback.Pause();

    private IAudioSource CreateSource()
    {
        var source = VideoPlayer.MediaPlayersOf(Runtime).CreateAudioSource();
        source.IsLooping = IsLooping;
        return source;
    }

    protected internal override void OnFrame()
    {
        Playback.Update(Runtime.Visibility.IsSeen(SceneObject), Runtime.Time.Time);
        Source.Update(Runtime.Time.DeltaTime);
        if (Source.IsPlaying)
        {
            // The sound device is fed once a frame: a playing source keeps the frames coming at the display's
            // rate instead of the idle poll's.
            Runtime.RequestRedraw();
        }
    }

    protected internal override void OnDestroyed() => _source?.Dispose();
}
