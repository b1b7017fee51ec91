using System.Diagnostics;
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
    private (int Width, int Height, float UiScale) _arrangedScreen = (-1, -1, 0);
    private readonly HashSet<LayoutGroup> _dirtyGroups = [];
    private readonly HashSet<LayoutGroup> _hiddenDirtyGroups = [];
    private SceneObject? _arranging;
    private (int Width, int Height, float UiScale) _drawnScreen;
    private double _startTime;
    private volatile bool _redrawRequested = true;
    private volatile bool _animationRequested = true;
    private double _frameDueAt = double.PositiveInfinity;
    private int _frameThreadId = Environment.CurrentManagedThreadId;
    private bool _boundToFrameThread;
    private volatile bool _inFrame;

    /// <summary>How often a frame task's condition (or an operation that cannot notify) is tested while the screen is still.</summary>
    public const double IdlePollSeconds = 0.1;

    public GameRuntime(IClock clock, IPreferences preferences, Logger? log = null)
    {
        _clock = clock;
        Preferences = preferences;
        Time = new FrameTime();
        Log = log ?? new Logger(() => Time.Time);
        Lifecycle = new Lifecycle(this);
        Wake = new FrameWakeSignal();
        MainThread = new MainThreadQueue(Wake.Raise);
        Tasks = new FrameTaskScheduler(() => Time.Time, () => Time.FrameCount, Log, Wake.Raise);
        Scenes = new SceneManager(this);
        Ui = new UiEventSystem(this);
        Visibility = new Visibility(this);
    }

    public FrameTime Time { get; }

    public Logger Log { get; }

    public IPreferences Preferences { get; }

    public ScreenInfo Screen { get; } = new();

    public InputState Input { get; } = new();

    public SceneManager Scenes { get; }

    public FrameTaskScheduler Tasks { get; }

    public MainThreadQueue MainThread { get; }

    /// <summary>Raised when the host should run a frame soon although no input came: see <see cref="SecondsUntilNextFrame"/>.</summary>
    public FrameWakeSignal Wake { get; }

    /// <summary>The thread that runs frames; only it may change the scene tree.</summary>
    public int FrameThreadId => _frameThreadId;

    public ServiceRegistry Services { get; } = new();

    public UiEventSystem Ui { get; }

    /// <summary>Whether an object can be seen now (shown window, active, not covered); media plays only while it can.</summary>
    public Visibility Visibility { get; }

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
        AdoptCurrentThread();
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
        AdoptCurrentThread();
        _inFrame = true;
        try
        {
            RunFrameSteps(pointer, keyboard);
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void RunFrameSteps(PointerSample pointer, IEnumerable<KeyboardEvent>? keyboard)
    {
        var now = _clock.Now - _startTime;
        Time.DeltaTime = Math.Max(0, now - Time.Time);
        Time.Time = now;
        Time.FrameCount++;
        // Whoever still needs a frame at a set time asks again during this one.
        _frameDueAt = double.PositiveInfinity;

        ArrangeLayouts();
        Input.Update(pointer, keyboard ?? []);
        if (Input.TouchCount > 0 || Input.WheelDelta != 0 || Input.KeyboardEvents.Count > 0 || (Screen.Width, Screen.Height, Screen.UiScale) != _drawnScreen)
        {
            // Whatever input does (a pressed button, a scrolled list, a typed letter) shows at once.
            _drawnScreen = (Screen.Width, Screen.Height, Screen.UiScale);
            _redrawRequested = true;
        }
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

    /// <summary>Counts changes that can move what is drawn: rectangles, scales, activation, the tree.</summary>
    internal void LayoutChanged()
    {
        CheckFrameThread();
        LayoutEpoch++;
        _redrawRequested = true;
        _animationRequested = true;
    }

    /// <summary>
    /// Grows with every layout change; computed rectangles stay valid while it and the screen size stay the same.
    /// </summary>
    internal long LayoutEpoch { get; private set; }

    /// <summary>
    /// An object's rectangle, scale, activation or place among its siblings changed: the layout groups of its
    /// parent, which place it, arrange again. Groups elsewhere keep their arrangement (a scrolled list's content
    /// moving re-arranges nothing, however many rows the slider beside it holds).
    /// </summary>
    internal void ChildLayoutChanged(SceneObject changed)
    {
        LayoutChanged();
        if (changed.Parent is not { } parent || parent == _arranging)
        {
            return;
        }
        foreach (var component in parent.Components)
        {
            if (component is LayoutGroup group)
            {
                _dirtyGroups.Add(group);
            }
        }
    }

    /// <summary>A layout group's settings or enabled state changed, or it was added: it arranges again.</summary>
    internal void GroupChanged(LayoutGroup? group)
    {
        LayoutChanged();
        if (group is not null)
        {
            _dirtyGroups.Add(group);
        }
    }

    /// <summary>Something drawn changed (a text, a colour, a texture): the next frame must be drawn.</summary>
    internal void VisibleChange()
    {
        CheckFrameThread();
        _redrawRequested = true;
        _animationRequested = true;
    }

    /// <summary>
    /// Asks the host to draw the next frame. Components that animate (a playing video, a running progress
    /// indicator) call it every frame they change the picture in a way the engine cannot see; any thread may.
    /// </summary>
    public void RequestRedraw()
    {
        _redrawRequested = true;
        _animationRequested = true;
        if (Environment.CurrentManagedThreadId != _frameThreadId)
        {
            Wake.Raise();
        }
    }

    /// <summary>
    /// Asks the host to draw the next frame for a picture that changes at its own pace (a video's new frame)
    /// and says when the next change is due: unlike <see cref="RequestRedraw"/>, the host then sleeps until
    /// that time instead of running frames at the display's rate. Frame thread only.
    /// </summary>
    public void RequestPacedRedraw(double nextChangeAt)
    {
        _redrawRequested = true;
        RequestFrameAt(nextChangeAt);
    }

    /// <summary>
    /// Asks for a frame at the given frame time (a video's next picture), without drawing: the host wakes then
    /// even if nothing else needs a frame. The earliest request of a frame wins; requests last one frame, so
    /// whoever needs frames on asks again in each. Frame thread only.
    /// </summary>
    public void RequestFrameAt(double frameTime)
    {
        if (frameTime < _frameDueAt)
        {
            _frameDueAt = frameTime;
        }
    }

    /// <summary>Whether a frame must be drawn; reading it clears the request, so the host draws once per request.</summary>
    public bool TakeRedrawRequest()
    {
        var requested = _redrawRequested;
        _redrawRequested = false;
        _animationRequested = false;
        return requested;
    }

    /// <summary>Whether a redraw has been requested and not yet taken.</summary>
    public bool RedrawRequested => _redrawRequested;

    /// <summary>
    /// Whether the redraw requested is one whose next frame follows at the display's rate (an animation, a
    /// change made from within a frame), rather than only paced ones (<see cref="RequestPacedRedraw"/>).
    /// </summary>
    public bool AnimationRequested => _redrawRequested && _animationRequested;

    /// <summary>
    /// How long the host may sleep before the next frame when no input arrives: 0 when a frame is needed now
    /// (something to draw, work posted, a scene to load or start, a ready task), the
    /// nearest timed wait of a frame task or requested frame time (<see cref="RequestFrameAt"/>), a short poll interval when a task tests a condition or a component has
    /// per-frame work, and null when
    /// nothing needs a frame until input arrives or <see cref="Wake"/> is raised.
    /// </summary>
    public double? SecondsUntilNextFrame()
    {
        if (_redrawRequested || MainThread.Pending > 0 || Scenes.PendingLoad is not null || _frameListeners.Count > 0 || Lifecycle.NeedsFrame)
        {
            return 0;
        }
        var sinceLastFrame = Math.Max(0, (_clock.Now - _startTime) - Time.Time);
        var due = Tasks.SecondsUntilNextDue(Time.Time, IdlePollSeconds);
        if (double.IsFinite(_frameDueAt))
        {
            var requested = Math.Max(0, _frameDueAt - Time.Time);
            due = Math.Min(due ?? requested, requested);
        }
        if (Lifecycle.HasActiveFrameReceivers)
        {
            // Per-frame work that changes nothing drawn is polling; what it waits for (a tap, posted work) brings
            // frames of its own, and once it changes the picture the redraw request brings frames at full rate.
            due = Math.Min(due ?? IdlePollSeconds, IdlePollSeconds);
        }
        return due is { } d ? Math.Max(0, d - sinceLastFrame) : null;
    }

    /// <summary>
    /// Makes the calling thread the frame thread. Frames call it themselves; a test host whose test goes on on
    /// another thread after an await hands the runtime over this way. Refused once the runtime is bound.
    /// </summary>
    public void AdoptCurrentThread()
    {
        var current = Environment.CurrentManagedThreadId;
        if (_boundToFrameThread && current != _frameThreadId)
        {
            throw new InvalidOperationException($"Frames of this runtime run on thread {_frameThreadId} only, not on thread {current}.");
        }
        _frameThreadId = current;
    }

    /// <summary>
    /// Makes the calling thread the only one that may run frames or change the scene tree from now on, also
    /// between frames. A host with a frame loop of its own (the desktop window) binds it; the headless test
    /// host does not, as an awaiting test may go on on any thread between its frames.
    /// </summary>
    public void BindFrameThread()
    {
        AdoptCurrentThread();
        _boundToFrameThread = true;
    }

    /// <summary>
    /// Refuses a change to the scene tree from a thread other than the frame thread: always once the runtime is
    /// bound to it, and otherwise while a frame runs. Background work must come back through
    /// <see cref="MainThread"/>; a change made beside a running frame would corrupt the tree.
    /// </summary>
    [Conditional("DEBUG")]
    internal void CheckFrameThread()
    {
        if (Environment.CurrentManagedThreadId != _frameThreadId && (_boundToFrameThread || _inFrame))
        {
            throw new InvalidOperationException(
                $"The scene tree was changed from thread {Environment.CurrentManagedThreadId}, not the frame thread " +
                $"{_frameThreadId}: post background work through MainThread.Post.");
        }
    }

    /// <summary>
    /// Applies the layout groups whose children changed since the last pass (every active one when the screen
    /// size changed), innermost first so that fitted children are sized before their parents use them.
    /// </summary>
    public void ArrangeLayouts()
    {
        // A new UI scale changes the canvases' size in their own units as a new screen size does.
        var screen = (Screen.Width, Screen.Height, Screen.UiScale);
        if (screen != _arrangedScreen)
        {
            foreach (var group in Lifecycle.LayoutGroups)
            {
                _dirtyGroups.Add(group);
            }
            _arrangedScreen = screen;
        }
        // A fitted group resizing itself makes its parent's groups arrange in a later round; a few rounds
        // cover the deepest nesting the screens use.
        for (var round = 0; round < MaxArrangeRounds && _dirtyGroups.Count > 0; round++)
        {
            ArrangeDirtyGroups();
        }
    }

    private const int MaxArrangeRounds = 8;

    private void ArrangeDirtyGroups()
    {
        var active = new List<(int Depth, long Order, LayoutGroup Group)>(_dirtyGroups.Count);
        var waiting = new List<LayoutGroup>();
        foreach (var group in _dirtyGroups)
        {
            if (group.IsDestroyed)
            {
                continue;
            }
            if (!group.Enabled || !group.SceneObject.ActiveInHierarchy)
            {
                waiting.Add(group);
                continue;
            }
            var depth = 0;
            for (var p = group.SceneObject.Parent; p is not null; p = p.Parent)
            {
                depth++;
            }
            active.Add((depth, group.Sequence, group));
        }
        _dirtyGroups.Clear();
        // Hidden groups are arranged once something shows them again.
        _hiddenDirtyGroups.UnionWith(waiting);
        active.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order));
        foreach (var (_, _, group) in active)
        {
            _arranging = group.SceneObject;
            try
            {
                group.Arrange();
            }
            finally
            {
                _arranging = null;
            }
        }
    }

    /// <summary>Something was shown, hidden, enabled or moved in the tree: hidden groups with changes may show now.</summary>
    internal void ActivationChanged()
    {
        if (_hiddenDirtyGroups.Count > 0)
        {
            _dirtyGroups.UnionWith(_hiddenDirtyGroups);
            _hiddenDirtyGroups.Clear();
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

    /// <summary>The first active, enabled component of a kind in the loaded scenes (the earliest made), or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        Component? first = null;
        foreach (var bucket in Lifecycle.ComponentsOfKind(typeof(T)))
        {
            foreach (var c in bucket)
            {
                if (first is not null && c.Sequence > first.Sequence)
                {
                    break;
                }
                if (c.IsActiveAndEnabled)
                {
                    first = c;
                    break;
                }
            }
        }
        return first as T;
    }

    /// <summary>All live components of a kind, active or not, in creation order.</summary>
    public List<T> FindAllComponents<T>(bool includeInactive = false) where T : class
    {
        var buckets = Lifecycle.ComponentsOfKind(typeof(T));
        var found = new List<Component>();
        foreach (var bucket in buckets)
        {
            foreach (var c in bucket)
            {
                if (!c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled))
                {
                    found.Add(c);
                }
            }
        }
        if (buckets.Count > 1)
        {
            found.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        }
        return found.ConvertAll(static c => (T)(object)c);
    }
}

public interface IFrameListener
{
    void OnFrame(double deltaSeconds);
}
