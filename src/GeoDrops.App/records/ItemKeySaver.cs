using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.records;

/// <summary>The chosen drop's key under "users". Lives with its scene; looked up afresh once that scene is gone.</summary>
public sealed class ItemKeySaver : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? savedItemKey;

    public static ItemKeySaver? Instance => SceneLookup.Resolve<ItemKeySaver>();

    /// <summary>The same lookup in a given runtime, for code that belongs to one (a component).</summary>
    public static ItemKeySaver? InstanceIn(GameRuntime runtime) => SceneLookup.ResolveIn<ItemKeySaver>(runtime);

    protected override void OnCreated()
    {
        SceneLookup.CurrentRuntime = Runtime;
    }

    public void SaveItemKey(string? itemKey) => savedItemKey = itemKey;

    public string? GetSavedItemKey() => savedItemKey;
}
