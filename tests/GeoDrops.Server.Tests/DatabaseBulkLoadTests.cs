/*
 * Writes rows straight into a database file with DatabaseBulkLoad, then starts a server on the
 * same folder and reads them back over HTTP. The order matters: the load is disposed before the
 * server starts, and the server is stopped before a second load is tried on its file.
 */
using System.Text;
using GeoDrops.Server.Database;

namespace GeoDrops.Server.Tests;

/// <summary>Values loaded in bulk into a stopped back end's file read back as written, and indexes are built after.</summary>
public sealed class DatabaseBulkLoadTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "geodrops-server-tests", Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        Directory.Delete(folder, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task LoadedValuesReadBackAndConfiguredIndexesAreBuiltOverThem()
    {
        Directory.CreateDirectory(folder);
        // The server's answer is compared as exact text, so the records are compact and their
        // members already sorted. The last one is a bare string with no children.
        string[] records = ["""{"b":true,"h":2,"l":[1,null,"c"],"t":"x é"}""", """{"h":1,"n":{"d":-0.5}}""", "\"bare\""];
        using (var load = new DatabaseBulkLoad(Path.Combine(folder, "geodrops.db")))
        {
            for (int i = 0; i < records.Length; i++)
            {
                load.Add("", ["items", "k" + i], JsonBodyParser.Parse(Encoding.UTF8.GetBytes(records[i]), 2, 0)!);
            }
        }
        var options = new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = folder, ConfigureLogging = _ => { }, DatabaseIndexOn = ["items:h"] };
        await using (var server = await EmbeddedServer.StartAsync(options))
        {
            using var client = new HttpClient { BaseAddress = server.BaseUri };
            Assert.Equal("{\"k0\":" + records[0] + ",\"k1\":" + records[1] + ",\"k2\":" + records[2] + "}", await client.GetStringAsync("/items.json"));
            // Of the three rows just k1 has h equal to 1: k0 holds 2 and k2 is a string.
            Assert.Equal("{\"k1\":" + records[1] + "}", await client.GetStringAsync("/items.json?orderBy=%22h%22&equalTo=1"));
            // The plain read of the node does not count, so the one indexed answer is the ordered
            // query.
            Assert.Equal(1, server.Database.IndexedAnswers);
        }
        // Rows added now would be missing from the index the file keeps.
        Assert.Throws<InvalidOperationException>(() => new DatabaseBulkLoad(Path.Combine(folder, "geodrops.db")));
    }
}
