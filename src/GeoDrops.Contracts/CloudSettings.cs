namespace GeoDrops.Contracts;

/// <summary>
/// Where the cloud database and the file store live. The embedded back end and the hosted services differ only
/// in these values; the desktop host binds them from its configuration.
/// </summary>
public sealed class CloudSettings
{
    /// <summary>Database root, e.g. "https://&lt;db&gt;.firebaseio.com" or "http://127.0.0.1:9400/".</summary>
    public string DatabaseUrl { get; set; } = "";

    /// <summary>Database name sent as "ns"; only needed when the host name does not carry it (the embedded back end).</summary>
    public string? Namespace { get; set; }

    /// <summary>The file store bucket as a "gs://&lt;bucket&gt;" URL.</summary>
    public string StorageBucket { get; set; } = "";

    /// <summary>Base of the file store's v0 API, e.g. "https://firebasestorage.googleapis.com" or the embedded back end's base.</summary>
    public string StorageApiBase { get; set; } = "";

    /// <summary>Optional token sent with every request. It grants access, so it is never logged or shown.</summary>
    public string? AccessToken { get; set; }

    /// <summary>The project's web API key, sent as "key=" with every sign-in call. Not a secret, but kept out of logs like every key.</summary>
    public string? ApiKey { get; set; }

    /// <summary>
    /// Where the sign-in calls go when not to the hosted auth services: a base under which their host names are paths
    /// (".../identitytoolkit.googleapis.com/v1/accounts:signUp"), as the embedded back end and the platform's auth
    /// emulator take them. Empty: the hosted services themselves.
    /// </summary>
    public string? AuthUrl { get; set; }

    /// <summary>Describes the endpoints without the token, so the settings can be logged safely.</summary>
    public override string ToString()
        => $"database {DatabaseUrl}{(Namespace is null ? "" : " (ns " + Namespace + ")")}, bucket {StorageBucket}, storage {StorageApiBase}, "
            + $"auth {(string.IsNullOrWhiteSpace(AuthUrl) ? "hosted" : AuthUrl)}, key {(string.IsNullOrEmpty(ApiKey) ? "none" : "set")}, token {(string.IsNullOrEmpty(AccessToken) ? "none" : "set")}";
}
