using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.creation;

/// <summary>
/// The form's previews play as the AR view's media do: only while their page can be seen (another page, a
/// dialog over the form or a minimised window pauses them, and a while later ends their decoders), and a playing
/// video asks for every frame, since it changes its texture's pixels where the engine cannot see.
/// </summary>
public sealed partial class ARLocationdrop
{
    private readonly Dictionary<IMediaPlayback, PlaybackWhileSeen> _previewPlayback = new(ReferenceEqualityComparer.Instance);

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
        var delta = Runtime.Time.DeltaTime;
        UpdatePreview(audioPlayer, audioCollectorPage, now, delta);
        UpdatePreview(videoPlayer, DropVideoPreview.SceneObject, now, delta);
        UpdatePreview(greenvideoPlayer, DropgreenVideoPreview.SceneObject, now, delta);
        if (videoPlayer is { IsPlaying: true } || greenvideoPlayer is { IsPlaying: true })
        {
            Runtime.RequestRedraw();
        }
    }

    private void UpdatePreview(IMediaPlayback? player, SceneObject shownOn, double now, double delta)
    {
        if (player is null)
        {
            return;
        }
        PreviewPlayback(player).Update(Runtime.Visibility.IsSeen(shownOn), now);
        player.Update(delta);
    }
}
