using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI;
using Raylib_cs;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>
/// A single-line text field: its text (or its placeholder, greyed), scrolled sideways to keep the caret in view,
/// the selection behind the text, and the blinking caret while it has the focus.
/// </summary>
public sealed class TextInputDrawer : WidgetDrawer<TextInput>
{
    public override WidgetLayer Layer => WidgetLayer.Front;

    protected override void Draw(TextInput input, in WidgetDrawContext context)
    {
        var size = input.FontSize * context.Scale;
        if (size < 1)
        {
            return;
        }
        var surface = context.Surface;
        var r = context.Rect;
        var pad = size * TextInput.PaddingInFontSizes;
        var inner = new LayoutRect(r.X + pad, r.Y, Math.Max(0, r.Width - 2 * pad), r.Height);
        var empty = input.Text.Length == 0;
        var shown = empty ? input.Placeholder : input.Text;
        var colour = empty ? Palette.Placeholder : Palette.ToRaylib(input.TextColour);
        if (!input.Interactable)
        {
            colour = Palette.Disabled(colour);
        }

        // Scroll long text sideways so that the caret stays in view.
        var caretX = empty ? 0 : surface.CaretX(input.Text, input.CaretPosition, size, false);
        var scroll = Math.Max(0, caretX - inner.Width);
        var textY = MathF.Round(r.Y + (r.Height - size) / 2);

        var fieldClip = context.Clip.Intersect(r);
        if (fieldClip.Width <= 0 || fieldClip.Height <= 0)
        {
            return;
        }
        surface.PushClip(fieldClip);
        var left = MathF.Round(inner.X - scroll);
        if (input.HasSelection && !empty)
        {
            // What the next key replaces, behind the text (in pieces where the text changes direction).
            surface.Highlight(input.Text, input.SelectionStart, input.SelectionEnd, left, textY, size, false, Palette.Selected);
        }
        surface.TextLine(shown, left, textY, size, false, colour);
        if (input.IsFocused && context.Time % 1.0 < 0.5)
        {
            var width = Math.Max(1f, size * 0.06f);
            surface.Fill(new LayoutRect(MathF.Round(inner.X - scroll + caretX), textY, width, size), Palette.ToRaylib(input.TextColour), 0);
        }
        surface.PopClip();
    }
}
