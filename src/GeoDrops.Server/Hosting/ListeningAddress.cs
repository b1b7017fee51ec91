namespace GeoDrops.Server.Hosting;

/// <summary>
/// The address the server listens on, known only once the port is bound (port 0 picks one); the parts built before
/// that read it here when a request needs it.
/// </summary>
internal sealed class ListeningAddress
{
    private Uri? baseUri;

    public Uri BaseUri => baseUri ?? throw new InvalidOperationException("The server has not bound its port yet.");

    public void Bind(Uri boundBaseUri) => baseUri = boundBaseUri;
}
