using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.shell;

/// <summary>Loads another scene by build index when a scene button asks for it.</summary>
public sealed class LoadScene : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public void SceneLoader(int SceneIndex)
    {
        Runtime.Scenes.Load(SceneIndex);
    }
}
