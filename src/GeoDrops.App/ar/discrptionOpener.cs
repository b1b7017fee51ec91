using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>Opens and closes the model's description panel from a button.</summary>
public sealed class discrptionOpener : Component
{
    public SceneObject? Panel;

    public void PanelOpener()
    {
        Panel?.SetActive(!Panel.ActiveSelf);
    }
}
