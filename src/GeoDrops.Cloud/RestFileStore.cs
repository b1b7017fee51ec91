using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>
/// The cloud file store over its v0 REST protocol, as the hosted client libraries speak it, so that the embedded
/// back end and the hosted service both accept it.
/// </summary>
public sealed class RestFileStore : IFileStore
{
    // The hosted client libraries switch from one multipart request to a resumable session above 256 KiB.
    internal const int DefaultMultipartLimitBytes = 256 * 1024;

    // A multiple of 256 KiB, the granularity the hosted service expects of every chunk but the last.
    internal const int DefaultResumableChunkBytes = 8 * 1024 * 1024;

    private readonly string _configuredBucketUrl;

    /// <param name="settings">Bucket and API base; read once.</param>
    /// <param name="http">Shared client; the caller owns it and its lifetime.</param>
    /// <exception cref="ArgumentException">The storage API base is not an absolute http(s) URL.</exception>
    public RestFileStore(CloudSettings settings, HttpClient http)
    {
        ArgumentNullException.ThrowIfNull(http);
        Endpoint = new StorageEndpoint(settings);
        Http = http;
        _configuredBucketUrl = settings.StorageBucket;
    }

    public IStorageReference RootReference => GetReferenceFromUrl(_configuredBucketUrl);

    public IStorageReference GetReferenceFromUrl(string url) => new RestStorageReference(this, StorageLocation.Parse(url));

    internal HttpClient Http { get; }

    internal StorageEndpoint Endpoint { get; }

    /// <summary>Uploads up to this size go as one multipart request; larger ones as a resumable session.</summary>
    internal int MultipartLimitBytes { get; set; } = DefaultMultipartLimitBytes;

    internal int ResumableChunkBytes { get; set; } = DefaultResumableChunkBytes;

    internal HttpRequestMessage NewRequest(HttpMethod method, Uri url)
    {
        var request = new HttpRequestMessage(method, url);
        if (Endpoint.AccessToken is { } token)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        }
        return request;
    }
}
