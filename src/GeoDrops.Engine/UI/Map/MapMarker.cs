namespace GeoDrops.Engine.UI.Map;

/// <summary>A pin on the map at a place, with a label drawn beside it.</summary>
public sealed class MapMarker
{
    internal MapMarker(GeoPoint position, string label)
    {
        Position = position;
        Label = label;
        (WorldX, WorldY) = WebMercator.ToWorld(position);
    }

    public GeoPoint Position { get; }

    public string Label { get; set; }

    public Colour Colour { get; set; } = Colour.FromHex(0xD32F2F);

    /// <summary>Normalised world coordinates, computed once so that placing thousands of markers per frame is cheap.</summary>
    internal double WorldX { get; }

    internal double WorldY { get; }
}
