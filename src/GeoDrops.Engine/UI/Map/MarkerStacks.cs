using System.Numerics;

namespace GeoDrops.Engine.UI.Map;

/// <summary>Markers drawn at one pixel: the pin on top and how many lie under it.</summary>
public readonly record struct MarkerStack(Vector2 Screen, int Count, MapMarker Top);

/// <summary>
/// Markers that share a spot. Pins at one place are drawn over each other, so without a count the top one hides
/// all the others, and a tap there must offer them all rather than one.
/// </summary>
public static class MarkerStacks
{
    /// <summary>
    /// Whether a pin whose tip is at <paramref name="tip"/> lies under the screen point: the pin stands above its
    /// tip, so the area is a circle of <paramref name="radius"/> one radius above the tip.
    /// </summary>
    public static bool IsUnder(Vector2 tip, Vector2 screen, float radius)
        => Vector2.DistanceSquared(new Vector2(tip.X, tip.Y - radius), screen) <= radius * radius;

    /// <summary>The placed markers whose pins lie under the screen point, in the order given.</summary>
    public static void Under(IReadOnlyList<MarkerPlacement> placed, Vector2 screen, float radius, List<MapMarker> into)
    {
        ArgumentNullException.ThrowIfNull(placed);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var (marker, at) in placed)
        {
            if (IsUnder(at, screen, radius))
            {
                into.Add(marker);
            }
        }
    }

    /// <summary>
    /// The placed markers grouped by the pixel their tip falls on, in the order of each group's first member; the
    /// top is the last member, the one drawn over the others.
    /// </summary>
    public static void Group(IReadOnlyList<MarkerPlacement> placed, List<MarkerStack> into)
    {
        ArgumentNullException.ThrowIfNull(placed);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var index = new Dictionary<(int, int), int>();
        foreach (var (marker, at) in placed)
        {
            var pixel = ((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
            if (index.TryGetValue(pixel, out var i))
            {
                into[i] = into[i] with { Count = into[i].Count + 1, Top = marker };
            }
            else
            {
                index[pixel] = into.Count;
                into.Add(new MarkerStack(at, 1, marker));
            }
        }
    }
}
