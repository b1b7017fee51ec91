/*
 * Reads the signed-in user's drops from the database and shows a row for each, with a button that
 * deletes the drop after a confirming tap. Open starts the read through OwnDrops and Show builds
 * the rows; DeleteTapped starts a removal and Deleted takes the row away or reports the error.
 * Both database calls continue on the default task scheduler, so their results are posted to the
 * main thread before they touch the scene.
 */
using GeoDrops.App.account;
using GeoDrops.App.discovery;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.moderation;

/// <summary>
/// "My drops": the drops the signed-in user wrote, each with Delete. A first tap asks ("Delete?"), a second one
/// removes the drop with its index entry and media objects, and the lists read the drops again.
/// </summary>
public sealed class MyDropsPanel : Component
{
    public const string LoadingText = "Reading your drops\u2026";
    public const string NoneText = "You have no drops yet.";
    public const string ConfirmCaption = "Delete?";

    public SceneObject Panel = null!;
    public SceneObject List = null!;
    public TextLabel Message = null!;
    public Button CloseButton = null!;
    public Template RowTemplate = null!;

    /// <summary>
    /// Number of the latest read. Open raises it and Show drops a result with an older number:
    /// after two quick Opens, read 1 is ignored and read 2 fills the list, so no drop is listed
    /// twice.
    /// </summary>
    private int _read;

    public bool IsOpen => Panel.ActiveSelf;

    /// <summary>The drops listed now, by key.</summary>
    public IReadOnlyList<string> ListedKeys => [.. List.Children.Select(row => row.GetComponent<ListedDrop>()?.Key ?? "")];

    protected override void OnCreated()
    {
        Panel.SetActive(false);
        CloseButton.OnClick.AddListener(Close);
    }

    public void Open()
    {
        Panel.SetActive(true);
        ClearRows();
        var uid = WriterUid.Of(Runtime);
        if (uid is null || Runtime.Services.TryGet<ICloudDatabase>() is not { } database)
        {
            Message.Text = ReportPanel.NotSignedInText;
            return;
        }
        Message.Text = LoadingText;
        var read = ++_read;
        OwnDrops.ListAsync(database, uid).ContinueWith(t => Runtime.MainThread.Post(() => Show(read, t)), TaskScheduler.Default);
    }

    public void Close() => Panel.SetActive(false);

    private void Show(int read, Task<IReadOnlyList<OwnDrop>> list)
    {
        if (IsDestroyed || read != _read)
        {
            return;
        }
        // Checked before the result is taken, since GetResult would throw on a failed or cancelled
        // task. A cancelled task has no Exception, hence the fallback word.
        if (!list.IsCompletedSuccessfully)
        {
            Message.Text = "Your drops could not be read: " + (list.Exception?.GetBaseException().Message ?? "cancelled");
            return;
        }
        var drops = list.GetAwaiter().GetResult();
        Message.Text = drops.Count == 0 ? NoneText : "";
        foreach (var drop in drops)
        {
            var row = RowTemplate.Instantiate(Runtime, List);
            // The row carries its drop's key, which ListedKeys reads back.
            row.AddComponent(new ListedDrop { Key = drop.Key });
            if (row.FindChild("Text")?.GetComponent<TextLabel>() is { } text)
            {
                text.Text = drop.Title;
            }
            if (row.GetComponentInChildren<Button>() is { } delete)
            {
                delete.OnClick.AddListener(() => DeleteTapped(row, delete, drop));
            }
        }
    }

    private void DeleteTapped(SceneObject row, Button delete, OwnDrop drop)
    {
        var caption = delete.SceneObject.GetComponentInChildren<TextLabel>();
        // The caption itself records the first tap: any other text is swapped for the question and
        // the tap ends here, so the next one goes on to delete.
        if (caption is not null && caption.Text != ConfirmCaption)
        {
            caption.Text = ConfirmCaption;
            return;
        }
        if (Runtime.Services.TryGet<ICloudDatabase>() is not { } database)
        {
            return;
        }
        // Keeps further taps from starting a second removal while this one runs.
        delete.Interactable = false;
        // With no file store the removal still goes ahead, but DeleteAsync then leaves the media
        // objects in place.
        var store = Runtime.Services.TryGet<IFileStore>();
        OwnDrops.DeleteAsync(database, store, drop.Key, Log).ContinueWith(t => Runtime.MainThread.Post(() => Deleted(t, row, delete, drop)), TaskScheduler.Default);
    }

    private void Deleted(Task<int> deletion, SceneObject row, Button delete, OwnDrop drop)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (!deletion.IsCompletedSuccessfully)
        {
            Message.Text = "\u201C" + drop.Title + "\u201D could not be deleted: " + (deletion.Exception?.GetBaseException().Message ?? "cancelled");
            // The caption still holds the question, so a single tap tries again.
            delete.Interactable = true;
            return;
        }
        Runtime.DestroyImmediate(row);
        Message.Text = "\u201C" + drop.Title + "\u201D is deleted.";
        Runtime.FindComponent<ModelLoader>()?.ListAgain();
    }

    private void ClearRows()
    {
        foreach (var row in List.Children.ToList())
        {
            Runtime.DestroyImmediate(row);
        }
    }

    /// <summary>Which drop a row stands for.</summary>
    public sealed class ListedDrop : Component
    {
        public string Key { get; set; } = "";
    }
}
