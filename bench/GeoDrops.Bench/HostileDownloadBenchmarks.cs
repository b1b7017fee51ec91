/*
 * Measures what badly behaved downloads cost the client, in memory and in menu time, and prints
 * the figures without returning or asserting a verdict. The parent process starts its own
 * executable again with --serve, takes the first line the child prints as the server's URL, and
 * passes it to the memory half and then to the menu half. The memory cases are delegates run one
 * after another in this process, so each starts from what the one before left behind. The menu
 * half rewrites the embedded back end's records before each timing and opens a fresh screen on
 * them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using GeoDrops.App.ar.model;
using GeoDrops.App.discovery;
using GeoDrops.App.scenes;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Tests.Net;
using GeoDrops.Engine.UI;

namespace GeoDrops.Bench;

/// <summary>
/// Downloads against a hostile loopback server. First the process's RSS after each hostile case (100 MB maps
/// answers, endless tiles and static maps, 100 MB models, trickling previews) against the same process idle
/// before it; goal: back within 50 MB of idle within 30 s. Then the drops menu headless against the embedded back
/// end: the time until 100 ordinary previews are shown, alone and with 8 previews that trickle a byte at a time
/// listed before them; goal: at most 2x.
/// </summary>
internal static class HostileDownloadBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private const long Megabyte = 1024 * 1024;

    public static async Task RunAsync(string[] args)
    {
        if (args.Contains("--serve"))
        {
            // The hostile server in a process of its own, so that its allocations are not counted as the client's.
            var server = new HostileServer();
            await server.InitializeAsync();
            Console.WriteLine(server.BaseUrl);
            // Returns on a line or at end of input, so the server lives until the parent closes
            // the pipe.
            await Console.In.ReadLineAsync();
            await server.DisposeAsync();
            return;
        }
        using var child = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, "hostile-downloads --serve")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            // Null means the child closed its output without printing a line. The URL must stay
            // the first thing it prints, as any earlier line would be taken for the address.
            var baseUrl = await child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the hostile server did not start");
            await MemoryAsync(baseUrl);
            await DropsMenuAsync(baseUrl);
        }
        finally
        {
            // Ends the child's ReadLineAsync so that it disposes its server; being in the finally
            // block, this also happens when a measurement throws.
            child.StandardInput.Close();
            await child.WaitForExitAsync();
        }
    }

    private static async Task MemoryAsync(string hostile)
    {
        using var web = new WebRequests();
        // Warm the client, the codecs and the JIT so that idle means idle.
        await Finish(web.GetText(hostile + "/ok"));
        await Task.Delay(1000);
        var idle = Rss();
        Console.WriteLine(string.Create(Invariant, $"RSS idle: {idle / Megabyte} MB, managed heap {GC.GetTotalMemory(forceFullCollection: true) / Megabyte} MB (goal: each case back within 50 MB of the RSS before it within 30 s)"));
        // Nothing is sent while this table is built, because each request is made inside its
        // delegate. The number in the query gives each request of a case its own URL.
        var cases = new (string Name, Func<Task<string>> Run)[]
        {
            ("five 100 MB place-search answers (declared length)", () => Sequence(5, i => web.GetText(hostile + "/oversized?s=" + i, DownloadCaps.MapsAnswer))),
            ("five endless place-search answers", () => Sequence(5, i => web.GetText(hostile + "/endless?s=" + i, DownloadCaps.MapsAnswer))),
            ("four endless tiles at once", () => Together(4, i => web.GetTexture(hostile + "/endless?t=" + i, DownloadCaps.Tile))),
            ("an endless static map", () => Sequence(1, _ => web.GetTexture(hostile + "/endless?m", DownloadCaps.StaticMap))),
            ("four endless previews at once", () => Together(4, i => web.GetTexture(hostile + "/endless?p=" + i, DownloadCaps.Preview))),
            ("a 100 MB model (declared length)", () => Model(web, hostile + "/long.glb")),
            ("a model whose header claims 100 MB, endless", () => Model(web, hostile + "/huge.glb")),
            ("eight trickling previews at once", () => Together(8, i => web.GetTexture(hostile + "/trickle?p=" + i, DownloadCaps.Preview))),
        };
        foreach (var (name, run) in cases)
        {
            var before = Rss();
            var clock = Stopwatch.StartNew();
            var outcome = await run();
            var took = clock.Elapsed;
            // A single reading once the case has ended, not a maximum sampled while it ran.
            var peak = Rss();
            var back = Stopwatch.StartNew();
            var now = peak;
            // The limit is growth over this case's own start, not over the first idle. From 120
            // MB, 180 MB keeps waiting and 170 MB ends the wait; a case that grew by 50 MB or less
            // never enters the loop and reports about 0.0 s.
            while (now - before > 50 * Megabyte && back.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(500);
                now = Rss();
            }
            // Forced only after the wait, so the verdict shows memory given back without help from
            // here. It also clears garbage before the next case takes its starting figure.
            GC.Collect();
            var heap = GC.GetTotalMemory(forceFullCollection: true);
            var verdict = now - before <= 50 * Megabyte ? string.Create(Invariant, $"within 50 MB after {back.Elapsed.TotalSeconds:F1} s") : "NOT back within 50 MB in 30 s";
            Console.WriteLine(string.Create(Invariant,
                $"  {name}: ended in {took.TotalSeconds:F1} s ({outcome}); RSS before {before / Megabyte} MB, right after {peak / Megabyte} MB (+{(peak - before) / Megabyte}; +{(peak - idle) / Megabyte} on the first idle), {verdict}; managed heap after a full collection {heap / Megabyte} MB"));
        }
    }

    /// <summary>
    /// Runs the requests strictly one at a time: each is finished and disposed before the next is
    /// made.
    /// </summary>
    private static async Task<string> Sequence(int count, Func<int, WebRequest> make)
    {
        var errors = new List<string>();
        for (var i = 0; i < count; i++)
        {
            using var request = await Finish(make(i));
            errors.Add(request.Error ?? request.Result.ToString());
        }
        return Summary(errors);
    }

    private static async Task<string> Together(int count, Func<int, WebRequest> make)
    {
        // ToList sends every request before the first wait and keeps the same objects for the
        // later steps; a lazy query would make and send new requests each time it was enumerated.
        var requests = Enumerable.Range(0, count).Select(i => make(i).Send()).ToList();
        await Task.WhenAll(requests.Select(r => r.Completion));
        var errors = requests.Select(r => r.Error ?? r.Result.ToString()).ToList();
        requests.ForEach(r => r.Dispose());
        return Summary(errors);
    }

    /// <summary>
    /// Polls until the download reports itself done; there is no time limit here.
    /// </summary>
    private static async Task<string> Model(WebRequests web, string url)
    {
        var download = ModelDownload.Start(web, url);
        while (!download.IsDone)
        {
            await Task.Delay(10);
        }
        return download.Error ?? "loaded";
    }

    /// <summary>
    /// Groups equal outcomes, so four of one and one of another read "4x first; 1x second".
    /// Counting uses the full text, so outcomes that differ only after the cut are listed
    /// separately.
    /// </summary>
    private static string Summary(List<string> errors) => string.Join("; ", errors.Distinct().Select(e => errors.Count(x => x == e) + "x " + Cut(e)));

    private static string Cut(string text) => text.Length <= 90 ? text : text[..90] + "...";

    /// <summary>
    /// The caller owns the returned request and has to dispose it.
    /// </summary>
    private static async Task<WebRequest> Finish(WebRequest request)
    {
        request.Send();
        await request.Completion;
        return request;
    }

    private static long Rss()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }

    private static async Task DropsMenuAsync(string hostile)
    {
        const int ordinary = 100;
        // Zero records is valid input: none of the catalogue's loops run, and MenuAsync supplies
        // the records.
        await using var backEnd = await BenchBackEnd.StartAsync(DropCatalogue.Create(0, 0));
        var store = new RestFileStore(new CloudSettings { StorageBucket = "gs://bench", StorageApiBase = backEnd.Server.BaseUri.ToString() }, backEnd.Http);
        var reference = store.RootReference.Child("Images/hostile-bench.jpg");
        await reference.PutBytesAsync(TextureCodec.EncodeJpg(Texture2D.Solid(640, 400, 30, 120, 200)), "image/jpeg");
        var picture = (await reference.GetDownloadUrlAsync()).AbsoluteUri;
        Console.WriteLine(string.Create(Invariant, $"Drops menu: {ordinary} ordinary previews (640x400 JPEG, each its own URL), alone and after 8 that trickle 1 byte per 100 ms (goal: at most 2x)"));
        var alone = new List<double>();
        var withTrickles = new List<double>();
        // Both variants run in each round, so gradual changes in the process fall on both lists,
        // and the median of three drops a single outlier.
        for (var run = 0; run < 3; run++)
        {
            alone.Add(await MenuAsync(backEnd, hostile, picture, ordinary, trickling: 0, run));
            withTrickles.Add(await MenuAsync(backEnd, hostile, picture, ordinary, trickling: 8, run));
        }
        var (a, t) = (Percentiles.Median(alone), Percentiles.Median(withTrickles));
        Console.WriteLine(string.Create(Invariant,
            $"  all {ordinary} shown: alone median {a:F2} s ({string.Join(", ", alone.Select(x => x.ToString("F2", Invariant)))}), " +
            $"with 8 trickling median {t:F2} s ({string.Join(", ", withTrickles.Select(x => x.ToString("F2", Invariant)))}): {t / a:F2}x"));
    }

    /// <summary>
    /// Returns the seconds until the ordinary previews are shown, or about 120 if the time limit
    /// ends the loop first.
    /// </summary>
    private static async Task<double> MenuAsync(BenchBackEnd backEnd, string hostile, string picture, int ordinary, int trickling, int run)
    {
        var users = new JsonObject();
        for (var i = 0; i < trickling; i++)
        {
            // "-A" sorts before "-B" and the numbers are zero-padded, so in key order the
            // trickling records come first, which the Skip below depends on.
            users["-A" + i.ToString("00", Invariant)] = Record("Trickle " + i, hostile + "/trickle?menu=" + run + "-" + i);
        }
        for (var i = 0; i < ordinary; i++)
        {
            // The suffix, such as "2-8-99", differs per run, variant and record, so no two
            // previews can share one download. Starting it with "&" needs a picture URL that
            // already has a query.
            users["-B" + i.ToString("000", Invariant)] = Record("Drop " + i, picture + "&copy=" + run + "-" + trickling + "-" + i);
        }
        // PUT replaces the whole users node, so records of the previous measurement do not remain.
        using (var response = await backEnd.Http.PutAsync(new Uri(backEnd.Server.BaseUri, "users.json?print=silent"), JsonContent.Create(users)))
        {
            response.EnsureSuccessStatusCode();
        }
        using var screen = new DiscoveryScreen(backEnd);
        screen.Host.Start(BuildList.DropsMenu);
        var menu = screen.Host.Runtime.FindAllComponents<Dropsloader>(includeInactive: true).Single();
        // Started after the scene, so its start-up is not in the figure.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            screen.Host.Frame();
            // IsPopulated must be checked too, because All is true for an empty list and would end
            // the timing at once. The trickling items are skipped, not waited for.
            if (menu.IsPopulated && menu.menuContent.Children.Skip(trickling).All(i => i.GetComponentInChildren<Image>()?.Sprite is not null))
            {
                break;
            }
            await Task.Delay(1);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        // The time is already taken, so the teardown is not counted. ToArray gives a copy to walk
        // while items leave the live list.
        foreach (var item in menu.menuContent.Children.ToArray())
        {
            screen.Host.Runtime.DestroyImmediate(item);
        }
        return seconds;
    }

    private static JsonObject Record(string title, string preview) => new() { ["titleOfDrop"] = title, ["previewImageURL"] = preview };
}
