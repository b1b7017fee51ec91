/*
 * Switches a panel between its comment widgets and a page of reviews, and fills, extends and
 * prunes that page. Every refresh goes through Reload, which has the UserReviewManager fetch the
 * chosen drop's reviews, waits in ShowWhenRead and rebuilds the rows in ShowLines. Opening the
 * tab, a changed drop, a block, a finished delete and a saved review all lead there. Writes and
 * deletes finish on a pool thread and are posted to the main thread before they touch the UI. The
 * widget fields must be set before OnSceneStart runs, since it uses them without null checks.
 */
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

    public UserReviewManager Manager = null!;
    public Button CommentsTabButton = null!;
    public Button ReviewsTabButton = null!;
    /// <summary>The comment widgets of the panel, hidden while the reviews show.</summary>
    public SceneObject[] CommentWidgets = [];
    public SceneObject ReviewsPage = null!;
    public SceneObject ReviewList = null!;
    public Template ReviewLinePrefab = null!;
    public TextInput NameInput = null!;
    public TextInput ReviewInput = null!;
    public Button SendButton = null!;

    /// <summary>
    /// How the open tab and the other one look (background, then letters). Both stay enabled: a greyed tab reads
    /// as one that cannot be used, so the open one is marked by being filled and the other by being plain.
    /// </summary>
    public (Colour Background, Colour Text) OpenTabLook = (new Colour(0, 105, 92), Colour.White);
    public (Colour Background, Colour Text) OtherTabLook = (new Colour(244, 241, 236), new Colour(0, 105, 92));

    /// <summary>
    /// Key the list was last loaded for, null or empty included; OnFrame reloads when the chosen
    /// key differs from it.
    /// </summary>
    private string? _shownKey;
    /// <summary>
    /// The wait for the latest fetch, kept so that a newer Reload can stop it before it fills the
    /// list.
    /// </summary>
    private FrameTask? _loading;

    public bool IsShowingReviews => ReviewsPage.ActiveSelf;

    /// <summary>The review lines shown now, in order.</summary>
    public IEnumerable<string> ShownLines
        => ReviewList.Children.Select(c => c.GetComponentInChildren<TextLabel>()?.Text ?? "");

    protected override void OnSceneStart()
    {
        // A reference already set on the manager is kept; only a missing one is taken from the
        // cloud service, and it stays null when there is no such service.
        Manager.databaseReference ??= Runtime.Services.TryGet<ICloudDatabase>()?.RootReference;
        NameInput.Text = ReviewerNamePreference.Load(Runtime.Preferences);
        CommentsTabButton.OnClick.AddListener(ShowComments);
        ReviewsTabButton.OnClick.AddListener(ShowReviews);
        SendButton.OnClick.AddListener(SendReview);
        ShowComments();
    }

    protected override void OnFrame()
    {
        // The drop can change while the tab is open; its reviews follow without leaving the tab.
        if (IsShowingReviews && ReviewsPage.ActiveInHierarchy && ChosenKey != _shownKey)
        {
            // Reload stores the new key in _shownKey at once, so a change of drop causes one
            // reload and not one per frame, even when the read fails or no drop is chosen.
            Reload();
        }
    }

    private string? ChosenKey => ItemKeySaver.InstanceIn(Runtime)?.savedItemKey;

    public void ShowComments()
    {
        ReviewsPage.SetActive(false);
        foreach (var widget in CommentWidgets)
        {
            widget.SetActive(true);
        }
        MarkOpen(CommentsTabButton, ReviewsTabButton);
    }

    public void ShowReviews()
    {
        foreach (var widget in CommentWidgets)
        {
            widget.SetActive(false);
        }
        ReviewsPage.SetActive(true);
        MarkOpen(ReviewsTabButton, CommentsTabButton);
        Reload();
    }

    private void MarkOpen(Button open, Button other)
    {
        Look(open, OpenTabLook);
        Look(other, OtherTabLook);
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
        // An older wait must not fill the list after this one, so it is stopped before either path
        // below shows anything.
        StopTask(_loading);
        if (string.IsNullOrEmpty(key))
        {
            ShowLines([NoDropText]);
            return;
        }
        Manager.SetSelectedItemKey(key);
        // LastFetch is read only after SetSelectedItemKey, so that it is the fetch belonging to
        // this key.
        _loading = StartTask(ShowWhenRead(key, Manager.LastFetch!), nameof(ShowWhenRead));
    }

    private IEnumerator ShowWhenRead(string key, Task<IReadOnlyList<string>?> fetch)
    {
        yield return Wait.For(fetch);
        // The drop may have changed during the wait; its lines are then dropped, and OnFrame loads
        // the new drop while the tab is visible.
        if (key != ChosenKey)
        {
            yield break;
        }
        var lines = fetch.IsCompletedSuccessfully ? fetch.GetAwaiter().GetResult() : null;
        // Lines and entries are matched by position, so the row buttons are offered only when both
        // counts agree. With 3 lines but 2 entries, the lines are shown without Report, Block or
        // Delete, because a button could otherwise act on the wrong review.
        if (lines is { Count: > 0 } && Manager.LastEntries.Count == lines.Count)
        {
            ShowLines(lines, key, Manager.LastEntries);
            yield break;
        }
        // Null means the read failed or gave no result, an empty list means the drop has no
        // reviews, and anything else is shown as plain lines.
        ShowLines(lines is null ? [FailedText] : lines.Count == 0 ? [EmptyText] : lines);
    }

    /// <summary>
    /// The lines, each with the review it shows when <paramref name="entries"/> name them: such a line offers Report
    /// and Block this person, and Delete to its own writer; a blocked writer's reviews are not shown.
    /// </summary>
    private void ShowLines(IReadOnlyList<string> lines, string? dropKey = null, IReadOnlyList<(string Key, string? WriterUid)>? entries = null)
    {
        // Destroying a row changes Children, so the loop runs over a copy.
        foreach (var row in ReviewList.Children.ToList())
        {
            Runtime.DestroyImmediate(row);
        }
        var blocked = moderation.BlockedWriters.In(Runtime);
        var me = account.WriterUid.Of(Runtime);
        for (var i = 0; i < lines.Count; i++)
        {
            // Null for messages such as EmptyText and for unmatched lines; the row then has no
            // review behind it and hides its three buttons.
            var entry = entries is not null && dropKey is not null ? entries[i] : ((string Key, string? WriterUid)?)null;
            if (entry is { } shown && blocked.IsBlocked(shown.WriterUid))
            {
                continue;
            }
            var row = ReviewLinePrefab.Instantiate(Runtime, ReviewList);
            if (row.GetComponentInChildren<TextLabel>() is { } label)
            {
                label.Text = lines[i];
            }
            var report = row.FindChild(ReportButtonName)?.GetComponent<Button>();
            var block = row.FindChild(BlockButtonName)?.GetComponent<Button>();
            var delete = row.FindChild(DeleteButtonName)?.GetComponent<Button>();
            report?.SceneObject.SetActive(entry is not null);
            // Block and Delete exclude each other. For a review by "u1", user "u1" gets Delete and
            // user "u2" gets Block; a review without a writer id gets neither, only Report.
            block?.SceneObject.SetActive(entry is { WriterUid.Length: > 0 } && entry.Value.WriterUid != me);
            delete?.SceneObject.SetActive(entry is { WriterUid.Length: > 0 } && entry.Value.WriterUid == me);
            if (entry is not { } review || dropKey is null)
            {
                continue;
            }
            report?.OnClick.AddListener(() => Runtime.FindComponent<moderation.ReportPanel>()?.Open(moderation.ContentReports.ReviewPath(dropKey, review.Key)));
            block?.OnClick.AddListener(() =>
            {
                blocked.Block(review.WriterUid);
                // The rebuilt list leaves out all reviews of the writer just blocked, not only
                // this row.
                Reload();
            });
            delete?.OnClick.AddListener(() => DeleteReview(dropKey, review.Key, delete));
        }
    }

    public const string ReportButtonName = "ReportReviewButton";
    public const string BlockButtonName = "BlockReviewWriterButton";
    public const string DeleteButtonName = "DeleteReviewButton";

    private void DeleteReview(string dropKey, string reviewKey, Button delete)
    {
        if (Runtime.Services.TryGet<ICloudDatabase>() is not { } database)
        {
            return;
        }
        // Disabled while the delete is on its way so a second tap cannot send another; a failure
        // enables it again, and success rebuilds the rows.
        delete.Interactable = false;
        moderation.OwnEntries.DeleteReviewAsync(database, dropKey, reviewKey).ContinueWith(t => Runtime.MainThread.Post(() =>
        {
            if (IsDestroyed)
            {
                return;
            }
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error("The review could not be deleted: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
                delete.Interactable = true;
                return;
            }
            Log.Info("Review deleted.");
            Reload();
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// Checks the drop, the text and the database in that order; a failed check only logs and
    /// leaves the typed text in place. The review is stored with its text as typed, while the name
    /// is trimmed.
    /// </summary>
    public void SendReview()
    {
        var key = ChosenKey;
        var text = ReviewInput.Text;
        var name = NameInput.Text.Trim();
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
        if (Manager.databaseReference is null || key.Contains('/', StringComparison.Ordinal))
        {
            Log.Error("Failed to save review: " + (Manager.databaseReference is null ? "the database is not ready." : "the drop key holds a '/'."));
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
        var review = new JsonObject { ["UserName"] = name, ["ReviewText"] = text };
        // When no writer id is known the record simply lacks that member, and the review is still
        // sent.
        if (account.WriterUid.Of(Runtime) is { } writer)
        {
            review[account.WriterUid.Member] = writer;
        }
        var record = review.ToJsonString();
        Task write;
        try
        {
            // Push makes a new child key for each review, so sending never overwrites an earlier
            // one.
            write = Manager.databaseReference.Child(DatabasePaths.Reviews).Child(key).Push().SetRawJsonValueAsync(record);
        }
        catch (CloudRequestException ex)
        {
            // A request refused before it starts becomes a failed task, so OnReviewWritten handles
            // it like a write that fails later.
            write = Task.FromException(ex);
        }
        // Cleared before the result is known, so the text is handed along to OnReviewWritten,
        // which can put it back.
        ReviewInput.Text = "";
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
            // The lost text returns only to an empty box; anything typed since the send is kept.
            if (ReviewInput.Text.Length == 0)
            {
                ReviewInput.Text = text;
            }
            return;
        }
        Log.Info("Review saved successfully.");
        // With the comments showing there is nothing to refresh, as ShowReviews reloads when the
        // tab is opened.
        if (IsShowingReviews)
        {
            Reload();
        }
    }
}
