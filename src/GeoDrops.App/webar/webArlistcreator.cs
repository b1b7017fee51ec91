using System.Collections;
using System.Globalization;
using System.Numerics;
using GeoDrops.App.discovery;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Platform;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.webar;

/// <summary>
/// The list of AR experiences that run in a web browser: read once from "webgllistdata" when the scene starts,
/// one tappable item per record (title and preview), built one after the other, each waiting for its preview
/// up to <see cref="PreviewDeadlineSeconds"/>. A tap opens the item's web link with the system's URL handler, if it is an http or https address.
/// </summary>
#pragma warning disable IDE1006 // a given name, kept as written
public sealed class webArlistcreator : Component
#pragma warning restore IDE1006
{
    public Template MainItemPrefab = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject container = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float extraSpace = 20;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float verticalPadding = 5;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ScrollView scrollRect = null!;

    // One entry per record in all three lists, null where the record lacks the member: a record without a title
    // or a link must not hand its neighbour's title or link to the items after it.
    public List<string?> Titleofdrop = [];
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public List<string?> previewImageURLs = [];
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public List<string?> webgllink = [];
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public List<string> no_of_uiboxes = [];

    /// <summary>
    /// How long an item waits for its preview before it is shown without one and the list goes on. The items are
    /// built strictly in order, so one host that never answers would otherwise hold every later item back for the
    /// whole request time-out, item after item.
    /// </summary>
    public float PreviewDeadlineSeconds = 8;

    /// <summary>The longest side a preview is decoded at: an item is shown at most the screen's width.</summary>
    public const int PreviewMaxSize = 1024;

    public int ReadCount { get; private set; }

    /// <summary>True once every item is built.</summary>
    public bool IsDisplayed { get; private set; }

    protected override void OnSceneStart()
    {
        // The hosted client's dependency check has no counterpart here: the database client is ready when registered.
        var database = Runtime.Services.TryGet<ICloudDatabase>();
        if (database is null)
        {
            Log.Error("Firebase data retrieval failed: no database is configured");
            return;
        }
        StartTask(FetchDataFromFirebase(database.RootReference.Child(DatabasePaths.WebglListData)), nameof(FetchDataFromFirebase));
    }

    public IEnumerator FetchDataFromFirebase(IDatabaseReference reference)
    {
        ReadCount++;
        Task<DataSnapshot> read;
        try
        {
            read = reference.GetValueAsync();
        }
        catch (Exception ex)
        {
            read = Task.FromException<DataSnapshot>(ex);
        }
        yield return Wait.For(read);
        if (read.IsFaulted)
        {
            Log.Error("Firebase data retrieval failed: " + read.Exception?.GetBaseException().Message);
            yield break;
        }
        if (read.IsCanceled)
        {
            // A cancelled read has no records to list: said once, like a failed one, and nothing is displayed.
            Log.Error("Firebase data retrieval failed: the read was cancelled");
            yield break;
        }
        var snapshot = read.GetAwaiter().GetResult();
        foreach (var record in snapshot.Children)
        {
            Titleofdrop.Add(MemberText(record, "titleOfDrop"));
            previewImageURLs.Add(MemberText(record, "previewImageURL"));
            webgllink.Add(MemberText(record, "webgllink"));
            no_of_uiboxes.Add(record.GetValueText() ?? "");
        }
        StartTask(DisplayUI(), nameof(DisplayUI));
    }

    private static string? MemberText(DataSnapshot record, string name)
    {
        var member = record.Child(name);
        return member.Exists ? member.GetValueText() : null;
    }

    /// <summary>True when at least one record was read (the list is not empty).</summary>
    public bool IsEmpty() => no_of_uiboxes.Count > 0;

    public IEnumerator DisplayUI()
    {
        yield return Wait.Until(IsEmpty, "web AR records to list");
        var runningHeight = verticalPadding;
        const float minimumItemSpace = 10;
        for (var i = 0; i < no_of_uiboxes.Count; i++)
        {
            var item = MainItemPrefab.Instantiate(Runtime);
            var label = TemplateParts.First<TextLabel>(item);
            if (label is not null)
            {
                label.Text = Titleofdrop[i] ?? "";
            }
            if (previewImageURLs[i] is { } preview)
            {
                var image = TemplateParts.First<Image>(item);
                Sprite? delivered = null;
                yield return LoadImage(preview, sprite => delivered = sprite);
                if (delivered is not null && image is not null && !image.IsDestroyed)
                {
                    image.Sprite = delivered;
                }
            }
            if (item.GetComponent<Button>() is { } button)
            {
                var index = i;
                button.OnClick.AddListener(() => OnImageClick(index));
            }
            item.SetParent(container);
            item.Transform.LocalScale = new Vector3(2, 2, 1);
            item.Name = (i + 1).ToString(CultureInfo.InvariantCulture);
            var h = CalculateItemHeight(item);
            var w = CalculateItemWidth(item);
            item.Layout.SizeDelta = new Vector2(w, 1.2f * h);
            runningHeight += extraSpace + Math.Max(h, minimumItemSpace);
            AdjustContentHeightmain(runningHeight);
            item.SetParent(container);
        }
        var overflow = Math.Max(container.Layout.Height - scrollRect.SceneObject.Layout.Height, 0);
        container.Layout.AnchoredPosition = new Vector2(container.Layout.AnchoredPosition.X, -overflow);
        // A content pushed below the top of its view is pulled back into the scrollable range, as a clamped scroll
        // view does on its own; otherwise a long list would open with its first items out of sight.
        scrollRect.ScrollBy(Vector2.Zero);
        IsDisplayed = true;
    }

    public IEnumerator LoadImage(string url, Action<Sprite?> onImageLoaded)
    {
        var web = Runtime.Services.TryGet<WebRequests>();
        if (web is null)
        {
            Log.Error("Image load error: no web access is configured");
            onImageLoaded(null);
            yield break;
        }
        using var request = web.GetTexture(url, DownloadCaps.Preview);
        request.DecodeWithin = PreviewMaxSize;
        request.Send();
        var deadline = Runtime.Time.Time + PreviewDeadlineSeconds;
        yield return Wait.Until(() => request.IsDone || Runtime.Time.Time >= deadline, "a web AR preview or its deadline");
        if (!request.IsDone)
        {
            request.Abort();
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Image load error: no answer within {PreviewDeadlineSeconds:0.#} s"));
            onImageLoaded(null);
            yield break;
        }
        if (request.Result == WebRequestResult.Success && request.DownloadedTexture is { } texture)
        {
            onImageLoaded(new Sprite(texture, new PixelRect(0, 0, texture.Width, texture.Height), 0, 0));
        }
        else
        {
            Log.Error("Image load error: " + request.Error);
            onImageLoaded(null);
        }
    }

    public void OnImageClick(int index)
    {
        if (index < 0 || index >= no_of_uiboxes.Count)
        {
            return;
        }
        Log.Info("Item clicked: " + (Titleofdrop[index] ?? ""));
        var link = webgllink[index];
        if (string.IsNullOrEmpty(link))
        {
            Log.Warning("This web AR experience has no link to open.");
            return;
        }
        if (!SafeWebLinks.IsHttpOrHttps(link))
        {
            Log.Warning("Not opening a web AR link that is not an http or https address: " + link);
            return;
        }
        if (Runtime.Services.TryGet<IUrlHandler>() is not { } handler)
        {
            Log.Error("No URL handler is configured: cannot open " + link);
            return;
        }
        handler.OpenUrl(link);
    }

    /// <summary>Sets the container's height to <see cref="extraSpace"/> more than <paramref name="newHeight"/>, keeping its width delta.</summary>
    public void AdjustContentHeightmain(float newHeight)
    {
        container.Layout.SizeDelta = new Vector2(container.Layout.SizeDelta.X, extraSpace + newHeight);
    }

    public static float CalculateItemHeight(SceneObject itemRectTransform) => itemRectTransform.Layout.Height;

    public static float CalculateItemWidth(SceneObject itemRectTransform) => itemRectTransform.Layout.Width;
}
