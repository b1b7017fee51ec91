using GeoDrops.Engine.Media;

namespace GeoDrops.App.ar;

/// <summary>The play/pause toggle of an audio drop.</summary>
public sealed class audioplaypause : PlayPauseControl
{
    public AudioSource? audioPlayer;

    protected override bool HasPlayer => audioPlayer is { IsDestroyed: false };

    protected override bool IsPlaying => audioPlayer!.IsPlaying;

    protected override void Play() => audioPlayer!.Play();

    protected override void Pause() => audioPlayer!.Pause();
}
