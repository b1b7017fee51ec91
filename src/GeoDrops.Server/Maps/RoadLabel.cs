using SkiaSharp;

namespace GeoDrops.Server.Maps;

/// <summary>One named street's candidate label: the straight stretch it may go along and, once placed, where it went.</summary>
internal sealed class RoadLabel(CityRoad road, SKPoint start, SKPoint end, float textWidth)
{
    public CityRoad Road { get; } = road;

    public SKPoint Start { get; } = start;

    public SKPoint End { get; } = end;

    /// <summary>The text's width with its margin at both ends, in pixels.</summary>
    public float TextWidth { get; } = textWidth;

    public float Length => SKPoint.Distance(Start, End);

    public bool Placed { get; set; }

    public SKPoint Center { get; set; }

    public float Degrees { get; set; }
}
