using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>Shows and hides one object of the model scene from a button.</summary>
#pragma warning disable CS8981, IDE1006 // a given name, kept as written
public sealed class objectactivator : Component
#pragma warning restore CS8981, IDE1006
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? gameobject;

    public void PanelOpener()
    {
        gameobject?.SetActive(!gameobject.ActiveSelf);
    }
}
