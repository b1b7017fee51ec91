using System.Text.Json;
using GeoDrops.Server.Auth;
using GeoDrops.Server.Database;

namespace GeoDrops.Server.Moderation;

/// <summary>
/// How many open reports one account may have at a time (<see cref="Rules.RulesOptions.OpenReportsPerUser"/>):
/// beyond it a new report is refused until moderators close some, so one account cannot bury the queue. Counted
/// from the reports as stored, which moderators keep short; two reports racing past the count may both land.
/// Moderators and the administrator are not capped.
/// </summary>
internal sealed class OpenReportCap
{
    private const string Reports = "reports";

    private readonly DatabaseStore store;

    public OpenReportCap(DatabaseStore store, int cap)
    {
        this.store = store;
        Cap = cap;
    }

    public int Cap { get; }

    /// <summary>False when <paramref name="writes"/> add reports beyond the writer's allowance.</summary>
    public bool Allows(RequestIdentity who, string ns, IReadOnlyList<(string[] Path, DataNode? Value)> writes)
    {
        if (Cap <= 0 || who.IsAdmin || who.Claims is not { } claims || IsModerator(claims.Payload))
        {
            return true;
        }
        int adding = 0;
        foreach (var (path, value) in writes)
        {
            if (path.Length >= 2 && path[0] == Reports && value is not null && store.Read(ns, [Reports, path[1]]) is null)
            {
                adding++;
            }
        }
        if (adding == 0)
        {
            return true;
        }
        int open = 0;
        if (store.Read(ns, [Reports]) is BranchNode reports)
        {
            foreach (var report in reports.Children.Values)
            {
                if (report is BranchNode fields && fields.Children.TryGetValue("writerUid", out var writer) && writer is LeafNode { Text: { } uid } && uid == claims.Uid)
                {
                    open++;
                }
            }
        }
        return open + adding <= Cap;
    }

    private static bool IsModerator(JsonElement payload)
        => payload.ValueKind == JsonValueKind.Object && payload.TryGetProperty("moderator", out var value) && value.ValueKind == JsonValueKind.True;
}
