using System.Globalization;
using GeoDrops.Contracts;

namespace GeoDrops.App.social;

/// <summary>Writing a comment: its id from the UTC time, a conditional write that never replaces another comment.</summary>
public sealed partial class CommentLoader
{
    private const string IdFormat = "yyyyMMddHHmmssffff";

    // A comment whose unit is taken moves to the next one; this many taken units in a row means something is wrong.
    private const int MaxIdAttempts = 16;

    /// <summary>The clock the ids are made from; tests set a fixed one.</summary>
    internal Func<DateTime> UtcNow = () => DateTime.UtcNow;

    private string? _lastIssuedId;

    public void SaveCommentListener()
    {
        var key = ChosenKey;
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("Item key is null or empty.");
            return;
        }
        AddComment(key);
    }

    public void AddComment(string itemKey)
    {
        var text = commentInputField?.Text;
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning("Cannot add empty comment.");
            return;
        }
        if (databaseReference is null)
        {
            // Nothing was sent, so nothing is lost: the text stays for a later try.
            Log.Error("Failed to save comment: the database is not ready.");
            return;
        }
        var id = GetSequentialId();
        Task<string> write;
        try
        {
            write = account.WriterUid.Of(Runtime) is { } writer && databaseReference is { } root
                ? WriteWithWriterAsync(root, itemKey, id, text, writer)
                : WriteInFreeUnitAsync(CommentsReference(itemKey), id, text);
        }
        catch (ArgumentException ex)
        {
            write = Task.FromException<string>(ex);
        }
        commentInputField!.Text = "";
        write.ContinueWith(t => Runtime.MainThread.Post(() => OnCommentWritten(t, text)), TaskScheduler.Default);
    }

    private void OnCommentWritten(Task<string> write, string text)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (!write.IsCompletedSuccessfully)
        {
            var error = write.Exception?.GetBaseException().Message ?? "the write was cancelled";
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to save comment: {0}", error));
            // Give the text back unless the person has started typing another one.
            if (commentInputField is not null && commentInputField.Text.Length == 0)
            {
                commentInputField.Text = text;
            }
            return;
        }
        Log.Info("Comment saved successfully.");
        ClearCommentPanel();
        // The list was just emptied: if a poll or the stream already counted the new comment, an unchanged
        // count must not leave it empty.
        previousCommentCount = -1;
        StartTask(FetchComments(), nameof(FetchComments));
    }

    /// <summary>
    /// The current UTC time as "yyyyMMddHHmmssffff": 18 digits, in 100-microsecond units. Never the same id
    /// twice from this panel: an id not later than the last one issued becomes the unit after it.
    /// </summary>
    public string GetSequentialId()
    {
        var id = FormatSequentialId(UtcNow());
        if (_lastIssuedId is not null && string.CompareOrdinal(id, _lastIssuedId) <= 0)
        {
            id = NextUnit(_lastIssuedId);
        }
        _lastIssuedId = id;
        return id;
    }

    public static string FormatSequentialId(DateTime utc) => utc.ToString(IdFormat, CultureInfo.InvariantCulture);

    /// <summary>The id of the 100-microsecond unit after <paramref name="id"/>.</summary>
    public static string NextUnit(string id)
        => FormatSequentialId(DateTime.ParseExact(id, IdFormat, CultureInfo.InvariantCulture).AddTicks(TimeSpan.TicksPerMillisecond / 10));

    /// <summary>
    /// Writes the comment and its writer's uid ("commentWriters/&lt;dropKey&gt;/&lt;id&gt;") in one update at the root,
    /// so both land or neither does, at the first unit from <paramref name="id"/> on that holds no comment yet. An
    /// update cannot be made conditional as a single write can, so a unit is first read and taken only when it is
    /// free; the rules' refusal of a comment over an existing one closes the moment between the two.
    /// </summary>
    private async Task<string> WriteWithWriterAsync(IDatabaseReference root, string itemKey, string id, string text, string writer)
    {
        var comments = CommentsReference(itemKey);
        for (var attempt = 0; attempt < MaxIdAttempts; attempt++)
        {
            var taken = await comments.Child(id).GetValueAsync().ConfigureAwait(false);
            if (!taken.Exists)
            {
                await root.UpdateChildrenAsync(new Dictionary<string, object?>
                {
                    [comments.Path + "/" + id] = text,
                    [account.WriterUid.CommentWritersNode + "/" + itemKey + "/" + id] = writer,
                }).ConfigureAwait(false);
                return id;
            }
            id = NextUnit(id);
        }
        throw new CloudRequestException(0, "no free comment id within " + MaxIdAttempts.ToString(CultureInfo.InvariantCulture) + " units of the current time");
    }

    /// <summary>
    /// Writes the comment at the first free unit from <paramref name="id"/> on: a unit another writer already
    /// took (another panel, another device) is left as it is and the next one is tried. Returns the id used.
    /// </summary>
    private static async Task<string> WriteInFreeUnitAsync(IDatabaseReference comments, string id, string text)
    {
        for (var attempt = 0; attempt < MaxIdAttempts; attempt++)
        {
            if (await comments.Child(id).SetValueIfAbsentAsync(text).ConfigureAwait(false))
            {
                return id;
            }
            id = NextUnit(id);
        }
        throw new CloudRequestException(0, "no free comment id within " + MaxIdAttempts.ToString(CultureInfo.InvariantCulture) + " units of the current time");
    }
}
