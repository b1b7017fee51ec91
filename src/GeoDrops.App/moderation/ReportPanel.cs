using GeoDrops.App.account;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.moderation;

/// <summary>
/// The report chooser over the screen: one button per reason; a tap sends the report of the drop, comment or
/// review it was opened for, in the signed-in user's name, and says how it went.
/// </summary>
public sealed class ReportPanel : Component
{
    public const string Question = "Why are you reporting this?";
    public const string SentText = "Thank you. The moderators will look at it.";
    public const string NotSignedInText = "Not signed in yet: try again in a moment.";

    public SceneObject Panel = null!;
    public TextLabel Message = null!;
    /// <summary>One per <see cref="ReportReasons.All"/>, in that order.</summary>
    public Button[] ReasonButtons = [];
    public Button CloseButton = null!;

    private string? _path;
    private bool _sending;

    public bool IsOpen => Panel.ActiveSelf;

    /// <summary>What the open panel reports ("users/&lt;key&gt;", a comment's or a review's path).</summary>
    public string? ReportedPath => IsOpen ? _path : null;

    protected override void OnCreated()
    {
        Panel.SetActive(false);
        CloseButton.OnClick.AddListener(Close);
        for (var i = 0; i < ReasonButtons.Length && i < ReportReasons.All.Count; i++)
        {
            var reason = ReportReasons.All[i].Reason;
            ReasonButtons[i].OnClick.AddListener(() => Send(reason));
        }
    }

    public void Open(string path)
    {
        _path = path;
        Message.Text = Question;
        SetButtons(true);
        Panel.SetActive(true);
    }

    public void Close() => Panel.SetActive(false);

    public void Send(string reason)
    {
        if (_path is not { } path || _sending)
        {
            return;
        }
        if (WriterUid.Of(Runtime) is not { } reporter || Runtime.Services.TryGet<ICloudDatabase>() is not { } database)
        {
            Message.Text = NotSignedInText;
            return;
        }
        _sending = true;
        SetButtons(false);
        ContentReports.SendAsync(database, path, reason, reporter).ContinueWith(
            t => Runtime.MainThread.Post(() => Sent(t, path, reason)), TaskScheduler.Default);
    }

    private void Sent(Task<string> send, string path, string reason)
    {
        _sending = false;
        if (IsDestroyed)
        {
            return;
        }
        if (send.IsCompletedSuccessfully)
        {
            Log.Info($"Reported {path} as {reason}.");
            Message.Text = SentText;
            return;
        }
        var error = send.Exception?.GetBaseException().Message ?? "cancelled";
        Log.Error($"The report of {path} could not be sent: {error}");
        Message.Text = "The report could not be sent: " + error;
        SetButtons(true);
    }

    private void SetButtons(bool interactable)
    {
        foreach (var button in ReasonButtons)
        {
            button.Interactable = interactable;
        }
    }
}
