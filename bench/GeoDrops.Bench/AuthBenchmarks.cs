/*
 * Measures what ID tokens cost on an embedded back end in a temporary folder. It seeds one small
 * record, times the app's own sign-in through AppSignInBenchmark, then a bare sign-up followed by
 * a read. After that it compares reads and pushes per second without a token, with padding of the
 * token's length and with the token itself. RunClientsAsync produces the throughput figures by
 * letting 16 loops share one budget of calls. The app's sign-in has to come before SignUpAsync,
 * because its first run is reported as the one on a back end that has signed nobody in.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>
/// The cost of ID tokens on the embedded back end: database reads and durable pushes from 16 clients carrying an ID
/// token against the same without one (goal at least 0.9x, since a token is verified once and then remembered), and
/// the back end's share of a sign-in: anonymous sign-up to the first read with its token answered.
/// </summary>
internal static class AuthBenchmarks
{
    private const int Clients = 16;
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static async Task RunAsync(string[] args)
    {
        // The number of rounds is the second argument, 3 when it is absent.
        int rounds = args.Length > 1 ? int.Parse(args[1], Invariant) : 3;
        string root = Path.Combine(Path.GetTempPath(), "geodrops-bench-auth-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = root, ConfigureLogging = _ => { } });
            using var client = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromMinutes(5) };
            Console.WriteLine($"ID token cost on the back end ({Environment.ProcessorCount} cores, {Clients} clients, best of {rounds} interleaved rounds)");
            // Stores the record that the reads below fetch, the app's first authorised read
            // included, so it has to come before them.
            using (var seed = await client.PutAsync("bench/small.json", new StringContent("{\"title\":\"a drop\",\"latitude\":\"41.9\",\"longitude\":\"-85.6\"}")))
            {
                seed.EnsureSuccessStatusCode();
            }

            // The app's first: on a back end that has never signed anyone in, its key pair is made on the way.
            var (firstStart, keptStart) = await AppSignInBenchmark.MeasureAsync(server.BaseUri, 11);
            // Eleven runs were made. Index 0 is printed alone as the fresh back end's figure, and
            // the range [1..] leaves the ten that the medians and worst values are taken from.
            Console.WriteLine("in the app, sign-in to first authorised read (goal < 300 ms): on a fresh back end (its signing key made) "
                + $"{firstStart[0]:F1} ms; then 10 runs, median / worst: first start (anonymous sign-up) {Median(firstStart[1..]):F1} / {firstStart[1..].Max():F1} ms, "
                + $"later start (kept account, refresh) {Median(keptStart[1..]):F1} / {keptStart[1..].Max():F1} ms");

            var signIn = Stopwatch.StartNew();
            string token = await SignUpAsync(client);
            using (var first = await client.GetAsync("bench/small.json?auth=" + token))
            {
                first.EnsureSuccessStatusCode();
            }
            Console.WriteLine($"anonymous sign-up to first authorised read: {signIn.Elapsed.TotalMilliseconds:F1} ms (the app's goal for the whole sign-in: < 300 ms)");

            // The same number of bytes in a parameter nobody checks: what carrying a token costs on the wire alone.
            string padding = "?pad=" + new string('x', token.Length);
            // Slots 0 to 2 hold reads per second without a token, with padding and with the token;
            // slots 3 to 5 hold pushes in the same order. The ratios below depend on this order.
            double[] best = new double[6];
            // Each round runs all six variants in turn, so a slow spell of the machine does not
            // fall on one variant alone. Keeping the highest rate per slot drops the slower
            // rounds, such as a first one spent warming up.
            for (int round = 0; round < rounds; round++)
            {
                best[0] = Math.Max(best[0], await ReadsPerSecondAsync(client, "", 8000));
                best[1] = Math.Max(best[1], await ReadsPerSecondAsync(client, padding, 8000));
                best[2] = Math.Max(best[2], await ReadsPerSecondAsync(client, "?auth=" + token, 8000));
                best[3] = Math.Max(best[3], await PushesPerSecondAsync(client, "", 4000));
                best[4] = Math.Max(best[4], await PushesPerSecondAsync(client, padding, 4000));
                best[5] = Math.Max(best[5], await PushesPerSecondAsync(client, "?auth=" + token, 4000));
            }
            Console.WriteLine($"reads:  {best[0]:F0}/s without a token, {best[1]:F0}/s with as many bytes unchecked, {best[2]:F0}/s with an ID token: "
                + $"{best[2] / best[0]:F2}x of none, {best[2] / best[1]:F2}x of the same bytes (goal >= 0.9x)");
            Console.WriteLine($"pushes: {best[3]:F0}/s without a token, {best[4]:F0}/s with as many bytes unchecked, {best[5]:F0}/s with an ID token: "
                + $"{best[5] / best[3]:F2}x of none, {best[5] / best[4]:F2}x of the same bytes (goal >= 0.9x)");
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Takes the element at Length / 2 of a sorted copy, so an even count gives the upper of the
    /// two middle values: for ten runs that is index 5, the sixth smallest. It needs at least one
    /// value.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static async Task<string> SignUpAsync(HttpClient client)
    {
        // The service's host name is only the first path segment of a relative address here, so
        // the request goes to the client's BaseAddress, the embedded server, and not to the public
        // service.
        using var response = await client.PostAsync("identitytoolkit.googleapis.com/v1/accounts:signUp?key=bench",
            new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("idToken").GetString()!;
    }

    /// <summary>
    /// The query is appended as it stands, so it must be empty or begin with a question mark.
    /// </summary>
    private static Task<double> ReadsPerSecondAsync(HttpClient client, string query, int total)
        => RunClientsAsync(total, async () =>
        {
            using var response = await client.GetAsync("bench/small.json" + query);
            response.EnsureSuccessStatusCode();
        });

    /// <summary>
    /// All variants post to the same list, 12,000 entries a round in total, so the list grows while
    /// the rounds go on.
    /// </summary>
    private static Task<double> PushesPerSecondAsync(HttpClient client, string query, int total)
        => RunClientsAsync(total, async () =>
        {
            using var response = await client.PostAsync("bench/pushes.json" + query, new StringContent("{\"comment\":\"nice drop\"}"));
            response.EnsureSuccessStatusCode();
        });

    /// <summary>
    /// Returns calls per second over the whole run. A call that throws ends its own loop, and the
    /// exception surfaces here once the other loops have finished.
    /// </summary>
    private static async Task<double> RunClientsAsync(int total, Func<Task> call)
    {
        int remaining = total;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
        {
            // The atomic countdown hands out exactly the total number of calls, whichever loop is
            // quicker. With total 1, the first loop gets 0 and makes the call; the others get -1
            // and below and stop.
            while (Interlocked.Decrement(ref remaining) >= 0)
            {
                await call();
            }
        }));
        return total / clock.Elapsed.TotalSeconds;
    }
}
