using SkiaSharp;

namespace GeoDrops.Server.Maps;

internal enum MarkerSize
{
    Tiny,
    Small,
    Mid,
    Normal,
}

/// <summary>One pin of a static map: where, how big, which colour and which single-character label.</summary>
internal sealed record MapMarker(GeoPoint Location, MarkerSize Size, SKColor Color, char? Label);
