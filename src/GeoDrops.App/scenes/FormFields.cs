using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>
/// The form rows the input screens stack from the top down: a text field, or a caption with a dropdown beside it.
/// Each takes the row's top and moves it below the row it made.
/// </summary>
internal static class FormFields
{
    public const float Margin = 40;
    public const float FieldHeight = 100;

    public static TextInput Input(SceneObject parent, string name, string placeholder, ref float y)
    {
        var obj = parent.CreateChild(name);
        obj.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-(2 * Margin), FieldHeight).At(Margin, y);
        obj.AddComponent(new Image { Colour = Theme.Surface, CornerRadius = 12 });
        var input = obj.AddComponent(new TextInput { Placeholder = placeholder, FontSize = Theme.BodySize, TextColour = Theme.Text });
        y -= FieldHeight + 20;
        return input;
    }

    public static Dropdown Choice(SceneObject parent, string name, string caption, string[] options, ref float y)
    {
        var label = Ui.Label(parent, name + "Caption", caption, Theme.SmallSize, TextAlignment.Left, Theme.TextMuted);
        label.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(260, FieldHeight).At(Margin, y);
        var obj = parent.CreateChild(name);
        obj.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-(2 * Margin) - 280, FieldHeight).At(Margin + 280, y);
        obj.AddComponent(new Image { Colour = Theme.Surface, CornerRadius = 12 });
        var dropdown = obj.AddComponent(new Dropdown { FontSize = Theme.BodySize });
        dropdown.SetOptions(options);
        y -= FieldHeight + 20;
        return dropdown;
    }
}
