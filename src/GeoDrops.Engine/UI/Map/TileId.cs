using System.Globalization;

namespace GeoDrops.Engine.UI.Map;

/// <summary>A slippy-map tile: zoom level, column from the west and row from the north.</summary>
public readonly record struct TileId(int Zoom, int X, int Y)
{
    /// <summary>The tile one level up that covers this one.</summary>
    public TileId Parent => new(Zoom - 1, X >> 1, Y >> 1);

    public bool IsValid => Zoom is >= 0 and <= WebMercator.MaxZoom && X >= 0 && Y >= 0 && X < (1 << Zoom) && Y < (1 << Zoom);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Zoom}/{X}/{Y}");
}
