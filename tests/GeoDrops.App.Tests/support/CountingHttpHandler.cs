namespace GeoDrops.App.Tests.support;

/// <summary>
/// Sits between the screen's web requests and the real back end: holds each request for a moment, so requests
/// that run together really overlap, and records how many were in flight at most and in which order they went.
/// </summary>
public sealed class CountingHttpHandler(TimeSpan hold) : DelegatingHandler(new SocketsHttpHandler())
{
    private readonly Lock _gate = new();
    private int _inFlight;

    public int MostInFlight { get; private set; }

    public List<string> Paths { get; } = [];

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (_gate)
        {
            _inFlight++;
            MostInFlight = Math.Max(MostInFlight, _inFlight);
            Paths.Add(request.RequestUri!.AbsolutePath);
        }
        try
        {
            await Task.Delay(hold, cancellationToken).ConfigureAwait(false);
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            lock (_gate)
            {
                _inFlight--;
            }
        }
    }
}
