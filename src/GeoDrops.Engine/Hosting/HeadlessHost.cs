using System.Numerics;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Preferences;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Hosting;

public sealed class HeadlessOptions
{
    /// <summary>Virtual seconds per frame.</summary>
    public double FrameStep { get; init; } = 1.0 / 60;

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 2340;

    public IPreferences? Preferences { get; init; }

    /// <summary>Keep every log line in <see cref="HeadlessHost.Logs"/>; benchmarks that model the app's own sinks turn it off.</summary>
    public bool CaptureLogs { get; init; } = true;
}

/// <summary>
/// Runs scenes with no window: a virtual clock advanced a fixed step per frame, a scripted pointer, and every
/// log line captured. Tests drive it frame by frame ("start scene 0, advance 5 seconds, tap row 2").
/// </summary>
public sealed class HeadlessHost
{
    private Vector2 _pointer;
    private bool _pointerDown;
    private readonly List<KeyboardEvent> _pendingKeys = [];

    public HeadlessHost(HeadlessOptions? options = null)
    {
        Options = options ?? new HeadlessOptions();
        Clock = new VirtualClock();
        Logs = new MemoryLogSink(LogLevel.Info);
        Runtime = new GameRuntime(Clock, Options.Preferences ?? new MemoryPreferences());
        if (Options.CaptureLogs)
        {
            Runtime.Log.AddSink(Logs);
        }
        Runtime.Screen.Width = Options.ScreenWidth;
        Runtime.Screen.Height = Options.ScreenHeight;
    }

    public HeadlessOptions Options { get; }

    public VirtualClock Clock { get; }

    public GameRuntime Runtime { get; }

    public MemoryLogSink Logs { get; }

    public double Time => Runtime.Time.Time;

    public void Start(int sceneIndex) => Runtime.Start(sceneIndex);

    /// <summary>Advances the clock one step and runs one frame.</summary>
    public void Frame()
    {
        Clock.Advance(Options.FrameStep);
        var keys = _pendingKeys.ToArray();
        _pendingKeys.Clear();
        Runtime.RunFrame(new PointerSample(_pointer, _pointerDown), keys);
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of virtual time have passed.</summary>
    public void AdvanceSeconds(double seconds)
    {
        var target = Runtime.Time.Time + seconds - 1e-9;
        do
        {
            Frame();
        }
        while (Runtime.Time.Time < target);
    }

    /// <summary>Runs frames until the condition holds; fails with the condition's description after the frame limit.</summary>
    public void RunUntil(Func<bool> condition, string description, int maxFrames = 3600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            Frame();
        }
        if (!condition())
        {
            throw new HeadlessTimeoutException($"'{description}' did not happen within {maxFrames} frames ({maxFrames * Options.FrameStep:0.##} virtual seconds)");
        }
    }

    /// <summary>
    /// Like <see cref="RunUntil"/>, but gives real background work (HTTP on loopback, a server) real time between
    /// frames, and also gives up after <paramref name="realTimeout"/> of wall-clock time.
    /// </summary>
    public async Task RunUntilAsync(Func<bool> condition, string description, int maxFrames = 3600, TimeSpan? realTimeout = null)
    {
        var deadline = DateTime.UtcNow + (realTimeout ?? TimeSpan.FromSeconds(30));
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                break;
            }
            Frame();
            await Task.Delay(1).ConfigureAwait(false);
        }
        if (!condition())
        {
            throw new HeadlessTimeoutException($"'{description}' did not happen within {maxFrames} frames or {(realTimeout ?? TimeSpan.FromSeconds(30)).TotalSeconds:0.#} real seconds");
        }
    }

    /// <summary>Presses and releases the pointer at the centre of an object's drawn rectangle (two frames).</summary>
    public void Tap(SceneObject target)
    {
        // The test's thread is this host's frame thread, also after an await moved the test to another one.
        Runtime.AdoptCurrentThread();
        Runtime.ArrangeLayouts();
        var rect = target.Layout.ScreenRect;
        TapAt(rect.Centre);
    }

    public void Tap(Component widget) => Tap(widget.SceneObject);

    public void TapAt(Vector2 screenPoint)
    {
        _pointer = screenPoint;
        _pointerDown = true;
        Frame();
        _pointerDown = false;
        Frame();
    }

    /// <summary>Moves the pointer to a screen point without pressing, as a mouse resting over something, for one frame.</summary>
    public void MoveTo(Vector2 screenPoint)
    {
        _pointer = screenPoint;
        Frame();
    }

    /// <summary>Drags the pointer from one screen point to another in a number of steps, one frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        _pointer = from;
        _pointerDown = true;
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            _pointer = Vector2.Lerp(from, to, i / (float)steps);
            Frame();
        }
        _pointerDown = false;
        Frame();
    }

    /// <summary>Turns the wheel over a screen point for one frame.</summary>
    public void Wheel(Vector2 screenPoint, float delta)
    {
        _pointer = screenPoint;
        Clock.Advance(Options.FrameStep);
        Runtime.RunFrame(new PointerSample(_pointer, _pointerDown, delta));
    }

    /// <summary>Taps a text input to focus it, types the text and presses Enter, ending the edit.</summary>
    public void Type(TextInput input, string text, bool pressEnter = true)
    {
        if (!input.IsFocused)
        {
            Tap(input);
        }
        _pendingKeys.Add(KeyboardEvent.Typed(text));
        if (pressEnter)
        {
            _pendingKeys.Add(KeyboardEvent.Press(EditKey.Enter));
        }
        Frame();
    }

    /// <summary>Queues keyboard events for the next frame.</summary>
    public void SendKeys(params KeyboardEvent[] events) => _pendingKeys.AddRange(events);
}

public sealed class HeadlessTimeoutException(string message) : Exception(message);
