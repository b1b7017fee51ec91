using System.Numerics;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.social;

/// <summary>
/// Shows one comment whole, over the comment list: the list keeps every entry at the same height and cuts a
/// long text after two lines, so a tap on an entry opens it here, scrollable when it is longer than the page.
/// Here too the comment can be reported, its writer blocked, and, by its own writer, deleted.
/// </summary>
public sealed class CommentReader : Component
{
    /// <summary>Letters are taken as this share of the font size wide on average, a little wider than most, so the estimate leaves room rather than cuts.</summary>
    private const float AverageLetterWidth = 0.56f;
    private const float LineHeight = 1.35f;

    public SceneObject Panel = null!;
    public TextLabel UserLabel = null!;
    public TextLabel TextLabel = null!;
    public ScrollView Scroll = null!;
    public Button CloseButton = null!;
    public Button? ReportButton;
    public Button? BlockButton;
    public Button? DeleteButton;
    public TextLabel? Notice;

    public const string NoWriterText = "This comment names no writer, so there is no one to block.";
    public const string OwnCommentText = "This is your own comment.";

    private SceneObject? _entry;

    public bool IsOpen => Panel.ActiveSelf;

    /// <summary>The comment open now, when it came from an entry of the list.</summary>
    public CommentEntryInfo? OpenComment => IsOpen ? _entry?.GetComponent<CommentEntryInfo>() : null;

    protected override void OnSceneStart()
    {
        CloseButton.OnClick.AddListener(Close);
        ReportButton?.OnClick.AddListener(Report);
        BlockButton?.OnClick.AddListener(BlockWriter);
        DeleteButton?.OnClick.AddListener(Delete);
        Panel.SetActive(false);
    }

    /// <summary>Opens the reader on the comment shown by an entry of the list (its user label first, its text second).</summary>
    public void Open(SceneObject entry)
    {
        var user = entry.Children.Count > 0 ? entry.Children[0].GetComponent<TextLabel>() : null;
        var text = entry.Children.Count > 1 ? entry.Children[1].GetComponent<TextLabel>() : null;
        Open(user?.Text ?? "", text?.Text ?? "");
        _entry = entry;
        var info = entry.GetComponent<CommentEntryInfo>();
        ReportButton?.SceneObject.SetActive(info is not null);
        BlockButton?.SceneObject.SetActive(info is not null);
        DeleteButton?.SceneObject.SetActive(info?.WriterUid is { } writer && writer == account.WriterUid.Of(Runtime));
    }

    public void Open(string user, string text)
    {
        _entry = null;
        ReportButton?.SceneObject.SetActive(false);
        BlockButton?.SceneObject.SetActive(false);
        DeleteButton?.SceneObject.SetActive(false);
        Notice?.SceneObject.SetActive(false);
        UserLabel.Text = user;
        TextLabel.Text = text;
        Panel.SetActive(true);
        // The label has no lines of its own to report, so the content is made as tall as the text is likely to
        // be; the estimate errs towards room to spare.
        var content = Scroll.Content!;
        var width = Math.Max(1, Scroll.SceneObject.Layout.Width);
        var lettersPerLine = Math.Max(1, (int)(width / (TextLabel.FontSize * AverageLetterWidth)));
        var lines = text.Split('\n').Sum(line => Math.Max(1, (line.Length + lettersPerLine - 1) / lettersPerLine));
        content.Layout.SizeDelta = new Vector2(content.Layout.SizeDelta.X, lines * TextLabel.FontSize * LineHeight + TextLabel.FontSize);
        Scroll.VerticalNormalizedPosition = 1;
    }

    public void Close() => Panel.SetActive(false);

    public void Report()
    {
        if (OpenComment is { } info && Runtime.FindComponent<moderation.ReportPanel>() is { } panel)
        {
            panel.Open(moderation.ContentReports.CommentPath(info.DropKey, info.CommentId));
        }
    }

    public void BlockWriter()
    {
        if (OpenComment is not { } info)
        {
            return;
        }
        if (string.IsNullOrEmpty(info.WriterUid))
        {
            Say(NoWriterText);
            return;
        }
        if (info.WriterUid == account.WriterUid.Of(Runtime))
        {
            Say(OwnCommentText);
            return;
        }
        moderation.BlockedWriters.In(Runtime).Block(info.WriterUid);
        Close();
        Runtime.FindComponent<CommentLoader>()?.HideBlockedWriters();
    }

    public void Delete()
    {
        if (OpenComment is not { } info || _entry is not { } entry || Runtime.Services.TryGet<GeoDrops.Contracts.ICloudDatabase>() is not { } database)
        {
            return;
        }
        if (DeleteButton is not null)
        {
            DeleteButton.Interactable = false;
        }
        moderation.OwnEntries.DeleteCommentAsync(database, info.DropKey, info.CommentId).ContinueWith(
            t => Runtime.MainThread.Post(() => Deleted(t, entry)), TaskScheduler.Default);
    }

    private void Deleted(Task deletion, SceneObject entry)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (DeleteButton is not null)
        {
            DeleteButton.Interactable = true;
        }
        if (!deletion.IsCompletedSuccessfully)
        {
            var error = deletion.Exception?.GetBaseException().Message ?? "cancelled";
            Log.Error("The comment could not be deleted: " + error);
            Say("The comment could not be deleted: " + error);
            return;
        }
        Close();
        if (!entry.IsDestroyed)
        {
            Runtime.DestroyImmediate(entry);
            Runtime.FindComponent<CommentLoader>()?.AdjustContainerSize();
        }
    }

    private void Say(string text)
    {
        if (Notice is not null)
        {
            Notice.Text = text;
            Notice.SceneObject.SetActive(true);
        }
    }
}
