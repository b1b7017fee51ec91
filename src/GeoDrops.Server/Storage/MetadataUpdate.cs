using System.Text.Json;

namespace GeoDrops.Server.Storage;

/// <summary>
/// A metadata PATCH: fields it names replace the stored ones, a null field is cleared, and custom metadata is merged
/// key by key (a null value removes the key). Fields it does not name stay as they are.
/// </summary>
internal sealed class MetadataUpdate
{
    private readonly bool hasContentType;
    private readonly string? contentType;
    private readonly JsonElement? headers;
    private readonly JsonElement? custom;

    private MetadataUpdate(bool hasContentType, string? contentType, JsonElement? headers, JsonElement? custom)
    {
        this.hasContentType = hasContentType;
        this.contentType = contentType;
        this.headers = headers;
        this.custom = custom;
    }

    public static MetadataUpdate Parse(ReadOnlySpan<byte> json)
    {
        if (json.IsEmpty)
        {
            return new MetadataUpdate(false, null, null, null);
        }
        return MetadataFields.ParseObject(json, root =>
        {
            bool hasType = root.TryGetProperty("contentType", out var type);
            string? contentType = hasType ? MetadataFields.ReadHeaderValue(type, "contentType") : null;
            // Validated now, so that a bad field is refused before anything is queued for writing.
            MetadataFields.ReadHeaders(root, ObjectHeaders.None);
            JsonElement? custom = null;
            if (root.TryGetProperty("metadata", out var m))
            {
                MetadataFields.MergeCustom(m, null);
                custom = m.Clone();
            }
            return new MetadataUpdate(hasType, contentType, root.Clone(), custom);
        });
    }

    public StoredObject ApplyTo(StoredObject current, long nowMilliseconds)
    {
        var updated = current with
        {
            ContentType = hasContentType ? ContentTypes.Clean(contentType) : current.ContentType,
            CustomMetadata = custom is { } c ? MetadataFields.MergeCustom(c, current.CustomMetadata) : current.CustomMetadata,
            Metageneration = current.Metageneration + 1,
            UpdatedMilliseconds = Math.Max(nowMilliseconds, current.UpdatedMilliseconds),
            Headers = headers is { } h ? MetadataFields.ReadHeaders(h, current.Headers) : current.Headers,
        };
        return updated;
    }
}
