using System.Collections;
using System.Numerics;
using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.social;

/// <summary>
/// The comments panel of the chosen drop: finds its objects by name when the scene starts, polls the drop's
/// comments every <see cref="checkInterval"/> seconds, rebuilds the list only when the count changes (or the
/// drop changes) and writes a new comment under an id made from the UTC time. While the panel is open the
/// database's event stream brings new comments at once; the poll stands in whenever the stream is down.
/// </summary>
public sealed partial class CommentLoader : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? commentCanvas;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? cmtSectionPanel;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput? commentInputField;
    /// <summary>
    /// Each row is a copy of this template. Its first child must carry the TextLabel for the user
    /// and its second the one for the comment, because rows are filled by child position, not by
    /// name.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Template commentTextPrefab = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? commentContent;
    /// <summary>
    /// InitializeUI does not look this button up by name, so it has to be set before OnSceneStart
    /// for a click to open the panel.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button? commentButton;
    public Button? Closebutton;
    public SceneObject? Slidercanvas;
    public SceneObject? Slidercontent;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public RawImage? imagecomponent;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button? saveButton;
    /// <summary>
    /// Seconds to wait after one poll round ends, read anew each round, so a changed value applies
    /// from the next wait.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float checkInterval = 2;
    /// <summary>
    /// Null until OnDependenciesChecked has run, and still null after it when no database is
    /// configured; reads, writes and the stream each test for that first.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IDatabaseReference? databaseReference;
    /// <summary>
    /// Child count of the last value shown: -1 forces a rebuild at the next value, 0 means the "No
    /// comments yet" row is up.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public int previousCommentCount;

    /// <summary>The drop whose comments the list shows now; a result for another drop always rebuilds.</summary>
    private string? _shownKey;

    private FrameTask? _polling;

    /// <summary>Whether a poll has already said that no drop is chosen, since the last time one was.</summary>
    private bool _keylessPollReported;

    /// <summary>The panel of the current runtime's scenes, looked up on first access and kept while it lives.</summary>
    public static CommentLoader? Instance => SceneLookup.Resolve<CommentLoader>();

    /// <summary>Number of database reads of comments this component started (polls, openings, after writes).</summary>
    public int ReadCount { get; private set; }

    /// <summary>The entries the list shows now, in order.</summary>
    public IReadOnlyList<SceneObject> Entries => commentContent is null ? [] : commentContent.Children;

    protected override void OnSceneStart()
    {
        // Must come first: the next two calls work on cmtSectionPanel and commentContent, which
        // are found here, and do nothing while those are null.
        InitializeUI();
        AdjustPanelSizeAndPosition();
        ClearCommentPanel();
        var database = Runtime.Services.TryGet<ICloudDatabase>();
        var ready = database is null
            ? Task.FromException(new InvalidOperationException("no cloud database is configured"))
            : Task.CompletedTask;
        // The continuation runs on a pool thread, so the result is posted to the main thread,
        // where the component's fields and tasks are used.
        ready.ContinueWith(t => Runtime.MainThread.Post(() => OnDependenciesChecked(t, database)), TaskScheduler.Default);
        // No snapshot has -1 children, so the first value that arrives rebuilds the list.
        previousCommentCount = -1;
    }

    /// <summary>
    /// The panel's visibility and the chosen drop can change without a call to this class, so both
    /// are compared every frame; when the open stream already fits, the call returns at once.
    /// </summary>
    protected override void OnFrame() => KeepStreamMatchingPanel();

    /// <summary>
    /// Values already posted to the main thread can still arrive after this; the IsDestroyed tests
    /// in the handlers drop them.
    /// </summary>
    protected override void OnDestroyed() => CloseStream();

    /// <summary>
    /// A missing object is logged and its field stays null instead of stopping the scene, which is
    /// why later code tests these fields before use.
    /// </summary>
    private void InitializeUI()
    {
        commentCanvas = Runtime.Find("CommentCanvas");
        Slidercanvas = Runtime.Find("Canvas main");
        if (commentCanvas is not null)
        {
            cmtSectionPanel = commentCanvas.FindChild("cmtsection");
            if (cmtSectionPanel is not null)
            {
                // includeInactive finds the field even when the panel is hidden at scene start.
                commentInputField = cmtSectionPanel.GetComponentInChildren<TextInput>(includeInactive: true);
                commentContent = cmtSectionPanel.FindChild("ScrollArea/Content");
                saveButton = cmtSectionPanel.FindChild("EnterCmt")?.GetComponent<Button>();
                Closebutton = cmtSectionPanel.FindChild("Closecmt")?.GetComponent<Button>();
            }
            else
            {
                Log.Error("cmtsection not found under CommentCanvas.");
            }
        }
        else
        {
            Log.Error("CommentCanvas not found.");
        }
        if (Slidercanvas is not null)
        {
            Slidercontent = Slidercanvas.FindChild("drops menu");
            imagecomponent = Slidercanvas.FindChild("RawImagehand")?.GetComponent<RawImage>();
        }
        else
        {
            Log.Error("Canvas main not found.");
        }
        commentButton?.OnClick.AddListener(FetchCommentsListener);
        if (saveButton is not null)
        {
            saveButton.OnClick.AddListener(SaveCommentListener);
        }
        else
        {
            Log.Error("EnterCmt button not found.");
        }
        if (Closebutton is not null)
        {
            Closebutton.OnClick.AddListener(CloseComments);
        }
        else
        {
            Log.Error("Closecmt button not found.");
        }
    }

    private void OnDependenciesChecked(Task check, ICloudDatabase? database)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (check.Exception is { } failure)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to initialize Firebase: {0}", failure.GetBaseException().Message));
            return;
        }
        // The check fails exactly when database is null, so past the failure branch it is set.
        databaseReference = database!.RootReference;
        _polling = StartTask(PollComments(), nameof(PollComments));
    }

    private IEnumerator PollComments()
    {
        while (true)
        {
            // Until a drop is chosen there is nothing to read. The screen polls from its start, long before the user
            // picks anything, so the warning is said at the first such poll only, and again after the next choice.
            if (string.IsNullOrEmpty(ChosenKey))
            {
                if (!_keylessPollReported)
                {
                    _keylessPollReported = true;
                    Log.Warning("Item key is null or empty.");
                }
            }
            // A live stream already holds the drop's comments; reading them again would only cost bytes.
            else if (!StreamCoversChosenDrop())
            {
                _keylessPollReported = false;
                yield return FetchComments();
            }
            else
            {
                _keylessPollReported = false;
            }
            yield return Wait.Seconds(checkInterval);
        }
    }

    /// <summary>
    /// Stretches the panel across its parent's width, makes it half the parent's height and moves
    /// it below the middle. With parent and screen both 2000 high, the height is 1000 and the
    /// vertical offset -360.
    /// </summary>
    public void AdjustPanelSizeAndPosition()
    {
        if (cmtSectionPanel is null)
        {
            return;
        }
        var layout = cmtSectionPanel.Layout;
        var parentHeight = cmtSectionPanel.Parent?.Layout.Height ?? Runtime.Screen.Height;
        layout.AnchorMin = new Vector2(0, 0.5f);
        layout.AnchorMax = new Vector2(1, 0.5f);
        layout.SizeDelta = new Vector2(0, parentHeight / 2);
        layout.AnchoredPosition = new Vector2(0, -0.18f * Runtime.Screen.Height);
    }

    /// <summary>
    /// Opens the panel before testing the key, so with no drop chosen it still appears, but no read
    /// is started. CloseComments reverses the three visibility changes.
    /// </summary>
    public void FetchCommentsListener()
    {
        cmtSectionPanel?.SetActive(true);
        Slidercontent?.SetActive(false);
        imagecomponent?.SceneObject.SetActive(false);
        if (string.IsNullOrEmpty(ChosenKey))
        {
            Log.Warning("Item key is null or empty.");
            return;
        }
        StartTask(FetchComments(), nameof(FetchComments));
    }

    /// <summary>
    /// Only hides the panel. The next OnFrame sees it inactive and disposes the stream, while the
    /// rows and the remembered count stay for the next opening.
    /// </summary>
    public void CloseComments()
    {
        cmtSectionPanel?.SetActive(false);
        Slidercontent?.SetActive(true);
        imagecomponent?.SceneObject.SetActive(true);
    }

    private string? ChosenKey => ItemKeySaver.InstanceIn(Runtime)?.savedItemKey;

    public IEnumerator FetchComments()
    {
        var key = ChosenKey;
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("Item key is null or empty.");
            yield break;
        }
        if (databaseReference is null)
        {
            Log.Warning("Comments cannot be read yet: the database is not ready.");
            yield break;
        }
        // Counted before the read is made, so a failed read counts too, while the early exits
        // above do not.
        ReadCount++;
        Task<DataSnapshot> read;
        try
        {
            read = CommentsReference(key).GetValueAsync();
        }
        catch (Exception ex) when (ex is CloudRequestException or ArgumentException)
        {
            // An exception thrown at once becomes a failed task, so it reaches the same error
            // branch as a read that fails later.
            read = Task.FromException<DataSnapshot>(ex);
        }
        yield return Wait.For(read);
        if (!read.IsCompletedSuccessfully)
        {
            // A cancelled task has no Exception, hence the fallback text.
            var error = read.Exception?.GetBaseException().Message ?? "the read was cancelled";
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to fetch comments: {0}", error));
            yield break;
        }
        ShowComments(key, read.GetAwaiter().GetResult());
    }

    /// <summary>Steps 4 to 7 of a fetch, for a read's result or a stream's value: the count decides whether to rebuild.</summary>
    private void ShowComments(string key, DataSnapshot? comments)
    {
        if (key != ChosenKey)
        {
            // Read for a drop that is no longer the chosen one: showing it would put one drop's comments under another.
            Log.Info("Comments of drop " + key + " arrived after another drop was chosen; not shown.");
            return;
        }
        if (comments is null || !comments.Exists)
        {
            Log.Warning("No comments found.");
            ClearCommentPanel();
            previousCommentCount = 0;
            _shownKey = key;
            ShowNoCommentsMessage();
            return;
        }
        var count = (int)comments.ChildrenCount;
        if (count == previousCommentCount && key == _shownKey)
        {
            Log.Info("No new comments found.");
            return;
        }
        previousCommentCount = count;
        _shownKey = key;
        ClearCommentPanel();
        var number = 1;
        foreach (var comment in comments.Children)
        {
            var text = comment.GetValueText() ?? "";
            Log.Info("Comment: " + text);
            if (comment.Children.Count > 0)
            {
                Log.Warning("Comment " + comment.Key + " is not a text; shown as its JSON.");
            }
            var entry = commentTextPrefab.Instantiate(Runtime, commentContent);
            entry.AddComponent(new CommentEntryInfo { DropKey = key, CommentId = comment.Key ?? "" });
            var userLabel = entry.Children.Count > 0 ? entry.Children[0].GetComponent<TextLabel>() : null;
            var commentLabel = entry.Children.Count > 1 ? entry.Children[1].GetComponent<TextLabel>() : null;
            Log.Info("Username text component found? " + (userLabel is not null ? "True" : "False"));
            Log.Info("Comment text component found? " + (commentLabel is not null ? "True" : "False"));
            if (userLabel is not null)
            {
                userLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "User {0}", number);
            }
            if (commentLabel is not null)
            {
                commentLabel.Text = text;
            }
            number++;
        }
        AdjustContainerSize();
        ReadWritersOf(key);
    }

    public void ClearCommentPanel()
    {
        if (commentContent is null)
        {
            return;
        }
        // Destroying an entry changes Children, so the loop runs over a copy.
        foreach (var entry in commentContent.Children.ToList())
        {
            Runtime.DestroyImmediate(entry);
        }
        var layout = commentContent.Layout;
        layout.SizeDelta = new Vector2(layout.SizeDelta.X, 0);
    }

    public void ShowNoCommentsMessage()
    {
        if (commentContent is null)
        {
            return;
        }
        var entry = commentTextPrefab.Instantiate(Runtime, commentContent);
        // Nothing more to read in the placeholder.
        if (entry.GetComponent<CommentEntryTap>() is { } tap)
        {
            tap.Enabled = false;
        }
        var label = entry.Children.Count > 1 ? entry.Children[1].GetComponent<TextLabel>() : null;
        if (label is null)
        {
            Log.Error("No comments text component not found.");
            return;
        }
        label.Text = "No comments yet";
    }

    /// <summary>
    /// Sets the content height to the sum of each row's height plus spacing, plus 10. Three rows of
    /// 80 with a spacing of 5 give 3 × 85 + 10 = 265. Without a VerticalLayoutGroup the spacing
    /// counts as 0.
    /// </summary>
    public void AdjustContainerSize()
    {
        if (commentContent is null)
        {
            return;
        }
        var layout = commentContent.Layout;
        layout.SizeDelta = new Vector2(layout.SizeDelta.X, 0);
        var spacing = commentContent.GetComponent<VerticalLayoutGroup>()?.Spacing ?? 0;
        float height = 0;
        foreach (var entry in commentContent.Children)
        {
            height += entry.Layout.SizeDelta.Y + spacing;
        }
        layout.SizeDelta = new Vector2(layout.SizeDelta.X, height + 10);
        layout.AnchoredPosition = Vector2.Zero;
        ScrollToTop();
    }

    /// <summary>Despite the name, ends at the bottom: a vertical position of 0 is the end of the list, the newest comment.</summary>
    public void ScrollToTop()
    {
        // Climbs from the content's parent to the nearest ScrollView; if there is none, nothing
        // scrolls.
        for (var parent = commentContent?.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.GetComponent<ScrollView>() is { } scroll)
            {
                scroll.VerticalNormalizedPosition = 0;
                return;
            }
        }
    }

    /// <summary>"users/" + key + "/comments" below the root; a key holding "/" would silently name another place, so it is refused.</summary>
    private IDatabaseReference CommentsReference(string key)
    {
        // Callers catch this ArgumentException and treat it as a failed read, write or stream.
        // They also test databaseReference for null before calling, which the return line relies
        // on.
        if (key.Contains('/', StringComparison.Ordinal))
        {
            throw new ArgumentException("The drop key '" + key + "' holds a '/', which the database forbids in keys.");
        }
        return databaseReference!.Child(DatabasePaths.Users).Child(key).Child(DatabasePaths.Comments);
    }
}
