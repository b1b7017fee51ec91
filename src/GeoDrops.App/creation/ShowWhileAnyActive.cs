using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.creation;

/// <summary>Keeps one object shown exactly while any of the watched objects is shown (the send button of the single-medium pages).</summary>
public sealed class ShowWhileAnyActive : Component
{
    public SceneObject Target = null!;
    public List<SceneObject> Watched = [];

    protected override void OnFrame()
    {
        var show = Watched.Any(w => w.ActiveInHierarchy);
        if (Target.ActiveSelf != show)
        {
            Target.SetActive(show);
        }
    }
}
