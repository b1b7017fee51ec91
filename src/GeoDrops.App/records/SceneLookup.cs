using System.Diagnostics;
using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.records;

/// <summary>
/// Where the holders' static <c>Instance</c> properties find their instance. The registered instances belong to
/// a runtime (<see cref="HolderRegistry"/>, kept among its services), so a new runtime starts with none and two
/// runtimes never see each other's. Which runtime a static access means is the one that last built a holder in the
/// current flow of execution: the app's main thread in a host, the test's own flow in a test, so engines running
/// side by side in one process stay apart. A flow that has met no runtime gets nothing rather than a guess at
/// another flow's runtime, and a Debug build stops there: code that belongs to a runtime (a component) asks
/// <see cref="ResolveIn"/> with its own.
/// </summary>
internal static class SceneLookup
{
    private static readonly AsyncLocal<GameRuntime?> CurrentInFlow = new();

    /// <summary>The runtime that static holder lookups in this flow of execution go to; absent when none owns it.</summary>
    public static GameRuntime? CurrentRuntime
    {
        get
        {
            var runtime = CurrentInFlow.Value;
            Debug.Assert(runtime is not null, "A static holder lookup ran in a flow that no engine owns; ask the holder's InstanceIn(runtime).");
            return runtime;
        }
        set => CurrentInFlow.Value = value;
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
        => CurrentRuntime is { } runtime ? ResolveIn<T>(runtime) : null;

    /// <summary>The same lookup in a given runtime.</summary>
    public static T? ResolveIn<T>(GameRuntime runtime) where T : Component
    {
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
