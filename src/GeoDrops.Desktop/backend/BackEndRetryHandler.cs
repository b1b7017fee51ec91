
namespace GeoDrops.Desktop.backend;

/// <summary>
/// Carries the app's requests to a supervised back end over the moment it changes hands: a request that could
/// not reach it waits for the supervisor to have one answering again (bounded), then goes again. A request that
/// never connected is always safe to send again; one cut off after it was sent is sent again only when repeating
/// it changes nothing (GET, PUT, DELETE).
/// </summary>
public sealed class BackEndRetryHandler : DelegatingHandler
{
    private const int MaxAttempts = 3;
    private readonly BackEndSupervisor _supervisor;
    private readonly TimeSpan _wait;

    public BackEndRetryHandler(BackEndSupervisor supervisor, TimeSpan wait, HttpMessageHandler innerHandler)
        : base(innerHandler)
    {
        ArgumentNullException.ThrowIfNull(supervisor);
        _supervisor = supervisor;
        _wait = wait;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            }
            catch (HttpRequestException ex) when (attempt < MaxAttempts && IsForSupervisedBackEnd(request) && CanRepeat(request, ex))
            {
                _supervisor.ReportUnreachable();
                if (!await _supervisor.WaitUntilAnsweringAsync(_wait, cancellationToken).ConfigureAwait(false))
                {
                    throw;
                }
            }
        }
    }

    private bool IsForSupervisedBackEnd(HttpRequestMessage request)
        => request.RequestUri is { } uri && uri.Port == _supervisor.BaseUri.Port && (uri.IsLoopback || uri.Host == _supervisor.BaseUri.Host);

    private static bool CanRepeat(HttpRequestMessage request, HttpRequestException ex)
        => ex.HttpRequestError == HttpRequestError.ConnectionError
            || request.Method == HttpMethod.Get || request.Method == HttpMethod.Put || request.Method == HttpMethod.Delete
            || request.Method == HttpMethod.Head;
}
