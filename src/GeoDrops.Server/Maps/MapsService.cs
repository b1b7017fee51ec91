using SkiaSharp;

namespace GeoDrops.Server.Maps;

/// <summary>The offline maps service without its HTTP layer: pictures, place search and reverse geocoding.</summary>
internal sealed class MapsService
{
    private const int JpegQuality = 85;

    private MapsService(MapData data)
    {
        Data = data;
        Renderer = new MapRenderer(data);
        Search = new PlaceSearch(data.Gazetteer, data.City);
        Geocoder = new ReverseGeocoder(data.Gazetteer, data.City, Search);
    }

    public MapData Data { get; }

    public MapRenderer Renderer { get; }

    public PlaceSearch Search { get; }

    public ReverseGeocoder Geocoder { get; }

    public static async Task<MapsService> LoadAsync() => new(await MapData.LoadAsync().ConfigureAwait(false));

    /// <summary>The first search result's position, for a static map centre or marker given as a place name.</summary>
    public GeoPoint? Locate(string name)
    {
        var results = Search.Search(name, null);
        return results.Count > 0 ? results[0].Location : null;
    }

    public byte[] RenderImage(MapView view, IReadOnlyList<MapMarker> markers, bool jpeg = false)
    {
        using var bitmap = Renderer.Render(view, markers);
        return Encode(bitmap, jpeg);
    }

    public static byte[] Encode(SKBitmap bitmap, bool jpeg = false)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = jpeg ? image.Encode(SKEncodedImageFormat.Jpeg, JpegQuality) : image.Encode(SKEncodedImageFormat.Png, 100);
        return encoded.ToArray();
    }
}
