/*
 * Compares the cost of drawing the discovery screen while the user stands still and while the user
 * walks. RunAsync opens a real window, starts a local back end with a generated catalogue, and
 * draws until the lists are complete. It then runs the same pass of frames three times through
 * Frames: once uncounted, once still, once walking. The only switch between the last two is
 * WalkingLocation.WalkingSince, which the registered location service reads whenever a fix is
 * asked for. Counters read before the walk turn the loader's totals into figures for the walk
 * alone.
 */
using System.Diagnostics;
using System.Globalization;
using GeoDrops.App.discovery;
using GeoDrops.App.platform;
using GeoDrops.Desktop.window;
using Raylib_cs;

namespace GeoDrops.Bench;

/// <summary>
/// The window's frames on scene 0 with 1,000 listed drops sorted "Nearest first", first with the position still,
/// then walking north at 1.4 m/s with one fix a second. Goals: the walking frames' median at most 1.1 times the
/// still ones, no walking frame over 16 ms, and no rebuild of the lists while walking (the rebuilds and reorders
/// are counted). Run under a display, e.g. xvfb-run.
/// </summary>
internal static class WalkingListBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 1200;
    private const double WalkingMetresPerSecond = 1.4;
    private const double WorstFrameGoalMs = 16;

    /// <summary>A device that stands still until told to walk, then gives a new fix each whole second of the virtual clock.</summary>
    private sealed class WalkingLocation(Func<double> now) : ILocationService
    {
        /// <summary>
        /// The host time at which the walk began, or null while standing still, when the fix stays
        /// at the home position.
        /// </summary>
        public double? WalkingSince { get; set; }

        public bool IsEnabledByUser => true;

        public LocationServiceStatus Status => LocationServiceStatus.Running;

        public LocationFix LastFix
        {
            get
            {
                // Rounding down makes the position move in steps of one second, however often a
                // frame asks for it. At 3.7 s into the walk this gives 3, so the fix lies 4.2 m
                // north of home.
                var seconds = WalkingSince is { } since ? Math.Floor(now() - since) : 0;
                // Metres divided by the Earth's radius are radians, then turned into degrees: 4.2
                // m is about 0.0000378 degrees. Only the latitude changes, as the walk goes due
                // north.
                var latitude = DropCatalogue.HomeLatitude + seconds * WalkingMetresPerSecond / 6371000 * (180 / Math.PI);
                return new LocationFix((float)latitude, DropCatalogue.HomeLongitude, now(), 5);
            }
        }

        public string SourceName => "a walk";

        public void Start()
        {
        }

        public void Stop()
        {
        }
    }

    public static async Task RunAsync(string[] args)
    {
        var listed = args.Length > 0 ? int.Parse(args[0], Invariant) : 1_000;
        if (!DisplayCheck.TryOpen(out var error))
        {
            Console.Error.WriteLine(error);
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        var area = WindowPlacement.Default(new PixelArea(0, 0, 1280, 800));
        Raylib.InitWindow(area.Width, area.Height, "GeoDrops walking list");
        try
        {
            // Zero lifts the frame rate cap, so no waiting for a target rate is mixed into the
            // frame times.
            Raylib.SetTargetFPS(0);
            using var renderer = new SceneRenderer(new FontAtlas(null, _ => { }), new TextureCache(_ => { }));
            var catalogue = DropCatalogue.Create(listed + 40, listed, seed: 11);
            await using var backEnd = await BenchBackEnd.StartAsync(catalogue);
            using var screen = new DiscoveryScreen(backEnd, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var walk = new WalkingLocation(() => screen.Host.Time);
            // The location service and the sort order are both put in place before Start, so the
            // scene comes up with them instead of changing over during the measurement.
            screen.Host.Runtime.Services.Register<ILocationService>(walk);
            screen.Host.Runtime.Preferences.SetInt(ModelLoader.SortOrderPreferenceKey, (int)DiscoverySortOrder.NearestFirst);
            screen.Start();
            var deadline = Stopwatch.StartNew();
            // The screen advances only when a frame is drawn, so waiting for the lists means
            // drawing; these frame times are dropped. Both counts must equal the requested number,
            // or the wait ends in a TimeoutException.
            while (!(screen.RowCount == listed && screen.TileCount == listed && screen.Loader.ListsBuilt))
            {
                if (deadline.Elapsed > TimeSpan.FromMinutes(2))
                {
                    throw new TimeoutException($"the lists were not built within two minutes ({screen.RowCount} rows)");
                }
                DrawnFrame(screen, renderer);
                await Task.Delay(1);
            }

            // A pass that is not counted: the previews load and the code is optimised once hot, so that both
            // measured phases run what a settled screen runs.
            Frames(screen, renderer);
            var still = Frames(screen, renderer);
            // Read after the still pass, so that subtracting them later leaves only what happened
            // during the walk.
            var builds = screen.Loader.ListBuildCount;
            var reorders = screen.Loader.ReorderCount;
            var labels = screen.Loader.LiveLabelChanges;
            // Starting from the current host time makes the first walking fix equal to the still
            // one; an earlier start would make the position jump.
            walk.WalkingSince = screen.Host.Time;
            var walking = Frames(screen, renderer);
            var walked = (screen.Host.Time - walk.WalkingSince.Value) * WalkingMetresPerSecond;

            Console.WriteLine($"Scene 0 with {listed:N0} listed drops, \"Nearest first\", in a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window, {WarmUpFrames} warm-up + {MeasuredFrames} measured frames, no vsync");
            Print("still  ", still);
            Print("walking", walking);
            var ratio = Percentiles.Median(walking) / Percentiles.Median(still);
            var worst = walking.Max();
            Console.WriteLine(string.Create(Invariant,
                $"walked {walked:F0} m: {screen.Loader.ListBuildCount - builds} list rebuilds, {screen.Loader.ReorderCount - reorders} reorders, {screen.Loader.LiveLabelChanges - labels:N0} labels set"));
            Console.WriteLine(string.Create(Invariant,
                $"walking / still median {ratio:F2} (goal <= 1.1: {(ratio <= 1.1 ? "met" : "missed")}); worst walking frame {worst:F1} ms (goal <= {WorstFrameGoalMs:F0} ms: {(worst <= WorstFrameGoalMs ? "met" : "missed")})"));
        }
        finally
        {
            // The screen, back end and renderer are declared inside the try block, so they are
            // disposed before this runs and the renderer is released while the window still
            // exists.
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Draws 1,320 frames and returns the times, in milliseconds, of the last 1,200. The first 120
    /// of each call are left out, so the change of phase does not weigh on the figures.
    /// </summary>
    private static List<double> Frames(DiscoveryScreen screen, SceneRenderer renderer)
    {
        var frames = new List<double>();
        for (var frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
        {
            var ms = DrawnFrame(screen, renderer);
            if (frame >= WarmUpFrames)
            {
                frames.Add(ms);
            }
        }
        return frames;
    }

    private static void Print(string phase, List<double> frames)
        => Console.WriteLine(string.Create(Invariant,
            $"{phase} frame median {Percentiles.Median(frames):F3} ms, p95 {Percentiles.Of(frames, 0.95):F3} ms, worst {frames.Max():F3} ms"));

    /// <summary>
    /// Runs one whole frame and returns its duration in milliseconds: the app's own update as well
    /// as the drawing, up to the end of EndDrawing. The window size is copied in first, so that
    /// layout and drawing in this frame use the current size.
    /// </summary>
    private static double DrawnFrame(DiscoveryScreen screen, SceneRenderer renderer)
    {
        var runtime = screen.Host.Runtime;
        var t0 = Stopwatch.GetTimestamp();
        runtime.Screen.Width = Raylib.GetScreenWidth();
        runtime.Screen.Height = Raylib.GetScreenHeight();
        screen.Host.Frame();
        Raylib.BeginDrawing();
        renderer.Draw(runtime);
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
