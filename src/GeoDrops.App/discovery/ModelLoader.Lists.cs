using System.Collections;
using System.Globalization;
using System.Numerics;
using GeoDrops.App.records;
using GeoDrops.Ar.Geo;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.discovery;

/// <summary>The two lists of the discovery screen, their previews, and the screen's two notices.</summary>
public sealed partial class ModelLoader
{
    /// <summary>
    /// These three tags decide which text a label in a main row receives; a label with another tag
    /// keeps the template's text.
    /// </summary>
    public const string TitleTextTag = "TitleTextTag";
    public const string DescriptionTextTag = "DescriptionTextTag";
    public const string DistanceTextTag = "DistanceTextTag";
    public const string NoDataText = "No data available at this location";

    public Template ItemPrefab = null!;
    public SceneObject ContentContainer = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float horizontalpadding = 5;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float extraSpace = 20;
    public Template MainItemPrefab = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject container = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float verticalPadding = 5;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ScrollView? scrollRect;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? notification;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? refreshnotification;

    /// <summary>
    /// Holds the running reminder tasks so that closing the reminder can stop them; finished ones
    /// are dropped when the next is started.
    /// </summary>
    private readonly List<FrameTask> _reminderTimers = [];
    private readonly List<SceneObject> _noDataRows = [];

    /// <summary>Whether the last lists started have every row and tile made (false while a long list is still being built).</summary>
    public bool ListsBuilt => _listBuilds.All(t => t.IsFinished);

    /// <summary>
    /// Builds the slider, tile by tile in list order. A long list is built over several frames, a share of each,
    /// the content widened as it goes so that the tiles made so far show and can be scrolled to.
    /// </summary>
    public IEnumerator DisplayUI(List<ItemData> entries)
    {
        yield return Wait.Until(() => entries.Count > 0, "entries to show in the slider");
        ListBuildCount++;
        _orderPending = true;
        var total = horizontalpadding;
        var budget = new FrameBudget(FrameBudget.ListBuild);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var tile = ItemPrefab.Instantiate(Runtime, ContentContainer);
            var label = TemplateParts.First<TextLabel>(tile);
            if (label is not null)
            {
                label.Text = entry.titleOfDrop ?? "";
            }
            if (!string.IsNullOrEmpty(entry.previewImageURL))
            {
                var image = TemplateParts.First<Image>(tile);
                if (image is not null)
                {
                    StartTask(LoadImage(entry.previewImageURL, image), nameof(LoadImage));
                }
            }
            tile.Transform.LocalScale = new Vector3(2, 2, 1);
            tile.Name = (i + 1).ToString(CultureInfo.InvariantCulture);
            TrackLiveItem(entry.userKey, i, tile, isTile: true);
            var w = CalculateItemWidth(tile);
            var button = TemplateParts.First<Button>(tile);
            if (button is not null)
            {
                var index = i;
                button.OnClick.AddListener(() => OnImageClick(index));
            }
            total = total + w + 10;
            if (budget.ItemDone() && i + 1 < entries.Count)
            {
                SizeSliderContent(total + extraSpace, placeAtStart: budget.FramesWaited == 1);
                yield return null;
                budget.NextFrame();
            }
        }
        SizeSliderContent(total + extraSpace, placeAtStart: budget.FramesWaited == 0);
    }

    /// <summary>
    /// Sizes the slider content for the tiles made so far. It is placed at its start once, when the first tiles
    /// show; after that only its width grows, so a user scrolling it while it is built keeps the place.
    /// </summary>
    private void SizeSliderContent(float totalWidth, bool placeAtStart)
    {
        if (placeAtStart)
        {
            AdjustContentWidth(totalWidth);
            return;
        }
        var layout = ContentContainer.Layout;
        layout.SizeDelta = new Vector2(totalWidth, layout.SizeDelta.Y);
    }

    public static float CalculateItemWidth(SceneObject rectangle)
        => rectangle.Layout.SizeDelta.X * rectangle.Transform.LocalScale.X;

    /// <summary>
    /// Sets only the horizontal size and offset; height and vertical position are kept. The offset
    /// is zero when the layout's width equals the requested total.
    /// </summary>
    public void AdjustContentWidth(float totalWidth)
    {
        var layout = ContentContainer.Layout;
        layout.SizeDelta = new Vector2(totalWidth, layout.SizeDelta.Y);
        layout.AnchoredPosition = new Vector2(layout.Width - totalWidth, layout.AnchoredPosition.Y);
    }

    /// <summary>
    /// Builds the main list, row by row in list order, each row below the one before. A long list is built
    /// over several frames, a share of each: the list starts at the top, the content grows as rows are made, so
    /// the first rows show at once and a user who scrolls meanwhile keeps the place scrolled to.
    /// </summary>
    public IEnumerator DisplayMainList(List<ItemData> entries)
    {
        yield return Wait.Until(() => entries.Count > 0, "entries to show in the main list");
        ListBuildCount++;
        _orderPending = true;
        var y = verticalPadding;
        container.Layout.AnchoredPosition = Vector2.Zero;
        if (scrollRect is not null)
        {
            scrollRect.VerticalNormalizedPosition = 1;
        }
        var budget = new FrameBudget(FrameBudget.ListBuild);
        for (var k = 0; k < entries.Count; k++)
        {
            var entry = entries[k];
            var row = MainItemPrefab.Instantiate(Runtime, container);
            foreach (var label in TemplateParts.All<TextLabel>(row))
            {
                switch (label.SceneObject.Tag)
                {
                    case TitleTextTag:
                        label.Text = entry.titleOfDrop ?? "";
                        break;
                    case DescriptionTextTag:
                        label.Text = entry.descOfDrop ?? "";
                        break;
                    case DistanceTextTag:
                        label.Text = entry.userKey is not null && _distanceByKey.TryGetValue(entry.userKey, out var km) ? FormatDistance(km) : "";
                        break;
                }
            }
            TrackLiveItem(entry.userKey, k, row, isTile: false);
            var childImage = row.FindChild("ChildImage")?.GetComponent<Image>();
            if (childImage is not null && !string.IsNullOrEmpty(entry.previewImageURL))
            {
                StartTask(LoadImage(entry.previewImageURL, childImage), nameof(LoadImage));
            }
            var button = row.GetComponent<Button>();
            if (button is not null)
            {
                // The entry's place in the list as the row is made (the loop's own index: entries do not move
                // while the list is built, and a search for each row would cost the square of a long list).
                var index = k;
                button.OnClick.AddListener(() => OnMainItemClick(index));
            }
            var h = row.Layout.Height;
            row.Layout.SizeDelta = new Vector2(row.Layout.SizeDelta.X * row.Transform.LocalScale.X, h);
            row.Layout.AnchoredPosition = new Vector2(0, -y);
            y += h;
            if (budget.ItemDone() && k + 1 < entries.Count)
            {
                SetMainListHeight(y + extraSpace);
                yield return null;
                budget.NextFrame();
            }
        }
        SetMainListHeight(y + extraSpace);
    }

    private void SetMainListHeight(float height)
        => container.Layout.SizeDelta = new Vector2(container.Layout.SizeDelta.X, height);

    /// <summary>
    /// A drop's distance as its row says it: the AR marker's wording (whole metres below a kilometre, then
    /// kilometres with one decimal) followed by "away", so a row and its marker never disagree.
    /// </summary>
    public static string FormatDistance(double kilometres)
    {
        if (double.IsNaN(kilometres) || kilometres < 0)
        {
            return "";
        }
        return GeoMarkerMath.FormatDistance(kilometres * 1000) + " away";
    }

    /// <summary>
    /// The longest side a list or slider preview is decoded at: the tiles and rows are at most about half the
    /// screen wide, and a full-size photo would cost its whole pixel count for every row.
    /// </summary>
    public const int ListPreviewMaxSize = 512;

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
        using var request = web.GetTexture(url, DownloadCaps.Preview);
        request.DecodeWithin = ListPreviewMaxSize;
        request.Send();
        yield return request;
        if (request.Result != WebRequestResult.Success || request.DownloadedTexture is not { } texture)
        {
            Log.Error("Failed to load image from URL: " + url);
            Log.Error("Error: " + request.Error);
            yield break;
        }
        if (image.IsDestroyed)
        {
            yield break;
        }
        // The preview is shown without its top and right tenths, as drops have always been shown.
        var sprite = new Sprite(texture, new PixelRect(0, 0, texture.Width * 0.9f, texture.Height * 0.9f), 0.5f, 0.5f);
        image.Sprite = sprite;
    }

    public IEnumerator DisplayNoDataMessageForMainList()
    {
        var row = MainItemPrefab.Instantiate(Runtime, container);
        _noDataRows.Add(row);
        var label = TemplateParts.First<TextLabel>(row);
        if (label is not null)
        {
            label.Text = NoDataText;
        }
        // The content was reset to no height, and a row hanging below an empty content is clipped away with it:
        // give the content the room of one row, placed where the first listed row would be.
        row.Layout.AnchoredPosition = new Vector2(0, -verticalPadding);
        container.Layout.SizeDelta = new Vector2(container.Layout.SizeDelta.X, verticalPadding + row.Layout.Height + extraSpace);
        // The row is complete by now; the single yield makes this method a task that StartTask can
        // run.
        yield return null;
    }

    public IEnumerator DisplayNoDataMessageForsliderList()
    {
        var tile = ItemPrefab.Instantiate(Runtime, ContentContainer);
        _noDataRows.Add(tile);
        var label = TemplateParts.First<TextLabel>(tile);
        if (label is not null)
        {
            label.Text = NoDataText;
        }
        // Shown at the size of a listed tile, and the slider content made wide enough to hold it (see above).
        tile.Transform.LocalScale = new Vector3(2, 2, 1);
        // The same sum DisplayUI reaches for one tile: 5 + 200 + 10 + 20 = 235 for a scaled width
        // of 200.
        AdjustContentWidth(horizontalpadding + CalculateItemWidth(tile) + 10 + extraSpace);
        yield return null;
    }

    /// <summary>Takes the no-data rows away before drops are listed beside them.</summary>
    private void RemoveNoDataRows()
    {
        // Rows already destroyed elsewhere are skipped, and the list is emptied only after the
        // loop has finished reading it.
        foreach (var row in _noDataRows.Where(r => !r.IsDestroyed))
        {
            Runtime.DestroyImmediate(row);
        }
        _noDataRows.Clear();
    }

    /// <summary>
    /// Collapses only the main list's height; the slider keeps its width until the next build or
    /// no-data tile sets it.
    /// </summary>
    public void ResetContainerSizes()
    {
        if (container is not null)
        {
            container.Layout.SizeDelta = new Vector2(container.Layout.SizeDelta.X, 0);
        }
    }

    public IEnumerator ShowNotificationForSeconds(double seconds)
    {
        notification?.SetActive(true);
        yield return Wait.Seconds(seconds);
        notification?.SetActive(false);
    }

    /// <summary>
    /// Shows the reminder after 30 seconds and leaves it up; ClosereloadNotification hides it.
    /// </summary>
    public IEnumerator StartNotificationTimer()
    {
        yield return Wait.Seconds(30);
        refreshnotification?.SetActive(true);
    }

    /// <summary>
    /// Adds a timer without stopping those still waiting, so several may run together.
    /// </summary>
    private void StartReminderTimer()
    {
        _reminderTimers.RemoveAll(t => t.IsFinished);
        _reminderTimers.Add(StartTask(StartNotificationTimer(), nameof(StartNotificationTimer)));
    }

    /// <summary>
    /// Stops every pending timer before starting a new one, so exactly one is left and the reminder
    /// returns 30 seconds after closing.
    /// </summary>
    public void ClosereloadNotification()
    {
        refreshnotification?.SetActive(false);
        foreach (var timer in _reminderTimers)
        {
            StopTask(timer);
        }
        _reminderTimers.Clear();
        StartReminderTimer();
    }

    public int WaitingReminderTimers => _reminderTimers.Count(t => !t.IsFinished);
}
