using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// Marks a video screen whose green background is keyed out when drawn, so the filmed subject stands in the
/// place without it. A pixel's greenness is how far its green exceeds the larger of its red and blue (0 to 1):
/// lit and shadowed green alike, while skin, clothes and white stay.
/// </summary>
public sealed class GreenScreenKey : Component
{
    /// <summary>Greenness from which a pixel starts to fade.</summary>
    public float Threshold { get; set; } = 0.1f;

    /// <summary>How much greener than <see cref="Threshold"/> a pixel must be to vanish entirely.</summary>
    public float Softness { get; set; } = 0.12f;
}
