/*
 * Draws a modal file list over the screen and reports one result through Closed, serving both as a
 * media picker and as a general load dialog. OnCreated builds the controls and hands over to
 * ShowFolder, which fills the entry list and the rows together; opening a folder, going up or
 * changing the filter comes back to it. Taps and keys meet in Select and OpenSelected, and an
 * outcome of either kind ends in Close. Thumbnails are decoded on worker tasks and come back
 * through the main thread queue, where a listing number tells whether their row is still current.
 */
using System.Numerics;
using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.Engine;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.filebrowser;

/// <summary>The browser's screen: one folder's entries as rows, and the controls around them.</summary>
public sealed class FileBrowserPanel : Component
{
    /// <summary>
    /// The pitch between rows, not their drawn height: BuildRow makes a row 8 shorter to leave a
    /// gap, and ShowFolder multiplies this by the entry count to size the scrolled content.
    /// </summary>
    public const float RowHeight = 120;
    private const int ThumbnailSize = 96;
    /// <summary>
    /// Compared with the file's length on disk, 25,165,824 bytes, before anything is read; a larger
    /// picture keeps its placeholder square but can still be picked.
    /// </summary>
    private const long MaxThumbnailSourceBytes = 24L * 1024 * 1024;

    private readonly MediaKind _kind;
    private readonly string _title;
    /// <summary>
    /// Null marks a media pick, where _kind decides what is listed; otherwise these settings decide
    /// it and _kind is not consulted for the listing.
    /// </summary>
    private readonly FileBrowserSettings? _dialog;
    private readonly FileBrowserPickMode _mode;
    private readonly string _confirmCaption = "";
    /// <summary>
    /// Index into _dialog.Filters, meaningful only while _dialog is set.
    /// </summary>
    private int _filter;
    private Button? _filterButton;
    /// <summary>
    /// An entry's position here is also its row's position on screen and the index its click
    /// handler captured, so the list is replaced as a whole and never reordered in place.
    /// </summary>
    private readonly List<(string Path, bool IsFolder, Button Row)> _entries = [];
    /// <summary>
    /// This and the next two fields stay null until OnCreated has run, and ShowFolder uses all
    /// three, so no folder can be shown before then.
    /// </summary>
    private SceneObject _content = null!;
    private ScrollView _scroll = null!;
    private TextLabel _folderLabel = null!;
    /// <summary>
    /// Index into _entries, with -1 for no selection, as after each successful listing.
    /// </summary>
    private int _selected = -1;
    private bool _closed;
    /// <summary>
    /// Goes up by one with each successful listing; a thumbnail task keeps the value it started
    /// under and drops its result if the number has moved on.
    /// </summary>
    private int _listing;

    public FileBrowserPanel(MediaKind kind, string folder, string title)
    {
        _kind = kind;
        Folder = folder;
        _title = title;
    }

    /// <summary>The general load dialog: files by the settings' filters, and a confirm button that may take a folder.</summary>
    public FileBrowserPanel(string folder, string title, FileBrowserSettings settings, FileBrowserPickMode mode, string confirmCaption)
        : this(MediaKind.Image, folder, title)
    {
        _dialog = settings;
        _mode = mode;
        _confirmCaption = confirmCaption;
        _filter = settings.DefaultFilterIndex();
    }

    /// <summary>The filter the general dialog lists by now; null for a media pick.</summary>
    public FileBrowserFilter? CurrentFilter => _dialog?.Filters[_filter];

    /// <summary>Raised once: with the chosen file's path, or null when the user cancelled.</summary>
    public event Action<string?>? Closed;

    public string Folder { get; private set; }

    /// <summary>
    /// Names in screen order, folders marked with a trailing slash; Choose accepts them in this
    /// form.
    /// </summary>
    public IReadOnlyList<string> EntryNames => [.. _entries.Select(e => Path.GetFileName(e.Path) + (e.IsFolder ? "/" : ""))];

    public string? SelectedPath => _selected >= 0 && _selected < _entries.Count ? _entries[_selected].Path : null;

    protected override void OnCreated()
    {
        var scrim = Ui.Panel(SceneObject, "Scrim", Theme.Scrim);
        scrim.Layout.Stretch();
        var sheet = Ui.Panel(scrim, "Sheet", Theme.Surface, 24);
        sheet.Layout.Stretch(40);
        var title = Ui.Label(sheet, "Title", _title, Theme.TitleSize, TextAlignment.Left, Theme.Text, bold: true);
        title.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-60, 90).At(30, -20);
        _folderLabel = Ui.Label(sheet, "Folder", "", Theme.SmallSize, TextAlignment.Left, Theme.TextMuted);
        _folderLabel.MaxLines = 1;
        _folderLabel.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-60, 60).At(30, -110);

        var up = Ui.Button(sheet, "UpButton", "Up", Theme.PrimaryDark);
        up.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomLeft, Ui.BottomLeft).Size(240, 110).At(30, 30);
        up.OnClick.AddListener(GoUp);
        // Escape is handled through this button, which is why the key switch in OnFrame has no
        // case for it.
        var cancel = Ui.Button(sheet, "CancelButton", "Cancel", Theme.Accent).ClosesOnEscape();
        cancel.SceneObject.Layout.Anchor(Ui.BottomRight, Ui.BottomRight, Ui.BottomRight).Size(280, 110).At(-30, 30);
        cancel.OnClick.AddListener(Cancel);
        if (_dialog is not null)
        {
            _filterButton = Ui.Button(sheet, "FilterButton", FilterCaption(), Theme.PrimaryDark);
            _filterButton.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomLeft, Ui.BottomLeft).Size(560, 110).At(30, 160);
            _filterButton.OnClick.AddListener(NextFilter);
            var confirm = Ui.Button(sheet, "ConfirmButton", _confirmCaption, Theme.Primary);
            confirm.SceneObject.Layout.Anchor(Ui.BottomRight, Ui.BottomRight, Ui.BottomRight).Size(280, 110).At(-30, 160);
            confirm.OnClick.AddListener(Confirm);
        }

        _scroll = Ui.ScrollView(sheet, "Entries", vertical: true, background: Theme.Background);
        _scroll.SceneObject.Layout.Stretch();
        // The general dialog has a second row of controls (filter and confirm) above Up and Cancel.
        float bottom = _dialog is null ? 170 : 300;
        // Leaves 190 free above the list and "bottom" below it. For a media pick the height
        // shrinks by 190 + 170 = 360, or 180 at each end, and the shift of (170 - 190) / 2 = -10
        // turns that into 190 above and 170 below.
        _scroll.SceneObject.Layout.SizeDelta = new Vector2(-60, -(190 + bottom));
        _scroll.SceneObject.Layout.AnchoredPosition = new Vector2(0, (bottom - 190) / 2f);
        _content = _scroll.Content!;
        // Must come last, since it writes to the folder label, the content and the scroll view
        // made above. If the folder cannot be read, the panel still opens, with an empty list.
        ShowFolder(Folder);
    }

    protected override void OnFrame()
    {
        foreach (var key in Runtime.Input.KeyboardEvents)
        {
            // Tested for each key, not once a frame: an Enter that picks a file closes the panel,
            // and keys queued behind it in the same frame must not act on it.
            if (_closed)
            {
                return;
            }
            if (key.Key is { } edit)
            {
                switch (edit)
                {
                    case EditKey.Enter: OpenSelected(); break;
                    case EditKey.Backspace: GoUp(); break;
                    // With nothing selected (-1), Left gives max(0, -2) = 0 and Right gives
                    // min(count - 1, 0) = 0, so both start at the first row. In an empty folder
                    // the index fails Select's range check and nothing happens.
                    case EditKey.Left: Select(Math.Max(0, _selected - 1)); break;
                    case EditKey.Right: Select(Math.Min(_entries.Count - 1, _selected + 1)); break;
                    case EditKey.Home: Select(0); break;
                    case EditKey.End: Select(_entries.Count - 1); break;
                }
            }
            else if (!string.IsNullOrEmpty(key.Text) && !key.IsPaste)
            {
                SelectByFirstLetter(key.Text);
            }
        }
    }

    /// <summary>Opens a folder row, or picks a file row.</summary>
    public void Choose(string name)
    {
        // The slash is trimmed so that a name from EntryNames matches; the comparison is exact,
        // letter case included, and an unknown name does nothing.
        var index = _entries.FindIndex(e => Path.GetFileName(e.Path) == name.TrimEnd('/'));
        if (index >= 0)
        {
            Select(index);
            OpenSelected();
        }
    }

    public void GoUp()
    {
        var parent = Directory.GetParent(Folder);
        // A root folder has no parent, so there the list stays as it is.
        if (parent is not null)
        {
            ShowFolder(parent.FullName);
        }
    }

    public void Cancel() => Close(null);

    /// <summary>
    /// The confirm button of the general dialog: takes the selected row, or, where folders may be picked and
    /// nothing is selected, the folder on show.
    /// </summary>
    public void Confirm()
    {
        // A tap opens its row at once, so a selection still standing here usually comes from the
        // keyboard. A selected folder in a mode that takes only files does nothing; it does not
        // fall through to the folder on show.
        if (_selected >= 0 && _selected < _entries.Count)
        {
            var entry = _entries[_selected];
            if (!entry.IsFolder || _mode == FileBrowserPickMode.FilesAndFolders)
            {
                Close(entry.Path);
            }
        }
        else if (_mode == FileBrowserPickMode.FilesAndFolders)
        {
            Close(Folder);
        }
    }

    /// <summary>Lists by the next filter of the general dialog, the all-files one after the last.</summary>
    public void NextFilter()
    {
        if (_dialog is null)
        {
            return;
        }
        // Wraps round: with three filters the index runs 0, 1, 2, 0. The caption and the listing
        // both read _filter, so it changes first.
        _filter = (_filter + 1) % _dialog.Filters.Count;
        _filterButton!.SceneObject.GetComponentInChildren<TextLabel>()!.Text = FilterCaption();
        ShowFolder(Folder);
    }

    /// <summary>
    /// A filter named Images with the endings .jpg and .png reads "Images (.jpg .png)"; the
    /// all-files filter shows its name alone.
    /// </summary>
    private string FilterCaption()
    {
        var filter = _dialog!.Filters[_filter];
        return filter.IsAllFiles ? filter.Name : filter.Name + " (" + string.Join(" ", filter.Endings) + ")";
    }

    /// <summary>
    /// In the general dialog the exclusions are tested ahead of the filter, so an excluded name
    /// stays hidden even under the all-files filter.
    /// </summary>
    private bool ListsFile(string name)
        => _dialog is null
            ? MediaFilters.Lists(_kind, name)
            : !_dialog.IsExcluded(name) && _dialog.Filters[_filter].Shows(name);

    private void OpenSelected()
    {
        if (_selected < 0 || _selected >= _entries.Count)
        {
            return;
        }
        var entry = _entries[_selected];
        if (entry.IsFolder)
        {
            ShowFolder(entry.Path);
        }
        else
        {
            Close(entry.Path);
        }
    }

    private void Close(string? path)
    {
        // Keeps Closed to a single call. The flag is set before the handler runs, so a handler
        // that leads back to Cancel, or a later Cancel from the owner, returns here without a
        // second result.
        if (_closed)
        {
            return;
        }
        _closed = true;
        Runtime.Destroy(SceneObject);
        Closed?.Invoke(path);
    }

    private void ShowFolder(string folder)
    {
        List<(string Path, bool IsFolder)> listed;
        try
        {
            var directory = new DirectoryInfo(folder);
            // Folders come before files, each group sorted by name without regard to case, and
            // names starting with a dot are left out. The spread runs the lazy enumerations here,
            // inside the try, so a read error partway through is caught before the old list has
            // been touched.
            listed =
            [
                .. directory.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.CurrentCultureIgnoreCase).Select(d => (d.FullName, true)),
                .. directory.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && ListsFile(f.Name)).OrderBy(f => f.Name, StringComparer.CurrentCultureIgnoreCase).Select(f => (f.FullName, false)),
            ];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning("The folder " + folder + " cannot be listed: " + ex.Message);
            return;
        }
        // From here the listing is known to be good, so the state may change; after a failure the
        // previous folder, rows and selection all remain.
        Folder = folder;
        _listing++;
        _folderLabel.Text = folder;
        // The rows go before the list is cleared, because _entries holds the panel's references to
        // them.
        foreach (var (_, _, row) in _entries)
        {
            Runtime.DestroyImmediate(row.SceneObject);
        }
        _entries.Clear();
        _selected = -1;
        for (var i = 0; i < listed.Count; i++)
        {
            var (path, isFolder) = listed[i];
            _entries.Add((path, isFolder, BuildRow(i, path, isFolder)));
        }
        _content.Layout.SizeDelta = new Vector2(0, listed.Count * RowHeight);
        _scroll.VerticalNormalizedPosition = 1;
    }

    private Button BuildRow(int index, string path, bool isFolder)
    {
        var row = _content.CreateChild("Row " + Path.GetFileName(path));
        // Row 3 sits at -3 * 120 = -360 and is 112 high.
        row.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(0, RowHeight - 8).At(0, -index * RowHeight);
        row.AddComponent(new Image { Colour = Theme.Surface });
        var button = row.AddComponent(new Button());
        var entryIndex = index;
        button.OnClick.AddListener(() =>
        {
            Select(entryIndex);
            OpenSelected();
        });
        var thumb = row.CreateChild("Thumbnail");
        thumb.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(ThumbnailSize, ThumbnailSize).At(12, 0);
        var image = thumb.AddComponent(new RawImage { Colour = isFolder ? Theme.Primary : Theme.Placeholder });
        var label = Ui.Label(row, "Name", Path.GetFileName(path) + (isFolder ? "/" : ""), Theme.BodySize, TextAlignment.Left, Theme.Text);
        label.MaxLines = 1;
        label.SceneObject.Layout.Stretch();
        // Keeps the name clear of the thumbnail: 96 + 40 = 136 narrower and moved right by 68 puts
        // the whole 136 on the left. The picture ends at 12 + 96 = 108, leaving a gap of 28.
        label.SceneObject.Layout.SizeDelta = new Vector2(-(ThumbnailSize + 40), 0);
        label.SceneObject.Layout.AnchoredPosition = new Vector2((ThumbnailSize + 40) / 2f, 0);
        // Picks of video or sound start no decoding; the general dialog tries only the files whose
        // names count as images.
        if (!isFolder && MediaFilters.Lists(MediaKind.Image, path) && (_dialog is not null || _kind == MediaKind.Image))
        {
            LoadThumbnail(path, image);
        }
        return button;
    }

    /// <summary>Decodes and shrinks the picture off the frame; the row gets it when it is ready, if it is still shown.</summary>
    private void LoadThumbnail(string path, RawImage target)
    {
        // The listing number and the queue are taken on the calling thread, before the task
        // starts, so the worker need not reach into the panel for them.
        var listing = _listing;
        var queue = Runtime.MainThread;
        _ = Task.Run(() =>
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists || info.Length > MaxThumbnailSourceBytes
                    || !TextureCodec.TryDecode(File.ReadAllBytes(path), out var picture, out _) || picture is null)
                {
                    return;
                }
                var small = Shrink(picture, ThumbnailSize);
                queue.Post(() =>
                {
                    // Runs on the main thread, where the listing also changes. A picture that
                    // arrives after a folder change, after closing or after its row was destroyed
                    // is dropped.
                    if (listing == _listing && !_closed && !target.IsDestroyed)
                    {
                        target.Texture = small;
                        target.Colour = Colour.White;
                    }
                });
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be read keeps its grey square; picking it says why.
            }
        });
    }

    /// <summary>
    /// Picks the nearest source pixel without blending, keeping the proportions: 960 x 480 at size
    /// 96 gives scale 10 and a 96 x 48 result, whose row 47 reads source row 470. A picture that
    /// already fits is returned as the same object.
    /// </summary>
    private static Texture2D Shrink(Texture2D source, int size)
    {
        var scale = Math.Max(source.Width, source.Height) / (float)size;
        if (scale <= 1)
        {
            return source;
        }
        // At least 1 each way, since a very thin picture would round to nothing: 9600 x 10 has
        // scale 100, and 10 / 100 truncates to 0.
        int width = Math.Max(1, (int)(source.Width / scale)), height = Math.Max(1, (int)(source.Height / scale));
        var pixels = new byte[width * height * 4];
        var from = source.Pixels;
        for (var y = 0; y < height; y++)
        {
            var sy = Math.Min(source.Height - 1, (int)(y * scale));
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Min(source.Width - 1, (int)(x * scale));
                // Pixels are four bytes each, stored row by row, in both source and result.
                from.Slice((sy * source.Width + sx) * 4, 4).CopyTo(pixels.AsSpan((y * width + x) * 4, 4));
            }
        }
        return new Texture2D(width, height, pixels);
    }

    private void Select(int index)
    {
        if (index < 0 || index >= _entries.Count)
        {
            return;
        }
        // The old row gets its colour back before the new one is marked; in the other order,
        // selecting the same row again would leave it unmarked.
        if (_selected >= 0 && _selected < _entries.Count)
        {
            _entries[_selected].Row.GetComponent<Image>()!.Colour = Theme.Surface;
        }
        _selected = index;
        _entries[index].Row.GetComponent<Image>()!.Colour = Theme.Placeholder;
    }

    private void SelectByFirstLetter(string text)
    {
        // The search starts after the selection and wraps, reaching the selected row last, so
        // repeating a letter steps through its matches. With 5 entries and row 3 selected it tries
        // 4, 0, 1, 2, 3. Each key event is matched alone; letters typed in turn do not build up a
        // longer prefix.
        var start = _selected + 1;
        for (var i = 0; i < _entries.Count; i++)
        {
            var candidate = (start + i) % _entries.Count;
            if (Path.GetFileName(_entries[candidate].Path).StartsWith(text, StringComparison.CurrentCultureIgnoreCase))
            {
                Select(candidate);
                return;
            }
        }
    }
}
