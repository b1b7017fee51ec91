using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>The file store's v0 REST URLs under the configured API base.</summary>
internal sealed class StorageEndpoint
{
    private readonly string _base;

    public StorageEndpoint(CloudSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!Uri.TryCreate(settings.StorageApiBase?.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException("The storage API base must be an absolute http or https URL.", nameof(settings));
        }
        _base = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        AccessToken = string.IsNullOrEmpty(settings.AccessToken) ? null : settings.AccessToken;
    }

    public string? AccessToken { get; }

    /// <summary>POST target of every upload protocol.</summary>
    public Uri UploadUrl(StorageLocation location)
        => new(BucketUrl(location.Bucket) + "?name=" + Uri.EscapeDataString(location.Path));

    /// <summary>Metadata (GET), removal (DELETE). The whole name is one segment: "/" goes as "%2F".</summary>
    public Uri ObjectUrl(StorageLocation location)
        => new(BucketUrl(location.Bucket) + "/" + Uri.EscapeDataString(location.Path));

    public Uri DownloadUrl(StorageLocation location, string token)
        => new(ObjectUrl(location).AbsoluteUri + "?alt=media&token=" + Uri.EscapeDataString(token));

    /// <summary>Resolves a session URL that a resumable start may give relative to the API base.</summary>
    public Uri Resolve(string url) => new(new Uri(_base + "/"), url);

    private string BucketUrl(string bucket) => _base + "/v0/b/" + Uri.EscapeDataString(bucket) + "/o";
}
