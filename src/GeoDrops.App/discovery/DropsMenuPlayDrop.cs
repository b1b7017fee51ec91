using GeoDrops.App.records;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.discovery;

/// <summary>
/// What a tap on a drops-menu item does on the menu's scene: the drop goes to <see cref="Datamanagerplaydrop"/>,
/// from which the scene's AR view places and plays it at its next frame. The menu itself stays untouched.
/// </summary>
public sealed class DropsMenuPlayDrop : Component
{
    public Dropsloader Menu = null!;

    /// <summary>Shows which drop was last handed to the AR view; optional.</summary>
    public TextLabel? ChosenTitle;

    protected override void OnCreated()
    {
        Menu.MenuItemCreated += Wire;
    }

    protected override void OnDestroyed()
    {
        Menu.MenuItemCreated -= Wire;
    }

    private void Wire(int index, SceneObject item)
    {
        var button = item.GetComponent<Button>();
        button?.OnClick.AddListener(() => Play(index));
    }

    public void Play(int index)
    {
        if (index < 0 || index >= Menu.Entries.Count)
        {
            return;
        }
        var drop = Menu.Entries[index];
        var holder = Datamanagerplaydrop.InstanceIn(Runtime);
        if (holder is null)
        {
            Log.Error("No Datamanagerplaydrop is registered: the drop cannot be handed to the AR view.");
            return;
        }
        // A pair of pictures carries its two images instead of one media URL, as on the discovery screen.
        var isPair = drop.typeOfDrop == DropTypes.MultidropTwoImage;
        holder.SetSelectedData(drop.titleOfDrop, isPair ? null : drop.characterAndroidUrl, drop.previewImageURL, drop.typeOfDrop,
            isPair ? drop.multidropImgUrlOne : null, isPair ? drop.multidropImgUrlTwo : null);
        Log.Info("Drop handed to the AR view: " + (drop.userKey ?? ""));
        if (ChosenTitle is not null)
        {
            ChosenTitle.Text = drop.titleOfDrop ?? "";
        }
    }
}
