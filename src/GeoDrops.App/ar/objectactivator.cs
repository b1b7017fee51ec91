using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>Shows and hides one object of the model scene from a button.</summary>
public sealed class objectactivator : Component
{
    public SceneObject? gameobject;

    public void PanelOpener()
    {
        gameobject?.SetActive(!gameobject.ActiveSelf);
    }
}
