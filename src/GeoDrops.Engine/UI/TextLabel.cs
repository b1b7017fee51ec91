namespace GeoDrops.Engine.UI;

public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Centre,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A text drawn in its rectangle, wrapped at its width unless <see cref="Wrap"/> is off.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel()
    {
        Colour = new Colour(33, 33, 33);
        IsTapTarget = false;
    }

    public string Text { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 36;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public bool Bold { get; set; }

    public bool Wrap { get; set; } = true;

    /// <summary>At most this many lines are drawn; the last visible one ends in an ellipsis. 0 means no limit.</summary>
    public int MaxLines { get; set; }
}
