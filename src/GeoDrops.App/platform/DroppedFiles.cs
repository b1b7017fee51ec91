namespace GeoDrops.App.platform;

/// <summary>
/// Files dropped onto the app's window from the file manager. The host raises <see cref="Dropped"/> on the main
/// thread, during a frame; a screen that takes files listens while it is shown.
/// </summary>
public sealed class DroppedFiles
{
    public event Action<IReadOnlyList<string>>? Dropped;

    public void Drop(IReadOnlyList<string> paths)
    {
        if (paths.Count > 0)
        {
            Dropped?.Invoke(paths);
        }
    }
}
