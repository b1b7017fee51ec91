using System.Text.Json.Nodes;
using GeoDrops.App.records;
using GeoDrops.Contracts;

namespace GeoDrops.App.moderation;

/// <summary>
/// A report of a drop, comment or review, for the moderators: "reports/&lt;pushId&gt;" = {"path", "reason",
/// "writerUid", "at"}, the path naming what is reported, the writer being the one who reports, the time the
/// back end's own (a device clock could be set to anything).
/// </summary>
public static class ContentReports
{
    public const string Node = "reports";

    public static string DropPath(string dropKey) => DatabasePaths.Users + "/" + dropKey;

    public static string CommentPath(string dropKey, string commentId) => DatabasePaths.Users + "/" + dropKey + "/" + DatabasePaths.Comments + "/" + commentId;

    public static string ReviewPath(string dropKey, string reviewKey) => DatabasePaths.Reviews + "/" + dropKey + "/" + reviewKey;

    /// <summary>The report's JSON as it is stored.</summary>
    public static string Json(string path, string reason, string reporterUid)
        => new JsonObject
        {
            ["path"] = path,
            ["reason"] = reason,
            ["writerUid"] = reporterUid,
            ["at"] = new JsonObject { [".sv"] = "timestamp" },
        }.ToJsonString();

    /// <summary>Sends the report; returns its key.</summary>
    /// <exception cref="ArgumentException">The reason is not one of <see cref="ReportReasons"/>.</exception>
    public static async Task<string> SendAsync(ICloudDatabase database, string path, string reason, string reporterUid, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(reporterUid);
        if (!ReportReasons.IsKnown(reason))
        {
            throw new ArgumentException("Unknown report reason '" + reason + "'.", nameof(reason));
        }
        var report = database.RootReference.Child(Node).Push();
        await report.SetRawJsonValueAsync(Json(path, reason, reporterUid), cancellationToken).ConfigureAwait(false);
        return report.Key ?? "";
    }
}
