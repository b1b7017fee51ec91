namespace GeoDrops.App.moderation;

/// <summary>
/// The file store object a download link points at. The store's links are ".../v0/b/&lt;bucket&gt;/o/&lt;escaped
/// name&gt;?alt=media&amp;token=..."; anything else (a web page, a video site) is not an object of the store.
/// </summary>
public static class MediaObjectUrl
{
    /// <summary>"gs://bucket/name" for a download link of the store; null for any other text.</summary>
    public static string? ToStorageUrl(string? link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            return null;
        }
        var path = uri.AbsolutePath;
        var start = path.IndexOf("/v0/b/", StringComparison.Ordinal);
        if (start < 0)
        {
            return null;
        }
        var rest = path[(start + "/v0/b/".Length)..];
        var objects = rest.IndexOf("/o/", StringComparison.Ordinal);
        if (objects <= 0 || objects + 3 >= rest.Length)
        {
            return null;
        }
        var bucket = Uri.UnescapeDataString(rest[..objects]);
        var name = Uri.UnescapeDataString(rest[(objects + 3)..]);
        return bucket.Length == 0 || name.Length == 0 || bucket.Contains('/', StringComparison.Ordinal) ? null : "gs://" + bucket + "/" + name;
    }
}
