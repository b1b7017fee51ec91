using System.Globalization;
using System.Numerics;
using System.Text;
using GeoDrops.Engine;
using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.window;

/// <summary>
/// For tests that click in the real window: after each drawn frame, the window-pixel rectangles of the rows
/// visible in every scroll view, one line each ("list-path&lt;TAB&gt;row-name&lt;TAB&gt;x y width height&lt;TAB&gt;first
/// text"), of every clickable button (list path "button") and of every text field and dropdown (list path
/// "input"), so a test can click a row, a button or a field where it really is once it is there. Written only
/// when the test asks.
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
        // Text fields and dropdowns under the list path "input", so a test clicks into a named field before typing.
        foreach (var input in runtime.FindAllComponents<TextInput>())
        {
            AppendInput(text, input.SceneObject.Name, input.SceneObject.Layout.ScreenRect, input.Text, origin);
        }
        foreach (var dropdown in runtime.FindAllComponents<Dropdown>())
        {
            AppendInput(text, dropdown.SceneObject.Name, dropdown.SceneObject.Layout.ScreenRect, dropdown.CaptionText, origin);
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

    private static void AppendInput(StringBuilder text, string name, Engine.Layout.LayoutRect r, string shown, Vector2 origin)
    {
        if (r.Width >= 2 && r.Height >= 2)
        {
            var label = shown.ReplaceLineEndings(" ").Replace('\t', ' ');
            text.Append(CultureInfo.InvariantCulture, $"input\t{name}\t{r.X + origin.X:0} {r.Y + origin.Y:0} {r.Width:0} {r.Height:0}\t{label}\n");
        }
    }
}
