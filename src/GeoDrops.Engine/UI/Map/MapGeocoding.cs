using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Net;

namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// The reverse-geocoding requests a map has sent and not yet completed. They are polled once per frame, so each
/// completes on the main thread; a request that failed is logged (its key masked) and completes with an empty
/// text, one the service refused with the refusal's body.
/// </summary>
internal sealed class MapGeocoding : IDisposable
{
    private readonly List<ReverseGeocodingRequest> _sent = [];

    public bool IsWaiting => _sent.Count > 0;

    public ReverseGeocodingRequest Create(WebRequests requests, string serviceUrl, GeoPoint position, string? key)
    {
        var request = new ReverseGeocodingRequest(requests, serviceUrl, position, key);
        request.OnSend = _sent.Add;
        return request;
    }

    public void Poll(Logger log)
    {
        for (var i = 0; i < _sent.Count; i++)
        {
            var request = _sent[i];
            if (!request.Web.IsDone)
            {
                continue;
            }
            _sent.RemoveAt(i--);
            var web = request.Web;
            if (web.Result != WebRequestResult.Success)
            {
                log.Warning($"Reverse geocoding at {MaskedUrl.Of(request.Url)} failed: {web.Error}");
            }
            var text = web.Result is WebRequestResult.Success or WebRequestResult.ProtocolError ? web.Text ?? "" : "";
            web.Dispose();
            try
            {
                request.Complete(text);
            }
            catch (Exception e)
            {
                log.Error("A reverse-geocoding completion failed: " + e);
            }
        }
    }

    /// <summary>Drops the requests still out; they never complete.</summary>
    public void Dispose()
    {
        foreach (var request in _sent)
        {
            request.Web.Dispose();
        }
        _sent.Clear();
    }
}
