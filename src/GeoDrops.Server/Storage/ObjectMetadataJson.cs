/*
 * Builds the JSON for one stored object and for one page of a listing, writing straight into the
 * Utf8JsonWriter the caller hands in. Nothing is kept between calls, and flushing the writer is
 * left to the caller. The full resource takes its default disposition and its timestamps from the
 * two small helpers, while a listing entry carries just name and bucket and needs neither.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace GeoDrops.Server.Storage;

/// <summary>The hosted metadata resource: sizes and generations as strings, RFC 3339 times with milliseconds.</summary>
internal static class ObjectMetadataJson
{
    public static void Write(Utf8JsonWriter writer, StoredObject stored)
    {
        string generation = stored.Generation.ToString(CultureInfo.InvariantCulture);
        string metageneration = stored.Metageneration.ToString(CultureInfo.InvariantCulture);
        writer.WriteStartObject();
        writer.WriteString("name", stored.Name);
        writer.WriteString("bucket", stored.Bucket);
        writer.WriteString("generation", generation);
        writer.WriteString("metageneration", metageneration);
        writer.WriteString("contentType", stored.ContentType);
        writer.WriteString("timeCreated", FormatTime(stored.CreatedMilliseconds));
        writer.WriteString("updated", FormatTime(stored.UpdatedMilliseconds));
        writer.WriteString("storageClass", "STANDARD");
        writer.WriteString("size", stored.Size.ToString(CultureInfo.InvariantCulture));
        writer.WriteString("md5Hash", stored.Md5Base64);
        writer.WriteString("contentEncoding", stored.Headers.ContentEncoding ?? "identity");
        writer.WriteString("contentDisposition", stored.Headers.ContentDisposition ?? ContentDisposition(stored.Name));
        if (stored.Headers.CacheControl is { } cacheControl)
        {
            writer.WriteString("cacheControl", cacheControl);
        }
        if (stored.Headers.ContentLanguage is { } contentLanguage)
        {
            writer.WriteString("contentLanguage", contentLanguage);
        }
        // The tag hashes the text "generation/metageneration", e.g. "5000000/2", so it changes
        // when the object is replaced and also when just its metadata is updated. SHA-1 gives 20
        // bytes, which is 28 base64 characters with one padding sign; 27 remain after the trim.
        writer.WriteString("etag", Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes(generation + "/" + metageneration))).TrimEnd('='));
        writer.WriteString("downloadTokens", stored.DownloadTokens);
        // An empty map is left out just like a null one.
        if (stored.CustomMetadata is { Count: > 0 } custom)
        {
            writer.WriteStartObject("metadata");
            foreach (var (key, value) in custom)
            {
                writer.WriteString(key, value);
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Keeps what follows the last slash: "photos/a b.jpg" gives inline;
    /// filename*=utf-8''a%20b.jpg. Without a slash LastIndexOf returns -1, so the slice starts at 0
    /// and the whole name is used.
    /// </summary>
    public static string ContentDisposition(string name, string kind = "inline")
    {
        string lastSegment = name[(name.LastIndexOf('/') + 1)..];
        return kind + "; filename*=utf-8''" + Uri.EscapeDataString(lastSegment);
    }

    /// <summary>A listing page: <c>prefixes</c>, then <c>items</c> (name and bucket), then <c>nextPageToken</c> when more follow.</summary>
    public static void WriteListing(Utf8JsonWriter writer, string bucket, ObjectListing listing, string? nextPageToken)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("prefixes");
        foreach (string prefix in listing.Prefixes)
        {
            writer.WriteStringValue(prefix);
        }
        writer.WriteEndArray();
        writer.WriteStartArray("items");
        foreach (string name in listing.Items)
        {
            writer.WriteStartObject();
            writer.WriteString("name", name);
            writer.WriteString("bucket", bucket);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        if (nextPageToken is not null)
        {
            writer.WriteString("nextPageToken", nextPageToken);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// 1500 becomes 1970-01-01T00:00:01.500Z. The invariant culture matters because ":" in a format
    /// string is otherwise replaced by the culture's own time separator.
    /// </summary>
    public static string FormatTime(long unixMilliseconds)
        => DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
