using GeoDrops.App.account;
using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using GeoDrops.Protocol;

namespace GeoDrops.App.moderation;

/// <summary>
/// "Report" and "Block this person" on the chosen drop's view. Blocking needs the drop's writer, read from its
/// record when asked: records from before writers were kept name none, and one's own drop is not blocked.
/// </summary>
public sealed class DropModerationButtons : Component
{
    public const string BlockedText = "Blocked. Their drops and comments are hidden for you; unblock them in the Account panel.";
    public const string NoWriterText = "This drop names no writer, so there is no one to block.";
    public const string OwnDropText = "This is your own drop.";

    public Button ReportButton = null!;
    public Button BlockButton = null!;
    public TextLabel Notice = null!;

    private int _blockRead;
    private string? _noticeKey;

    /// <summary>The drop the buttons stand for: the one handed to the view.</summary>
    public string? ChosenKey => ItemKeySaver.InstanceIn(Runtime)?.savedItemKey is { Length: > 0 } key && DatabaseKey.IsValid(key) ? key : null;

    protected override void OnCreated()
    {
        Notice.SceneObject.SetActive(false);
        ReportButton.OnClick.AddListener(Report);
        BlockButton.OnClick.AddListener(Block);
    }

    // A line about one drop is not left standing over the next one.
    protected override void OnFrame()
    {
        if (Notice.SceneObject.ActiveSelf && ChosenKey != _noticeKey)
        {
            Notice.SceneObject.SetActive(false);
        }
    }

    public void Report()
    {
        if (ChosenKey is { } key && Runtime.FindComponent<ReportPanel>() is { } panel)
        {
            Notice.SceneObject.SetActive(false);
            panel.Open(ContentReports.DropPath(key));
        }
    }

    public void Block()
    {
        if (ChosenKey is not { } key || Runtime.Services.TryGet<ICloudDatabase>() is not { } database)
        {
            return;
        }
        var read = ++_blockRead;
        database.RootReference.Child(DatabasePaths.Users).Child(key).Child(WriterUid.Member).GetValueAsync().ContinueWith(
            t => Runtime.MainThread.Post(() => BlockWriter(read, t)), TaskScheduler.Default);
    }

    private void BlockWriter(int read, Task<DataSnapshot> writer)
    {
        if (IsDestroyed || read != _blockRead)
        {
            return;
        }
        if (!writer.IsCompletedSuccessfully)
        {
            Show("The drop's writer could not be read: " + (writer.Exception?.GetBaseException().Message ?? "cancelled"));
            return;
        }
        var uid = writer.GetAwaiter().GetResult().GetValueText();
        if (string.IsNullOrEmpty(uid))
        {
            Show(NoWriterText);
        }
        else if (uid == WriterUid.Of(Runtime))
        {
            Show(OwnDropText);
        }
        else
        {
            BlockedWriters.In(Runtime).Block(uid);
            Show(BlockedText);
        }
    }

    private void Show(string text)
    {
        Notice.Text = text;
        _noticeKey = ChosenKey;
        Notice.SceneObject.SetActive(true);
    }
}
