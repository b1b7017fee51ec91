using GeoDrops.Contracts;

namespace GeoDrops.App.social;

/// <summary>
/// The live side of the panel: while it is open, one event stream follows the chosen drop's comments and
/// hands each new value to the same count rule as a poll. Every stream connection starts with the whole
/// comments node, so a reconnect rebuilds from the full list and can neither repeat nor drop a comment.
/// </summary>
public sealed partial class CommentLoader
{
    private IValueListener? _stream;
    private string? _streamKey;

    /// <summary>True while the open panel's stream is connected and current for the chosen drop.</summary>
    public bool IsStreamLive => _stream is { IsLive: true } && _streamKey == ChosenKey;

    private bool StreamCoversChosenDrop() => IsStreamLive;

    /// <summary>Opens the stream when the panel is shown (or the drop changes under it) and closes it when the panel goes.</summary>
    private void KeepStreamMatchingPanel()
    {
        var key = ChosenKey;
        var wanted = databaseReference is not null && cmtSectionPanel is { ActiveInHierarchy: true } && !string.IsNullOrEmpty(key);
        if (!wanted)
        {
            CloseStream();
            return;
        }
        if (_stream is not null && _streamKey == key)
        {
            return;
        }
        CloseStream();
        IDatabaseReference comments;
        try
        {
            comments = CommentsReference(key!);
        }
        catch (ArgumentException ex)
        {
            // Logged once per drop: the poll reports the same key at every read.
            Log.Error("Live comments are off for this drop: " + ex.Message);
            _streamKey = key;
            _stream = NoStream.Instance;
            return;
        }
        _streamKey = key;
        IValueListener? opened = null;
        opened = comments.ListenForValue(
            snapshot => Runtime.MainThread.Post(() => OnStreamValue(opened, key!, snapshot)),
            reason => Runtime.MainThread.Post(() => OnStreamDropped(opened, reason)));
        _stream = opened;
    }

    private void OnStreamValue(IValueListener? from, string key, DataSnapshot comments)
    {
        if (IsDestroyed || from is null || from != _stream)
        {
            return;
        }
        ShowComments(key, comments);
    }

    private void OnStreamDropped(IValueListener? from, string reason)
    {
        if (IsDestroyed || from is null || from != _stream)
        {
            return;
        }
        Log.Warning("Live comments stream dropped: " + reason + " Polling every " + checkInterval.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s until it is back.");
    }

    private void CloseStream()
    {
        _stream?.Dispose();
        _stream = null;
        _streamKey = null;
    }

    /// <summary>Stands for a stream that cannot be opened, so the panel does not try again every frame.</summary>
    private sealed class NoStream : IValueListener
    {
        public static readonly NoStream Instance = new();

        public bool IsLive => false;

        public void Dispose()
        {
        }
    }
}
