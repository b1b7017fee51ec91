using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.records;

/// <summary>A second, independent holder of the same shape as <see cref="DataManager"/>, for the second AR placement controller.</summary>
public sealed class Datamanagerplaydrop : Component
{
    private static Datamanagerplaydrop? s_instance;

    public static Datamanagerplaydrop? Instance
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
        if (s_instance is { IsDestroyed: false } existing && existing != this && existing.Runtime == Runtime)
        {
            Runtime.Destroy(SceneObject);
            return;
        }
        Instance = this;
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
