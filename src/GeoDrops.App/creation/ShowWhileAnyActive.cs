using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.creation;

/// <summary>Keeps one object shown exactly while any of the watched objects is shown (the send button of the single-medium pages).</summary>
public sealed class ShowWhileAnyActive : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject target = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public List<SceneObject> watched = [];

    protected override void OnFrame()
    {
        var show = watched.Any(w => w.ActiveInHierarchy);
        if (target.ActiveSelf != show)
        {
            target.SetActive(show);
        }
    }
}
