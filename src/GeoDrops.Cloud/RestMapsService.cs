using GeoDrops.Contracts;
using GeoDrops.Engine.Net;

namespace GeoDrops.Cloud;

/// <summary>
/// The maps web service over its hosted request paths ("/maps/api/staticmap", "/maps/api/place/textsearch/json",
/// "/maps/api/geocode/json"), so the embedded back end and the hosted service both answer it. Every answer is read
/// against its kind's cap (<see cref="DownloadCaps"/>): a maps service that answers with 100 MB is refused, not read.
/// </summary>
public sealed class RestMapsService : IMapsService
{
    private readonly MapsSettings _settings;
    private readonly HttpClient _http;

    /// <param name="settings">Base address and key; read at each request.</param>
    /// <param name="http">Shared client; the caller owns it and its lifetime.</param>
    /// <exception cref="ArgumentException">The base address is not an absolute http(s) URL.</exception>
    public RestMapsService(MapsSettings settings, HttpClient http)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(http);
        if (!Uri.TryCreate(settings.BaseUrl, UriKind.Absolute, out var root) || (root.Scheme != Uri.UriSchemeHttp && root.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("The maps service's base address must be an absolute http or https URL.", nameof(settings));
        }
        _settings = settings;
        _http = http;
    }

    public string TileUrlTemplate => MapsUrls.Tiles(_settings);

    public string StaticMapUrl(StaticMapQuery query) => MapsUrls.StaticMap(_settings.BaseUrl, query, _settings.ApiKey);

    public async Task<byte[]> GetStaticMapAsync(StaticMapQuery query, CancellationToken cancellationToken = default)
    {
        using var response = await SendAsync(StaticMapUrl(query), cancellationToken).ConfigureAwait(false);
        try
        {
            return await CappedBody.ReadBytesAsync(response.Content, DownloadCaps.StaticMap, "map picture", cancellationToken).ConfigureAwait(false);
        }
        catch (CloudRequestException ex)
        {
            throw Masked(ex);
        }
    }

    public async Task<PlaceSearchAnswer> SearchTextAsync(string query, MapPoint? location = null, CancellationToken cancellationToken = default)
    {
        using var response = await SendAsync(MapsUrls.TextSearch(_settings.BaseUrl, query, location, _settings.ApiKey), cancellationToken).ConfigureAwait(false);
        return MapsJson.ReadTextSearch(await ReadAsync(response, cancellationToken).ConfigureAwait(false));
    }

    public async Task<GeocodeAnswer> ReverseGeocodeAsync(MapPoint position, CancellationToken cancellationToken = default)
    {
        using var response = await SendAsync(MapsUrls.ReverseGeocode(_settings.BaseUrl, position, _settings.ApiKey), cancellationToken).ConfigureAwait(false);
        return MapsJson.ReadGeocode(await ReadAsync(response, cancellationToken).ConfigureAwait(false));
    }

    public async Task<MapFeaturesAnswer> GetFeaturesAsync(MapBounds area, CancellationToken cancellationToken = default)
    {
        using var response = await SendAsync(MapsUrls.Features(_settings.BaseUrl, area, _settings.ApiKey), cancellationToken).ConfigureAwait(false);
        return MapFeaturesJson.Read(await ReadAsync(response, cancellationToken).ConfigureAwait(false));
    }

    private async Task<HttpResponseMessage> SendAsync(string url, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        try
        {
            // Only the headers: the body is read against its cap, never buffered whole by the client.
            return await CloudHttp.SendAsync(_http, request, cancellationToken, completion: HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (CloudRequestException ex)
        {
            throw Masked(ex);
        }
    }

    private async Task<string> ReadAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        try
        {
            return await CappedBody.ReadTextAsync(response.Content, DownloadCaps.MapsAnswer, "maps answer", cancellationToken).ConfigureAwait(false);
        }
        catch (CloudRequestException ex)
        {
            throw Masked(ex);
        }
    }

    /// <summary>The same failure with any trace of the key taken out of its text.</summary>
    private CloudRequestException Masked(CloudRequestException ex)
    {
        string message = MapsUrls.Masked(ex.ServerMessage, _settings.ApiKey);
        // The inner exception is left out too: its own text may quote the address.
        return message == ex.ServerMessage ? ex : new CloudRequestException(ex.StatusCode, message);
    }
}
