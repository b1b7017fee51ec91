using GeoDrops.Engine.Layout;

namespace GeoDrops.Engine.Scenes;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, ordered children, components, a local transform and a
/// layout rectangle (used when the object sits under a canvas).
/// </summary>
public sealed class SceneObject
{
    // Most objects of a long list are leaves: their list of children is made with the first child.
    private static readonly List<SceneObject> NoChildren = [];
    private List<SceneObject>? _children;
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(GameRuntime runtime, string name, Scene scene)
    {
        Runtime = runtime;
        Name = name;
        Scene = scene;
        Layout = new RectLayout(this);
        Transform = new Transform(this);
        runtime.LayoutChanged();
    }

    public GameRuntime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The scene the object belongs to; survivors move to the engine's persistent scene.</summary>
    public Scene Scene { get; internal set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => ChildList;

    private List<SceneObject> ChildList => _children ?? NoChildren;

    public IReadOnlyList<Component> Components => _components;

    public Transform Transform { get; }

    public RectLayout Layout { get; }

    public bool IsDestroyed { get; private set; }

    internal bool DestroyPending { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    public int SiblingIndex => Parent is null ? Scene.Roots.IndexOf(this) : Parent.ChildList.IndexOf(this);

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Creates a child object at the end of this object's children.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(Runtime, name, Scene);
        child.Parent = this;
        (_children ??= []).Add(child);
        Runtime.ChildLayoutChanged(child);
        return child;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        Runtime.ChildLayoutChanged(this);
        Runtime.ActivationChanged();
        if (wasActive != ActiveInHierarchy)
        {
            Runtime.Lifecycle.ActivationChanged(this);
        }
    }

    /// <summary>Moves this object under a new parent (or to the scene root), keeping its local values.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == this || (parent is not null && parent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException($"cannot parent '{Name}' under itself or its own descendant");
        }
        var wasActive = ActiveInHierarchy;
        Detach();
        Parent = parent;
        Runtime.ChildLayoutChanged(this);
        Runtime.ActivationChanged();
        if (parent is null)
        {
            Scene.Roots.Add(this);
        }
        else
        {
            (parent._children ??= []).Add(this);
            SetSceneRecursive(parent.Scene);
        }
        if (wasActive != ActiveInHierarchy)
        {
            Runtime.Lifecycle.ActivationChanged(this);
        }
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent is null ? Scene.Roots : Parent._children!;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Runtime.ChildLayoutChanged(this);
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException("component already belongs to an object");
        }
        component.SceneObject = this;
        _components.Add(component);
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>The first component of a kind on this object, destroyed ones excluded.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// The first component of a kind on this object or its descendants, the object first, then depth-first in
    /// child order, visiting active objects only unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in ChildList)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>All components of a kind on this object and its descendants, in depth-first order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(result, includeInactive);
        return result;
    }

    private void Collect<T>(List<T> into, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                into.Add(t);
            }
        }
        foreach (var child in ChildList)
        {
            child.Collect(into, includeInactive);
        }
    }

    /// <summary>A descendant by a slash-separated path of names ("ScrollArea/Content"), active or not.</summary>
    public SceneObject? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current.ChildList)
            {
                if (!child.IsDestroyed && child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Visits this object and its descendants depth-first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in ChildList.ToArray())
        {
            foreach (var d in child.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        Detach();
        Runtime.LayoutChanged();
    }

    private void Detach()
    {
        if (Parent is not null)
        {
            // The groups that placed this object among its siblings place the rest again.
            Runtime.ChildLayoutChanged(this);
            Parent._children?.Remove(this);
            Parent = null;
        }
        else
        {
            Scene.Roots.Remove(this);
        }
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in ChildList)
        {
            child.SetSceneRecursive(scene);
        }
    }

    internal void AttachAsRoot()
    {
        Scene.Roots.Add(this);
    }

    public override string ToString() => Path;
}
