/*
 * Turns the file store's JSON description of an object into StorageMetadata. Parse reads each
 * field through Text, which accepts strings and numbers alike, and Time and Custom build on the
 * same root element. Missing or oddly typed fields fall back to empty, zero or null; only text
 * that is not a JSON object throws.
 */
using System.Globalization;
using System.Text.Json;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>Reads the object metadata JSON; sizes and generations come as strings from some services and as numbers from others.</summary>
internal static class StorageMetadataJson
{
    public static StorageMetadata Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        // Valid JSON such as "[]" or "null" reaches this point. Property look-ups on it would
        // throw InvalidOperationException, which ReadMetadataAsync does not catch, so it is
        // reported as a JsonException.
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("object metadata must be a JSON object");
        }
        // A size of "1024" or 1024 gives 1024; a missing or fractional one gives 0. Tokens "a, b,"
        // become "a" and "b".
        return new StorageMetadata
        {
            Bucket = Text(root, "bucket") ?? "",
            FullPath = Text(root, "name") ?? "",
            ContentType = Text(root, "contentType") ?? "",
            SizeBytes = long.TryParse(Text(root, "size"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) ? size : 0,
            Generation = Text(root, "generation") ?? "",
            Md5Hash = Text(root, "md5Hash"),
            TimeCreated = Time(root, "timeCreated"),
            Updated = Time(root, "updated"),
            DownloadTokens = (Text(root, "downloadTokens") ?? "")
                .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            CustomMetadata = Custom(root),
        };
    }

    private static Dictionary<string, string> Custom(JsonElement root)
    {
        var custom = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("metadata", out var metadata) && metadata.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in metadata.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String)
                {
                    // The indexer lets a repeated name overwrite the earlier value, where Add
                    // would throw.
                    custom[member.Name] = member.Value.GetString() ?? "";
                }
            }
        }
        return custom;
    }

    /// <summary>
    /// A number is returned with the digits as sent, so a long generation loses no precision
    /// through a double.
    /// </summary>
    private static string? Text(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return null;
        }
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        };
    }

    /// <summary>
    /// A time without an offset is taken as UTC; a missing or unreadable one gives null.
    /// </summary>
    private static DateTimeOffset? Time(JsonElement root, string name)
        => DateTimeOffset.TryParse(Text(root, name), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time) ? time : null;
}
