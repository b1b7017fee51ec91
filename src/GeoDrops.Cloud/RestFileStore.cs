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
    private readonly SignedInIdentity? _identity;

    /// <param name="settings">Bucket and API base; read once.</param>
    /// <param name="http">Shared client; the caller owns it and its lifetime.</param>
    /// <param name="identity">The signed-in user whose ID token every request carries and who is named as each upload's writer; none when omitted.</param>
    /// <exception cref="ArgumentException">The storage API base is not an absolute http(s) URL.</exception>
    public RestFileStore(CloudSettings settings, HttpClient http, SignedInIdentity? identity = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        Endpoint = new StorageEndpoint(settings);
        Http = http;
        _identity = identity;
        _configuredBucketUrl = settings.StorageBucket;
    }

    public IStorageReference RootReference => GetReferenceFromUrl(_configuredBucketUrl);

    public IStorageReference GetReferenceFromUrl(string url) => new RestStorageReference(this, StorageLocation.Parse(url));

    internal HttpClient Http { get; }

    internal StorageEndpoint Endpoint { get; }

    /// <summary>Uploads up to this size go as one multipart request; larger ones as a resumable session.</summary>
    internal int MultipartLimitBytes { get; set; } = DefaultMultipartLimitBytes;

    internal int ResumableChunkBytes { get; set; } = DefaultResumableChunkBytes;

    /// <summary>The uid each upload names as its writer (custom metadata "writerUid"); null while nobody is signed in.</summary>
    internal string? WriterUid => _identity?.Uid;

    /// <summary>
    /// A request with the credentials as they stand now: the signed-in user's ID token as "Authorization: Firebase",
    /// as the hosted store takes an identity, with the embedded back end's access token, when one is configured,
    /// beside it as "access_token="; with nobody signed in, the access token alone as "Bearer", as older clients send it.
    /// </summary>
    internal HttpRequestMessage NewRequest(HttpMethod method, Uri url)
    {
        var idToken = _identity?.IdToken;
        var accessToken = Endpoint.AccessToken;
        if (idToken is not null && accessToken is not null)
        {
            url = new Uri(url.AbsoluteUri + (url.Query.Length == 0 ? "?" : "&") + "access_token=" + Uri.EscapeDataString(accessToken));
        }
        var request = new HttpRequestMessage(method, url);
        if (idToken is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Firebase", idToken);
        }
        else if (accessToken is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", accessToken);
        }
        return request;
    }
}
