using GeoDrops.Engine.Input;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Platform;
using GeoDrops.Engine.Preferences;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine;

/// <summary>
/// One running instance of the engine: the scenes, the frame loop, time, input, logging, preferences and the
/// services its host provides. A host (the desktop window or the headless test host) owns it and calls
/// <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed class GameRuntime
{
    private readonly IClock _clock;
    private readonly List<IFrameListener> _frameListeners = [];
    private bool _started;
    private long _layoutEpoch;
    private long _arrangedEpoch = -1;
    private (int Width, int Height) _arrangedScreen;
    private double _startTime;

    public GameRuntime(IClock clock, IPreferences preferences, Logger? log = null)
    {
        _clock = clock;
        Preferences = preferences;
        Time = new FrameTime();
        Log = log ?? new Logger(() => Time.Time);
        Lifecycle = new Lifecycle(this);
        Tasks = new FrameTaskScheduler(() => Time.Time, () => Time.FrameCount, Log);
        Scenes = new SceneManager(this);
        Ui = new UiEventSystem(this);
    }

    public FrameTime Time { get; }

    public Logger Log { get; }

    public IPreferences Preferences { get; }

    public ScreenInfo Screen { get; } = new();

    public InputState Input { get; } = new();

    public SceneManager Scenes { get; }

    public FrameTaskScheduler Tasks { get; }

    public MainThreadQueue MainThread { get; } = new();

    public ServiceRegistry Services { get; } = new();

    public UiEventSystem Ui { get; }

    internal Lifecycle Lifecycle { get; }

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            if (Scenes.Active is { } active)
            {
                yield return active;
            }
            yield return Scenes.Persistent;
        }
    }

    /// <summary>Something that wants a call every frame without being a component (a video player, say).</summary>
    public void AddFrameListener(IFrameListener listener) => _frameListeners.Add(listener);

    public void RemoveFrameListener(IFrameListener listener) => _frameListeners.Remove(listener);

    /// <summary>Loads the first scene at once; frames begin with the next <see cref="RunFrame"/>.</summary>
    public void Start(int sceneIndex)
    {
        if (_started)
        {
            throw new InvalidOperationException("the runtime has already started");
        }
        _started = true;
        _startTime = _clock.Now;
        Time.Time = 0;
        if (!Scenes.Definitions.ContainsKey(sceneIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(sceneIndex), $"no scene has build index {sceneIndex}");
        }
        Scenes.LoadNow(sceneIndex);
    }

    /// <summary>
    /// One frame: time, input and UI events, main-thread work, scene starts, per-frame component work, frame
    /// tasks, frame listeners, end-of-frame destruction, then any requested scene load.
    /// </summary>
    public void RunFrame(PointerSample pointer, IEnumerable<KeyboardEvent>? keyboard = null)
    {
        if (!_started)
        {
            throw new InvalidOperationException("call Start before running frames");
        }
        var now = _clock.Now - _startTime;
        Time.DeltaTime = Math.Max(0, now - Time.Time);
        Time.Time = now;
        Time.FrameCount++;

        ArrangeLayouts();
        Input.Update(pointer, keyboard ?? []);
        Ui.Process(Input);
        MainThread.Drain(ex => Log.Error($"Main-thread work failed: {ex}"));
        Lifecycle.RunPendingStarts();
        Lifecycle.RunFrame();
        Tasks.ResumeAll();
        foreach (var listener in _frameListeners.ToArray())
        {
            try
            {
                listener.OnFrame(Time.DeltaTime);
            }
            catch (Exception ex)
            {
                Log.Error($"Frame listener failed: {ex}");
            }
        }
        Lifecycle.FlushEndOfFrameDestroys();
        Scenes.ApplyPendingLoad();
        ArrangeLayouts();
    }

    /// <summary>Counts changes that can move what layout groups place: rectangles, scales, activation, the tree.</summary>
    internal void LayoutChanged() => _layoutEpoch++;

    /// <summary>
    /// Applies every active layout group, innermost first so that fitted children are sized before their parents
    /// use them. Nothing is redone while nothing that layout depends on has changed since the last pass.
    /// </summary>
    public void ArrangeLayouts()
    {
        var screen = (Screen.Width, Screen.Height);
        if (_layoutEpoch == _arrangedEpoch && screen == _arrangedScreen)
        {
            return;
        }
        ArrangeAllGroups();
        // Arranging changes rectangles itself; the pass is complete, so what it changed needs no second pass.
        _arrangedEpoch = _layoutEpoch;
        _arrangedScreen = screen;
    }

    private void ArrangeAllGroups()
    {
        var groups = Lifecycle.LayoutGroups;
        if (groups.Count == 0)
        {
            return;
        }
        var active = new List<(int Depth, long Order, LayoutGroup Group)>(groups.Count);
        foreach (var group in groups)
        {
            if (group.Enabled && !group.IsDestroyed && group.SceneObject.ActiveInHierarchy)
            {
                var depth = 0;
                for (var p = group.SceneObject.Parent; p is not null; p = p.Parent)
                {
                    depth++;
                }
                active.Add((depth, group.Sequence, group));
            }
        }
        active.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order));
        foreach (var (_, _, group) in active)
        {
            group.Arrange();
        }
    }

    /// <summary>Creates an object at the root of the active scene.</summary>
    public SceneObject CreateObject(string name)
    {
        var scene = Scenes.Active ?? Scenes.Persistent;
        var obj = new SceneObject(this, name, scene);
        obj.AttachAsRoot();
        return obj;
    }

    /// <summary>Destroys an object and its descendants at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is not null)
        {
            Lifecycle.Destroy(obj, immediate: false);
        }
    }

    /// <summary>Destroys an object and its descendants now.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj is not null)
        {
            Lifecycle.Destroy(obj, immediate: true);
        }
    }

    public void Destroy(Component? component)
    {
        if (component is not null)
        {
            Lifecycle.Destroy(component, immediate: false);
        }
    }

    /// <summary>The first active object with this name, searching the active scene then the survivors, depth-first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var scene in LoadedScenes)
        {
            foreach (var obj in scene.AllObjects())
            {
                if (obj.Name == name && obj.ActiveInHierarchy)
                {
                    return obj;
                }
            }
        }
        return null;
    }

    /// <summary>The first active, enabled component of a kind in the loaded scenes, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in Lifecycle.AllComponents)
        {
            if (c is T t && c.IsActiveAndEnabled)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>All live components of a kind, active or not, in creation order.</summary>
    public List<T> FindAllComponents<T>(bool includeInactive = false) where T : class
        => Lifecycle.AllComponents.Where(c => !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)).OfType<T>().ToList();
}

public interface IFrameListener
{
    void OnFrame(double deltaSeconds);
}
