using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.records;

/// <summary>
/// Where the holders' static <c>Instance</c> properties find their instance. The registered instances belong to
/// a runtime (<see cref="HolderRegistry"/>, kept among its services), so a new runtime starts with none and two
/// runtimes never see each other's. Which runtime a static access means is the one last started or built a
/// holder in the current flow of execution: the app's main thread in a host, the test's own flow in a test, so
/// engines running side by side in one process stay apart. A flow that has met no runtime at all (a thread started
/// before the scene was built) gets the one met most recently anywhere, which in an app is its only one.
/// </summary>
internal static class SceneLookup
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private static readonly AsyncLocal<GameRuntime?> s_currentRuntime = new();
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private static readonly WeakReference<GameRuntime?> s_lastMet = new(null);

    /// <summary>The runtime that static holder lookups in this flow of execution go to.</summary>
    public static GameRuntime? CurrentRuntime
    {
        get => s_currentRuntime.Value ?? (s_lastMet.TryGetTarget(out var last) ? last : null);
        set
        {
            s_currentRuntime.Value = value;
            s_lastMet.SetTarget(value);
        }
    }

    /// <summary>The current runtime's registry, made on first use.</summary>
    public static HolderRegistry? CurrentRegistry => CurrentRuntime is { } runtime ? RegistryOf(runtime) : null;

    public static HolderRegistry RegistryOf(GameRuntime runtime)
    {
        var registry = runtime.Services.TryGet<HolderRegistry>();
        if (registry is null)
        {
            registry = new HolderRegistry();
            runtime.Services.Register(registry);
        }
        return registry;
    }

    /// <summary>
    /// The lookup rule of the per-scene holders: keep the registered instance while it lives; once it is gone
    /// (its scene was unloaded), find the first active one in the loaded scenes and register that.
    /// </summary>
    public static T? Resolve<T>() where T : Component
    {
        if (CurrentRuntime is not { } runtime)
        {
            return null;
        }
        var registry = RegistryOf(runtime);
        if (registry.Get<T>() is { IsDestroyed: false } registered)
        {
            return registered;
        }
        var found = runtime.FindComponent<T>();
        registry.Set(found);
        return found;
    }
}

/// <summary>The holder instances registered in one runtime, by class.</summary>
internal sealed class HolderRegistry
{
    private readonly Dictionary<Type, Component> _registered = [];

    public T? Get<T>() where T : Component
        => _registered.TryGetValue(typeof(T), out var c) ? (T)c : null;

    public void Set<T>(T? instance) where T : Component
    {
        if (instance is null)
        {
            _registered.Remove(typeof(T));
        }
        else
        {
            _registered[typeof(T)] = instance;
        }
    }
}
