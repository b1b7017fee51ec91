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
        writer.WriteString("contentEncoding", "identity");
        writer.WriteString("contentDisposition", ContentDisposition(stored.Name));
        writer.WriteString("etag", Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes(generation + "/" + metageneration))).TrimEnd('='));
        writer.WriteString("downloadTokens", stored.DownloadTokens);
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

    public static string ContentDisposition(string name)
    {
        string lastSegment = name[(name.LastIndexOf('/') + 1)..];
        return "inline; filename*=utf-8''" + Uri.EscapeDataString(lastSegment);
    }

    public static string FormatTime(long unixMilliseconds)
        => DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
