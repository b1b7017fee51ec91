/*
 * Turns the JSON bytes of an upload's metadata into a record with the help of MetadataFields. A
 * name, content type or custom map that is absent or of the wrong JSON kind becomes null.
 */
using System.Text.Json;

namespace GeoDrops.Server.Storage;

/// <summary>The writable fields a client sends with a multipart or resumable upload.</summary>
internal sealed record UploadMetadata(string? Name, string? ContentType, Dictionary<string, string>? Custom, ObjectHeaders Headers)
{
    public const int MaxBytes = 1024 * 1024;

    public static UploadMetadata Parse(ReadOnlySpan<byte> json)
    {
        // Empty input is not valid JSON, so an upload without metadata is answered before parsing,
        // with nothing set.
        if (json.IsEmpty)
        {
            return new UploadMetadata(null, null, null, ObjectHeaders.None);
        }
        return MetadataFields.ParseObject(json, root =>
        {
            // A name such as 5 counts as absent; without the kind check GetString would throw.
            string? name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            string? type = root.TryGetProperty("contentType", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            var custom = root.TryGetProperty("metadata", out var m) && m.ValueKind == JsonValueKind.Object
                ? MetadataFields.MergeCustom(m, null)
                : null;
            return new UploadMetadata(name, type, custom, MetadataFields.ReadHeaders(root, ObjectHeaders.None));
        });
    }
}
