/*
 * Lists the account ids held in BlockedWriters as rows under List and lets the user unblock each
 * one. The panel starts hidden; Open clears the message and calls Show, which throws away the old
 * rows and builds new ones. An Unblock tap changes the shared list and runs Show again, so rows
 * are not edited in place.
 */
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.moderation;

/// <summary>"Blocked people": everyone this user blocked, by account id (the app knows no names for them), each with Unblock.</summary>
public sealed class BlockedPeoplePanel : Component
{
    public const string NoneText = "You have not blocked anyone.";

    public SceneObject Panel = null!;
    public SceneObject List = null!;
    public TextLabel Message = null!;
    public Button CloseButton = null!;
    public Template RowTemplate = null!;

    public bool IsOpen => Panel.ActiveSelf;

    protected override void OnCreated()
    {
        Panel.SetActive(false);
        CloseButton.OnClick.AddListener(Close);
    }

    public void Open()
    {
        Panel.SetActive(true);
        Message.Text = "";
        Show();
    }

    public void Close() => Panel.SetActive(false);

    private void Show()
    {
        foreach (var row in List.Children.ToList())
        {
            Runtime.DestroyImmediate(row);
        }
        var blocked = BlockedWriters.In(Runtime);
        // The message test keeps the confirmation after the last unblock: the list is then empty,
        // but Message already holds the "Unblocked" text, so NoneText does not replace it.
        if (blocked.All.Count == 0 && Message.Text.Length == 0)
        {
            Message.Text = NoneText;
        }
        foreach (var uid in blocked.All.ToList())
        {
            var row = RowTemplate.Instantiate(Runtime, List);
            if (row.FindChild("Text")?.GetComponent<TextLabel>() is { } text)
            {
                text.Text = "Account " + uid;
            }
            row.GetComponentInChildren<Button>()?.OnClick.AddListener(() =>
            {
                blocked.Unblock(uid);
                Message.Text = "Unblocked. Their drops and comments show again.";
                Show();
            });
        }
    }
}
