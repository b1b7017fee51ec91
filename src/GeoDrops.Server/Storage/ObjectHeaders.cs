namespace GeoDrops.Server.Storage;

/// <summary>The object fields that become response headers when its bytes are served.</summary>
internal sealed record ObjectHeaders(string? CacheControl, string? ContentDisposition, string? ContentEncoding, string? ContentLanguage)
{
    public static readonly ObjectHeaders None = new(null, null, null, null);
}
