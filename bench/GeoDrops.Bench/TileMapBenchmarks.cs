using System.Diagnostics;
using System.Globalization;
using GeoDrops.Desktop.window;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.UI.Map;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace GeoDrops.Bench;

/// <summary>
/// Frame time of a full-screen tile map panning back and forth over downtown Three Rivers at zoom 16 with a warm
/// tile cache, with 0, 1,000 and 10,000 markers scattered over the view (the worst case: nearly all in sight),
/// and 10,000 of which a filter shows one in three (a case written "10000/3"). Goal: 10,000 markers at most 1.3
/// times the empty map. In a real window (under a display, e.g. xvfb-run) a
/// frame is the engine frame plus the drawing and presenting; without a display it is the engine frame plus the
/// walk a drawer does (tile draws and marker placements), and it says so.
/// </summary>
internal static class TileMapBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private static readonly GeoPoint Downtown = new(41.94394, -85.63249);
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 600;
    private const float PanPixelsPerFrame = 6;

    private sealed record Figures(string Markers, double MedianMs, double P95Ms, double EngineMs, double DrawMs, int MedianInView, int MostInView, int Tiles);

    public static async Task RunAsync(string[] args)
    {
        var counts = args.Length > 0 ? args : ["0", "1000", "10000", "10000/3"];
        // Everything that touches the window stays on this (the main) thread: the GL context is current only here,
        // and a draw from a thread-pool continuation after an await silently fails to upload textures.
        await using var tiles = LoopbackTiles.StartAsync().GetAwaiter().GetResult();
        Run(counts, tiles.Template);
    }

    private static void Run(string[] counts, string template)
    {
        var window = DisplayCheck.TryOpen(out var why);
        SceneRenderer? renderer = null;
        if (window)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(0);
            var placement = WindowPlacement.Default(new PixelArea(0, 0, 1280, 800));
            var (width, height) = (placement.Width, placement.Height);
            Raylib.InitWindow(width, height, "GeoDrops tile map frames");
            Raylib.SetTargetFPS(0);
            renderer = new SceneRenderer(new FontAtlas(null, _ => { }), new TextureCache(Console.Error.WriteLine));
            Console.WriteLine($"Tile map frames in a real {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window, no vsync, {WarmUpFrames} warm-up + {MeasuredFrames} measured frames");
        }
        else
        {
            Console.WriteLine($"No window ({why}): headless engine frames plus the drawer's walk (tile draws, marker placements), 540x1170");
        }
        try
        {
            var results = new List<Figures>();
            foreach (var count in counts)
            {
                results.Add(Measure(count, template, renderer));
                Print(results[^1]);
            }
            if (results.Count >= 2)
            {
                var empty = results[0];
                foreach (var most in results.Skip(1))
                {
                    var ratio = most.MedianMs / empty.MedianMs;
                    Console.WriteLine(string.Create(Invariant,
                        $"ratio {most.Markers} markers / {empty.Markers}: median {ratio:F2}, p95 {most.P95Ms / empty.P95Ms:F2} (goal <= 1.3: {(ratio <= 1.3 ? "met" : "missed")})"));
                }
            }
        }
        finally
        {
            renderer?.Dispose();
            if (window)
            {
                Raylib.CloseWindow();
            }
        }
    }

    /// <summary>A case is a marker count, optionally followed by "/k" for a filter that shows every k-th marker.</summary>
    private static Figures Measure(string markerCase, string template, SceneRenderer? renderer)
    {
        var parts = markerCase.Split('/');
        var markers = int.Parse(parts[0], Invariant);
        var every = parts.Length > 1 ? int.Parse(parts[1], Invariant) : 1;
        var (width, height) = renderer is null ? (540, 1170) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        using var requests = new WebRequests();
        var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height, CaptureLogs = false });
        host.Runtime.Services.Register(requests);
        TileMapView view = null!;
        host.Runtime.Scenes.Register(0, "Map", ctx =>
        {
            var canvas = ctx.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            var map = canvas.CreateChild("Map");
            map.Layout.Stretch();
            view = map.AddComponent(new TileMapView
            {
                TileUrlTemplate = template,
                Attribution = "© OpenStreetMap contributors",
                Centre = Downtown,
                Zoom = 16,
                MaxConcurrentDownloads = 8,
            });
        });
        host.Start(0);
        host.Frame();
        var random = new Random(7);
        for (var i = 0; i < markers; i++)
        {
            view.MarkerManager.CreateMarker(Downtown.Longitude + (random.NextDouble() - 0.5) * 0.012, Downtown.Latitude + (random.NextDouble() - 0.5) * 0.012,
                "Marker " + (i + 1).ToString(Invariant), i);
        }
        if (every > 1)
        {
            view.MarkerManager.ShowOnly(m => (int)m.Tag! % every == 0);
        }
        view.UserPosition = Downtown;
        view.UserAccuracyMetres = 25;

        // Warm the cache over the whole pan range, then wait for the last tiles.
        var deadline = Stopwatch.StartNew();
        for (var frame = 0; frame < 2 * PanFrames; frame++)
        {
            Step(host, view, frame, renderer);
            // Each step's tiles are in before the next: a pan that ran ahead of its downloads would leave gaps.
            while (view.Fetcher is not { IsBusy: false })
            {
                if (deadline.Elapsed > TimeSpan.FromMinutes(2))
                {
                    throw new TimeoutException("the tiles were not fetched within two minutes");
                }
                // No sleep: the downloads run on the thread pool, and this thread must stay the window's.
                host.Frame();
            }
        }
        var arrived = view.Fetcher!.Arrived;

        var total = new List<double>();
        var engine = new List<double>();
        var draw = new List<double>();
        var visible = new List<MarkerPlacement>();
        var inView = new List<double>();
        for (var frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
        {
            var (t0, t1, t2) = Step(host, view, frame, renderer);
            if (frame >= WarmUpFrames)
            {
                total.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
                engine.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                draw.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                // Counted outside the timed part: the pan sweeps the view over the markers, so it varies a lot.
                view.CollectVisibleMarkers(visible);
                inView.Add(visible.Count);
            }
        }
        if (view.Fetcher.Arrived != arrived)
        {
            Console.WriteLine($"    note: {view.Fetcher.Arrived - arrived} tiles arrived during the measurement (the cache was not quite warm)");
        }
        var name = every > 1 ? string.Create(Invariant, $"{markers:N0} (1 in {every} shown)") : markers.ToString("N0", Invariant);
        return new Figures(name, Percentiles.Median(total), Percentiles.Of(total, 0.95), Percentiles.Median(engine), Percentiles.Median(draw), (int)Percentiles.Median(inView), (int)inView.Max(), view.Cache.Count);
    }

    private const int PanFrames = 100;

    /// <summary>One frame of a pan that goes east for <see cref="PanFrames"/> frames, then back west.</summary>
    private static (long T0, long T1, long T2) Step(HeadlessHost host, TileMapView view, int frame, SceneRenderer? renderer)
    {
        var east = frame / PanFrames % 2 == 0;
        var t0 = Stopwatch.GetTimestamp();
        view.PanByScreenPixels(new System.Numerics.Vector2(east ? -PanPixelsPerFrame : PanPixelsPerFrame, 0));
        host.Frame();
        var t1 = Stopwatch.GetTimestamp();
        if (renderer is not null)
        {
            Raylib.BeginDrawing();
            renderer.Draw(host.Runtime);
            Raylib.EndDrawing();
        }
        else
        {
            WalkLikeADrawer(view);
        }
        return (t0, t1, Stopwatch.GetTimestamp());
    }

    private static readonly List<TileDraw> TileScratch = [];
    private static readonly List<MarkerPlacement> MarkerScratch = [];

    private static readonly List<MarkerCluster> ClusterScratch = [];

    /// <summary>What <see cref="TileMapDrawer"/> asks of the view, with the cell size it uses at this screen's scale.</summary>
    private static void WalkLikeADrawer(TileMapView view)
    {
        view.CollectTileDraws(TileScratch);
        if (view.CollectVisibleClusters(ClusterScratch, 80) <= TileMapDrawer.ClusterAbove)
        {
            view.CollectVisibleMarkers(MarkerScratch);
        }
        _ = view.UserAccuracyPixels;
    }

    private static void Print(Figures f)
        => Console.WriteLine(string.Create(Invariant,
            $"{f.Markers,6} markers (median {f.MedianInView:N0}, at most {f.MostInView:N0} in view, {f.Tiles} tiles cached): frame median {f.MedianMs:F3} ms, p95 {f.P95Ms:F3} ms (medians: engine {f.EngineMs:F3}, draw {f.DrawMs:F3})"));

    /// <summary>A loopback tile server answering every tile with one 256-pixel PNG of streets-like stripes.</summary>
    private sealed class LoopbackTiles : IAsyncDisposable
    {
        private readonly WebApplication _app;

        private LoopbackTiles(WebApplication app, string template)
        {
            _app = app;
            Template = template;
        }

        public string Template { get; }

        public static async Task<LoopbackTiles> StartAsync()
        {
            var texture = new GeoDrops.Engine.Media.Texture2D(256, 256);
            var pixels = texture.PixelsForWriting;
            for (var y = 0; y < 256; y++)
            {
                for (var x = 0; x < 256; x++)
                {
                    var road = x % 64 < 6 || y % 64 < 6;
                    var i = (y * 256 + x) * 4;
                    (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = road ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)236, (byte)232, (byte)223, (byte)255);
                }
            }
            var png = TextureCodec.EncodePng(texture);
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            app.MapGet("/tiles/{z:int}/{x:int}/{y:int}.png", () => Results.Bytes(png, "image/png"));
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new LoopbackTiles(app, address + "/tiles/{z}/{x}/{y}.png");
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
