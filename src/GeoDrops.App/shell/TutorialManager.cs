using GeoDrops.Engine.Input;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.shell;

/// <summary>
/// The paged first-run tutorial. The preference "TutorialShown" is set when the tutorial is first shown and
/// removed when the user closes it, so it is hidden at later starts only while it was left open. A user who has
/// read it ticks "Don't show this again", kept in a preference of its own, and it then stays away until "?"
/// brings it back and the tick is taken off. Escape presses its corner close button.
/// </summary>
public sealed class TutorialManager : Component
{
    public const string TutorialShownKey = "TutorialShown";
    public const string NeverShowKey = "TutorialNeverShow";
    public const string NeverShowText = "Don't show this again";

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject tutorialPanel = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject[] instructions = [];
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button nextButton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button closeButton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public int currentInstructionIndex;

    /// <summary>The "Don't show this again" choice; optional. Read when the tutorial closes.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Toggle? neverShowToggle;

    protected override void OnSceneStart()
    {
        // Wired before anything can fail: the panel covers the whole screen, and without its buttons it would
        // lock the app.
        nextButton.OnClick.AddListener(NextInstruction);
        closeButton.OnClick.AddListener(CloseTutorialPanel);
        var preferences = Runtime.Preferences;
        var neverShow = preferences.HasKey(NeverShowKey);
        neverShowToggle?.SetIsOnWithoutNotify(neverShow);
        if (neverShow || preferences.HasKey(TutorialShownKey))
        {
            tutorialPanel.SetActive(false);
        }
        else
        {
            ShowTutorial();
            preferences.SetInt(TutorialShownKey, 1);
            SavePreferences();
        }
    }

    private void SavePreferences()
    {
        try
        {
            Runtime.Preferences.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The tutorial preference could not be saved: " + ex.Message);
        }
    }

    public void ShowTutorial()
    {
        tutorialPanel.SetActive(true);
        ShowInstruction(currentInstructionIndex);
        if (instructions.Length == 0)
        {
            // With no pages there is nothing to step through: offer the way out at once.
            ShowCloseButton();
            return;
        }
        nextButton.SceneObject.SetActive(true);
    }

    public void ShowInstruction(int index)
    {
        foreach (var page in instructions)
        {
            page.SetActive(false);
        }
        if (index >= 0 && index < instructions.Length)
        {
            instructions[index].SetActive(true);
        }
    }

    public void NextInstruction()
    {
        currentInstructionIndex++;
        var n = instructions.Length;
        if (currentInstructionIndex == n)
        {
            nextButton.SceneObject.SetActive(false);
        }
        if (currentInstructionIndex < n)
        {
            ShowInstruction(currentInstructionIndex);
        }
        else
        {
            ShowCloseButton();
        }
    }

    public void ShowCloseButton()
    {
        nextButton.SceneObject.SetActive(false);
        closeButton.SceneObject.SetActive(true);
    }

    public void CloseTutorialPanel()
    {
        tutorialPanel.SetActive(false);
        Runtime.Preferences.DeleteKey(TutorialShownKey);
        if (neverShowToggle is not null)
        {
            if (neverShowToggle.IsOn)
            {
                Runtime.Preferences.SetInt(NeverShowKey, 1);
            }
            else
            {
                Runtime.Preferences.DeleteKey(NeverShowKey);
            }
        }
        SavePreferences();
    }

    public void ViewInstructionsAgain()
    {
        currentInstructionIndex = 0;
        ShowTutorial();
    }
}
