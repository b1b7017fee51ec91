using GeoDrops.App.records;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.ar;

/// <summary>
/// Stands in for the AR view until surface tracking is built: shows which drop is waiting to be placed,
/// read from <see cref="DataManager"/> each frame.
/// </summary>
public sealed class ArPlaceholderView : Component
{
    public TextLabel titleLabel = null!;
    public TextLabel typeLabel = null!;
    public SceneObject hint = null!;

    protected override void OnFrame()
    {
        var selected = DataManager.Instance;
        var hasSelection = !string.IsNullOrEmpty(selected?.SelectedTypeOfDrop);
        hint.SetActive(!hasSelection);
        titleLabel.SceneObject.SetActive(hasSelection);
        typeLabel.SceneObject.SetActive(hasSelection);
        if (hasSelection)
        {
            titleLabel.Text = selected!.SelectedTitle ?? "";
            typeLabel.Text = DropTypeNames.Describe(selected.SelectedTypeOfDrop);
        }
    }
}

/// <summary>How the drop types read to a person.</summary>
public static class DropTypeNames
{
    public static string Describe(string? typeOfDrop) => typeOfDrop switch
    {
        "Image" => "Image drop",
        "Video" => "Video drop",
        "Audio" => "Audio drop with cover art",
        "greenvideo" => "Green-screen video drop",
        "Multidrop(2Image)" => "Pair of images",
        null or "" => "",
        _ => typeOfDrop + " drop",
    };
}
