/*
 * Measures what rule checking costs by sending identical requests to two back ends in this process
 * that differ only in whether rules are enabled. RunAsync starts both, signs a user in on each
 * through Side.OpenAsync, and alternates between them round by round, keeping the best figure. The
 * rate tests go through RunClientsAsync, which shares a fixed number of calls among concurrent
 * clients. The read of the whole node must come last, because its seeding replaces the node the
 * rate tests depend on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>
/// What the rules cost: two back ends, one with the app's default rules and one with rules off, doing the same work
/// as signed-in users from 16 clients in interleaved rounds (best of each): drop creations, comments (the two-path
/// update), drop reads (goal together at least 0.8x of rules off), and one read of 10,000 drops (goal at most 1.2x the
/// time without rules). The per-account write limit is raised out of the way on both.
/// </summary>
internal static class RulesBenchmarks
{
    private const int Clients = 16;
    private const int Drops = 10_000;
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static async Task RunAsync(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], Invariant) : 3;
        // A fresh identifier in the folder name keeps runs apart, so each starts with empty
        // databases.
        string root = Path.Combine(Path.GetTempPath(), "geodrops-bench-rules-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both servers are disposed when the try block is left, before the finally block
            // deletes the folder that holds their data.
            await using var withRules = await StartAsync(Path.Combine(root, "rules"), enabled: true);
            await using var without = await StartAsync(Path.Combine(root, "open"), enabled: false);
            var on = await Side.OpenAsync(withRules, Path.Combine(root, "rules"));
            var off = await Side.OpenAsync(without, Path.Combine(root, "open"));
            Console.WriteLine($"Rules cost on the back end ({Environment.ProcessorCount} cores, {Clients} clients, best of {rounds} interleaved rounds)");

            // Rates in pairs: even places hold the side with rules, odd places the side without.
            // They start at 0 and keep the maximum, while the read times below start at the
            // largest double and keep the minimum.
            double[] best = new double[6];
            double[] read = [double.MaxValue, double.MaxValue];
            for (int round = 0; round < rounds; round++)
            {
                // The two sides take turns within a round, so a change in the machine's load tends
                // to hit both. Equal call counts also make both databases grow alike.
                best[0] = Math.Max(best[0], await on.CreatesPerSecondAsync(3000));
                best[1] = Math.Max(best[1], await off.CreatesPerSecondAsync(3000));
                best[2] = Math.Max(best[2], await on.CommentsPerSecondAsync(3000));
                best[3] = Math.Max(best[3], await off.CommentsPerSecondAsync(3000));
                best[4] = Math.Max(best[4], await on.ReadsPerSecondAsync(8000));
                best[5] = Math.Max(best[5], await off.ReadsPerSecondAsync(8000));
            }
            // The ratio is rules over no rules, so 800/s against 1,000/s prints 0.80x and just
            // meets the goal. For the read times further down a smaller ratio is the better one.
            Console.WriteLine($"drop creations: {best[0]:F0}/s with the default rules, {best[1]:F0}/s with rules off: {best[0] / best[1]:F2}x (goal >= 0.8x)");
            Console.WriteLine($"comments (record and writer in one update): {best[2]:F0}/s with rules, {best[3]:F0}/s off: {best[2] / best[3]:F2}x (goal >= 0.8x)");
            Console.WriteLine($"drop reads: {best[4]:F0}/s with rules, {best[5]:F0}/s off: {best[4] / best[5]:F2}x (goal >= 0.8x)");

            // Seeding replaces the whole "users" node, including the created drops and d0, so both
            // sides hold exactly the same 10,000 records for the read.
            await on.SeedDropsAsync(Drops);
            await off.SeedDropsAsync(Drops);
            // Single reads are few and easily disturbed, so they get five times the rounds, 15 by
            // default, and the fastest one counts.
            for (int round = 0; round < rounds * 5; round++)
            {
                read[0] = Math.Min(read[0], await on.ReadAllDropsAsync(Drops));
                read[1] = Math.Min(read[1], await off.ReadAllDropsAsync(Drops));
            }
            Console.WriteLine($"reading {Drops:N0} drops: {read[0]:F1} ms with rules, {read[1]:F1} ms off: {read[0] / read[1]:F2}x (goal <= 1.2x)");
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
    /// The enabled flag and the folder are the only differences between the two servers. The write
    /// limit of 1,073,741,823 a minute is far beyond what the rounds send.
    /// </summary>
    private static Task<EmbeddedServer> StartAsync(string folder, bool enabled)
        => EmbeddedServer.StartAsync(new ServerOptions
        {
            Port = 0,
            DataDirectory = folder,
            ConfigureLogging = _ => { },
            Rules = { Enabled = enabled, WritesPerMinutePerUser = int.MaxValue / 2 },
        });

    /// <summary>One back end and a signed-in user's token for it.</summary>
    private sealed class Side(HttpClient client, string token, string uid, string adminCredential)
    {
        /// <summary>
        /// Numbers the comments. It is shared by the concurrent clients and never reset, so the
        /// second round goes on at c3001 and each comment stays a new record.
        /// </summary>
        private int _created;

        /// <summary>
        /// Signs up a new user without an email address, reads the admin credential from the
        /// server's data folder, and writes the drop d0. The server must already be running, since
        /// both the sign-up and that file come from it.
        /// </summary>
        public static async Task<Side> OpenAsync(EmbeddedServer server, string folder)
        {
            var client = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromMinutes(5) };
            using var response = await client.PostAsync("identitytoolkit.googleapis.com/v1/accounts:signUp?key=bench",
                new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json"));
            response.EnsureSuccessStatusCode();
            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            string token = json.RootElement.GetProperty("idToken").GetString()!;
            string uid = json.RootElement.GetProperty("localId").GetString()!;
            string admin = File.ReadAllText(Path.Combine(folder, "auth", "admin-credential")).Trim();
            var side = new Side(client, token, uid, admin);
            // The comments and the single reads all aim at d0, so it has to exist before the first
            // round.
            using var seed = await client.PutAsync("users/d0.json?auth=" + token, new StringContent(Record(uid)));
            seed.EnsureSuccessStatusCode();
            return side;
        }

        public Task<double> CreatesPerSecondAsync(int total)
            => RunClientsAsync(total, async () =>
            {
                using var response = await client.PostAsync("users.json?auth=" + token, new StringContent(Record(uid)));
                response.EnsureSuccessStatusCode();
            });

        public Task<double> CommentsPerSecondAsync(int total)
            => RunClientsAsync(total, async () =>
            {
                string id = "c" + Interlocked.Increment(ref _created).ToString(Invariant);
                // The first comment sends {"users/d0/comments/c1":"nice
                // drop","commentWriters/d0/c1": the user's id}. Patching the root with paths as
                // keys changes both places in one request.
                string body = "{\"users/d0/comments/" + id + "\":\"nice drop\",\"commentWriters/d0/" + id + "\":\"" + uid + "\"}";
                using var response = await client.PatchAsync(".json?auth=" + token, new StringContent(body));
                response.EnsureSuccessStatusCode();
            });

        public Task<double> ReadsPerSecondAsync(int total)
            => RunClientsAsync(total, async () =>
            {
                // Reads one short string, so the work done per request outweighs the data sent.
                using var response = await client.GetAsync("users/d0/titleOfDrop.json?auth=" + token);
                response.EnsureSuccessStatusCode();
            });

        /// <summary>
        /// Builds one JSON object with all the records and puts it in a single request, authorised
        /// by the admin credential in a header instead of the user's token.
        /// </summary>
        public async Task SeedDropsAsync(int count)
        {
            var body = new StringBuilder("{");
            for (int i = 0; i < count; i++)
            {
                // The comma goes before each record but the first. Five digits, seed00000 to
                // seed09999, keep the keys' text order the same as their number order.
                body.Append(i == 0 ? "" : ",").Append("\"seed").Append(i.ToString("D5", Invariant)).Append("\":").Append(Record(uid));
            }
            body.Append('}');
            using var request = new HttpRequestMessage(HttpMethod.Put, "users.json") { Content = new StringContent(body.ToString()) };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", adminCredential);
            using var response = await client.SendAsync(request);
            response.EnsureSuccessStatusCode();
        }

        /// <summary>One read of the whole drops node, as the discovery list does, in milliseconds.</summary>
        public async Task<double> ReadAllDropsAsync(int expected)
        {
            var clock = Stopwatch.StartNew();
            using var response = await client.GetAsync("users.json?auth=" + token);
            response.EnsureSuccessStatusCode();
            var bytes = await response.Content.ReadAsByteArrayAsync();
            double elapsed = clock.Elapsed.TotalMilliseconds;
            // A coarse check that the answer holds data: 10,000 drops must give at least 1,000,000
            // bytes, and one record is well over 100 bytes long.
            if (bytes.Length < expected * 100)
            {
                throw new InvalidOperationException("The read returned fewer drops than were seeded.");
            }
            return elapsed;
        }
    }

    /// <summary>
    /// The uid is pasted in as it is, so it must contain nothing that JSON would need escaped. It
    /// is the id of the same user whose token the requests carry.
    /// </summary>
    private static string Record(string uid)
        => "{\"titleOfDrop\":\"A mural by the river\",\"description\":\"Painted in 2019 by the students of the art school.\","
            + "\"typeOfDrop\":\"Image\",\"dropCategory\":\"Art\",\"latitude\":\"41.94394\",\"longitude\":\"-85.63249\","
            + "\"previewImageURL\":\"http://127.0.0.1:9400/v0/b/geodrops-local/o/Preview_images%2Fa.jpg?alt=media&token=t\","
            + "\"writerUid\":\"" + uid + "\"}";

    /// <summary>
    /// Runs the call a fixed number of times over 16 concurrent loops and returns calls per second.
    /// If a call throws, its loop ends, the others work on, and the exception then reaches the
    /// caller in place of a rate.
    /// </summary>
    private static async Task<double> RunClientsAsync(int total, Func<Task> call)
    {
        int remaining = total;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
        {
            // The counter works as a pile of tickets: a total of 3 hands out 2, 1 and 0, and each
            // loop stops at its first negative number. Faster loops take more, so none sits idle
            // while work remains.
            while (Interlocked.Decrement(ref remaining) >= 0)
            {
                await call();
            }
        }));
        return total / clock.Elapsed.TotalSeconds;
    }
}
