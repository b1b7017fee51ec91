using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GeoDrops.Bench;

/// <summary>
/// The back end's per-client shares under abuse:
/// (c) one client (from 127.0.0.2) starts resumable sessions until it is refused; another then uploads 10 MB
/// resumably, against the same upload on the idle server (goal: it succeeds, in about the same time);
/// (d) 5,000 silent sockets held open (reopened as the server closes them): a well-behaved client's reads, on its
/// kept connection and on fresh ones, against the idle server (goal: every read answered within 1 s).
/// </summary>
internal static partial class ServerAbuseBenchmarks
{
    private const int SilentSockets = 5000;

    private static HttpClient ClientFrom(IPAddress local, Uri server) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(local, 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
            return new NetworkStream(socket, ownsSocket: true);
        },
    }) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };

    private static HttpRequestMessage ResumableStart(string name, long size)
    {
        var start = new HttpRequestMessage(HttpMethod.Post, "/v0/b/bench.appspot.com/o?name=" + Uri.EscapeDataString(name))
        {
            Content = new StringContent("{}", Encoding.UTF8, "application/json"),
        };
        start.Headers.Add("X-Goog-Upload-Protocol", "resumable");
        start.Headers.Add("X-Goog-Upload-Command", "start");
        start.Headers.Add("X-Goog-Upload-Header-Content-Length", size.ToString(Invariant));
        return start;
    }

    /// <summary>A resumable upload as the official web client makes it: start, then 2 MB chunks, the last one finalizing.</summary>
    private static async Task<(bool Stored, double Milliseconds, string Detail)> ResumableUploadAsync(HttpClient client, string name, byte[] bytes)
    {
        var watch = Stopwatch.StartNew();
        using var started = await client.SendAsync(ResumableStart(name, bytes.Length));
        if (started.StatusCode != HttpStatusCode.OK)
        {
            return (false, watch.Elapsed.TotalMilliseconds, $"start answered {(int)started.StatusCode}");
        }
        var session = new Uri(started.Headers.GetValues("X-Goog-Upload-URL").Single());
        const int chunk = 2 * 1024 * 1024;
        for (int offset = 0; offset < bytes.Length; offset += chunk)
        {
            int length = Math.Min(chunk, bytes.Length - offset);
            var request = new HttpRequestMessage(HttpMethod.Post, session) { Content = new ByteArrayContent(bytes, offset, length) };
            request.Headers.Add("X-Goog-Upload-Command", offset + length == bytes.Length ? "upload, finalize" : "upload");
            request.Headers.Add("X-Goog-Upload-Offset", offset.ToString(Invariant));
            using var response = await client.SendAsync(request);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return (false, watch.Elapsed.TotalMilliseconds, $"chunk at {offset} answered {(int)response.StatusCode}");
            }
        }
        return (true, watch.Elapsed.TotalMilliseconds, "stored");
    }

    private static async Task SessionShareAsync(ServerProcess server)
    {
        var bytes = new byte[10 * 1024 * 1024];
        Random.Shared.NextBytes(bytes);
        using var client = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(60) };
        await ResumableUploadAsync(client, "warm-up.bin", bytes);
        var idle = await ResumableUploadAsync(client, "idle.bin", bytes);

        using var hoarder = ClientFrom(IPAddress.Parse("127.0.0.2"), server.BaseUri);
        var watch = Stopwatch.StartNew();
        int held = 0;
        int refusedStatus = 0;
        for (int i = 0; i < 5000; i++)
        {
            using var response = await hoarder.SendAsync(ResumableStart("hoard/" + i.ToString(Invariant), 1_000_000));
            if (response.StatusCode != HttpStatusCode.OK)
            {
                refusedStatus = (int)response.StatusCode;
                break;
            }
            held++;
        }
        double hoardMs = watch.Elapsed.TotalMilliseconds;
        var shared = await ResumableUploadAsync(client, "while-hoarded.bin", bytes);
        Console.WriteLine($"(c) one client took {held} resumable sessions in {hoardMs:F0} ms, then got {refusedStatus}; another client's 10 MB resumable upload: "
            + $"idle server {idle.Milliseconds:F0} ms ({idle.Detail}), with the other's share taken {shared.Milliseconds:F0} ms ({shared.Detail}) (goal: stored)");
        Console.WriteLine($"    server RSS {server.RssBytes() / 1e6:F0} MB, descriptors {server.Descriptors()}");
    }

    private static async Task<List<double>> ReadsAsync(HttpClient? kept, Uri server, int count)
    {
        var times = new List<double>(count);
        for (int i = 0; i < count; i++)
        {
            var watch = Stopwatch.StartNew();
            try
            {
                if (kept is not null)
                {
                    using var response = await kept.GetAsync("/steady/d0.json");
                    response.EnsureSuccessStatusCode();
                }
                else
                {
                    using var fresh = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
                    using var response = await fresh.GetAsync("/steady/d0.json");
                    response.EnsureSuccessStatusCode();
                }
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                // Unanswered: counted as the time-out, well past the goal.
                times.Add(30_000);
            }
        }
        return times;
    }

    private static string Describe(List<double> times)
        => $"p50 {Percentiles.Median(times):F2} ms p99 {Percentiles.Of(times, 0.99):F2} ms max {times.Max():F0} ms, {times.Count(t => t > 1000)} of {times.Count} over 1 s";

    private static async Task SilentSocketsAsync(ServerProcess server)
    {
        using var kept = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(30) };
        (await kept.PutAsync("/steady/d0.json", new StringContent("\"here\"", Encoding.UTF8, "application/json"))).Dispose();
        await ReadsAsync(kept, server.BaseUri, 200);
        var idleKept = await ReadsAsync(kept, server.BaseUri, 2000);
        var idleFresh = await ReadsAsync(null, server.BaseUri, 300);
        int idleDescriptors = server.Descriptors();

        int opened = 0;
        using var stop = new CancellationTokenSource();
        var silent = Task.Run(() => KeepOpenAsync(server.Port, SilentSockets, _ => null, false, () => Interlocked.Increment(ref opened), stop.Token));
        var until = Stopwatch.StartNew();
        while (Volatile.Read(ref opened) < SilentSockets && until.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(100);
        }
        int busyDescriptors = server.Descriptors();
        var busyKept = await ReadsAsync(kept, server.BaseUri, 2000);
        var busyFresh = await ReadsAsync(null, server.BaseUri, 300);
        // Long enough for the header time-out to close the first wave and the sockets to be opened again.
        await Task.Delay(TimeSpan.FromSeconds(12));
        var laterFresh = await ReadsAsync(null, server.BaseUri, 300);
        await stop.CancelAsync();
        await silent;

        Console.WriteLine($"(d) {SilentSockets} silent sockets held open ({Volatile.Read(ref opened)} opened in all, as the server closed them); server descriptors idle {idleDescriptors}, held {busyDescriptors}");
        Console.WriteLine($"    reads on a kept connection: idle {Describe(idleKept)}; held {Describe(busyKept)} (goal: all within 1 s)");
        Console.WriteLine($"    reads on fresh connections: idle {Describe(idleFresh)}; held {Describe(busyFresh)}; 12 s later {Describe(laterFresh)} (goal: all within 1 s)");
    }
}
