/*
 * Holds the constants that the scene builders and the Ui helpers read for their colours, text
 * sizes and title bar height.
 */
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>The app's colours and sizes, in one place so that every screen looks like the same app.</summary>
public static class Theme
{
    public static readonly Colour Background = Colour.FromHex(0xF4F1EC);
    public static readonly Colour Surface = Colour.White;
    public static readonly Colour Primary = Colour.FromHex(0x00695C);
    public static readonly Colour PrimaryDark = Colour.FromHex(0x004D40);
    public static readonly Colour Accent = Colour.FromHex(0xFF7043);
    public static readonly Colour Text = Colour.FromHex(0x212121);
    public static readonly Colour TextMuted = Colour.FromHex(0x6D6D6D);
    public static readonly Colour OnPrimary = Colour.White;
    public static readonly Colour Scrim = new(0, 0, 0, 150);
    public static readonly Colour Placeholder = Colour.FromHex(0xD7D2CA);

    /// <summary>
    /// Some screens compute offsets from this, but ModelArScene writes its panel positions as plain
    /// numbers, which must be adjusted by hand if the height changes.
    /// </summary>
    public const float TitleBarHeight = 170;
    public const float TitleSize = 54;
    /// <summary>
    /// Must stay const: Ui uses it as a default argument.
    /// </summary>
    public const float BodySize = 38;
    public const float SmallSize = 30;
}
