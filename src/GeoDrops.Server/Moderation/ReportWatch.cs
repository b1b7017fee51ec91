using GeoDrops.Server.Database;
using GeoDrops.Server.Persistence;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Moderation;

/// <summary>
/// Hides a reported drop until a moderator reviews it: once the open reports on "users/&lt;key&gt;" or
/// "users1/&lt;key&gt;" come from <see cref="Rules.RulesOptions.HideAfterReports"/> different accounts, it sets
/// "moderation/hidden/&lt;key&gt;" = true, the mark the app's readers and the console honour. The mark is only ever
/// set here; a moderator's "Keep" lifts it together with the reports. It watches the reports the way any listener
/// does, so a report is acted on as soon as it is committed, whoever wrote it.
/// </summary>
internal sealed class ReportWatch : IAsyncDisposable
{
    // The app's drops live in the default namespace.
    private const string Namespace = "";
    private static readonly string[] ReportsPath = ["reports"];

    private readonly DatabaseStore database;
    private readonly StreamHub hub;
    private readonly int threshold;
    private readonly ILogger logger;
    private readonly CancellationTokenSource stopping = new();
    private Task running = Task.CompletedTask;

    public ReportWatch(DatabaseStore database, StreamHub hub, int threshold, ILogger logger)
    {
        this.database = database;
        this.hub = hub;
        this.threshold = threshold;
        this.logger = logger;
    }

    /// <summary>Does nothing when the setting is 0 or less (reports never hide anything by themselves).</summary>
    public void Start()
    {
        if (threshold > 0)
        {
            running = Task.Run(() => RunAsync(stopping.Token));
        }
    }

    private async Task RunAsync(CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            var listener = hub.Subscribe(Namespace, ReportsPath);
            listener.TakeInitialValue();
            try
            {
                await ReviewAsync().ConfigureAwait(false);
                // A listener cut off for falling behind is replaced; a quiet minute costs one wake-up.
                while (!listener.WasCutOff)
                {
                    if (!await listener.WaitAsync(TimeSpan.FromMinutes(1), cancellationToken).ConfigureAwait(false))
                    {
                        continue;
                    }
                    while (listener.TryDequeue(out _))
                    {
                    }
                    await ReviewAsync().ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return;
            }
            finally
            {
                hub.Unsubscribe(listener);
            }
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
    }
}
