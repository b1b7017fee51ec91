using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.records;

/// <summary>
/// The lookup rule of the per-scene holders: keep the registered instance while it lives; once it is gone
/// (its scene was unloaded), find the first active one in the loaded scenes.
/// </summary>
internal static class SceneLookup
{
    /// <summary>The runtime whose scenes are searched; the most recently started one.</summary>
    public static GameRuntime? CurrentRuntime { get; set; }

    public static T? Resolve<T>(ref T? registered) where T : Component
    {
        if (registered is { IsDestroyed: false } && (CurrentRuntime is null || registered.Runtime == CurrentRuntime))
        {
            return registered;
        }
        registered = CurrentRuntime?.FindComponent<T>();
        return registered;
    }
}
