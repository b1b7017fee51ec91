using SkiaSharp;

namespace GeoDrops.Server.Maps;

/// <summary>Keeps the boxes of the labels drawn so far; a label that would overlap one of them is left out.</summary>
internal sealed class LabelPlacer
{
    private readonly List<SKRect> placed = [];

    public bool TryPlace(SKRect box)
    {
        foreach (var other in placed)
        {
            if (other.IntersectsWith(box))
            {
                return false;
            }
        }
        placed.Add(box);
        return true;
    }
}
