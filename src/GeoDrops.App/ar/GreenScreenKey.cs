using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.ar;

/// <summary>
/// Marks a video screen whose green background is keyed out when drawn, so the filmed subject stands in the
/// place without it. How close to the key colour a pixel must be to vanish, and how softly the edge fades, are
/// the renderer's to apply.
/// </summary>
public sealed class GreenScreenKey : Component
{
    public Colour KeyColour { get; set; } = new(0, 255, 0);

    /// <summary>Colour distance (0 to 1) under which a pixel is fully transparent.</summary>
    public float Threshold { get; set; } = 0.35f;

    /// <summary>Width of the fade above the threshold.</summary>
    public float Softness { get; set; } = 0.12f;
}
