using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.discovery;

/// <summary>
/// Chooses a drop without a pointer, for smoke tests and bug reports: once the main list has rows, clicks the
/// first row whose title contains <see cref="Text"/> (letter case aside), exactly as a tap on it would, then
/// removes itself. Says so in the log when no listed title matches.
/// </summary>
public sealed class SelectOnceListed : Component
{
    public string Text { get; set; } = "";

    public ModelLoader? Loader { get; set; }

    protected override void OnFrame()
    {
        var loader = Loader ?? Runtime.FindComponent<ModelLoader>();
        if (loader?.container is not { } container || container.Children.Count == 0)
        {
            return;
        }
        foreach (var row in container.Children)
        {
            if (row.IsDestroyed)
            {
                continue;
            }
            var title = row.GetComponentsInChildren<TextLabel>(includeInactive: true)
                .FirstOrDefault(l => l.SceneObject.Tag == ModelLoader.TitleTextTag)?.Text ?? "";
            if (title.Contains(Text, StringComparison.OrdinalIgnoreCase) && row.GetComponent<Button>() is { } button)
            {
                Log.Info("Selecting the listed drop \"" + title + "\"");
                button.Click();
                Runtime.Destroy(this);
                return;
            }
        }
        Log.Warning("No listed drop has a title containing \"" + Text + "\"; nothing is selected.");
        Runtime.Destroy(this);
    }
}
