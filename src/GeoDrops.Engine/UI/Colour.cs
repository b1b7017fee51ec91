/*
 * Immutable colour value shared by graphics and map markers; its helpers return new values.
 */
namespace GeoDrops.Engine.UI;

/// <summary>An RGBA colour, 0-255 per channel.</summary>
public readonly record struct Colour(byte R, byte G, byte B, byte A = 255)
{
    public static Colour White => new(255, 255, 255);

    public static Colour Black => new(0, 0, 0);

    public static Colour Clear => new(0, 0, 0, 0);

    /// <summary>
    /// Ignores the top eight bits; 0xD32F2F gives 211, 47, 47.
    /// </summary>
    public static Colour FromHex(uint rgb, byte alpha = 255)
        => new((byte)((rgb >> 16) & 0xFF), (byte)((rgb >> 8) & 0xFF), (byte)(rgb & 0xFF), alpha);

    public Colour WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>
    /// Clamps before the cast, which drops fractions: 255 * 0.5 gives 127; alpha stays.
    /// </summary>
    public Colour Scaled(float factor)
        => new((byte)Math.Clamp(R * factor, 0, 255), (byte)Math.Clamp(G * factor, 0, 255), (byte)Math.Clamp(B * factor, 0, 255), A);
}
