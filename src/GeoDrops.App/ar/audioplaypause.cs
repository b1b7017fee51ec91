/*
 * Adapts an AudioSource to the inherited toggle, which handles clicks and sets the label.
 */
using GeoDrops.Engine.Media;

namespace GeoDrops.App.ar;

/// <summary>The play/pause toggle of an audio drop.</summary>
#pragma warning disable CS8981, IDE1006 // a given name, kept as written
public sealed class audioplaypause : PlayPauseControl
#pragma warning restore CS8981, IDE1006
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public AudioSource? audioPlayer;

    /// <summary>
    /// False for a destroyed source as well as null, so the label then reads "Play".
    /// </summary>
    protected override bool HasPlayer => audioPlayer is { IsDestroyed: false };

    /// <summary>
    /// Throws on a null player, so the base class tests HasPlayer first.
    /// </summary>
    protected override bool IsPlaying => audioPlayer!.IsPlaying;

    protected override void Play() => audioPlayer!.Play();

    protected override void Pause() => audioPlayer!.Pause();
}
