using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GeoDrops.Bench;

/// <summary>
/// (a) Rounds of abuse on one back end, each run by a process of its own while the well-behaved client here reads
/// and writes: the mixed flood (resumable starts, idle connections, stalled listeners, 50 KB writes), seven rounds of
/// ten stalled listeners fed 50 KB writes, a resumable-session flood from 64 peer addresses, 5,000 silent sockets,
/// and 100 concurrent static maps. Per round: the reads' p99 under abuse over idle (goal at most 3x), and the
/// server's RSS and descriptors before, at the peak and 30 s after (goal: peak under 300 MB, 30 s after within 20 %
/// of the idle server; the maps round is held to the idle server with its map data loaded).
/// </summary>
internal static partial class ServerAbuseBenchmarks
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(30);
    private const int StalledRounds = 7;

    /// <summary>What one kind of abuse did, and what the server looked like around it.</summary>
    private sealed record RoundFigures(string Name, string Summary, double IdleRead99, double BusyRead99, double ReadRatio, double WriteRatio, long RssBefore, long RssPeak, long RssAfter,
        int FdBefore, int FdPeak, int FdAfter, long Baseline);

    private static async Task RoundsAsync(ServerProcess server, IReadOnlyList<string> kinds)
    {
        using var client = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(60) };
        await WellBehavedAsync(client, 300);
        await Task.Delay(TimeSpan.FromSeconds(2));
        long idleRss = server.RssBytes();
        int idleFds = server.Descriptors();
        Console.WriteLine($"(a) rounds of abuse on one server; idle after warm-up: RSS {idleRss / 1e6:F0} MB, {idleFds} descriptors");
        long baseline = idleRss;
        var figures = new List<RoundFigures>();
        int round = 0;
        foreach (string kind in kinds)
        {
            if (kind == "renders")
            {
                // The map data stays loaded once asked for; the round is held to the server with it loaded.
                using (var warm = await client.GetAsync(MapPath(0)))
                {
                    warm.EnsureSuccessStatusCode();
                }
                await Task.Delay(TimeSpan.FromSeconds(5));
                baseline = server.RssBytes();
            }
            var result = await RoundAsync(server, client, kind, baseline);
            figures.Add(result);
            round++;
            Print(round, result);
        }
        double worst = figures.Max(f => f.ReadRatio);
        long peak = figures.Max(f => f.RssPeak);
        int missedSettle = figures.Count(f => f.RssAfter > f.Baseline * 1.2);
        Console.WriteLine($"    over {figures.Count} rounds: worst read p99 ratio {worst:F2} (goal <= 3 every round), highest peak {peak / 1e6:F0} MB (goal < 300 MB), "
            + $"{missedSettle} round(s) not back within 20 % 30 s after");
    }

    private static void Print(int round, RoundFigures f)
    {
        Console.WriteLine($"  round {round,2} {f.Name}: {f.Summary}");
        Console.WriteLine($"     reads p99 {f.IdleRead99:F2} ms idle, {f.BusyRead99:F2} ms under abuse: ratio {f.ReadRatio:F2} (goal <= 3), writes {f.WriteRatio:F2}; "
            + $"RSS before {f.RssBefore / 1e6:F0} / peak {f.RssPeak / 1e6:F0} (goal < 300) / 30 s after {f.RssAfter / 1e6:F0} MB (goal <= {f.Baseline * 1.2 / 1e6:F0}); "
            + $"descriptors {f.FdBefore} / {f.FdPeak} / {f.FdAfter}");
    }

    private static string MapPath(int i) => string.Create(Invariant,
        $"/maps/api/staticmap?center={41.94394 + i * 0.0004:F5},{-85.63249 + i * 0.0004:F5}&zoom=15&size=640x640&scale=2");

    private static async Task<RoundFigures> RoundAsync(ServerProcess server, HttpClient client, string kind, long baseline)
    {
        var idle = await WellBehavedAsync(client, 2000);
        long rssBefore = server.RssBytes();
        int fdBefore = server.Descriptors();
        Latencies busy;
        string summary;
        long rssPeak;
        int fdPeak;
        await using (var sampler = new Sampler(server))
        {
            var info = SelfStartInfo();
            info.ArgumentList.Add(AbuseFlag);
            info.ArgumentList.Add(server.Port.ToString(Invariant));
            info.ArgumentList.Add(kind);
            using var abuser = Process.Start(info)!;
            using var startTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            if (await abuser.StandardOutput.ReadLineAsync(startTimeout.Token) != "STARTED")
            {
                throw new InvalidOperationException("The abusers did not start.");
            }
            var done = abuser.StandardOutput.ReadLineAsync();
            busy = await WellBehavedAsync(client, 200, () => !done.IsCompleted);
            using var doneTimeout = new CancellationTokenSource(TimeSpan.FromMinutes(5));
            summary = (await done.WaitAsync(doneTimeout.Token)) ?? "the abusers ended without a summary";
            abuser.StandardInput.Close();
            await abuser.WaitForExitAsync(doneTimeout.Token);
            rssPeak = sampler.MaxRss;
            fdPeak = sampler.MaxDescriptors;
        }
        await Task.Delay(Settle);
        return new RoundFigures(kind, summary, Percentiles.Of(idle.Reads, 0.99), Percentiles.Of(busy.Reads, 0.99), Ratio(idle.Reads, busy.Reads), Ratio(idle.Writes, busy.Writes), rssBefore, rssPeak, server.RssBytes(),
            fdBefore, fdPeak, server.Descriptors(), baseline);
    }

    private static double Ratio(List<double> idle, List<double> busy) => Percentiles.Of(busy, 0.99) / Percentiles.Of(idle, 0.99);

    /// <summary>The rounds of the whole run, in order.</summary>
    private static List<string> AllRounds()
    {
        var kinds = new List<string> { "mixed" };
        kinds.AddRange(Enumerable.Repeat("stalled", StalledRounds));
        kinds.AddRange(["sessions", "silent", "renders"]);
        return kinds;
    }

    /// <summary>
    /// A resumable-session flood: 64 clients (peer addresses 127.0.1.1 to 127.0.1.64) start sessions on fresh
    /// connections for 15 s, half of them sending a first chunk of 64 KB, so every share fills and the server's
    /// whole cap is met. Prints STARTED, then one summary line.
    /// </summary>
    private static async Task SessionFloodAsync(Uri baseUri)
    {
        var clients = Enumerable.Range(1, 64).Select(i => ClientFrom(IPAddress.Parse("127.0.1." + i.ToString(Invariant)), baseUri)).ToArray();
        Console.WriteLine("STARTED");
        Console.Out.Flush();
        var chunk = new byte[64 * 1024];
        int accepted = 0, refused = 0, other = 0, chunks = 0;
        var until = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select((client, c) => Task.Run(async () =>
        {
            for (int n = 0; until.Elapsed < TimeSpan.FromSeconds(15); n++)
            {
                try
                {
                    using var start = ResumableStart(string.Create(Invariant, $"flood/{c}/{n}"), 1_000_000);
                    start.Headers.ConnectionClose = true;
                    using var response = await client.SendAsync(start);
                    if (response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable)
                    {
                        Interlocked.Increment(ref refused);
                        await Task.Delay(5);
                        continue;
                    }
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        Interlocked.Increment(ref other);
                        continue;
                    }
                    Interlocked.Increment(ref accepted);
                    if (n % 2 == 0)
                    {
                        using var upload = new HttpRequestMessage(HttpMethod.Post, response.Headers.GetValues("X-Goog-Upload-URL").Single()) { Content = new ByteArrayContent(chunk) };
                        upload.Headers.Add("X-Goog-Upload-Command", "upload");
                        upload.Headers.Add("X-Goog-Upload-Offset", "0");
                        upload.Headers.ConnectionClose = true;
                        using var uploaded = await client.SendAsync(upload);
                        if (uploaded.IsSuccessStatusCode)
                        {
                            Interlocked.Increment(ref chunks);
                        }
                    }
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref other);
                }
            }
        })));
        Console.WriteLine($"64 clients' resumable starts for 15 s: {accepted} accepted ({chunks} given a 64 KB chunk), {refused} refused with 429/503, {other} other");
        Console.Out.Flush();
        foreach (var client in clients)
        {
            client.Dispose();
        }
    }

    /// <summary>5,000 sockets that send nothing, reopened as the server closes them, held for 15 s.</summary>
    private static async Task SilentFloodAsync(int port)
    {
        int opened = 0;
        using var hold = new CancellationTokenSource();
        var silent = Task.Run(() => KeepOpenAsync(port, SilentSockets, _ => null, false, () => Interlocked.Increment(ref opened), hold.Token));
        var until = Stopwatch.StartNew();
        while (Volatile.Read(ref opened) < SilentSockets && until.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(100);
        }
        Console.WriteLine("STARTED");
        Console.Out.Flush();
        await Task.Delay(TimeSpan.FromSeconds(15));
        await hold.CancelAsync();
        await silent;
        Console.WriteLine($"{SilentSockets} silent sockets held for 15 s ({Volatile.Read(ref opened)} opened in all, as the server closed them)");
        Console.Out.Flush();
    }

    /// <summary>100 static maps of 1280 x 1280 pixels asked for at once by one client (127.0.0.2).</summary>
    private static async Task RenderFloodAsync(Uri baseUri)
    {
        using var client = ClientFrom(IPAddress.Parse("127.0.0.2"), baseUri);
        client.Timeout = TimeSpan.FromMinutes(5);
        Console.WriteLine("STARTED");
        Console.Out.Flush();
        var watch = Stopwatch.StartNew();
        var answers = await Task.WhenAll(Enumerable.Range(1, 100).Select(async i =>
        {
            using var response = await client.GetAsync(MapPath(i));
            return (int)response.StatusCode;
        }));
        Console.WriteLine($"100 concurrent static maps of 1280 x 1280 pixels from one client: {answers.Count(s => s == 200)} answered 200 in {watch.Elapsed.TotalSeconds:F1} s");
        Console.Out.Flush();
    }
}
