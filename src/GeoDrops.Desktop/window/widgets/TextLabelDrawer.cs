using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>A text label: its text in its rectangle, wrapped and aligned as it says.</summary>
public sealed class TextLabelDrawer : WidgetDrawer<TextLabel>
{
    public override WidgetLayer Layer => WidgetLayer.Front;

    protected override void Draw(TextLabel label, in WidgetDrawContext context)
    {
        var colour = Palette.ToRaylib(label.Colour);
        if (colour.A == 0 || string.IsNullOrEmpty(label.Text))
        {
            return;
        }
        context.Surface.Text(label.Text, context.Rect, label.FontSize * context.Scale, label.Alignment, label.Bold, label.Wrap, label.MaxLines, colour);
    }
}
