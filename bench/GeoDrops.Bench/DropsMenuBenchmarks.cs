using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using GeoDrops.App.discovery;
using GeoDrops.App.scenes;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.UI;

namespace GeoDrops.Bench;

/// <summary>
/// The drops menu (scene 4) headless against the embedded back end with 1,000 records, each with its own preview
/// download: the frames that build the menu (the worst of them, and how many), every frame while the previews
/// arrive, the most downloads in flight (counted at the HTTP layer, not by the screen), and the memory the
/// shown previews hold. Goal: previews at most 8 at a time, no frame over 16 ms.
/// </summary>
internal static class DropsMenuBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static async Task RunAsync(string[] args)
    {
        var total = args.Length > 0 ? int.Parse(args[0], Invariant) : 1_000;
        var width = args.Length > 1 ? int.Parse(args[1], Invariant) : 640;
        var height = args.Length > 2 ? int.Parse(args[2], Invariant) : 400;
        const int distinctPictures = 50;
        var catalogue = DropCatalogue.Create(total, Math.Min(10, total));
        await using var backEnd = await BenchBackEnd.StartAsync(catalogue);
        var store = new RestFileStore(new CloudSettings { StorageBucket = "gs://bench", StorageApiBase = backEnd.Server.BaseUri.ToString() }, backEnd.Http);
        var pictures = new List<string>();
        long jpegBytes = 0;
        for (var i = 0; i < distinctPictures; i++)
        {
            var jpeg = TextureCodec.EncodeJpg(Texture2D.Solid(width, height, (byte)(i * 5), 120, 200));
            jpegBytes += jpeg.Length;
            var reference = store.RootReference.Child("Images/bench" + i.ToString(Invariant) + ".jpg");
            await reference.PutBytesAsync(jpeg, "image/jpeg");
            pictures.Add((await reference.GetDownloadUrlAsync()).AbsoluteUri);
        }
        for (var i = 0; i < catalogue.Records.Count; i++)
        {
            catalogue.Records[i].Value["previewImageURL"] = pictures[i % pictures.Count];
        }
        foreach (var slice in catalogue.Slices(10_000))
        {
            using var response = await backEnd.Http.PatchAsync(new Uri(backEnd.Server.BaseUri, "users.json?print=silent"), JsonContent.Create(slice));
            response.EnsureSuccessStatusCode();
        }
        Console.WriteLine(string.Create(Invariant, $"Drops menu: {total:N0} records, previews {width}x{height} JPEG (~{jpegBytes / distinctPictures / 1024} KiB each), {distinctPictures} distinct ones (identical previews in flight together share one download)"));
        for (var run = 1; run <= 3; run++)
        {
            await MeasureAsync(run, backEnd, total, keepFullSize: false);
        }
        // For comparison: the same menu keeping every preview at the size it was downloaded.
        await MeasureAsync(4, backEnd, total, keepFullSize: true);
    }

    private static async Task MeasureAsync(int run, BenchBackEnd backEnd, int total, bool keepFullSize)
    {
        using var screen = new DiscoveryScreen(backEnd);
        var counting = new CountingHandler();
        using var http = new HttpClient(counting) { Timeout = TimeSpan.FromMinutes(5) };
        using var web = new WebRequests(http);
        screen.Host.Runtime.Services.Register(web);
        screen.Host.Start(BuildList.DropsMenu);
        // Measured after the start: the scene's holder takes the process-wide registry over from the previous
        // run's runtime, whose pictures only then become garbage. The read is in flight; nothing is shown yet.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var menu = screen.Host.Runtime.FindAllComponents<Dropsloader>(includeInactive: true).Single();
        if (keepFullSize)
        {
            menu.previewMaxSize = 0;
        }

        var frames = new List<double>();
        var buildFrameMs = double.NaN;
        var buildFrames = 0;
        var readDone = false;
        var builtIndex = 0;
        var clock = Stopwatch.StartNew();
        var buildAt = TimeSpan.Zero;
        var settled = 0;
        while (clock.Elapsed < TimeSpan.FromMinutes(3))
        {
            var frame = Stopwatch.GetTimestamp();
            screen.Host.Frame();
            var ms = Stopwatch.GetElapsedTime(frame).TotalMilliseconds;
            frames.Add(ms);
            // The build runs from the frame that takes the read's answer in to the one that makes the last item.
            readDone |= menu.previewImageURLs.Count > 0 || menu.IsPopulated;
            if (readDone && double.IsNaN(buildFrameMs))
            {
                buildFrames++;
                if (menu.IsPopulated)
                {
                    buildFrameMs = frames.TakeLast(buildFrames).Max();
                    buildAt = clock.Elapsed;
                    builtIndex = frames.Count;
                }
            }
            if (menu.IsPopulated && menu.PreviewSlots.InUse == 0 && menu.menuContent.Children.All(i => i.GetComponentInChildren<Image>()?.Sprite is not null))
            {
                // Two quiet frames so the last sprites are set.
                if (++settled > 2)
                {
                    break;
                }
            }
            await Task.Delay(1);
        }
        var allAt = clock.Elapsed;
        var images = menu.menuContent.Children.Select(i => i.GetComponentInChildren<Image>()).ToList();
        var shown = images.Count(i => i?.Sprite is not null);
        var pixelBytes = images.Where(i => i?.Sprite is not null).Sum(i => (long)i!.Sprite!.Texture.Width * i.Sprite.Texture.Height * 4);
        var heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        var during = frames.Skip(builtIndex).ToList();
        Console.WriteLine(string.Create(Invariant,
            $"run {run}: build over {buildFrames:N0} frames, worst {buildFrameMs:F1} ms ({menu.menuContent.Children.Count:N0} items), done at {buildAt.TotalMilliseconds:F0} ms; worst frame of the run {frames.Max():F1} ms; " +
            $"{shown:N0} previews shown after {allAt.TotalSeconds:F2} s over {frames.Count:N0} frames; " +
            $"frames after the build: median {Percentiles.Median(during):F2} ms, p99 {Percentiles.Of(during, 0.99):F2} ms, max {(during.Count > 0 ? during.Max() : 0):F1} ms, over 16 ms: {during.Count(f => f > 16)}"));
        // Only the first run's heap growth is its own: background work of the shared HTTP client keeps an earlier
        // run's runtime (and its pictures) reachable for a while, so later runs would subtract those.
        var heap = run == 1 ? string.Create(Invariant, $", managed heap +{(heapAfter - heapBefore) / (1024.0 * 1024):F0} MiB") : "";
        Console.WriteLine(string.Create(Invariant,
            $"       previews kept {(keepFullSize ? "at full size" : "at most " + menu.previewMaxSize.ToString(Invariant) + " px")}; downloads in flight at most {counting.MostInFlight} (screen's own count {menu.PreviewSlots.MostInUse}); " +
            $"preview pixels {pixelBytes / (1024.0 * 1024):F0} MiB{heap}"));

        // The items go, and their pictures with them, before the next run measures its own.
        foreach (var item in menu.menuContent.Children.ToArray())
        {
            screen.Host.Runtime.DestroyImmediate(item);
        }
    }

    /// <summary>Counts the requests in flight at the HTTP layer, below the screen's own bound.</summary>
    private sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        private int _inFlight;
        private int _most;
        private int _completed;

        public int MostInFlight => Volatile.Read(ref _most);

        public int Completed => Volatile.Read(ref _completed);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var now = Interlocked.Increment(ref _inFlight);
            int most;
            while (now > (most = Volatile.Read(ref _most)) && Interlocked.CompareExchange(ref _most, now, most) != most)
            {
            }
            try
            {
                var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
                // The body is read by the caller after this returns; load it here so the count covers the transfer.
                await response.Content.LoadIntoBufferAsync(cancellationToken).ConfigureAwait(false);
                return response;
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
                Interlocked.Increment(ref _completed);
            }
        }
    }
}
