/*
 * Measures the AR view headless in two ways and prints both against their goals. First it times
 * 1,800 single frames of an empty view and of one holding 20 anchored drops, 4 with playing
 * videos, and compares the medians and the worst frames. Then it uploads a JPEG to an embedded
 * back end ten times, selects it as an image drop and times how long its sprite takes to appear.
 * Both parts build their view through BuildView and let the session find a plane before any clock
 * starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.records;
using GeoDrops.App.scenes;
using GeoDrops.Ar;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.UI;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>
/// The AR view's own cost per frame (session, controller, anchors, players; no drawing): the empty view against
/// one with 20 placed drops, 4 of them videos playing at 720p through the scripted players. Then the time from a
/// selection of an image drop to its picture on the surface, with the surface already found, on the embedded back
/// end.
/// </summary>
internal static class ArViewBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    /// <summary>
    /// These frames run untimed once the drops are in place, so first-use work such as JIT
    /// compilation stays out of the figures.
    /// </summary>
    private const int WarmUpFrames = 300;
    private const int MeasuredFrames = 1_800;

    public static async Task RunAsync(string[] args)
    {
        var empty = MeasureFrames(placedDrops: 0, videos: 0);
        var full = MeasureFrames(placedDrops: 20, videos: 4);
        Print("empty AR view          ", empty);
        Print("20 drops, 4 videos 720p", full);
        Console.WriteLine(string.Create(Invariant,
            $"ratio: median {Percentiles.Median(full) / Percentiles.Median(empty):F2}x, worst {full.Max() / empty.Max():F2}x (goal <= 1.5x)"));
        await MeasureTapToPictureAsync();
    }

    private static void Print(string label, List<double> frames) => Console.WriteLine(string.Create(Invariant,
        $"{label}  median {Percentiles.Median(frames),7:F3} ms  p95 {Percentiles.Of(frames, 0.95),7:F3} ms  worst {frames.Max(),7:F3} ms"));

    /// <summary>
    /// Builds a host whose scene 0 holds just the data manager and the AR view. The services go in
    /// before Start, so they are there when the scene is built. The controller is assigned inside
    /// the scene callback, so it is null until Start(0) has run that callback; the null-forgiving
    /// return rests on this.
    /// </summary>
    private static (HeadlessHost Host, placeobjectsfrom_database Controller) BuildView(HeadlessMediaPlayers players, WebRequests? web = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { CaptureLogs = false });
        host.Runtime.Services.Register<IMediaPlayers>(players);
        if (web is not null)
        {
            host.Runtime.Services.Register(web);
        }
        placeobjectsfrom_database? controller = null;
        host.Runtime.Scenes.Register(0, "ArView", ctx =>
        {
            ctx.Runtime.CreateObject("DataManager").AddComponent(new DataManager());
            var parts = DiscoveryArView.BuildView(Ui.Canvas(ctx.Runtime, "MainCanvas"));
            parts.View.Layout.Stretch();
            controller = DiscoveryArView.BuildSessionOrigin(ctx.Runtime, parts, new placeobjectsfrom_database());
        });
        host.Start(0);
        return (host, controller!);
    }

    /// <summary>
    /// Returns one duration in milliseconds per measured frame. With zero drops the placing loop
    /// does nothing, so the empty and the loaded view go through the same set-up and the same
    /// loops.
    /// </summary>
    private static List<double> MeasureFrames(int placedDrops, int videos)
    {
        var players = new HeadlessMediaPlayers();
        players.Catalog.DefaultInfo = new HeadlessVideoInfo(3000, 30, 1280, 720);
        var (host, controller) = BuildView(players);
        // Drops are placed only once the session reports a plane, so the search for a surface is
        // over in both states.
        host.RunUntil(() => controller.GetComponent<ArSessionDriver>()!.Session.PlaneManager.Planes.Count > 0, "a plane", 600);
        var session = controller.GetComponent<ArSessionDriver>()!.Session;
        var picture = Texture2D.Solid(1024, 768, 120, 160, 200);
        for (var i = 0; i < placedDrops; i++)
        {
            var template = i < videos ? ArDropTemplates.Video() : ArDropTemplates.Image();
            // Lays the drops out five to a row: i % 5 picks the column and the integer division i
            // / 5 the row. Drop 7 is column 2, row 1, so x = -1.5 + 1.5 = 0 and z = -0.5 - 0.5 =
            // -1. Twenty drops span x from -1.5 to 1.5 and z from -0.5 to -2.
            var position = new Vector3(-1.5f + (0.75f * (i % 5)), 0, -0.5f - (0.5f * (i / 5)));
            var drop = template.Instantiate(host.Runtime, null, position, Quaternion.Identity);
            drop.AddComponent(new ARAnchor()).Attach(session, new Ar.Pose(position, Quaternion.Identity), null);
            if (i < videos)
            {
                var player = drop.GetComponentInChildren<VideoPlayer>()!;
                player.Url = "https://videos.invalid/" + i.ToString(Invariant) + ".mp4";
                player.Play();
            }
            else
            {
                drop.GetComponentInChildren<Image>()!.Sprite = Sprite.Whole(picture);
            }
        }
        host.RunFrames(WarmUpFrames);
        // Sized up front so the list does not grow, and copy itself, between timed frames.
        var frames = new List<double>(MeasuredFrames);
        var watch = new Stopwatch();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            watch.Restart();
            host.Frame();
            frames.Add(watch.Elapsed.TotalMilliseconds);
        }
        return frames;
    }

    private static async Task MeasureTapToPictureAsync()
    {
        var folder = Directory.CreateTempSubdirectory("geodrops-bench-ar-").FullName;
        try
        {
            // Port 0 lets the system pick a free port, so the addresses below come from the
            // server's BaseUri. The server is declared inside the try, so it is disposed before
            // the finally block deletes its data folder.
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = folder });
            using var http = new HttpClient();
            var files = new RestFileStore(new CloudSettings
            {
                DatabaseUrl = server.BaseUri.ToString(),
                StorageApiBase = server.BaseUri.ToString(),
                StorageBucket = "gs://geodrops-bench",
            }, http);
            var photo = TextureCodec.EncodeJpg(Texture2D.Solid(1600, 1200, 180, 120, 90));
            using var web = new WebRequests(http);
            var times = new List<double>();
            for (var run = 0; run < 10; run++)
            {
                // Each run stores the same bytes under a new name, photo0 to photo9, so each
                // selection asks for a URL not requested before.
                var reference = files.RootReference.Child("Images/photo" + run.ToString(Invariant) + ".jpg");
                await reference.PutBytesAsync(photo, "image/jpeg");
                var url = (await reference.GetDownloadUrlAsync()).ToString();
                var (host, controller) = BuildView(new HeadlessMediaPlayers(), web);
                // The plane is found and 30 more frames run before the clock starts, so the figure
                // leaves out the search for a surface.
                host.RunUntil(() => controller.GetComponent<ArSessionDriver>()!.Session.PlaneManager.Planes.Count > 0, "a plane", 600);
                host.RunFrames(30);
                var watch = Stopwatch.StartNew();
                DataManager.InstanceIn(host.Runtime)!.SetSelectedData("Photo", url, null, DropTypes.Image, null, null);
                // The clock stops once the placed object has an image with a sprite, so the time
                // covers everything from the selection to that point.
                await host.RunUntilAsync(() => controller.currentPlacedObject?.GetComponentInChildren<Image>()?.Sprite is not null,
                    "the picture", 6000, TimeSpan.FromSeconds(30));
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine(string.Create(Invariant,
                $"selection to picture (1600x1200 JPEG, surface found): median {Percentiles.Median(times),6:F1} ms  worst {times.Max(),6:F1} ms (goal < 500 ms)"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
