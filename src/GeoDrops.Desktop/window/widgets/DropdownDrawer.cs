using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using EngineImage = GeoDrops.Engine.UI.Image;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>
/// A dropdown: its caption and arrow (on a plain field unless the object has a background image of its own) and,
/// while open, its list of options, drawn over everything else and unclipped once every node is drawn.
/// </summary>
public sealed class DropdownDrawer : WidgetDrawer<Dropdown>, IOverlayDrawer
{
    public override WidgetLayer Layer => WidgetLayer.Front;

    protected override void Draw(Dropdown dropdown, in WidgetDrawContext context)
    {
        var r = context.Rect;
        var surface = context.Surface;
        if (context.Object.GetComponent<EngineImage>() is null)
        {
            surface.Fill(r, Palette.Field, 0);
            surface.Outline(r, 1, Palette.Border);
        }
        var size = dropdown.FontSize * context.Scale;
        var pad = size * 0.4f;
        var arrow = size * 0.5f;
        var textColour = dropdown.Interactable ? Palette.Text : Palette.Disabled(Palette.Text);
        var captionBox = new LayoutRect(r.X + pad, r.Y, Math.Max(0, r.Width - 3 * pad - arrow), r.Height);
        surface.Text(dropdown.CaptionText, captionBox, size, TextAlignment.Left, false, true, 1, textColour);

        var cx = r.X + r.Width - pad - arrow / 2;
        var cy = r.Y + r.Height / 2;
        surface.Triangle(new Vector2(cx - arrow / 2, cy - arrow / 4), new Vector2(cx, cy + arrow / 4), new Vector2(cx + arrow / 2, cy - arrow / 4), textColour);
        if (dropdown.IsOpen)
        {
            context.Overlays?.Add(new PendingOverlay(this, dropdown, context));
        }
    }

    /// <param name="context">The context the dropdown was drawn in; its rectangle is not used, the options have their own.</param>
    public void DrawOverlay(Component component, in WidgetDrawContext context)
    {
        var dropdown = (Dropdown)component;
        var surface = context.Surface;
        var size = dropdown.FontSize * context.Scale;
        var pad = size * 0.4f;
        var pointer = surface.Pointer;
        LayoutRect? whole = null;
        for (var i = 0; i < dropdown.Options.Count; i++)
        {
            var row = ScreenOf(dropdown.OptionRect(i), context.Scale, context.Rect, dropdown);
            var background = i == dropdown.Value ? Palette.Selected
                : pointer is { } p && Contains(row, p) ? Palette.Hover : Palette.Field;
            surface.Fill(row, background, 0);
            surface.Text(dropdown.Options[i], row with { X = row.X + pad, Width = Math.Max(0, row.Width - 2 * pad) }, size, TextAlignment.Left, false, true, 1, Palette.Text);
            whole = whole is { } w ? new LayoutRect(w.X, w.Y, w.Width, row.YMax - w.Y) : row;
        }
        if (whole is { } list)
        {
            surface.Outline(list, 1, Palette.Border);
        }
    }

    /// <summary>
    /// An option's rectangle (canvas units, y up, like the dropdown's own) in the surface's pixels, placed by where
    /// the dropdown's own rectangle was drawn.
    /// </summary>
    private static LayoutRect ScreenOf(LayoutRect option, float scale, LayoutRect drawnField, Dropdown dropdown)
    {
        var field = dropdown.SceneObject.Layout.CanvasRect;
        // The field's top edge on the surface, and canvas y measured down from it.
        return new LayoutRect(drawnField.X + (option.X - field.X) * scale, drawnField.Y + (field.YMax - option.YMax) * scale, option.Width * scale, option.Height * scale);
    }

    private static bool Contains(LayoutRect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
}
