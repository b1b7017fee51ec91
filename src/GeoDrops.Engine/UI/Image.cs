using GeoDrops.Engine.Media;

namespace GeoDrops.Engine.UI;

/// <summary>A sprite (or a plain colour when there is none) filling the rectangle.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;

    public Sprite? Sprite { get => _sprite; set => SetVisible(ref _sprite, value); }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle instead of stretching it.</summary>
    private bool _preserveAspect;

    public bool PreserveAspect { get => _preserveAspect; set => SetVisible(ref _preserveAspect, value); }

    /// <summary>Rounded corners, in canvas units; 0 for square corners.</summary>
    private float _cornerRadius;

    public float CornerRadius { get => _cornerRadius; set => SetVisible(ref _cornerRadius, value); }
}

/// <summary>A texture drawn as it is, through a normalised UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;

    public Texture2D? Texture { get => _texture; set => SetVisible(ref _texture, value); }

    private Media.PixelRect _uvRect = new(0, 0, 1, 1);

    public Media.PixelRect UvRect { get => _uvRect; set => SetVisible(ref _uvRect, value); }
}
