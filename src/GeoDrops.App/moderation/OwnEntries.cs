using GeoDrops.App.account;
using GeoDrops.App.records;
using GeoDrops.Contracts;

namespace GeoDrops.App.moderation;

/// <summary>
/// Removal of a comment or review by its writer. A comment goes with its "commentWriters" entry in one update, so
/// neither is left without the other; the rules refuse both unless the entry names the one who asks.
/// </summary>
public static class OwnEntries
{
    public static Task DeleteCommentAsync(ICloudDatabase database, string dropKey, string commentId, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(database);
        return database.RootReference.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [ContentReports.CommentPath(dropKey, commentId)] = null,
            [WriterUid.CommentWritersNode + "/" + dropKey + "/" + commentId] = null,
        }, cancellationToken);
    }

    public static Task DeleteReviewAsync(ICloudDatabase database, string dropKey, string reviewKey, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(database);
        return database.RootReference.Child(DatabasePaths.Reviews).Child(dropKey).Child(reviewKey).RemoveValueAsync(cancellationToken);
    }
}
