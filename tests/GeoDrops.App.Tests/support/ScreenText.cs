using GeoDrops.Engine;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.Tests.support;

/// <summary>One text label as the renderer would draw it: its text, its drawn box and its letter size, in screen pixels.</summary>
public readonly record struct DrawnText(TextLabel Label, string Text, LayoutRect Box, float PixelSize);

/// <summary>What the user sees written on the screen: the labels the draw pass reaches, inside their clip.</summary>
public static class ScreenText
{
    public static List<DrawnText> Drawn(GameRuntime runtime)
    {
        runtime.ArrangeLayouts();
        var drawn = new List<DrawnText>();
        foreach (var node in UiTree.DrawOrder(runtime))
        {
            var label = node.Object.GetComponent<TextLabel>();
            if (label is null || !label.Enabled || string.IsNullOrEmpty(label.Text) || label.Colour.A == 0)
            {
                continue;
            }
            var visible = node.ScreenRect.Intersect(node.Clip);
            if (visible.Width <= 0 || visible.Height <= 0)
            {
                continue;
            }
            // The renderer sizes letters by the canvas's scale only; an object's local scale does not enlarge them.
            drawn.Add(new DrawnText(label, label.Text, node.ScreenRect, label.FontSize * node.Canvas.ScaleFactor));
        }
        return drawn;
    }

    public static List<string> Visible(GameRuntime runtime) => [.. Drawn(runtime).Select(t => t.Text)];
}
