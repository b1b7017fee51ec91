using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.records;

/// <summary>
/// What an AR view is to place next: the chosen drop's title, media URLs and type. One instance of each kind
/// lives for the whole run: the first one created registers itself and survives scene loads; later copies
/// remove themselves.
/// </summary>
public abstract class SelectedDropHolder<T> : Component where T : SelectedDropHolder<T>
{
    private static T? s_instance;

    public static T? Instance
    {
        get => s_instance is { IsDestroyed: false } ? s_instance : null;
        private set => s_instance = value;
    }

    public string? SelectedTitle { get; set; }

    public string? SelectedDataURL { get; set; }

    public string? SelectedImageURL { get; set; }

    public string? SelectedTypeOfDrop { get; set; }

    public string? SelectedMultidropimgoneurl { get; set; }

    public string? SelectedMultidropimgtwourl { get; set; }

    protected override void OnCreated()
    {
        // An instance of an earlier engine in this process (a finished test run) does not count as registered.
        if (s_instance is { IsDestroyed: false } existing && existing != this && existing.Runtime == Runtime)
        {
            Runtime.Destroy(SceneObject);
            return;
        }
        Instance = (T)this;
        Runtime.Scenes.KeepAcrossLoads(SceneObject);
    }

    public void SetSelectedData(string? title, string? dataURL, string? imageURL, string? typeOfDrop, string? URLoneimage, string? URLtwoimage)
    {
        SelectedTitle = title;
        SelectedDataURL = dataURL;
        SelectedImageURL = imageURL;
        SelectedTypeOfDrop = typeOfDrop;
        SelectedMultidropimgoneurl = URLoneimage;
        SelectedMultidropimgtwourl = URLtwoimage;
    }

    public void ClearSelectedData()
    {
        SetSelectedData(null, null, null, null, null, null);
    }
}
