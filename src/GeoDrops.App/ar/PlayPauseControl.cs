using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.ar;

/// <summary>
/// A play/pause toggle inside a placed drop. Its label says "Pause" while the player plays and "Play"
/// otherwise, and follows the player every frame: a medium that starts once prepared, or stops at its end,
/// changes the label, so the button always offers the opposite of what the player does.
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

    protected override void OnFrame() => SetLabel();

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
        var text = HasPlayer && IsPlaying ? "Pause" : "Play";
        // Set only on a change: a label set to the same text every frame would still ask for redraws.
        if (buttonText is not null && buttonText.Text != text)
        {
            buttonText.Text = text;
        }
    }
}
