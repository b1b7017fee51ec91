using System.Numerics;

namespace GeoDrops.Engine.Scenes;

/// <summary>A factory of object trees. Each instantiation builds a fresh tree.</summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new tree under <paramref name="parent"/> (or at the active scene's root), at an optional pose.</summary>
    public SceneObject Instantiate(GameRuntime runtime, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var root = parent is null ? runtime.CreateObject(Name) : parent.CreateChild(Name);
        if (position is { } p)
        {
            root.Transform.LocalPosition = p;
        }
        if (rotation is { } r)
        {
            root.Transform.LocalRotation = r;
        }
        runtime.Lifecycle.BeginDeferred();
        try
        {
            _build(root);
        }
        finally
        {
            runtime.Lifecycle.EndDeferred(root.SelfAndDescendants());
        }
        return root;
    }
}
