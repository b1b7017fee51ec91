using System.Numerics;
using GeoDrops.Engine;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>Small builders for the objects every screen is made of, so scene code reads like a layout.</summary>
public static class Ui
{
    /// <summary>
    /// Anchor points as fractions of the parent, with y growing upwards: 1 is the top edge, so
    /// offsets down from the top are negative.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 TopCentre = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static SceneObject Canvas(GameRuntime runtime, string name, int sortOrder = 0)
    {
        var obj = runtime.CreateObject(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        return obj;
    }

    /// <summary>A coloured rectangle that blocks taps to what lies under it.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Colour colour, float cornerRadius = 0)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent(new Image { Colour = colour, CornerRadius = cornerRadius });
        return obj;
    }

    /// <summary>An empty container (no graphic, takes no taps).</summary>
    public static SceneObject Group(SceneObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.Layout.Stretch();
        return obj;
    }

    /// <summary>
    /// The colour is nullable because a default argument must be a constant and Theme.Text is not
    /// one; null selects it in the body.
    /// </summary>
    public static TextLabel Label(SceneObject parent, string name, string text, float size = Theme.BodySize,
        TextAlignment alignment = TextAlignment.Left, Colour? colour = null, bool bold = false)
    {
        var obj = parent.CreateChild(name);
        return obj.AddComponent(new TextLabel
        {
            Text = text,
            FontSize = size,
            Alignment = alignment,
            Colour = colour ?? Theme.Text,
            Bold = bold,
        });
    }

    /// <summary>A rounded button with a centred caption; the caption is a child named "Text".</summary>
    public static Button Button(SceneObject parent, string name, string caption, Colour? background = null,
        Colour? textColour = null, float fontSize = Theme.BodySize)
    {
        var obj = parent.CreateChild(name);
        // The image gives the button its visible background; the caption is a separate child inset
        // by 8, so long text keeps off the edges.
        obj.AddComponent(new Image { Colour = background ?? Theme.Primary, CornerRadius = 24 });
        var button = obj.AddComponent(new Button());
        var label = Label(obj, "Text", caption, fontSize, TextAlignment.Centre, textColour ?? Theme.OnPrimary, bold: true);
        label.SceneObject.Layout.Stretch(8);
        return button;
    }

    /// <summary>Marks a panel's close or a screen's back button as the one Escape presses (the front one wins).</summary>
    public static Button ClosesOnEscape(this Button button)
    {
        button.SceneObject.AddComponent(new EscapeTarget());
        return button;
    }

    /// <summary>Enter in the field presses the button, as the desktop's habit of sending a line with Enter has it.</summary>
    public static TextInput SubmitsWith(this TextInput input, Button button)
    {
        input.OnSubmit.AddListener(_ => button.Click());
        return input;
    }

    /// <summary>A scroll view with a clipping viewport and a top-anchored content rectangle ("Viewport/Content").</summary>
    public static ScrollView ScrollView(SceneObject parent, string name, bool vertical = true, Colour? background = null)
    {
        var obj = parent.CreateChild(name);
        // With no background given, the root gets no image at all, rather than a transparent one.
        if (background is { } bg)
        {
            obj.AddComponent(new Image { Colour = bg });
        }
        var viewport = obj.CreateChild("Viewport");
        viewport.Layout.Stretch();
        viewport.AddComponent(new Mask());
        var content = viewport.CreateChild("Content");
        // In the vertical case the content is pinned to the viewport's top edge and follows its
        // width. Its height starts at zero and has to be set by whatever fills the list.
        content.Layout.Anchor(TopLeft, vertical ? TopRight : TopLeft, TopLeft);
        content.Layout.SizeDelta = vertical ? new Vector2(0, 0) : new Vector2(0, 0);
        if (!vertical)
        {
            // The horizontal case replaces the anchors with the whole left edge, so the content
            // follows the viewport's height and its width is what has to grow.
            content.Layout.AnchorMin = new Vector2(0, 0);
            content.Layout.AnchorMax = new Vector2(0, 1);
        }
        var scroll = obj.AddComponent(new ScrollView
        {
            Viewport = viewport,
            Content = content,
            Vertical = vertical,
            Horizontal = !vertical,
        });
        return scroll;
    }
}
