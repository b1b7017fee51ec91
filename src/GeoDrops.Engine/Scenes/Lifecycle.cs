using System.Collections.Concurrent;
using System.Reflection;

namespace GeoDrops.Engine.Scenes;

/// <summary>
/// Delivers component callbacks in the order the screens rely on, and carries out destruction, immediate or
/// at the end of the frame.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameRuntime _runtime;
    private readonly List<Component> _all = [];
    // Most components (labels, images, buttons) have no per-frame work; visiting them all every frame made a
    // list of a thousand rows cost more per frame than drawing it.
    private readonly List<Component> _frameReceivers = [];
    // Components that became active and enabled but have not had their scene start yet; visiting only these
    // keeps a screen with thousands of list rows from scanning every component every frame.
    private readonly List<Component> _awaitingStart = [];
    private readonly List<UI.LayoutGroup> _layoutGroups = [];
    // Live components by their exact type, each list in creation order: a lookup of one kind (the AR view's
    // canvases, the model scene's session) visits only that kind, not the ten components of every list row.
    private readonly Dictionary<Type, List<Component>> _byType = [];
    private readonly Dictionary<Type, List<Component>[]> _bucketsByKind = [];
    private long _sequence;
    private int _destroyedSinceSweep;
    private static readonly ConcurrentDictionary<Type, bool> ReceivesFramesByType = new();
    private readonly List<SceneObject> _destroyAtEndOfFrame = [];
    private readonly List<Component> _componentsToDestroyAtEndOfFrame = [];
    private int _deferDepth;

    public Lifecycle(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    public IReadOnlyList<Component> AllComponents => _all;

    /// <summary>Whether a scene start or an end-of-frame destroy waits for the next frame.</summary>
    public bool NeedsFrame
        => _awaitingStart.Count > 0 || _destroyAtEndOfFrame.Count > 0 || _componentsToDestroyAtEndOfFrame.Count > 0;

    /// <summary>Whether some active component has per-frame work.</summary>
    public bool HasActiveFrameReceivers => _frameReceivers.Exists(static c => c.IsActiveAndEnabled);

    /// <summary>While building a scene, creation callbacks wait until every object of the scene exists.</summary>
    public void BeginDeferred() => _deferDepth++;

    public void EndDeferred(IEnumerable<SceneObject> objects)
    {
        _deferDepth--;
        if (_deferDepth > 0)
        {
            return;
        }
        foreach (var obj in objects.ToArray())
        {
            DeliverCreation(obj);
        }
    }

    /// <summary>
    /// The components that are a <paramref name="kind"/> (destroyed ones not yet swept included), one list per
    /// exact type, each in creation order.
    /// </summary>
    public IReadOnlyList<List<Component>> ComponentsOfKind(Type kind)
    {
        if (!_bucketsByKind.TryGetValue(kind, out var buckets))
        {
            buckets = _byType.Where(t => kind.IsAssignableFrom(t.Key)).Select(t => t.Value).ToArray();
            _bucketsByKind[kind] = buckets;
        }
        return buckets;
    }

    /// <summary>The live layout groups, for the layout pass.</summary>
    public IReadOnlyList<UI.LayoutGroup> LayoutGroups => _layoutGroups;

    public void ComponentAdded(Component component)
    {
        component.Sequence = ++_sequence;
        _all.Add(component);
        var type = component.GetType();
        if (!_byType.TryGetValue(type, out var bucket))
        {
            _byType[type] = bucket = [];
            // A new type can belong to kinds already looked up: they are worked out again on their next lookup.
            _bucketsByKind.Clear();
        }
        bucket.Add(component);
        if (component is UI.LayoutGroup group)
        {
            _layoutGroups.Add(group);
            _runtime.GroupChanged(group);
        }
        if (component is Layout.Canvas)
        {
            // A canvas roots the rectangles below it anew.
            _runtime.LayoutChanged();
        }
        if (ReceivesFrames(component.GetType()))
        {
            _frameReceivers.Add(component);
        }
        if (_deferDepth == 0 && component.SceneObject.ActiveInHierarchy)
        {
            Create(component);
        }
    }

    public void ActivationChanged(SceneObject obj)
    {
        if (_deferDepth > 0)
        {
            return;
        }
        foreach (var o in obj.SelfAndDescendants())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed)
                {
                    continue;
                }
                if (o.ActiveInHierarchy)
                {
                    Create(c);
                }
                else
                {
                    SetEnabledCallback(c, false);
                }
            }
        }
    }

    public void RefreshEnabled(Component component)
    {
        if (_deferDepth > 0 || component.IsDestroyed || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (!component.Created)
        {
            Create(component);
            return;
        }
        SetEnabledCallback(component, component.Enabled);
    }

    private void DeliverCreation(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in obj.Components.ToArray())
        {
            Create(c);
        }
    }

    private void Create(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, "created", c.OnCreated);
        }
        if (c.Enabled && c.SceneObject.ActiveInHierarchy)
        {
            SetEnabledCallback(c, true);
        }
    }

    private void SetEnabledCallback(Component c, bool enabled)
    {
        if (c.EnabledCallbackDelivered == enabled || !c.Created)
        {
            return;
        }
        c.EnabledCallbackDelivered = enabled;
        if (enabled)
        {
            if (!c.Started)
            {
                _awaitingStart.Add(c);
            }
            Guard(c, "enabled", c.OnEnabled);
        }
        else
        {
            Guard(c, "disabled", c.OnDisabled);
        }
    }

    /// <summary>Runs the scene-start callback of every active component that has not had it yet.</summary>
    public void RunPendingStarts()
    {
        if (_awaitingStart.Count == 0)
        {
            return;
        }
        // In creation order, as the components were made; one that was switched off again waits for its next enable.
        var snapshot = _awaitingStart.ToArray();
        _awaitingStart.Clear();
        Array.Sort(snapshot, static (a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var c in snapshot)
        {
            if (!c.Started && c.Created && c.IsActiveAndEnabled)
            {
                c.Started = true;
                Guard(c, "scene start", c.OnSceneStart);
            }
        }
    }

    public void RunFrame()
    {
        var snapshot = _frameReceivers.ToArray();
        foreach (var c in snapshot)
        {
            if (c.Started && c.IsActiveAndEnabled)
            {
                Guard(c, "frame", c.OnFrame);
            }
        }
    }

    public void Destroy(SceneObject obj, bool immediate)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (immediate)
        {
            DestroyNow(obj);
        }
        else if (!obj.DestroyPending)
        {
            obj.DestroyPending = true;
            _destroyAtEndOfFrame.Add(obj);
        }
    }

    public void Destroy(Component component, bool immediate)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        if (immediate)
        {
            DestroyComponentNow(component);
        }
        else
        {
            _componentsToDestroyAtEndOfFrame.Add(component);
        }
    }

    public void FlushEndOfFrameDestroys()
    {
        FlushQueuedDestroys();
        SweepDestroyed();
    }

    /// <summary>Drops destroyed components from the lists that are walked; every reader skips destroyed ones meanwhile.</summary>
    public void SweepDestroyed()
    {
        if (_destroyedSinceSweep == 0)
        {
            return;
        }
        _destroyedSinceSweep = 0;
        _all.RemoveAll(static c => c.IsDestroyed);
        foreach (var bucket in _byType.Values)
        {
            bucket.RemoveAll(static c => c.IsDestroyed);
        }
        _frameReceivers.RemoveAll(static c => c.IsDestroyed);
    }

    private void FlushQueuedDestroys()
    {
        while (_destroyAtEndOfFrame.Count > 0 || _componentsToDestroyAtEndOfFrame.Count > 0)
        {
            var objects = _destroyAtEndOfFrame.ToArray();
            _destroyAtEndOfFrame.Clear();
            foreach (var obj in objects)
            {
                DestroyNow(obj);
            }
            var components = _componentsToDestroyAtEndOfFrame.ToArray();
            _componentsToDestroyAtEndOfFrame.Clear();
            foreach (var c in components)
            {
                DestroyComponentNow(c);
            }
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        // Children go first so that a parent's destroy callback still finds its own components intact.
        foreach (var child in obj.Children.ToArray())
        {
            DestroyNow(child);
        }
        foreach (var c in obj.Components.ToArray())
        {
            DestroyComponentNow(c);
        }
        obj.MarkDestroyed();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        SetEnabledCallback(c, false);
        c.IsDestroyed = true;
        _runtime.Tasks.StopOwnedBy(c);
        if (c.Created)
        {
            Guard(c, "destroyed", c.OnDestroyed);
        }
        c.SceneObject.RemoveComponent(c);
        if (c is Layout.Canvas)
        {
            _runtime.LayoutChanged();
        }
        // Removed from the big lists in one sweep later: clearing a list of a thousand rows destroys ten thousand
        // components, and removing each one by search would cost time growing with the square of that.
        _destroyedSinceSweep++;
        if (c is UI.LayoutGroup group)
        {
            _layoutGroups.Remove(group);
        }
    }

    private static bool ReceivesFrames(Type type) => ReceivesFramesByType.GetOrAdd(type, static t =>
        t.GetMethod(nameof(Component.OnFrame), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType
            != typeof(Component));

    private void Guard(Component c, string phase, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            // One failing component must not stop the frame for every other one.
            _runtime.Log.Error($"{c.GetType().Name} on '{c.SceneObject.Path}' threw during {phase}: {ex}");
        }
    }
}
