using System.Text.Json;

namespace GeoDrops.Server.Storage;

/// <summary>Reading the writable metadata fields one way for uploads and for metadata updates.</summary>
internal static class MetadataFields
{
    /// <summary>A field that is sent back as a response header: printable ASCII only, so it can never split a header.</summary>
    public static string? ReadHeaderValue(JsonElement value, string field)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new StorageRequestException(400, $"Invalid metadata: {field} must be a string.");
        }
        string text = value.GetString()!;
        if (text.Length > 1024 || text.Any(c => c < 0x20 || c >= 0x7F))
        {
            throw new StorageRequestException(400, $"Invalid metadata: {field} must be printable ASCII.");
        }
        return text;
    }

    public static ObjectHeaders ReadHeaders(JsonElement root, ObjectHeaders current)
    {
        string? Field(string name, string? existing) => root.TryGetProperty(name, out var value) ? ReadHeaderValue(value, name) : existing;
        return new ObjectHeaders(
            Field("cacheControl", current.CacheControl),
            Field("contentDisposition", current.ContentDisposition),
            Field("contentEncoding", current.ContentEncoding),
            Field("contentLanguage", current.ContentLanguage));
    }

    /// <summary>Custom metadata merged into <paramref name="current"/>: a null value removes its key, a null map all keys.</summary>
    public static Dictionary<string, string>? MergeCustom(JsonElement custom, IReadOnlyDictionary<string, string>? current)
    {
        if (custom.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (custom.ValueKind != JsonValueKind.Object)
        {
            throw new StorageRequestException(400, "Invalid metadata: metadata must be an object of strings.");
        }
        var merged = current is null ? new Dictionary<string, string>(StringComparer.Ordinal) : new Dictionary<string, string>(current, StringComparer.Ordinal);
        foreach (var property in custom.EnumerateObject())
        {
            switch (property.Value.ValueKind)
            {
                case JsonValueKind.Null:
                    merged.Remove(property.Name);
                    break;
                case JsonValueKind.String:
                    merged[property.Name] = property.Value.GetString()!;
                    break;
                case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                    // The client libraries stringify what they are given; so does the hosted service.
                    merged[property.Name] = property.Value.GetRawText();
                    break;
                default:
                    throw new StorageRequestException(400, "Invalid metadata: metadata values must be strings.");
            }
        }
        return merged.Count == 0 ? null : merged;
    }

    /// <summary>
    /// Parses a metadata body. Text that is not UTF-8 or holds a lone surrogate escape is refused like malformed JSON:
    /// the reader only notices it when a string is taken out, as an <see cref="InvalidOperationException"/>.
    /// </summary>
    private static void RequireText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                _ = element.GetString();
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    _ = property.Name;
                    RequireText(property.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    RequireText(item);
                }
                break;
        }
    }

    public static T ParseObject<T>(ReadOnlySpan<byte> json, Func<JsonElement, T> read)
    {
        try
        {
            using var document = JsonDocument.Parse(json.ToArray());
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new StorageRequestException(400, "Invalid metadata: an object is expected.");
            }
            RequireText(document.RootElement);
            return read(document.RootElement);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new StorageRequestException(400, "Invalid metadata: malformed JSON.");
        }
    }
}
