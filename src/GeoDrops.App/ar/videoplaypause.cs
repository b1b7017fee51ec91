/*
 * Lets the shared play/pause control drive one video player.
 */
using GeoDrops.Engine.Media;

namespace GeoDrops.App.ar;

/// <summary>The play/pause toggle of a video or green-screen video drop.</summary>
#pragma warning disable CS8981, IDE1006 // a given name, kept as written
public sealed class videoplaypause : PlayPauseControl
#pragma warning restore CS8981, IDE1006
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public VideoPlayer? videoPlayer;

    /// <summary>
    /// A destroyed player counts as absent, just like null.
    /// </summary>
    protected override bool HasPlayer => videoPlayer is { IsDestroyed: false };

    /// <summary>
    /// Throws when videoPlayer is null, so HasPlayer must be checked first, as for Play and Pause.
    /// </summary>
    protected override bool IsPlaying => videoPlayer!.IsPlaying;

    protected override void Play() => videoPlayer!.Play();

    protected override void Pause() => videoPlayer!.Pause();
}
