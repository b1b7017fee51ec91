using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.social;

/// <summary>
/// Reads one drop's reviews ("Comments/" + drop key below <see cref="databaseReference"/>) once and turns each
/// record into a line "UserName: ReviewText". The conversion runs on a worker thread and touches no UI; the
/// lines are the fetch's result, for whatever shows them on the main thread.
/// </summary>
public sealed class UserReviewManager : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IDatabaseReference? databaseReference;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? selectedItemKey;

    /// <summary>The last fetch started by <see cref="SetSelectedItemKey"/>; its lines, or null when the read failed.</summary>
    public Task<IReadOnlyList<string>?>? LastFetch { get; private set; }

    /// <summary>Which review each line of the last fetch shows (its key and writer), in the same order; set before the fetch completes.</summary>
    public IReadOnlyList<(string Key, string? WriterUid)> LastEntries { get; private set; } = [];

    public void SetSelectedItemKey(string? itemKey)
    {
        selectedItemKey = itemKey;
        if (!string.IsNullOrEmpty(itemKey))
        {
            LastFetch = FetchAndDisplayReviews(itemKey);
        }
    }

    public Task<IReadOnlyList<string>?> FetchAndDisplayReviews(string itemKey)
    {
        var log = Log;
        Task<DataSnapshot> read;
        try
        {
            if (databaseReference is null)
            {
                throw new CloudRequestException(0, "no database reference");
            }
            if (itemKey.Contains('/', StringComparison.Ordinal))
            {
                throw new CloudRequestException(0, "the drop key holds a '/'");
            }
            read = databaseReference.Child(DatabasePaths.Reviews).Child(itemKey).GetValueAsync();
        }
        catch (CloudRequestException ex)
        {
            read = Task.FromException<DataSnapshot>(ex);
        }
        return read.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                log.Error("Failed to fetch reviews for item: " + itemKey);
                return null;
            }
            var reviews = t.GetAwaiter().GetResult();
            var lines = ReviewLines(reviews, log);
            LastEntries = [.. reviews.Children
                .Where(r => r.Child("UserName").GetValueText() is not null || r.Child("ReviewText").GetValueText() is not null)
                .Select(r => (r.Key ?? "", r.Child(account.WriterUid.Member).GetValueText()))];
            DisplayReviewsInUI(lines);
            return (IReadOnlyList<string>?)lines;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The reviewer's name and text; a record lacking one shows the other alone, one lacking both is skipped.</summary>
    internal static List<string> ReviewLines(DataSnapshot reviews, Engine.Logging.Logger log)
    {
        var lines = new List<string>();
        foreach (var record in reviews.Children)
        {
            var name = record.Child("UserName").GetValueText();
            var text = record.Child("ReviewText").GetValueText();
            if (name is not null && text is not null)
            {
                lines.Add(name + ": " + text);
            }
            else if (name is not null || text is not null)
            {
                lines.Add(name ?? text!);
            }
            else
            {
                log.Warning("Review " + record.Key + " has neither UserName nor ReviewText; not shown.");
            }
        }
        return lines;
    }

    /// <summary>Presents nothing: the lines are handed on through the fetch's result.</summary>
    public void DisplayReviewsInUI(List<string> reviews)
    {
        _ = reviews;
    }
}
