using System.Numerics;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Logging;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The desktop's one window: portrait and resizable, sized like a phone screen, running the engine with the mouse
/// as the touch and the keyboard typing into the focused input. A frame is drawn only when something on screen
/// changed; otherwise the loop sleeps until input arrives (its X socket wakes it), work is posted, or a frame
/// task's wait is due.
/// </summary>
public static class DesktopWindow
{
    /// <summary>How often input is polled while nothing else needs a frame: often just after activity, less after a while.</summary>
    private static readonly TimeSpan ActiveInputPoll = TimeSpan.FromSeconds(1.0 / 60);
    private static readonly TimeSpan RestingInputPoll = TimeSpan.FromSeconds(1.0 / 30);

    /// <summary>
    /// The resting poll where the X connection's socket wakes the loop for input: the window library still answers
    /// the desktop's own requests (a paste from this window, a drag's offer, the window manager's ping) only when
    /// polled, and those may wait this long.
    /// </summary>
    private static readonly TimeSpan RestingPollWithInputWake = TimeSpan.FromSeconds(0.25);

    /// <summary>How long after the last input the faster polling lasts.</summary>
    private const double RestAfterSeconds = 2;

    /// <summary>
    /// Opens the window and runs <paramref name="runtime"/> (already started on its first scene) until the window
    /// is closed, <paramref name="stop"/> is cancelled, or the requested number of frames has been drawn. Returns
    /// the process exit code: 0, 2 when no window can be opened, 1 when the requested screenshot could not be saved.
    /// </summary>
    public static int Run(GameRuntime runtime, WindowOptions options, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var window = Open(options, runtime.Log);
        return Run(runtime, window, stop);
    }

    /// <summary>
    /// Opens the window on the process's first thread while the caller goes on: the app starts its back end and
    /// builds its first screen meanwhile, so that the window's own start (the display, the GL context, the
    /// fonts) is off the way to the first frame.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The opened window goes to the caller inside the task, and the caller disposes it.")]
    public static Task<OpenedWindow> OpenAsync(WindowOptions options, Logger log)
        // Queued for the first thread from a pool thread: the first thread takes it up as soon as the caller awaits.
        => WindowThread.Current is { } first ? Task.Run(() => first.Invoke(() => Open(options, log))) : Task.FromResult(Open(options, log));

    /// <summary>Opens, sizes and places the window and makes its renderer; on the process's first thread.</summary>
    public static OpenedWindow Open(WindowOptions options, Logger log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        if (WindowThread.Current is { IsCurrentThread: false } mainThread)
        {
            // The window library expects its window on the process's first thread; the async start-up may have
            // left this call on a pool thread.
            return mainThread.Invoke(() => Open(options, log));
        }
        options = options.WithEnvironment(Environment.GetEnvironmentVariable);
        var store = options.PlacementStore ?? new WindowPlacementStore(Path.Combine(UserFolders.ConfigFolder, "window.json"), log);
        // Opened before the check and held across window creation: an X server whose last client leaves resets
        // itself (Xvfb does by default), and a window created during that reset fails inside the window library.
        var x11 = X11Connection.TryOpen();
        if (!DisplayCheck.TryOpen(out var displayError))
        {
            Console.Error.WriteLine(displayError);
            x11?.Dispose();
            return OpenedWindow.Failed(2);
        }
        // Before the first context (the check's) is made: a GPU's driver ignores it.
        var softwareThreadsLimited = SoftwareGlThreads.Limit();
        if (x11 is not null && !x11.CanCreateGlContext(out var glProblem))
        {
            // The log's console sink shows it on standard error as well.
            log.Error("cannot open a window: " + glProblem);
            x11.Dispose();
            return OpenedWindow.Failed(2);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its size and place, so it never shows (or is placed) at a size it does not keep.
        // Four samples a pixel cost a GPU nothing, but a software GL (a virtual screen) pays for each on the CPU,
        // about half of every drawn frame there: it draws one.
        var samples = x11 is { SoftwareGl: true } ? 0 : ConfigFlags.Msaa4xHint;
        if (samples == 0)
        {
            log.Info(softwareThreadsLimited
                ? $"The OpenGL here draws on the CPU: the window is drawn without multisampling, on {SoftwareGlThreads.Threads} threads."
                : "The OpenGL here draws on the CPU: the window is drawn without multisampling.");
        }
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | samples | ConfigFlags.HiddenWindow);
        var fallback = WindowPlacement.Fallback;
        Raylib.InitWindow(fallback.Width, fallback.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            // The display answered but the window (or its GL context) could not be made.
            log.Error("cannot open a window: the window or its OpenGL context could not be created");
            x11?.Dispose();
            return OpenedWindow.Failed(2);
        }
        var workArea = WorkArea(x11);
        var placement = options.Size is { } size
            ? WindowPlacement.Centred(size.Width, size.Height, workArea)
            : store.Load() is { } saved ? WindowPlacement.Restore(saved, workArea) : WindowPlacement.Default(workArea);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        WindowIcon.Apply();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape belongs to the text inputs (it ends an edit), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(1, options.TargetFps));
        if (x11 is not null)
        {
            if (!x11.FindOwnWindow() || !x11.WatchWindow())
            {
                log.Warning("This process's X window was not found; a window shown again after being hidden may stay blank until something changes");
            }
            if (!x11.ListenForButtons())
            {
                log.Warning("The X server sends no raw button events (XInput 2.1); very quick clicks may be missed");
            }
        }
        var renderer = new SceneRenderer(new FontAtlas(options.FontPath, log.Warning), new TextureCache(log.Warning));
        // The plain background until the first screen is drawn, rather than whatever the window held.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Palette.Background);
        Raylib.EndDrawing();
        return new OpenedWindow(options, store, x11, renderer);
    }

    /// <summary>
    /// Runs <paramref name="runtime"/> (already started on its first scene) in an opened window until the window
    /// is closed, <paramref name="stop"/> is cancelled, or the requested number of frames has been drawn. Returns
    /// the process exit code: 0, the window's own when it could not be opened, 1 when the requested screenshot
    /// could not be saved.
    /// </summary>
    public static int Run(GameRuntime runtime, OpenedWindow window, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(window);
        if (WindowThread.Current is { IsCurrentThread: false } mainThread)
        {
            return mainThread.Invoke(() => Run(runtime, window, stop));
        }
        if (!window.IsOpen)
        {
            return window.ExitCode;
        }
        var exitCode = Loop(runtime, window.Options, window.X11, window.Renderer, stop);
        if (!window.Options.Size.HasValue)
        {
            var position = Raylib.GetWindowPosition();
            window.Store.Save(new PixelArea((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
        return exitCode;
    }

    private static bool WindowShown(X11Connection? x11) => !Raylib.IsWindowMinimized() && (x11 is not { WatchesWindow: true } || x11.IsMapped);

    private static Vector2 LastOrigin()
    {
        var viewport = WindowPlacement.Viewport(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return new Vector2(viewport.X, viewport.Y);
    }

    private static PixelArea WorkArea(X11Connection? x11)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var position = Raylib.GetMonitorPosition(monitor);
        var screen = new PixelArea((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (x11?.WorkArea() is { Width: > 0, Height: > 0 } area)
        {
            // The work area spans all monitors; keep the part on the window's monitor.
            var x = Math.Max(area.X, screen.X);
            var y = Math.Max(area.Y, screen.Y);
            var right = Math.Min(area.Right, screen.Right);
            var bottom = Math.Min(area.Bottom, screen.Bottom);
            if (right > x && bottom > y)
            {
                return new PixelArea(x, y, right - x, bottom - y);
            }
        }
        return screen;
    }

    private static int Loop(GameRuntime runtime, WindowOptions options, X11Connection? x11, SceneRenderer renderer, CancellationToken stop)
    {
        // From here on only this thread runs frames and changes the scene tree; the check catches any other.
        runtime.BindFrameThread();
        var errors = new RepeatedErrorLog(runtime.Log);
        var pointer = new PointerEventQueue(x11);
        var keyboard = new List<KeyboardEvent>();
        var stats = new FrameStatistics();
        var rowsReport = options.RowsReportPath is { } rowsPath ? new VisibleRowsReport(rowsPath) : null;
        var title = new WindowTitle(options.Title);
        var zoom = new UiZoom(DesktopScale.Read(Environment.GetEnvironmentVariable, x11?.Resources()), runtime.Preferences);
        var lastFrame = options.Frames is { } n ? Math.Max(1, n) : (int?)null;
        var everyFrame = lastFrame is not null;
        var minimumInterval = 1.0 / Math.Max(1, options.TargetFps);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var lastTick = double.NegativeInfinity;
        var lastInput = 0.0;
        var exitCode = 0;
        var lastSize = (0, 0);
        var hidden = false;
        var nextStatistics = 0.0;
        // Whether the last frame asked to be drawn from within itself (a swaying view, a running animation): then
        // the next one is due at the display's rate, not at the idle poll's. A playing video paces its own
        // redraws and says when its next picture is due, so it brings frames at its own rate only.
        var animating = false;
        var memory = new IdleMemoryRelease(runtime.Log.Info);
        using var inputWait = InputSocketWait.TryCreate(x11, runtime.Wake);
        var restingPoll = inputWait is null ? RestingInputPoll : RestingPollWithInputWake;
        while (!Raylib.WindowShouldClose() && !stop.IsCancellationRequested)
        {
            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            var viewport = WindowPlacement.Viewport(width, height);
            var origin = new Vector2(viewport.X, viewport.Y);
            x11?.DrainEvents();
            pointer.Collect(origin, width, height);
            keyboard.AddRange(RaylibInput.ReadKeyboard());
            var zoomed = zoom.ReadKeys(runtime);
            if (options.StatisticsPath is { } statistics && clock.Elapsed.TotalSeconds >= nextStatistics)
            {
                stats.Write(statistics);
                nextStatistics = clock.Elapsed.TotalSeconds + 1;
            }

            var resized = (width, height) != lastSize;
            var hasInput = pointer.HasPending || keyboard.Count > 0 || resized || zoomed || x11 is { Exposed: true, IsMapped: true };
            var due = animating ? 0 : runtime.SecondsUntilNextFrame();
            var sinceTick = clock.Elapsed.TotalSeconds - lastTick;
            // A hidden window still runs its frames (downloads finish, timers fire) but only a few a second.
            var interval = hidden ? GameRuntime.IdlePollSeconds : minimumInterval;
            if (!everyFrame && !hasInput && (due is null || due > 0 || sinceTick < interval))
            {
                // Nothing to do yet: sleep until posted work wakes us, the next wait is due, or it is time to poll input.
                var sleep = due is { } d ? Math.Max(d, interval - sinceTick) : double.MaxValue;
                var poll = clock.Elapsed.TotalSeconds - lastInput < RestAfterSeconds ? ActiveInputPoll : restingPoll;
                memory.WhileIdle(clock.Elapsed.TotalSeconds, runtime.Scenes.LoadCount);
                var wait = TimeSpan.FromSeconds(Math.Min(sleep, poll.TotalSeconds));
                if (inputWait is not null)
                {
                    inputWait.Wait(wait);
                }
                else
                {
                    _ = runtime.Wake.Wait(wait);
                }
                Raylib.PollInputEvents();
                continue;
            }

            lastTick = clock.Elapsed.TotalSeconds;
            if (hasInput)
            {
                lastInput = lastTick;
            }
            lastSize = (width, height);
            if (width > 0 && height > 0)
            {
                runtime.Screen.Width = viewport.Width;
                runtime.Screen.Height = viewport.Height;
            }
            // Media out of sight pauses, and after a while ends its decoder: a minimised window shows nothing.
            runtime.Screen.IsShown = WindowShown(x11);
            try
            {
                platform.WindowFileDrops.Forward(runtime);
                ArMoveKeys.Forward(runtime);
                runtime.RunFrame(pointer.Next(), keyboard);
                stats.CountTouches(runtime.Input);
                if (runtime.Input.CopiedText is { } copied)
                {
                    Raylib.SetClipboardText(copied);
                }
            }
            catch (Exception ex)
            {
                errors.Report("The frame failed", ex);
            }
            keyboard.Clear();
            stats.Ticks++;
            if (title.Changed(runtime) is { } newTitle)
            {
                Raylib.SetWindowTitle(newTitle);
            }

            // A hidden or minimised window draws nothing; once shown again (or uncovered) it draws the whole picture.
            var shown = WindowShown(x11);
            if (x11 is { Exposed: true } && shown)
            {
                x11.Exposed = false;
                runtime.RequestRedraw();
            }
            hidden = !shown;
            animating = runtime.AnimationRequested && !hasInput;
            if (!(everyFrame || runtime.RedrawRequested) || hidden)
            {
                Raylib.PollInputEvents();
                continue;
            }

            _ = runtime.TakeRedrawRequest();
            Raylib.BeginDrawing();
            try
            {
                renderer.Draw(runtime, origin, width, height);
            }
            catch (Exception ex)
            {
                errors.Report("Drawing the frame failed", ex);
            }
            stats.FramesDrawn++;
            memory.Drew(clock.Elapsed.TotalSeconds);
            // Timed before the end of drawing, which also waits out the rest of the frame rate's interval.
            stats.AddDrawnFrame((clock.Elapsed.TotalSeconds - lastTick) * 1000);
            rowsReport?.Write(runtime, origin);
            var isLast = stats.FramesDrawn == lastFrame;
            if (isLast && options.ScreenshotPath is { } path && !Screenshot.TrySave(path, out var error))
            {
                runtime.Log.Error(error);
                Console.Error.WriteLine(error);
                exitCode = 1;
            }
            Raylib.EndDrawing();
            if (isLast)
            {
                break;
            }
        }
        if (lastFrame is null && options.ScreenshotPath is { } finalPath && !Raylib.WindowShouldClose())
        {
            // Run until stopped: the screenshot is of the screen as it was when the stop came.
            Raylib.BeginDrawing();
            renderer.Draw(runtime, LastOrigin(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (!Screenshot.TrySave(finalPath, out var error))
            {
                runtime.Log.Error(error);
                Console.Error.WriteLine(error);
                exitCode = 1;
            }
            Raylib.EndDrawing();
        }
        errors.Flush();
        runtime.Log.Info($"The window closed after {stats.Ticks} frames run, {stats.FramesDrawn} drawn");
        if (options.StatisticsPath is { } statisticsPath)
        {
            stats.Write(statisticsPath);
        }
        return exitCode;
    }
}
