using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.records;

/// <summary>
/// What an AR view is to place next: the chosen drop's title, media URLs and type. One instance of each kind
/// lives for the whole run: the first one created registers itself and survives scene loads; later copies
/// remove themselves.
/// </summary>
public abstract class SelectedDropHolder<T> : Component where T : SelectedDropHolder<T>
{
    /// <summary>The instance registered in the current runtime (see <see cref="SceneLookup"/>), while it lives.</summary>
    public static T? Instance
    {
        get => SceneLookup.CurrentRegistry?.Get<T>() is { IsDestroyed: false } registered ? registered : null;
        private set => SceneLookup.CurrentRegistry?.Set(value);
    }

    /// <summary>
    /// The instance registered in a given runtime, while it lives: for code that belongs to a runtime (a
    /// component) and must not depend on which runtime the current flow of execution last met.
    /// </summary>
    public static T? InstanceIn(GameRuntime runtime) =>
        SceneLookup.RegistryOf(runtime).Get<T>() is { IsDestroyed: false } registered ? registered : null;

    public string? SelectedTitle { get; set; }

    public string? SelectedDataURL { get; set; }

    public string? SelectedImageURL { get; set; }

    public string? SelectedTypeOfDrop { get; set; }

    public string? SelectedMultidropimgoneurl { get; set; }

    public string? SelectedMultidropimgtwourl { get; set; }

    protected override void OnCreated()
    {
        SceneLookup.CurrentRuntime = Runtime;
        var registry = SceneLookup.RegistryOf(Runtime);
        if (registry.Get<T>() is { IsDestroyed: false } existing && existing != this)
        {
            Runtime.Destroy(SceneObject);
            return;
        }
        Instance = (T)this;
        Runtime.Scenes.KeepAcrossLoads(SceneObject);
    }

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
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
