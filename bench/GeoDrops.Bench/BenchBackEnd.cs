/*
 * Gives benchmarks an embedded server that already holds a catalogue of drops. StartAsync is the
 * way in: it creates a temporary folder, starts the server on a free port and returns only after
 * the catalogue has been written. The caller owns the result and must dispose it, which stops the
 * server and removes the folder.
 */
using System.Net.Http.Json;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>A fresh embedded back end in a temporary folder, filled with a catalogue of drops under "users".</summary>
internal sealed class BenchBackEnd : IAsyncDisposable
{
    private BenchBackEnd(string folder, EmbeddedServer server)
    {
        Folder = folder;
        Server = server;
    }

    public string Folder { get; }

    public EmbeddedServer Server { get; }

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromMinutes(5) };

    public static async Task<BenchBackEnd> StartAsync(DropCatalogue catalogue)
    {
        var folder = Directory.CreateTempSubdirectory("geodrops-bench-").FullName;
        var server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            Rules = { Enabled = false },
            Port = 0,
            DataDirectory = Path.Combine(folder, "data"),
            MaxDatabaseWriteBytes = 64L * 1024 * 1024,
            ConfigureLogging = _ => { },
        });
        var backEnd = new BenchBackEnd(folder, server);
        await backEnd.WriteAsync(catalogue);
        return backEnd;
    }

    /// <summary>Writes the catalogue in a few large PATCH requests, as a bulk import would.</summary>
    private async Task WriteAsync(DropCatalogue catalogue)
    {
        var uri = new Uri(Server.BaseUri, "users.json?print=silent");
        // Each PATCH merges its slice into the node, so later slices leave the earlier ones in
        // place. A slice must fit the 64 MiB write limit set in StartAsync.
        foreach (var slice in catalogue.Slices(10_000))
        {
            using var response = await Http.PatchAsync(uri, JsonContent.Create(slice));
            response.EnsureSuccessStatusCode();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, so it no longer uses the data folder when that is deleted.
        await Server.DisposeAsync();
        Http.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
