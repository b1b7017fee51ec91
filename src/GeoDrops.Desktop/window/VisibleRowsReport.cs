using System.Globalization;
using System.Numerics;
using System.Text;
using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.window;

/// <summary>
/// For tests that click in the real window: after each drawn frame, the window-pixel rectangles of the rows
/// visible in every scroll view, one line each ("list-path&lt;TAB&gt;row-name&lt;TAB&gt;x y width height&lt;TAB&gt;first
/// text"), and of every clickable button, text field and dropdown (list paths "button", "input", "dropdown"), so
/// a test can click a row or a control where it really is once it is there. Written only when the test asks.
/// </summary>
public sealed class VisibleRowsReport(string path)
{
    private string _last = "";

    public void Write(GameRuntime runtime, Vector2 origin)
    {
        var text = new StringBuilder();
        foreach (var scroll in runtime.FindAllComponents<ScrollView>())
        {
            if (scroll.Content is not { ActiveInHierarchy: true } content)
            {
                continue;
            }
            var clip = (scroll.Viewport ?? scroll.SceneObject).Layout.ScreenRect;
            foreach (var row in content.Children)
            {
                if (!row.ActiveInHierarchy)
                {
                    continue;
                }
                var r = row.Layout.ScreenRect;
                var x0 = Math.Max(r.X, clip.X);
                var y0 = Math.Max(r.Y, clip.Y);
                var x1 = Math.Min(r.XMax, clip.XMax);
                var y1 = Math.Min(r.YMax, clip.YMax);
                if (x1 - x0 < 2 || y1 - y0 < 2)
                {
                    continue;
                }
                var label = row.GetComponentInChildren<TextLabel>()?.Text.ReplaceLineEndings(" ").Replace('\t', ' ') ?? "";
                text.Append(CultureInfo.InvariantCulture,
                    $"{content.Path}\t{row.Name}\t{x0 + origin.X:0} {y0 + origin.Y:0} {x1 - x0:0} {y1 - y0:0}\t{label}\n");
            }
        }
        // Buttons that can be clicked, under the list path "button", so a test clicks a named button where it is.
        foreach (var button in runtime.FindAllComponents<Button>())
        {
            var r = button.SceneObject.Layout.ScreenRect;
            if (button.IsInteractable && r.Width >= 2 && r.Height >= 2)
            {
                var label = button.SceneObject.GetComponentInChildren<TextLabel>()?.Text.ReplaceLineEndings(" ").Replace('\t', ' ') ?? "";
                text.Append(CultureInfo.InvariantCulture,
                    $"button\t{button.SceneObject.Name}\t{r.X + origin.X:0} {r.Y + origin.Y:0} {r.Width:0} {r.Height:0}\t{label}\n");
            }
        }
        foreach (var input in runtime.FindAllComponents<TextInput>())
        {
            Control(text, "input", input.SceneObject, input.Text, origin);
        }
        foreach (var dropdown in runtime.FindAllComponents<Dropdown>())
        {
            // An open list's options lie below it, one of its own height each.
            Control(text, "dropdown", dropdown.SceneObject, dropdown.CaptionText, origin);
        }
        var report = text.ToString();
        if (report == _last)
        {
            return;
        }
        _last = report;
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, report);
        File.Move(temporary, path, overwrite: true);
    }

    private static void Control(StringBuilder text, string kind, SceneObject obj, string label, Vector2 origin)
    {
        var r = obj.Layout.ScreenRect;
        if (r.Width >= 2 && r.Height >= 2)
        {
            text.Append(CultureInfo.InvariantCulture,
                $"{kind}\t{obj.Name}\t{r.X + origin.X:0} {r.Y + origin.Y:0} {r.Width:0} {r.Height:0}\t{label.ReplaceLineEndings(" ").Replace('\t', ' ')}\n");
        }
    }
}
