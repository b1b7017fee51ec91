namespace GeoDrops.Engine.Scenes;

/// <summary>
/// Scenes by build index. Loading one replaces the current scene at the end of the frame: its objects are
/// destroyed (survivors excepted) and their frame tasks end; the new scene's objects are then built.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<int, SceneDefinition> _definitions = [];
    private int? _pendingLoad;

    internal SceneManager(GameRuntime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene(-1, "Survivors") { IsLoaded = true };
    }

    /// <summary>The scene the survivors of scene loads live in.</summary>
    public Scene Persistent { get; }

    public Scene? Active { get; private set; }

    public IReadOnlyDictionary<int, SceneDefinition> Definitions => _definitions;

    public int? PendingLoad => _pendingLoad;

    /// <summary>How many scenes have been loaded so far; a test can wait for it to change.</summary>
    public int LoadCount { get; private set; }

    public void Register(int buildIndex, string name, Action<SceneBuildContext> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        _definitions[buildIndex] = new SceneDefinition(buildIndex, name, build);
    }

    /// <summary>Asks for the scene with this build index; it replaces the current one after this frame.</summary>
    public void Load(int buildIndex)
    {
        if (!_definitions.ContainsKey(buildIndex))
        {
            _runtime.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list.");
            return;
        }
        _pendingLoad = buildIndex;
    }

    /// <summary>Moves an object (a root) into the survivors' scene so that scene loads keep it.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        if (root.Scene == Persistent)
        {
            return;
        }
        root.Scene.Roots.Remove(root);
        root.SetSceneRecursive(Persistent);
        Persistent.Roots.Add(root);
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad is not { } index)
        {
            return;
        }
        _pendingLoad = null;
        LoadNow(index);
    }

    internal void LoadNow(int index)
    {
        var definition = _definitions[index];
        if (Active is { } old)
        {
            foreach (var root in old.Roots.ToArray())
            {
                _runtime.Lifecycle.Destroy(root, immediate: true);
            }
            old.IsLoaded = false;
            _runtime.Tasks.StopWhere(owner => owner is Component c && c.SceneObject.Scene == old);
        }
        var scene = new Scene(index, definition.Name) { IsLoaded = true };
        Active = scene;
        LoadCount++;
        _runtime.Lifecycle.BeginDeferred();
        try
        {
            definition.Build(new SceneBuildContext(_runtime, scene));
        }
        catch (Exception ex)
        {
            _runtime.Log.Error($"Building scene {index} '{definition.Name}' failed: {ex}");
        }
        finally
        {
            // Objects the builder marked to survive loads have moved to the survivors' scene; they are created too.
            _runtime.Lifecycle.EndDeferred(scene.AllObjects().Concat(Persistent.AllObjects()));
        }
    }
}

public sealed record SceneDefinition(int BuildIndex, string Name, Action<SceneBuildContext> Build);

/// <summary>What a scene's builder gets: the runtime and the scene being built.</summary>
public sealed class SceneBuildContext
{
    internal SceneBuildContext(GameRuntime runtime, Scene scene)
    {
        Runtime = runtime;
        Scene = scene;
    }

    public GameRuntime Runtime { get; }

    public Scene Scene { get; }

    public SceneObject CreateObject(string name) => Runtime.CreateObject(name);
}
