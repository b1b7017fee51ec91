using GeoDrops.Server.Database;
using GeoDrops.Server.Persistence;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Moderation;

/// <summary>
/// Hides a reported drop until a moderator reviews it: once the open reports on "users/&lt;key&gt;" or
/// "users1/&lt;key&gt;" come from <see cref="Rules.RulesOptions.HideAfterReports"/> different accounts, it sets
/// "moderation/hidden/&lt;key&gt;" = true, the mark the app's readers and the console honour. This watch only ever
/// sets the mark; a moderator's "Keep" lifts it together with the reports. It is told of every committed change to
/// the reports, so a report is acted on as soon as it is stored, whoever wrote it.
/// </summary>
internal sealed class ReportWatch : IAsyncDisposable
{
    // The app's drops live in the default namespace.
    private const string Namespace = "";
    private static readonly string[] ReportsPath = ["reports"];

    private readonly DatabaseStore database;
    private readonly int threshold;
    private readonly ILogger logger;
    private readonly CancellationTokenSource stopping = new();
    private readonly SemaphoreSlim changed = new(0);
    private int pending;
    private Task running = Task.CompletedTask;

    public ReportWatch(DatabaseStore database, int threshold, ILogger logger)
    {
        this.database = database;
        this.threshold = threshold;
        this.logger = logger;
    }

    /// <summary>Does nothing when the setting is 0 or less (reports never hide anything by themselves).</summary>
    public void Start()
    {
        if (threshold <= 0)
        {
            return;
        }
        database.Committed = OnCommitted;
        // Reports stored before this start are looked at once, as if they had just been written.
        Signal();
        running = Task.Run(() => RunAsync(stopping.Token));
    }

    /// <summary>On the commit path: only notes that the reports may have changed.</summary>
    private void OnCommitted(IReadOnlyList<DatabaseChange> changes)
    {
        foreach (var change in changes)
        {
            if (change.Namespace == Namespace && TouchesReports(change))
            {
                Signal();
                return;
            }
        }
    }

    private static bool TouchesReports(DatabaseChange change)
    {
        if (change.Path.Length > 0)
        {
            return change.Path[0] == ReportsPath[0];
        }
        return change.Update is null || change.Update.Exists(u => u.Path.Length == 0 || u.Path[0] == ReportsPath[0]);
    }

    private void Signal()
    {
        if (Interlocked.Exchange(ref pending, 1) == 0)
        {
            changed.Release();
        }
    }

    private async Task RunAsync(CancellationToken cancellationToken)
    {
        try
        {
            while (true)
            {
                await changed.WaitAsync(cancellationToken).ConfigureAwait(false);
                Volatile.Write(ref pending, 0);
                await ReviewAsync().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
    }

    /// <summary>Counts the accounts that reported each drop, from the reports as they stand now.</summary>
    private async Task ReviewAsync()
    {
        if (database.Read(Namespace, ReportsPath) is not BranchNode reports)
        {
            return;
        }
        var reporters = new Dictionary<(string Node, string Drop), HashSet<string>>();
        foreach (var report in reports.Children.Values)
        {
            if (report is not BranchNode fields
                || !fields.Children.TryGetValue("path", out var pathNode) || pathNode is not LeafNode { Text: { } path }
                || !fields.Children.TryGetValue("writerUid", out var writerNode) || writerNode is not LeafNode { Text: { } writer })
            {
                continue;
            }
            var keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (keys.Length != 2 || keys[0] is not ("users" or "users1"))
            {
                continue;
            }
            if (!reporters.TryGetValue((keys[0], keys[1]), out var accounts))
            {
                reporters[(keys[0], keys[1])] = accounts = new HashSet<string>(StringComparer.Ordinal);
            }
            accounts.Add(writer);
        }
        foreach (var ((node, drop), accounts) in reporters)
        {
            string[] mark = ["moderation", "hidden", drop];
            if (accounts.Count < threshold || database.Read(Namespace, mark) is LeafNode { Kind: LeafKind.Boolean, Boolean: true } || database.Read(Namespace, [node, drop]) is null)
            {
                continue;
            }
            try
            {
                await database.SetAsync(Namespace, mark, LeafNode.True, null).ConfigureAwait(false);
                logger.LogInformation("Drop {Drop} is hidden until a moderator reviews it: {Count} accounts reported it", drop, accounts.Count);
            }
            catch (CommitFailedException ex)
            {
                // Logged by the writer; the next report, or the next start, tries again.
                logger.LogWarning("Drop {Drop} could not be hidden: {Reason}", drop, ex.Message);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        await running.ConfigureAwait(false);
        stopping.Dispose();
        changed.Dispose();
    }
}
