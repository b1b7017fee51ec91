namespace GeoDrops.Engine.UI.Map;

/// <summary>A pin on the map at a place, with a label drawn beside it.</summary>
public sealed class MapMarker
{
    internal MapMarker(GeoPoint position, string label, object? tag, long sequence)
    {
        Sequence = sequence;
        Position = position;
        Label = label;
        Tag = tag;
        (WorldX, WorldY) = WebMercator.ToWorld(position);
    }

    public GeoPoint Position { get; }

    public string Label { get; set; }

    public Colour Colour { get; set; } = Colour.FromHex(0xD32F2F);

    /// <summary>What the marker stands for, kept for whoever decides which markers are shown; the map never reads it.</summary>
    public object? Tag { get; }

    /// <summary>Whether the marker manager's current filter lets the marker be drawn (and counted in clusters).</summary>
    public bool IsShown { get; internal set; } = true;

    /// <summary>Normalised world coordinates, computed once so that placing thousands of markers per frame is cheap.</summary>
    internal double WorldX { get; }

    internal double WorldY { get; }

    /// <summary>Rank in its manager's creation order, for putting markers gathered from buckets back in that order.</summary>
    internal long Sequence { get; }
}
