/*
 * Fills a real embedded server with drops and runs the geohash index build on it twice, as
 * administrator. InitializeAsync starts the server on a free port and points the client at it with
 * the same credential. The test then writes all its records in one request, builds, reads the
 * index back over HTTP, and compares it with geohashes computed here. The second run shows that
 * building again leaves the index as it was.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.backend;

/// <summary>`serve index build`'s work: the existing drops indexed by geohash, a page at a time, through the rules.</summary>
public sealed class GeoIndexBuildTests : IAsyncLifetime
{
    private const string Credential = "admin-credential-for-the-index-build";
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-geoindex-").FullName;
    private EmbeddedServer _server = null!;
    private HttpClient _admin = null!;

    public async Task InitializeAsync()
    {
        _server = await EmbeddedServer.StartAsync(new ServerOptions { Port = 0, DataDirectory = _folder, Auth = { AdminCredential = Credential } });
        _admin = new HttpClient { BaseAddress = _server.BaseUri, Timeout = TimeSpan.FromSeconds(60) };
        _admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Credential);
    }

    /// <summary>
    /// The server is stopped before its data folder is deleted, since it works in that folder until
    /// then.
    /// </summary>
    public async Task DisposeAsync()
    {
        _admin.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Every_drop_with_a_position_is_indexed_across_pages_and_a_second_build_changes_nothing()
    {
        var users = new JsonObject();
        // Two full pages and 17 more, so the build has to go on to a third, partly filled page.
        var count = GeoIndexBuild.PageSize * 2 + 17;
        for (var i = 0; i < count; i++)
        {
            // Each drop gets a position of its own: i = 100 gives latitude -73 and longitude
            // -162.5. The "R" format below keeps every digit, so the doubles can later be compared
            // exactly.
            var latitude = -80 + i * 0.07;
            var longitude = -179.5 + i * 0.17;
            users["-Nd" + i.ToString("D5", CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["titleOfDrop"] = "Drop " + i.ToString(CultureInfo.InvariantCulture),
                ["latitude"] = latitude.ToString("R", CultureInfo.InvariantCulture),
                ["longitude"] = longitude.ToString("R", CultureInfo.InvariantCulture),
            };
        }
        // An older category upload has no position; a record from some other client stores numbers.
        users["-Nolder"] = new JsonObject { ["titleOfDrop"] = "Category upload", ["isimage"] = true };
        // Numbers instead of text, yet this record must be indexed as well. It is the extra one in
        // the expected count + 1.
        users["-Nnumbers"] = new JsonObject { ["titleOfDrop"] = "Numbers", ["latitude"] = 9.5, ["longitude"] = 76.25 };
        // A latitude that is no number counts as no position, even though the longitude parses.
        // With "-Nolder" it makes up the 2 records left out.
        users["-Nbad"] = new JsonObject { ["titleOfDrop"] = "Bad", ["latitude"] = "north", ["longitude"] = "76" };
        await SendAsync(HttpMethod.Put, "users.json", users);

        var output = new StringWriter();
        var indexed = await GeoIndexBuild.RunAsync(_admin, output, CancellationToken.None);
        var first = await ReadAsync("geoIndex.json");
        var again = await GeoIndexBuild.RunAsync(_admin, TextWriter.Null, CancellationToken.None);

        Assert.Equal(count + 1, indexed);
        Assert.Equal(indexed, again);
        Assert.Contains($"Indexed {count + 1} drops by geohash; 2 records without a position were left out.", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(count + 1, first.Count);
        // Compared as JSON text, so a changed value, an added entry or another order would show.
        Assert.Equal(first.ToJsonString(), (await ReadAsync("geoIndex.json")).ToJsonString());
        // The last generated drop lies on the final page, so finding it proves that paging reached
        // the end.
        var last = first["-Nd" + (count - 1).ToString("D5", CultureInfo.InvariantCulture)]!;
        var lastLat = -80 + (count - 1) * 0.07;
        var lastLng = -179.5 + (count - 1) * 0.17;
        Assert.Equal(Geohash.Encode(lastLat, lastLng), (string?)last["g"]);
        Assert.Equal([lastLat, lastLng], last["l"]!.AsArray().Select(n => (double)n!));
        Assert.Equal(Geohash.Encode(9.5, 76.25), (string?)first["-Nnumbers"]!["g"]);
        Assert.Null(first["-Nolder"]);
        Assert.Null(first["-Nbad"]);
    }

    private async Task SendAsync(HttpMethod method, string path, JsonNode body)
    {
        using var request = new HttpRequestMessage(method, path) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        using var response = await _admin.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    private async Task<JsonObject> ReadAsync(string path) => (JsonNode.Parse(await _admin.GetStringAsync(path)) as JsonObject)!;
}
