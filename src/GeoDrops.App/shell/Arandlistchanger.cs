using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.shell;

/// <summary>Switches a screen between its AR view and its list panel; the map canvas comes up with the list.</summary>
public sealed class Arandlistchanger : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject panelToActivate = null!;
    public Button Arbutton = null!;
    public Button Listbutton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject mapcanvas = null!;

    protected override void OnSceneStart()
    {
        Listbutton.OnClick.AddListener(ActivatePanel);
        Arbutton.OnClick.AddListener(deactivateActivatePanel);
    }

    public void ActivatePanel()
    {
        panelToActivate.SetActive(true);
        mapcanvas.SetActive(true);
    }

    /// <summary>Back to the AR view: only the list panel is hidden; the map canvas stays as it is.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public void deactivateActivatePanel()
    {
        panelToActivate.SetActive(false);
    }
}
