using GeoDrops.Contracts;
using GeoDrops.Protocol;

namespace GeoDrops.Cloud;

/// <summary>
/// The realtime database over its REST protocol: the same client talks to the embedded back end and to the
/// hosted service; only the settings differ.
/// </summary>
public sealed class RestCloudDatabase : ICloudDatabase
{
    private readonly HttpClient _http;
    private readonly DatabaseEndpoint _endpoint;
    private readonly PushIdGenerator _pushIds;

    /// <param name="settings">Where the database is; read once.</param>
    /// <param name="http">Shared client; the caller owns it and its lifetime.</param>
    /// <param name="pushIds">Generator of push keys; the process-wide one when omitted.</param>
    /// <param name="identity">The signed-in user whose ID token every request carries; none when omitted.</param>
    /// <exception cref="ArgumentException">The database URL is not an absolute http(s) URL.</exception>
    public RestCloudDatabase(CloudSettings settings, HttpClient http, PushIdGenerator? pushIds = null, SignedInIdentity? identity = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        _endpoint = new DatabaseEndpoint(settings, identity);
        Identity = identity;
        _http = http;
        _pushIds = pushIds ?? PushIdGenerator.Shared;
        RootReference = new RestDatabaseReference(this, DatabasePath.Root);
    }

    public IDatabaseReference RootReference { get; }

    public IDatabaseReference GetReference(string path) => RootReference.Child(path);

    /// <summary>Silence after which an event stream counts as dead and is reopened; the service sends a keep-alive well within it.</summary>
    public TimeSpan StreamStallTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>First pause before reopening a dropped stream; it doubles with each failure in a row, up to 30 seconds.</summary>
    public TimeSpan StreamRetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a stream whose credential was revoked waits for a fresh ID token before it reconnects anyway.</summary>
    public TimeSpan RevokedTokenWait { get; set; } = TimeSpan.FromSeconds(10);

    internal SignedInIdentity? Identity { get; }

    internal HttpClient Http => _http;

    internal DatabaseEndpoint Endpoint => _endpoint;

    internal PushIdGenerator PushIds => _pushIds;

    public override string ToString() => "RestCloudDatabase " + _endpoint.Root;
}
