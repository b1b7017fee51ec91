/*
 * Starts an in-process server on a scratch data directory, creates a moderator and a reporter
 * account over HTTP, and signs the moderator in through the console page. The order matters: the
 * moderator claim is set before the page signs in, and the page must show its empty state before
 * the first report is timed. Each pass of the loop then posts one report and waits until the page
 * shows an item with that report's id. Median, p95 and maximum are printed beside the goal, which
 * is not enforced.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GeoDrops.Server;
using Microsoft.Playwright;

namespace GeoDrops.Bench;

/// <summary>
/// How soon a report reaches an open moderator console (goal under 1 s): a moderator's console open in the installed
/// chromium (headless, driven by Playwright), and a signed-in user pushing reports over REST one at a time; each is
/// timed from just before its durable write to its item being in the page. The time includes Playwright's own round
/// trip to the browser, so it is an upper bound.
/// </summary>
internal static class ConsoleBenchmarks
{
    private const string Chromium = "/usr/bin/chromium";
    /// <summary>
    /// Shared by SignUpAsync and the page's sign-in form, so the two must keep using the same
    /// value.
    /// </summary>
    private const string Password = "bench-console";
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static async Task RunAsync(string[] args)
    {
        // The optional first argument is the number of reports. It has to be at least 1, because
        // the maximum of an empty list of times throws.
        int reports = args.Length > 0 ? int.Parse(args[0], Invariant) : 30;
        string folder = Path.Combine(Path.GetTempPath(), "geodrops-bench-console-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Port 0 lets the system choose a free port, so later addresses must come from
            // server.BaseUri. The server is disposed on leaving this try block, before the finally
            // block deletes its data directory.
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions
            {
                Port = 0,
                DataDirectory = folder,
                ConfigureLogging = _ => { },
                // One account writes every report here, so its limits are moved out of the way.
                Rules = { Enabled = true, WritesPerMinutePerUser = int.MaxValue / 2, OpenReportsPerUser = 0 },
            });
            using var client = new HttpClient { BaseAddress = server.BaseUri };
            string admin = File.ReadAllText(Path.Combine(folder, "auth", "admin-credential")).Trim();
            var (moderatorUid, _) = await SignUpAsync(client, "mo@example.com");
            // The address has no scheme, so it resolves against the client's BaseAddress and goes
            // to the embedded server. customAttributes is itself a string of JSON inside the JSON
            // body, hence the escaped quotes.
            using (var claims = new HttpRequestMessage(HttpMethod.Post, "identitytoolkit.googleapis.com/v1/projects/geodrops-local/accounts:update")
            {
                Content = new StringContent(JsonSerializer.Serialize(new { localId = moderatorUid, customAttributes = "{\"moderator\":true}" }), Encoding.UTF8, "application/json"),
            })
            {
                claims.Headers.Authorization = new AuthenticationHeaderValue("Bearer", admin);
                (await client.SendAsync(claims)).EnsureSuccessStatusCode();
            }
            var (reporterUid, reporterToken) = await SignUpAsync(client, "bob@example.com");
            // Stores the drop that every report below names as its path, users/d1, written with
            // the reporter's own token and uid.
            using (var drop = await client.PutAsync($"users/d1.json?auth={reporterToken}",
                new StringContent($"{{\"titleOfDrop\":\"Mural\",\"latitude\":\"41.9\",\"longitude\":\"-85.6\",\"writerUid\":\"{reporterUid}\"}}", Encoding.UTF8, "application/json")))
            {
                drop.EnsureSuccessStatusCode();
            }

            using var playwright = await Playwright.CreateAsync();
            await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
            var page = await browser.NewPageAsync();
            await page.GotoAsync(new Uri(server.BaseUri, "/console/").ToString());
            await page.FillAsync("#email", "mo@example.com");
            await page.FillAsync("#password", Password);
            await page.ClickAsync("#sign-in-button");
            // Waits for the empty state to become visible, which keeps page loading and sign-in
            // out of the first measurement.
            await page.Locator("#empty").WaitForAsync();

            var times = new List<double>();
            for (int i = 0; i < reports; i++)
            {
                // The clock covers the post, its reply and the wait for the item. If the reply
                // takes 5 ms and the item shows 20 ms later, 25 ms is recorded.
                var clock = Stopwatch.StartNew();
                using var response = await client.PostAsync($"reports.json?auth={reporterToken}",
                    new StringContent($"{{\"path\":\"users/d1\",\"reason\":\"spam\",\"writerUid\":\"{reporterUid}\",\"at\":{{\".sv\":\"timestamp\"}}}}", Encoding.UTF8, "application/json"));
                response.EnsureSuccessStatusCode();
                // The reply to a push carries the new child's key in "name"; the page's
                // data-report attribute is matched against it, so an earlier report's item cannot
                // end the wait.
                string id = (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["name"]!;
                await page.Locator($".report[data-report='{id}']").WaitForAsync();
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"A report reaching an open console ({reports} reports, {Environment.ProcessorCount} cores): median {Percentiles.Median(times):F1} ms, "
                + $"p95 {Percentiles.Of(times, 0.95):F1} ms, max {times.Max():F1} ms (goal < 1000 ms)");
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<(string Uid, string IdToken)> SignUpAsync(HttpClient client, string email)
    {
        using var response = await client.PostAsync("identitytoolkit.googleapis.com/v1/accounts:signUp?key=bench",
            new StringContent(JsonSerializer.Serialize(new { email, password = Password, returnSecureToken = true }), Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return ((string)answer["localId"]!, (string)answer["idToken"]!);
    }
}
