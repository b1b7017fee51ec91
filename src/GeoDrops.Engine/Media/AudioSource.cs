using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.Media;

/// <summary>
/// An audio source on a scene object: the host's <see cref="IAudioSource"/>, updated every frame and ended with
/// its component.
/// </summary>
public sealed class AudioSource : Component
{
    public bool IsLooping { get; set; }

    private IAudioSource? _source;

    /// <summary>The host's source, made on first use.</summary>
    public IAudioSource Source => _source ??= CreateSource();

    public AudioClip? Clip
    {
        get => Source.Clip;
        set => Source.Clip = value;
    }

    public bool IsPlaying => Source.IsPlaying;

    public void Play() => Source.Play();

    public void Pause() => Source.Pause();

    private IAudioSource CreateSource()
    {
        var source = VideoPlayer.MediaPlayersOf(Runtime).CreateAudioSource();
        source.IsLooping = IsLooping;
        return source;
    }

    protected internal override void OnFrame()
    {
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
