namespace GeoDrops.Contracts;

/// <summary>
/// The maps web service: static map pictures, place text search, reverse geocoding and the tile address pattern.
/// The same implementation talks to the embedded back end or the hosted service; only <see cref="MapsSettings"/> differ.
/// Request failures (no answer, an HTTP refusal) fault with <see cref="CloudRequestException"/>, whose text never
/// holds the key; refusals the service answers in the body come back as the answer's status.
/// </summary>
public interface IMapsService
{
    /// <summary>Tile addresses with {z}, {x} and {y} placeholders.</summary>
    string TileUrlTemplate { get; }

    /// <summary>The request address of a static map (with the key), for screens that download it as a texture.</summary>
    string StaticMapUrl(StaticMapQuery query);

    /// <summary>The picture's bytes (PNG).</summary>
    Task<byte[]> GetStaticMapAsync(StaticMapQuery query, CancellationToken cancellationToken = default);

    Task<PlaceSearchAnswer> SearchTextAsync(string query, MapPoint? location = null, CancellationToken cancellationToken = default);

    Task<GeocodeAnswer> ReverseGeocodeAsync(MapPoint position, CancellationToken cancellationToken = default);

    /// <summary>The map's shapes (buildings, roads, water, parks) touching a small area, for drawing the streets in 3D.</summary>
    Task<MapFeaturesAnswer> GetFeaturesAsync(MapBounds area, CancellationToken cancellationToken = default);
}
