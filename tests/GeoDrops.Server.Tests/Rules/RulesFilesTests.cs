/*
 * Starts servers on a new and on a damaged data folder and checks what the rules files there lead
 * to. The first half lets the server create the folder, then looks for the default files and an
 * open read of /users. The second writes two broken files before the start, since they are read at
 * that point, and expects ordinary requests to be denied, the administrator to get through and
 * both faults to be logged.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Tests.Rules;

/// <summary>The rules files in the data folder: written with the defaults when missing, read at start, a broken one failing closed.</summary>
public sealed class RulesFilesTests
{
    [Fact]
    public async Task A_new_data_folder_gets_the_default_rules_and_a_broken_rules_file_denies_all_but_the_administrator()
    {
        var logs = new RecordingLogs();
        await using (var fresh = RulesWorld.With(logs.AttachTo))
        {
            // This world is not a class fixture, so xUnit does not start it and the test must.
            await fresh.InitializeAsync();
            string folder = Path.Combine(fresh.Running.DataDirectory, "rules");
            Assert.Contains("\"users\"", File.ReadAllText(Path.Combine(folder, "database.rules.json")), StringComparison.Ordinal);
            Assert.Contains("service firebase.storage", File.ReadAllText(Path.Combine(folder, "storage.rules")), StringComparison.Ordinal);
            using (var drops = await fresh.SendAsync(HttpMethod.Get, "/users.json", null, "nobody"))
            {
                Assert.Equal(HttpStatusCode.OK, drops.StatusCode);
            }
        }

        string data = Path.Combine(Path.GetTempPath(), "geodrops-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "rules"));
        File.WriteAllText(Path.Combine(data, "rules", "database.rules.json"), "{\n  \"rules\": {\n    \".read\": \"true &&\"\n  }\n}");
        File.WriteAllText(Path.Combine(data, "rules", "storage.rules"), "service firebase.storage { match");
        try
        {
            var broken = new RecordingLogs();
            // Port 0 lets the system pick a free port; the client learns it from BaseUri.
            var options = new ServerOptions { Port = 0, DataDirectory = data };
            broken.AttachTo(options);
            await using var server = await EmbeddedServer.StartAsync(options);
            using var client = new HttpClient { BaseAddress = server.BaseUri };
            // Can be read only after the start, because the folder was made by hand without this
            // file and the server writes it.
            string admin = File.ReadAllText(Path.Combine(data, "auth", "admin-credential")).Trim();

            using var read = await client.GetAsync("/users.json");
            using var upload = await client.PostAsync("/v0/b/geodrops-local/o?name=a", new ByteArrayContent([1]));
            using var asAdmin = await client.GetAsync("/users.json?access_token=" + admin);

            // The two services word a denial differently: the database answers 401 and the file
            // store 403.
            Assert.Equal(HttpStatusCode.Unauthorized, read.StatusCode);
            Assert.Equal(HttpStatusCode.Forbidden, upload.StatusCode);
            Assert.Equal(HttpStatusCode.OK, asAdmin.StatusCode);
            Assert.Contains(broken.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("database.rules.json is refused: Line 3, column", StringComparison.Ordinal));
            Assert.Contains(broken.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("storage.rules is refused: Line 1", StringComparison.Ordinal));
            // The file is left as it was, for its owner to fix.
            Assert.Contains("true &&", File.ReadAllText(Path.Combine(data, "rules", "database.rules.json")), StringComparison.Ordinal);
        }
        finally
        {
            // Runs after the server and client declared inside the try have been disposed, so the
            // folder is no longer in use by them.
            Directory.Delete(data, recursive: true);
        }
    }
}
