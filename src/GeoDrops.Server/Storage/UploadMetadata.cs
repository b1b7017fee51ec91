using System.Text.Json;

namespace GeoDrops.Server.Storage;

/// <summary>The writable fields a client sends with a multipart or resumable upload.</summary>
internal sealed record UploadMetadata(string? Name, string? ContentType, Dictionary<string, string>? Custom)
{
    public const int MaxBytes = 1024 * 1024;

    public static UploadMetadata Parse(ReadOnlySpan<byte> json)
    {
        if (json.IsEmpty)
        {
            return new UploadMetadata(null, null, null);
        }
        try
        {
            using var document = JsonDocument.Parse(json.ToArray());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new StorageRequestException(400, "Invalid metadata: an object is expected.");
            }
            string? name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            string? type = root.TryGetProperty("contentType", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            Dictionary<string, string>? custom = null;
            if (root.TryGetProperty("metadata", out var m) && m.ValueKind == JsonValueKind.Object)
            {
                custom = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var property in m.EnumerateObject())
                {
                    if (property.Value.ValueKind == JsonValueKind.String)
                    {
                        custom[property.Name] = property.Value.GetString()!;
                    }
                }
            }
            return new UploadMetadata(name, type, custom);
        }
        catch (JsonException)
        {
            throw new StorageRequestException(400, "Invalid metadata: malformed JSON.");
        }
    }
}
