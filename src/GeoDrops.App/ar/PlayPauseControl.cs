using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.ar;

/// <summary>
/// A play/pause toggle inside a placed drop. Its label says "Pause" while the player plays and "Play"
/// otherwise, set when the control starts and after each click only: it does not follow playback that starts
/// or stops by itself.
/// </summary>
public abstract class PlayPauseControl : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button? playPauseButton;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextLabel? buttonText;

    protected abstract bool HasPlayer { get; }

    protected abstract bool IsPlaying { get; }

    protected abstract void Play();

    protected abstract void Pause();

    protected override void OnSceneStart()
    {
        playPauseButton?.OnClick.AddListener(TogglePlayPause);
        SetLabel();
    }

    private void TogglePlayPause()
    {
        if (!HasPlayer)
        {
            Log.Warning("The play/pause button of " + SceneObject.Path + " has no player to control.");
            return;
        }
        if (IsPlaying)
        {
            Pause();
        }
        else
        {
            Play();
        }
        SetLabel();
    }

    private void SetLabel()
    {
        if (buttonText is not null)
        {
            buttonText.Text = HasPlayer && IsPlaying ? "Pause" : "Play";
        }
    }
}
