using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GeoDrops.App.records;
using GeoDrops.Protocol;

namespace GeoDrops.Desktop;

/// <summary>
/// Builds the geohash index ("geoIndex/&lt;key&gt;") for the drops already stored under "users", for a database whose
/// drops were made before creation indexed them. Reads the records a page at a time in key order, so no answer
/// grows with the database, and writes each page's entries in one update. Running it again rewrites the same
/// entries; records without a position (the older category uploads) get none.
/// </summary>
public static class GeoIndexBuild
{
    public const int PageSize = 1000;

    /// <summary>The number of drops indexed; the client must be allowed past the rules (the admin credential).</summary>
    public static async Task<int> RunAsync(HttpClient client, TextWriter output, CancellationToken cancellationToken)
    {
        var indexed = 0;
        var skipped = 0;
        string? after = null;
        while (true)
        {
            // After the first page the range starts at the last key already done, which comes back once more.
            var asked = after is null ? PageSize : PageSize + 1;
            var page = await ReadPageAsync(client, after, asked, cancellationToken).ConfigureAwait(false);
            var keys = page.Select(member => member.Key).Where(key => after is null || KeyOrder.Instance.Compare(key, after) > 0)
                .Order(KeyOrder.Instance).ToList();
            if (keys.Count == 0)
            {
                break;
            }
            var update = new JsonObject();
            foreach (var key in keys)
            {
                var record = page[key] as JsonObject;
                var entry = record is null ? null : GeoIndexEntry.Json(TextOf(record["latitude"]), TextOf(record["longitude"]));
                if (entry is null)
                {
                    skipped++;
                    continue;
                }
                update[DatabasePaths.GeoIndex + "/" + key] = JsonNode.Parse(entry);
            }
            if (update.Count > 0)
            {
                await PatchRootAsync(client, update, cancellationToken).ConfigureAwait(false);
                indexed += update.Count;
            }
            after = keys[^1];
            if (page.Count < asked)
            {
                break;
            }
        }
        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"Indexed {indexed} drops by geohash; {skipped} records without a position were left out.")).ConfigureAwait(false);
        return indexed;
    }

    private static async Task<JsonObject> ReadPageAsync(HttpClient client, string? after, int asked, CancellationToken cancellationToken)
    {
        var query = new StringBuilder("users.json?orderBy=").Append(Uri.EscapeDataString("\"$key\""))
            .Append("&limitToFirst=").Append(asked.ToString(CultureInfo.InvariantCulture));
        if (after is not null)
        {
            query.Append("&startAt=").Append(Uri.EscapeDataString(JsonSerializer.Serialize(after)));
        }
        using var response = await client.GetAsync(new Uri(query.ToString(), UriKind.Relative), cancellationToken).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new GeoIndexBuildException($"The back end refused to read the drops: HTTP {(int)response.StatusCode} {text}");
        }
        return JsonNode.Parse(text) as JsonObject ?? [];
    }

    private static async Task PatchRootAsync(HttpClient client, JsonObject update, CancellationToken cancellationToken)
    {
        using var content = new StringContent(update.ToJsonString(), Encoding.UTF8, "application/json");
        using var request = new HttpRequestMessage(HttpMethod.Patch, new Uri(".json?print=silent", UriKind.Relative)) { Content = content };
        using var response = await client.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            throw new GeoIndexBuildException($"The back end refused to write the index: HTTP {(int)response.StatusCode} {text}");
        }
    }

    // Positions are stored as text; a number written by some other client is read the same way.
    private static string TextOf(JsonNode? node) => node?.GetValueKind() switch
    {
        JsonValueKind.String => node.GetValue<string>(),
        JsonValueKind.Number => node.ToJsonString(),
        _ => "",
    };
}

/// <summary>The back end refused a read or a write of the index build.</summary>
public sealed class GeoIndexBuildException(string message) : Exception(message);
