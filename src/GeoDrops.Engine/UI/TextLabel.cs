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

    private string _text = "";

    public string Text { get => _text; set => SetVisible(ref _text, value); }

    /// <summary>Font size in canvas units.</summary>
    private float _fontSize = 36;

    public float FontSize { get => _fontSize; set => SetVisible(ref _fontSize, value); }

    private TextAlignment _alignment = TextAlignment.Left;

    public TextAlignment Alignment { get => _alignment; set => SetVisible(ref _alignment, value); }

    private bool _bold;

    public bool Bold { get => _bold; set => SetVisible(ref _bold, value); }

    private bool _wrap = true;

    public bool Wrap { get => _wrap; set => SetVisible(ref _wrap, value); }

    /// <summary>At most this many lines are drawn; the last visible one ends in an ellipsis. 0 means no limit.</summary>
    private int _maxLines;

    public int MaxLines { get => _maxLines; set => SetVisible(ref _maxLines, value); }
}
