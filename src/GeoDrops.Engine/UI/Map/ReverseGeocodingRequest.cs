using System.Globalization;
using GeoDrops.Engine.Net;

namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// Asks the maps web service which address lies at a place. Made by a <see cref="TileMapView"/>, which polls it
/// once per frame and raises <see cref="Completed"/> on the main thread with the response text; a request that
/// got no answer completes with an empty text, one the service refused with the refusal's body.
/// </summary>
public sealed class ReverseGeocodingRequest
{
    private readonly WebRequest _web;

    internal ReverseGeocodingRequest(WebRequests requests, string serviceUrl, GeoPoint position, string? key)
    {
        Position = position;
        Url = BuildUrl(serviceUrl, position, key);
        _web = requests.GetText(Url, DownloadCaps.MapsAnswer);
    }

    public GeoPoint Position { get; }

    /// <summary>The full request URL, key included: log <see cref="MaskedUrl"/> of it, never this.</summary>
    public string Url { get; }

    public bool IsSent { get; private set; }

    public bool IsCompleted { get; private set; }

    /// <summary>Raised once, on the main thread, with the response text.</summary>
    public event Action<string>? Completed;

    internal WebRequest Web => _web;

    internal Action<ReverseGeocodingRequest>? OnSend { get; set; }

    public ReverseGeocodingRequest Send()
    {
        if (!IsSent)
        {
            IsSent = true;
            _web.Send();
            OnSend?.Invoke(this);
        }
        return this;
    }

    internal void Complete(string text)
    {
        if (IsCompleted)
        {
            return;
        }
        IsCompleted = true;
        Completed?.Invoke(text);
    }

    /// <summary>
    /// The service URL with "latlng" and "key" appended. Numbers are always written with a "." and no grouping,
    /// whatever the current culture: "10,5,76,25" would be a different (and wrong) request.
    /// </summary>
    public static string BuildUrl(string serviceUrl, GeoPoint position, string? key)
    {
        var latitude = WebMercator.ClampLatitude(position.Latitude);
        var longitude = WebMercator.WrapLongitude(position.Longitude);
        var separator = serviceUrl.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        var url = serviceUrl + separator + "latlng=" + latitude.ToString("0.#######", CultureInfo.InvariantCulture)
            + "," + longitude.ToString("0.#######", CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(key))
        {
            url += "&key=" + Uri.EscapeDataString(key);
        }
        return url;
    }
}
