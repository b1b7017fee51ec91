using GeoDrops.Engine.Media;

namespace GeoDrops.Engine.UI;

/// <summary>A sprite (or a plain colour when there is none) filling the rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Rounded corners, in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }
}

/// <summary>A texture drawn as it is, through a normalised UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    public Media.PixelRect UvRect { get; set; } = new(0, 0, 1, 1);
}
