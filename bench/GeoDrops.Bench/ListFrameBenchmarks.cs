using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GeoDrops.Desktop.window;
using GeoDrops.Engine.UI;
using Raylib_cs;

namespace GeoDrops.Bench;

/// <summary>
/// The window's frames on scene 0 with 10 to 20,000 listed drops, with no frame pacing so the figures are the
/// real cost: every frame from the scene's start until both lists are built (the read processed and the rows
/// made), then the steady frame at the top of the list, then frames that scroll the main list. Each phase
/// prints its median, p95 and worst frame. Goals: no frame over 50 ms while the list is built, and the steady
/// and scrolling frames at most 1.2 times those with 10 listed (rows outside the view must cost nothing).
/// Run under a display, e.g. xvfb-run.
/// </summary>
internal static class ListFrameBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    /// <summary>
    /// Frames 0 to 119 run in full but are not recorded; the 300 from frame 120 to 419 are.
    /// </summary>
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 300;

    private const double BuildFrameGoalMs = 50;

    private sealed record Figures(int Listed, double MedianMs, double P95Ms, double WorstMs, double EngineMs, double DrawMs, double PresentMs,
        double DrawOrderMs, double ArrangeMs, int DrawnNodes, int Components, Phase Build, Phase Scrolling, GcShare WorstBuildGc, long ListsHeapBytes);

    /// <summary>The collector's part of a frame: its pause and the collections of each generation it ran.</summary>
    private sealed record GcShare(double PauseMs, int Gen0, int Gen1, int Gen2)
    {
        public override string ToString() => string.Create(Invariant, $"{PauseMs:F1} ms of it in the collector ({Gen0}/{Gen1}/{Gen2} collections of generations 0/1/2)");
    }

    /// <summary>One phase's frames: how many, median, p95 and the worst.</summary>
    private sealed record Phase(int Frames, double MedianMs, double P95Ms, double WorstMs)
    {
        public static Phase Of(List<double> frames) => new(frames.Count, Percentiles.Median(frames), Percentiles.Of(frames, 0.95), frames.Count > 0 ? frames.Max() : double.NaN);
    }

    public static async Task RunAsync(string[] args)
    {
        var counts = args.Length > 0 ? args.Select(a => int.Parse(a, Invariant)).ToArray() : [10, 1_000, 10_000, 20_000];
        if (!DisplayCheck.TryOpen(out var error))
        {
            Console.Error.WriteLine(error);
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync hint and no target frame rate: EndDrawing returns as soon as the frame is presented.
        Raylib.SetConfigFlags(0);
        var (width, height) = (WindowPlacement.Default(new PixelArea(0, 0, 1280, 800)).Width, WindowPlacement.Default(new PixelArea(0, 0, 1280, 800)).Height);
        Raylib.InitWindow(width, height, "GeoDrops list frames");
        try
        {
            Raylib.SetTargetFPS(0);
            using var renderer = new SceneRenderer(new FontAtlas(null, _ => { }), new TextureCache(_ => { }));
            Console.WriteLine($"Scene 0 list frames in a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window, {WarmUpFrames} warm-up + {MeasuredFrames} measured frames, no vsync");
            // A pass that is not counted: the code runs quickly compiled at first and optimised once hot, so the
            // measured passes all run the code the app runs once it has started.
            var warmUp = await MeasureAsync(counts[0], renderer);
            Console.WriteLine(string.Create(Invariant, $"warm-up pass with {warmUp.Listed:N0} rows, compiling the code as it ran: worst build frame {warmUp.Build.WorstMs:F1} ms"));
            var results = new List<Figures>();
            foreach (var listed in counts)
            {
                results.Add(await MeasureAsync(listed, renderer));
                Print(results[^1]);
            }
            if (results.Count >= 2)
            {
                var few = results[0];
                foreach (var many in results.Skip(1))
                {
                    var ratio = many.MedianMs / few.MedianMs;
                    var scrollRatio = many.Scrolling.MedianMs / few.Scrolling.MedianMs;
                    Console.WriteLine(string.Create(Invariant,
                        $"ratio {many.Listed:N0} rows / {few.Listed:N0} rows: steady median {ratio:F2}, p95 {many.P95Ms / few.P95Ms:F2}; scrolling median {scrollRatio:F2}, p95 {many.Scrolling.P95Ms / few.Scrolling.P95Ms:F2} (goal <= 1.2: {(ratio <= 1.2 && scrollRatio <= 1.2 ? "met" : "missed")})"));
                }
                var worstBuild = results.MaxBy(r => r.Build.WorstMs)!;
                Console.WriteLine(string.Create(Invariant,
                    $"worst frame while a list was built: {worstBuild.Build.WorstMs:F1} ms ({worstBuild.Listed:N0} rows; goal <= {BuildFrameGoalMs:F0} ms: {(worstBuild.Build.WorstMs <= BuildFrameGoalMs ? "met" : "missed")})"));
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static async Task<Figures> MeasureAsync(int listed, SceneRenderer renderer)
    {
        var catalogue = DropCatalogue.Create(listed + 40, listed, seed: 11);
        await using var backEnd = await BenchBackEnd.StartAsync(catalogue);
        using var screen = new DiscoveryScreen(backEnd, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var runtime = screen.Host.Runtime;
        // The build as the window sees it: every frame drawn, from the scene's start (which runs inside Start)
        // until both lists hold every row. The read's own wait is part of it; its frames are cheap.
        var buildFrames = new List<double>();
        var worstBuildGc = new GcShare(0, 0, 0, 0);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var heapBefore = GC.GetTotalMemory(forceFullCollection: false);
        var t = Stopwatch.GetTimestamp();
        screen.Start();
        buildFrames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        var deadline = Stopwatch.StartNew();
        while (!(screen.RowCount == listed && screen.TileCount == listed && screen.Loader.ListsBuilt))
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException($"the lists were not built within two minutes ({screen.RowCount} rows, {screen.TileCount} tiles)");
            }
            var paused = GC.GetTotalPauseDuration();
            var collections = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            buildFrames.Add(DrawnFrame(screen, renderer, out _, out _));
            if (buildFrames[^1] >= buildFrames.Max())
            {
                worstBuildGc = new GcShare((GC.GetTotalPauseDuration() - paused).TotalMilliseconds, GC.CollectionCount(0) - collections.Item1,
                    GC.CollectionCount(1) - collections.Item2, GC.CollectionCount(2) - collections.Item3);
            }
            await Task.Delay(1);
        }
        // What the built lists keep: the heap the rows and tiles hold once the garbage of their making is gone.
        var listsHeapBytes = GC.GetTotalMemory(forceFullCollection: true) - heapBefore;
        if (screen.Loader.scrollRect is { } scroll)
        {
            scroll.VerticalNormalizedPosition = 1;
        }

        var total = new List<double>();
        var engine = new List<double>();
        var draw = new List<double>();
        var present = new List<double>();
        for (var frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
        {
            var ms = DrawnFrame(screen, renderer, out var engineMs, out var drawMs);
            if (frame >= WarmUpFrames)
            {
                total.Add(ms);
                engine.Add(engineMs);
                draw.Add(drawMs);
                present.Add(ms - engineMs - drawMs);
            }
        }
        // Scrolling: the main list moves a little every frame, down through its first screens and back.
        var scrolling = new List<double>();
        for (var frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
        {
            screen.Loader.scrollRect?.ScrollBy(new Vector2(0, frame % 200 < 100 ? 40 : -40));
            var ms = DrawnFrame(screen, renderer, out _, out _);
            if (frame >= WarmUpFrames)
            {
                scrolling.Add(ms);
            }
        }
        if (screen.RowCount != listed)
        {
            throw new InvalidOperationException($"the main list changed during the measurement ({screen.RowCount} rows)");
        }

        // Where the time goes: the parts of a frame that walk every object, timed on their own.
        var drawOrder = new List<double>();
        var arrange = new List<double>();
        var nodes = 0;
        for (var i = 0; i < 100; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            nodes = UiTree.DrawOrder(runtime).Count;
            var t1 = Stopwatch.GetTimestamp();
            runtime.ArrangeLayouts();
            var t2 = Stopwatch.GetTimestamp();
            drawOrder.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            arrange.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        }
        var components = runtime.FindAllComponents<Engine.Scenes.Component>(includeInactive: true).Count;
        return new Figures(listed, Percentiles.Median(total), Percentiles.Of(total, 0.95), total.Max(), Percentiles.Median(engine), Percentiles.Median(draw),
            Percentiles.Median(present), Percentiles.Median(drawOrder), Percentiles.Median(arrange), nodes, components, Phase.Of(buildFrames), Phase.Of(scrolling), worstBuildGc, listsHeapBytes);
    }

    /// <summary>One frame as the window runs it: the engine's frame, the drawing and the present, in milliseconds.</summary>
    private static double DrawnFrame(DiscoveryScreen screen, SceneRenderer renderer, out double engineMs, out double drawMs)
    {
        if (Raylib.WindowShouldClose())
        {
            throw new InvalidOperationException("the window was closed during the benchmark");
        }
        var runtime = screen.Host.Runtime;
        var t0 = Stopwatch.GetTimestamp();
        runtime.Screen.Width = Raylib.GetScreenWidth();
        runtime.Screen.Height = Raylib.GetScreenHeight();
        screen.Host.Frame();
        var t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Draw(runtime);
        var t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var t3 = Stopwatch.GetTimestamp();
        engineMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        drawMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        return Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
    }

    private static void Print(Figures f)
    {
        Console.WriteLine(string.Create(Invariant,
            $"{f.Listed,6:N0} rows: build {f.Build.Frames:N0} frames, median {f.Build.MedianMs:F2} ms, p95 {f.Build.P95Ms:F2} ms, worst {f.Build.WorstMs:F1} ms, {f.WorstBuildGc}"));
        Console.WriteLine(string.Create(Invariant,
            $"        steady frame median {f.MedianMs:F3} ms, p95 {f.P95Ms:F3} ms, worst {f.WorstMs:F3} ms (medians: engine frame {f.EngineMs:F3}, draw {f.DrawMs:F3}, present {f.PresentMs:F3})"));
        Console.WriteLine(string.Create(Invariant,
            $"        scrolling frame median {f.Scrolling.MedianMs:F3} ms, p95 {f.Scrolling.P95Ms:F3} ms, worst {f.Scrolling.WorstMs:F3} ms"));
        Console.WriteLine(string.Create(Invariant,
            $"        on their own: UiTree.DrawOrder {f.DrawOrderMs:F3} ms for {f.DrawnNodes} drawn nodes, ArrangeLayouts {f.ArrangeMs:F3} ms; {f.Components:N0} components in the scene, the lists holding {f.ListsHeapBytes / 1048576.0:F1} MiB of the managed heap ({f.ListsHeapBytes / Math.Max(1, f.Listed):N0} bytes a drop)"));
    }
}
