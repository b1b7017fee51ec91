using SkiaSharp;

namespace GeoDrops.Server.Maps;

/// <summary>
/// Keeps the boxes of the labels drawn so far; a label that would overlap one of them is left out. On a tile a label
/// must also fit inside: the neighbouring tile is drawn on its own and would not carry the rest of the text.
/// </summary>
internal sealed class LabelPlacer(SKRect? mustFitIn = null)
{
    private readonly List<SKRect> placed = [];

    public bool TryPlace(SKRect box)
    {
        if (mustFitIn is { } bounds && !bounds.Contains(box))
        {
            return false;
        }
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
