using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>Opens and closes the model's description panel from a button.</summary>
#pragma warning disable IDE1006 // a given name, kept as written
public sealed class discrptionOpener : Component
#pragma warning restore IDE1006
{
    public SceneObject? Panel;

    public void PanelOpener()
    {
        Panel?.SetActive(!Panel.ActiveSelf);
    }
}
