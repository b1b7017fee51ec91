using System.Collections;
using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.discovery;

/// <summary>
/// The menu of every drop under one node, near or far: one item per record, in key order, with the drop's whole
/// preview picture and its title. Read once when the scene starts; nothing refreshes it.
/// </summary>
public sealed class Dropsloader : Component
{
    /// <summary>Previews that download together (half of them at most from one host); the rest wait for a free slot, in the order their items were made.</summary>
    public const int ConcurrentPreviewDownloads = 8;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject menuContent = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Template menuItemPrefab = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string databasePath = DatabasePaths.Users;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public List<string> previewImageURLs = [];
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public List<string> titles = [];

    /// <summary>Largest side, in pixels, a preview is kept at (shrunk off the main thread when larger); 0 keeps every picture at full size.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public int previewMaxSize = 256;

    private readonly List<ItemData> _entries = [];

    /// <summary>The listed records as drop entries, index for index with the two lists, for whatever the scene does with a tapped item.</summary>
    public IReadOnlyList<ItemData> Entries => _entries;

    public PreviewDownloadSlots PreviewSlots { get; } = new(ConcurrentPreviewDownloads);

    /// <summary>Raised for each item as it is made, with its index; the menu's scene wires its taps here.</summary>
    public event Action<int, SceneObject>? MenuItemCreated;

    public int ReadCount { get; private set; }

    public bool IsPopulated { get; private set; }

    protected override void OnSceneStart()
    {
        StartTask(FetchMenu(), nameof(FetchMenu));
    }

    private IEnumerator FetchMenu()
    {
        var database = Runtime.Services.TryGet<ICloudDatabase>();
        if (database is null)
        {
            Log.Error("Failed to fetch data from Firebase: no database is configured");
            yield break;
        }
        ReadCount++;
        Task<DataSnapshot> read;
        try
        {
            read = database.GetReference(databasePath).GetValueAsync();
        }
        catch (Exception ex)
        {
            read = Task.FromException<DataSnapshot>(ex);
        }
        yield return Wait.For(read);
        if (!read.IsCompletedSuccessfully)
        {
            Log.Error("Failed to fetch data from Firebase: " + (read.Exception?.GetBaseException().Message ?? "the read was cancelled"));
            yield break;
        }
        var snapshot = read.GetAwaiter().GetResult();
        // Building a snapshot's children sorts every level of every record (comments included); done on a worker,
        // the main thread's pass below only copies texts.
        var prepared = Task.Run(() => snapshot.Children.Count);
        yield return Wait.For(prepared);
        Log.Info("Data fetched successfully.");
        // Thousands of records are copied over several frames, a share of each, so the menu's first frame
        // stays short; the lists keep key order.
        var budget = new FrameBudget(FrameBudget.ListBuild);
        foreach (var record in snapshot.Children)
        {
            if (budget.ItemDone())
            {
                yield return null;
                budget.NextFrame();
            }
            // A missing member gives an empty text, so the two lists stay index for index.
            previewImageURLs.Add(record.Child("previewImageURL").GetValueText() ?? "");
            titles.Add(record.Child("titleOfDrop").GetValueText() ?? "");
            _entries.Add(ItemData.FromRecord(record));
        }
        Log.Info("Data added to lists. Count: " + previewImageURLs.Count);
        // The same share of the frame goes on into the items: copying and making do not both take one in one frame.
        yield return PopulateMenu(budget);
    }

    /// <summary>
    /// Builds the menu from the two lists, item by item in their order. A long menu is built over several
    /// frames, a share of each, the first items showing at once.
    /// </summary>
    public IEnumerator PopulateMenu() => PopulateMenu(new FrameBudget(FrameBudget.ListBuild));

    private IEnumerator PopulateMenu(FrameBudget budget)
    {
        Log.Info("Populating the menu with " + previewImageURLs.Count + " items.");
        for (var index = 0; index < previewImageURLs.Count; index++)
        {
            if (budget.ItemDone())
            {
                yield return null;
                budget.NextFrame();
            }
            var item = menuItemPrefab.Instantiate(Runtime, menuContent);
            var image = TemplateParts.First<Image>(item);
            if (image is not null)
            {
                StartTask(LoadImage(previewImageURLs[index], image), nameof(LoadImage));
            }
            var label = TemplateParts.First<TextLabel>(item);
            if (label is not null)
            {
                label.Text = index < titles.Count ? titles[index] : "";
            }
            MenuItemCreated?.Invoke(index, item);
        }
        IsPopulated = true;
        Log.Info("Menu population complete.");
    }

    public IEnumerator LoadImage(string url, Image image)
    {
        Log.Info("Loading image from URL: " + url);
        var web = Runtime.Services.TryGet<WebRequests>();
        if (web is null)
        {
            Log.Error("Failed to load image from URL: " + url);
            Log.Error("Error: no web access is configured");
            yield break;
        }
        yield return Wait.Until(() => PreviewSlots.TryTake(url), "a free preview download slot");
        Texture2D? texture;
        string? error;
        try
        {
            using var request = web.GetTexture(url, DownloadCaps.Preview);
            // Decoded at the menu's size: a full-size photo would cost its whole pixel count first.
            request.DecodeWithin = previewMaxSize;
            request.Send();
            yield return request;
            texture = request.Result == WebRequestResult.Success ? request.DownloadedTexture : null;
            error = texture is null ? request.Error ?? "no picture in the answer" : null;
        }
        finally
        {
            PreviewSlots.Release(url);
        }
        if (texture is null)
        {
            Log.Error("Failed to load image from URL: " + url);
            Log.Error("Error: " + error);
            yield break;
        }
        if (previewMaxSize > 0 && (texture.Width > previewMaxSize || texture.Height > previewMaxSize))
        {
            var source = texture;
            var shrink = Task.Run(() => PreviewDownscale.FitWithin(source, previewMaxSize));
            yield return Wait.For(shrink);
            texture = shrink.IsCompletedSuccessfully ? shrink.GetAwaiter().GetResult() : source;
        }
        Log.Info("Image loaded successfully.");
        if (!image.IsDestroyed)
        {
            image.Sprite = new Sprite(texture, new PixelRect(0, 0, texture.Width, texture.Height), 0.5f, 0.5f);
        }
    }
}
