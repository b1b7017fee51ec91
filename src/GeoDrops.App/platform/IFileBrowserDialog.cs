namespace GeoDrops.App.platform;

/// <summary>One entry of a file dialog's filter list: a caption and the endings it shows (".jpg").</summary>
public sealed record FileBrowserFilter(string Name, IReadOnlyList<string> Endings)
{
    /// <summary>Shows every file that is not excluded.</summary>
    public bool IsAllFiles => Endings.Count == 0;

    public bool Shows(string fileName)
        => IsAllFiles || Endings.Any(ending => fileName.EndsWith(ending, StringComparison.OrdinalIgnoreCase));
}

/// <summary>
/// The file dialog's filters, default filter and excluded endings. They belong to the dialog, not to one caller:
/// whoever sets them last decides what every later dialog shows.
/// </summary>
public sealed class FileBrowserSettings
{
    public static readonly FileBrowserFilter AllFiles = new("All Files", []);

    private IReadOnlyList<FileBrowserFilter> _filters = [AllFiles];

    /// <summary>The filters in the order they are offered; the all-files filter is always the last one.</summary>
    public IReadOnlyList<FileBrowserFilter> Filters => _filters;

    /// <summary>The ending whose filter a dialog opens with; null opens with the first filter.</summary>
    public string? DefaultFilter { get; set; }

    /// <summary>Endings that are never listed, whatever filter is chosen.</summary>
    public IReadOnlyList<string> ExcludedEndings { get; set; } = [];

    public void SetFilters(params FileBrowserFilter[] filters) => _filters = [.. filters.Where(f => !f.IsAllFiles), AllFiles];

    public bool IsExcluded(string fileName)
        => ExcludedEndings.Any(ending => fileName.EndsWith(ending, StringComparison.OrdinalIgnoreCase));

    /// <summary>The index of the filter a dialog opens with.</summary>
    public int DefaultFilterIndex()
    {
        if (DefaultFilter is null)
        {
            return 0;
        }
        var index = _filters.ToList().FindIndex(f => f.Endings.Contains(DefaultFilter, StringComparer.OrdinalIgnoreCase));
        return Math.Max(0, index);
    }
}

/// <summary>What a load dialog may pick.</summary>
public enum FileBrowserPickMode
{
    Files,
    FilesAndFolders,
}

/// <summary>The answer of a load dialog: whether the user confirmed, and the chosen paths (empty when not).</summary>
public sealed record FileBrowserResult(bool Success, IReadOnlyList<string> Paths)
{
    public static FileBrowserResult Cancelled { get; } = new(false, []);
}

/// <summary>A general file dialog: lists files by the settings' filters and hands back the chosen paths.</summary>
public interface IFileBrowserDialog
{
    FileBrowserSettings Settings { get; }

    /// <summary>
    /// Opens the load dialog; the callback runs once, later, on the main thread. The title and the confirm
    /// button's caption are the caller's.
    /// </summary>
    void ShowLoadDialog(FileBrowserPickMode mode, string title, string confirmCaption, Action<FileBrowserResult> onClosed);
}
