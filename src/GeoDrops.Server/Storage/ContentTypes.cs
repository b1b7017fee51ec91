using Microsoft.Net.Http.Headers;

namespace GeoDrops.Server.Storage;

/// <summary>What the store accepts as an object's media type, and which ones a browser would run.</summary>
internal static class ContentTypes
{
    public const string Default = "application/octet-stream";

    /// <summary>A media type we can send back safely in a header; anything else is stored as octet-stream.</summary>
    public static string Clean(string? contentType)
    {
        if (!string.IsNullOrWhiteSpace(contentType) && MediaTypeHeaderValue.TryParse(contentType, out var parsed)
            && parsed.Type.HasValue && parsed.SubType.HasValue && contentType.All(c => c >= 0x20 && c < 0x7F))
        {
            return parsed.ToString();
        }
        return Default;
    }

    /// <summary>
    /// Types a browser renders as a document or runs as script: served inline from the back end's own origin they
    /// could read and write the database, so they are only ever handed out as downloads.
    /// </summary>
    public static bool IsActive(string contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var parsed) || !parsed.MediaType.HasValue)
        {
            return true;
        }
        string media = parsed.MediaType.Value.ToLowerInvariant();
        return media is "text/html" or "application/xhtml+xml" or "image/svg+xml" or "text/xml" or "application/xml"
                or "text/xsl" or "application/xslt+xml" or "text/javascript" or "application/javascript"
                or "application/x-javascript" or "application/ecmascript" or "text/ecmascript" or "text/vnd.wap.wml"
                or "multipart/x-mixed-replace" or "application/pdf"
            || media.EndsWith("+xml", StringComparison.Ordinal);
    }
}
