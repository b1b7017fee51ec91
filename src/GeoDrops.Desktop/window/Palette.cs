using GeoDrops.Engine.UI;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>The renderer's own colours (for the parts of widgets that scenes do not colour) and the button state tints.</summary>
public static class Palette
{
    public static readonly Color Background = new(245, 245, 245, 255);

    /// <summary>Beside the phone-shaped viewport of a wide or short window.</summary>
    public static readonly Color Margin = new(48, 48, 52, 255);
    public static readonly Color Accent = new(25, 118, 210, 255);
    public static readonly Color Field = new(255, 255, 255, 255);
    public static readonly Color Border = new(158, 158, 158, 255);
    public static readonly Color Track = new(200, 200, 200, 255);
    public static readonly Color Placeholder = new(150, 150, 150, 255);
    public static readonly Color Text = new(33, 33, 33, 255);
    public static readonly Color Selected = new(187, 222, 251, 255);
    public static readonly Color Hover = new(232, 232, 232, 255);

    /// <summary>How much a held-down button darkens.</summary>
    public const float PressedFactor = 0.78f;

    public static Color ToRaylib(Colour c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// A widget's colour in its button's state: greyed and half transparent when the button cannot be pressed,
    /// darker while it is held down.
    /// </summary>
    public static Colour ForButtonState(Colour colour, bool interactable, bool pressed)
    {
        if (!interactable)
        {
            var grey = (byte)((colour.R * 30 + colour.G * 59 + colour.B * 11) / 100);
            var light = (byte)Math.Min(255, grey + (255 - grey) / 3);
            return new Colour(light, light, light, (byte)(colour.A / 2));
        }
        return pressed ? colour.Scaled(PressedFactor) : colour;
    }

    public static Color Disabled(Color c) => new(c.R, c.G, c.B, (byte)(c.A / 2));
}
