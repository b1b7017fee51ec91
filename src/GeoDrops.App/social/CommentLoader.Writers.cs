using GeoDrops.App.account;
using GeoDrops.App.moderation;
using GeoDrops.Contracts;

namespace GeoDrops.App.social;

/// <summary>
/// Who wrote the comments shown: after each rebuild of the list, one read of "commentWriters/&lt;dropKey&gt;" names
/// each entry's writer (for the reader's Report, Block and Delete), and the entries of writers this user blocked go.
/// </summary>
public sealed partial class CommentLoader
{
    private int _writerRead;

    private void ReadWritersOf(string key)
    {
        if (databaseReference is null || key.Contains('/', StringComparison.Ordinal))
        {
            return;
        }
        var read = ++_writerRead;
        databaseReference.Child(WriterUid.CommentWritersNode).Child(key).GetValueAsync().ContinueWith(
            t => Runtime.MainThread.Post(() => ApplyWriters(read, key, t)), TaskScheduler.Default);
    }

    private void ApplyWriters(int read, string key, Task<DataSnapshot> writers)
    {
        if (IsDestroyed || read != _writerRead || key != _shownKey)
        {
            return;
        }
        if (!writers.IsCompletedSuccessfully)
        {
            Log.Warning("The writers of the comments could not be read: " + (writers.Exception?.GetBaseException().Message ?? "cancelled"));
            return;
        }
        var byComment = writers.GetAwaiter().GetResult();
        foreach (var entry in Entries)
        {
            if (entry.GetComponent<CommentEntryInfo>() is { } info)
            {
                info.WriterUid = byComment.Child(info.CommentId).GetValueText();
            }
        }
        HideBlockedWriters();
    }

    /// <summary>Takes the entries of blocked writers out of the list shown now.</summary>
    public void HideBlockedWriters()
    {
        var blocked = BlockedWriters.In(Runtime);
        var gone = Entries.Where(e => blocked.IsBlocked(e.GetComponent<CommentEntryInfo>()?.WriterUid)).ToList();
        foreach (var entry in gone)
        {
            Runtime.DestroyImmediate(entry);
        }
        if (gone.Count > 0)
        {
            AdjustContainerSize();
        }
    }
}
