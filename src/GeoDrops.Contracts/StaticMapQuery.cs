namespace GeoDrops.Contracts;

/// <summary>A pin on a static map: position, an optional single-character label (A-Z, 0-9) and colour ("red", "0xRRGGBB").</summary>
public sealed record StaticMapMarker(MapPoint Position, char? Label = null, string? Color = null);

/// <summary>One static map picture: centre, zoom, size in logical pixels, scale 1 or 2 (twice the pixels, same area).</summary>
public sealed record StaticMapQuery(MapPoint Center, int Zoom, int Width, int Height, int Scale = 1)
{
    public IReadOnlyList<StaticMapMarker> Markers { get; init; } = [];
}
