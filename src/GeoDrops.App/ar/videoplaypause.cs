using GeoDrops.Engine.Media;

namespace GeoDrops.App.ar;

/// <summary>The play/pause toggle of a video or green-screen video drop.</summary>
public sealed class videoplaypause : PlayPauseControl
{
    public VideoPlayer? videoPlayer;

    protected override bool HasPlayer => videoPlayer is { IsDestroyed: false };

    protected override bool IsPlaying => videoPlayer!.IsPlaying;

    protected override void Play() => videoPlayer!.Play();

    protected override void Pause() => videoPlayer!.Pause();
}
