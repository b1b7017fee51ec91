/*
 * Ties a pixel rectangle and a pivot to a texture, checking once in the constructor that the
 * rectangle is not empty and fits; all properties are read-only, as is the texture's size, so the
 * fit keeps holding.
 */
namespace GeoDrops.Engine.Media;

/// <summary>A rectangle of a texture (in pixels, origin bottom-left as the layout math has it) with a pivot.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, PixelRect rect, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // Edges may touch the texture's border: in a 64-wide texture, X 32 with Width 32 passes
        // and Width 33 throws.
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0
            || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} lies outside the {texture.Width} x {texture.Height} texture");
        }
        Texture = texture;
        Rect = rect;
        PivotX = pivotX;
        PivotY = pivotY;
    }

    public Texture2D Texture { get; }

    public PixelRect Rect { get; }

    public float PivotX { get; }

    public float PivotY { get; }

    public static Sprite Whole(Texture2D texture) => new(texture, new PixelRect(0, 0, texture.Width, texture.Height));
}

public readonly record struct PixelRect(float X, float Y, float Width, float Height);
