/*
 * Opens one real window and runs the same scene in it once for each requested row count, timing
 * the engine step, the drawing and the presenting of each frame. RunAsync owns the window and a
 * renderer shared by the runs, while MeasureAsync builds a fresh back end and screen for each
 * count and returns its medians as a Figures record. The first and last results are then compared,
 * so the counts should be given from few to many. Raylib calls need the open window, so the
 * display check and InitWindow come first and CloseWindow last.
 */
using System.Diagnostics;
using System.Globalization;
using GeoDrops.Desktop.window;
using GeoDrops.Engine.UI;
using Raylib_cs;

namespace GeoDrops.Bench;

/// <summary>
/// The window's frame time on scene 0 with 1,000 listed drops against 10, scrolled to the top, with no frame
/// pacing so the figure is the real cost. Goal: 1,000 rows at most 1.2 times the 10-row frame time (rows
/// outside the view must cost nothing to draw). Run under a display, e.g. xvfb-run.
/// </summary>
internal static class ListFrameBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    /// <summary>
    /// Frames 0 to 119 run in full but are not recorded; the 300 from frame 120 to 419 are.
    /// </summary>
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 300;

    /// <summary>
    /// The first timings come from whole frames, whereas DrawOrderMs and ArrangeMs come from a
    /// separate loop and are not further parts to add to them. Listed is the requested row count.
    /// </summary>
    private sealed record Figures(int Listed, double MedianMs, double P95Ms, double EngineMs, double DrawMs, double PresentMs,
        double DrawOrderMs, double ArrangeMs, int DrawnNodes, int Components);

    public static async Task RunAsync(string[] args)
    {
        var counts = args.Length > 0 ? args.Select(a => int.Parse(a, Invariant)).ToArray() : [10, 1_000];
        // Without a usable display the benchmark prints the reason and returns normally, before
        // any window call is made.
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
            // Being declared inside the try block, the renderer is disposed before the finally
            // closes the window, while the graphics context its resources belong to still exists.
            using var renderer = new SceneRenderer(new FontAtlas(null, _ => { }), new TextureCache(_ => { }));
            Console.WriteLine($"Scene 0 list frames in a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window, {WarmUpFrames} warm-up + {MeasuredFrames} measured frames, no vsync");
            var results = new List<Figures>();
            foreach (var listed in counts)
            {
                results.Add(await MeasureAsync(listed, renderer));
                Print(results[^1]);
            }
            // A single count gives no pair to compare, so no ratio is printed.
            if (results.Count >= 2)
            {
                var few = results[0];
                var many = results[^1];
                // The goal is judged on the unrounded medians: 4.5 ms against 4.0 ms is 1.125 and
                // met, while 1.204 prints as 1.20 yet is missed. The p95 ratio is information
                // only.
                var ratio = many.MedianMs / few.MedianMs;
                Console.WriteLine(string.Create(Invariant,
                    $"ratio {many.Listed:N0} rows / {few.Listed:N0} rows: median {ratio:F2}, p95 {many.P95Ms / few.P95Ms:F2} (goal <= 1.2: {(ratio <= 1.2 ? "met" : "missed")})"));
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static async Task<Figures> MeasureAsync(int listed, SceneRenderer renderer)
    {
        // The catalogue holds 40 records more than are to be listed, so 10 rows come from 50
        // records and 1,000 rows from 1,040. The fixed seed is the same for each count.
        var catalogue = DropCatalogue.Create(listed + 40, listed, seed: 11);
        await using var backEnd = await BenchBackEnd.StartAsync(catalogue);
        using var screen = new DiscoveryScreen(backEnd, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var runtime = screen.Host.Runtime;
        screen.Start();
        // Timing may start only once both lists are complete; otherwise the cost of building rows
        // would land in the frame figures. The wait is bounded by a frame count and by two
        // minutes.
        await screen.Host.RunUntilAsync(() => screen.RowCount == listed && screen.TileCount == listed, "both lists built", 100_000, TimeSpan.FromMinutes(2));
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
            // This also handles the window's close request. Throwing gives up the run instead of
            // reporting figures from a partial one, and the caller's finally still closes the
            // window.
            if (Raylib.WindowShouldClose())
            {
                throw new InvalidOperationException("the window was closed during the benchmark");
            }
            var t0 = Stopwatch.GetTimestamp();
            // The engine lays out for the size the window has now, so a resize during the run
            // takes effect in the next frame.
            runtime.Screen.Width = Raylib.GetScreenWidth();
            runtime.Screen.Height = Raylib.GetScreenHeight();
            screen.Host.Frame();
            // The three spans share their end points without gaps: t0 to t1 is the engine, t1 to
            // t2 the drawing, t2 to t3 the presenting, and t0 to t3 the whole frame.
            var t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            var t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var t3 = Stopwatch.GetTimestamp();
            if (frame >= WarmUpFrames)
            {
                total.Add(Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds);
                engine.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                draw.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                present.Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
            }
        }
        // Checked after the loop, because a list that grew or shrank meanwhile would make the
        // figures belong to another row count.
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
            // The count is overwritten on each of the 100 passes, so the last pass supplies the
            // reported number of nodes.
            nodes = UiTree.DrawOrder(runtime).Count;
            var t1 = Stopwatch.GetTimestamp();
            runtime.ArrangeLayouts();
            var t2 = Stopwatch.GetTimestamp();
            drawOrder.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            arrange.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        }
        // Inactive components are included, so this shows the size of the whole scene, beside the
        // smaller set that is drawn.
        var components = runtime.FindAllComponents<Engine.Scenes.Component>(includeInactive: true).Count;
        // Each median is taken over its own list, so engine, draw and present need not add up
        // exactly to the frame median.
        return new Figures(listed, Percentiles.Median(total), Percentiles.Of(total, 0.95), Percentiles.Median(engine), Percentiles.Median(draw),
            Percentiles.Median(present), Percentiles.Median(drawOrder), Percentiles.Median(arrange), nodes, components);
    }

    private static void Print(Figures f)
    {
        Console.WriteLine(string.Create(Invariant,
            $"{f.Listed,5:N0} rows: frame median {f.MedianMs:F3} ms, p95 {f.P95Ms:F3} ms (medians: engine frame {f.EngineMs:F3}, draw {f.DrawMs:F3}, present {f.PresentMs:F3})"));
        Console.WriteLine(string.Create(Invariant,
            $"    on their own: UiTree.DrawOrder {f.DrawOrderMs:F3} ms for {f.DrawnNodes} drawn nodes, ArrangeLayouts {f.ArrangeMs:F3} ms; {f.Components:N0} components in the scene"));
    }
}
