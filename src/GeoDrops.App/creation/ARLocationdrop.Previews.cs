using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.creation;

/// <summary>
/// The form's previews play as the AR view's media do: only while their page can be seen (another page, a
/// dialog over the form or a minimised window pauses them, and a while later ends their decoders), and a playing
/// video is paced as theirs are (<see cref="VideoPacing"/>): drawn when a new picture came, at its own rate.
/// </summary>
public sealed partial class ARLocationdrop
{
    private readonly Dictionary<IMediaPlayback, PlaybackWhileSeen> _previewPlayback = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IVideoPlayer, VideoPacing> _previewPacing = new(ReferenceEqualityComparer.Instance);

    private PlaybackWhileSeen PreviewPlayback(IMediaPlayback player)
    {
        if (!_previewPlayback.TryGetValue(player, out var playback))
        {
            playback = new PlaybackWhileSeen(player);
            _previewPlayback[player] = playback;
        }
        return playback;
    }

    /// <summary>Pauses what cannot be seen, plays on what can again, updates the players and keeps a playing video drawn.</summary>
    private void UpdatePreviews()
    {
        var now = Runtime.Time.Time;
        if (audioPlayer is not null)
        {
            PreviewPlayback(audioPlayer).Update(Runtime.Visibility.IsSeen(audioCollectorPage), now);
            audioPlayer.Update(Runtime.Time.DeltaTime);
        }
        UpdateVideoPreview(videoPlayer, DropVideoPreview.SceneObject, now);
        UpdateVideoPreview(greenvideoPlayer, DropgreenVideoPreview.SceneObject, now);
    }

    private void UpdateVideoPreview(IVideoPlayer? player, SceneObject shownOn, double now)
    {
        if (player is null)
        {
            return;
        }
        PreviewPlayback(player).Update(Runtime.Visibility.IsSeen(shownOn), now);
        if (!_previewPacing.TryGetValue(player, out var pacing))
        {
            pacing = new VideoPacing();
            _previewPacing[player] = pacing;
        }
        pacing.Update(player, Runtime);
    }
}
