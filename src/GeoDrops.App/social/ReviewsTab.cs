using System.Collections;
using System.Text.Json.Nodes;
using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.social;

/// <summary>
/// The Reviews tab beside the comments in the comments panel: shows the chosen drop's review lines (read by
/// <see cref="UserReviewManager"/>, shown here on the main thread) and takes a new review, written in the same
/// record layout ("UserName", "ReviewText") under a time-ordered key so reviews read back in writing order.
/// </summary>
public sealed class ReviewsTab : Component
{
    public const string EmptyText = "No reviews yet. Be the first to write one.";
    public const string NoDropText = "Choose a drop to read its reviews.";
    public const string FailedText = "Reviews could not be loaded.";

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public UserReviewManager manager = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button commentsTabButton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button reviewsTabButton = null!;
    /// <summary>The comment widgets of the panel, hidden while the reviews show.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject[] commentWidgets = [];
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject reviewsPage = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject reviewList = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Template reviewLinePrefab = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput nameInput = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput reviewInput = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button sendButton = null!;

    /// <summary>
    /// How the open tab and the other one look (background, then letters). Both stay enabled: a greyed tab reads
    /// as one that cannot be used, so the open one is marked by being filled and the other by being plain.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public (Colour Background, Colour Text) openTabLook = (new Colour(0, 105, 92), Colour.White);
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public (Colour Background, Colour Text) otherTabLook = (new Colour(244, 241, 236), new Colour(0, 105, 92));

    private string? _shownKey;
    private FrameTask? _loading;

    public bool IsShowingReviews => reviewsPage.ActiveSelf;

    /// <summary>The review lines shown now, in order.</summary>
    public IEnumerable<string> ShownLines
        => reviewList.Children.Select(c => c.GetComponentInChildren<TextLabel>()?.Text ?? "");

    protected override void OnSceneStart()
    {
        manager.databaseReference ??= Runtime.Services.TryGet<ICloudDatabase>()?.RootReference;
        nameInput.Text = ReviewerNamePreference.Load(Runtime.Preferences);
        commentsTabButton.OnClick.AddListener(ShowComments);
        reviewsTabButton.OnClick.AddListener(ShowReviews);
        sendButton.OnClick.AddListener(SendReview);
        ShowComments();
    }

    protected override void OnFrame()
    {
        // The drop can change while the tab is open; its reviews follow without leaving the tab.
        if (IsShowingReviews && reviewsPage.ActiveInHierarchy && ChosenKey != _shownKey)
        {
            Reload();
        }
    }

    private static string? ChosenKey => ItemKeySaver.Instance?.savedItemKey;

    public void ShowComments()
    {
        reviewsPage.SetActive(false);
        foreach (var widget in commentWidgets)
        {
            widget.SetActive(true);
        }
        MarkOpen(commentsTabButton, reviewsTabButton);
    }

    public void ShowReviews()
    {
        foreach (var widget in commentWidgets)
        {
            widget.SetActive(false);
        }
        reviewsPage.SetActive(true);
        MarkOpen(reviewsTabButton, commentsTabButton);
        Reload();
    }

    private void MarkOpen(Button open, Button other)
    {
        Look(open, openTabLook);
        Look(other, otherTabLook);
    }

    private static void Look(Button tab, (Colour Background, Colour Text) look)
    {
        tab.Interactable = true;
        if (tab.SceneObject.GetComponent<Image>() is { } background)
        {
            background.Colour = look.Background;
        }
        if (tab.SceneObject.GetComponentInChildren<TextLabel>() is { } caption)
        {
            caption.Colour = look.Text;
        }
    }

    private void Reload()
    {
        var key = ChosenKey;
        _shownKey = key;
        StopTask(_loading);
        if (string.IsNullOrEmpty(key))
        {
            ShowLines([NoDropText]);
            return;
        }
        manager.SetSelectedItemKey(key);
        _loading = StartTask(ShowWhenRead(key, manager.LastFetch!), nameof(ShowWhenRead));
    }

    private IEnumerator ShowWhenRead(string key, Task<IReadOnlyList<string>?> fetch)
    {
        yield return Wait.For(fetch);
        if (key != ChosenKey)
        {
            yield break;
        }
        var lines = fetch.IsCompletedSuccessfully ? fetch.GetAwaiter().GetResult() : null;
        ShowLines(lines is null ? [FailedText] : lines.Count == 0 ? [EmptyText] : lines);
    }

    private void ShowLines(IReadOnlyList<string> lines)
    {
        foreach (var row in reviewList.Children.ToList())
        {
            Runtime.DestroyImmediate(row);
        }
        foreach (var line in lines)
        {
            var row = reviewLinePrefab.Instantiate(Runtime, reviewList);
            if (row.GetComponentInChildren<TextLabel>() is { } label)
            {
                label.Text = line;
            }
        }
    }

    public void SendReview()
    {
        var key = ChosenKey;
        var text = reviewInput.Text;
        var name = nameInput.Text.Trim();
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("Item key is null or empty.");
            return;
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning("Cannot add empty review.");
            return;
        }
        if (manager.databaseReference is null || key.Contains('/', StringComparison.Ordinal))
        {
            Log.Error("Failed to save review: " + (manager.databaseReference is null ? "the database is not ready." : "the drop key holds a '/'."));
            return;
        }
        if (name.Length == 0)
        {
            name = "Anonymous";
        }
        else
        {
            ReviewerNamePreference.Save(Runtime.Preferences, name);
        }
        var record = new JsonObject { ["UserName"] = name, ["ReviewText"] = text }.ToJsonString();
        Task write;
        try
        {
            write = manager.databaseReference.Child(DatabasePaths.Reviews).Child(key).Push().SetRawJsonValueAsync(record);
        }
        catch (CloudRequestException ex)
        {
            write = Task.FromException(ex);
        }
        reviewInput.Text = "";
        write.ContinueWith(t => Runtime.MainThread.Post(() => OnReviewWritten(t, text)), TaskScheduler.Default);
    }

    private void OnReviewWritten(Task write, string text)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (!write.IsCompletedSuccessfully)
        {
            Log.Error("Failed to save review: " + (write.Exception?.GetBaseException().Message ?? "the write was cancelled"));
            if (reviewInput.Text.Length == 0)
            {
                reviewInput.Text = text;
            }
            return;
        }
        Log.Info("Review saved successfully.");
        if (IsShowingReviews)
        {
            Reload();
        }
    }
}
