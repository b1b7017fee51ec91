using GeoDrops.Server.Auth;
using GeoDrops.Server.Database;

namespace GeoDrops.Server.Rules;

/// <summary>
/// The database's rules as they stand, asked by every protocol (REST, event streams, the realtime socket) with who is
/// asking. The administrator passes every rule; with rules off, everyone does. Data is read from the published
/// tree, the one readers see.
/// </summary>
internal sealed class DatabaseRules
{
    private readonly DatabaseStore store;
    private readonly TimeProvider clock;
    private volatile DatabaseRulesDocument document;

    public DatabaseRules(DatabaseRulesDocument document, DatabaseStore store, bool enabled, TimeProvider clock)
    {
        this.document = document;
        this.store = store;
        this.clock = clock;
        Enabled = enabled;
    }

    public bool Enabled { get; }

    public DatabaseRulesDocument Document => document;

    /// <summary>Raised after the rules are replaced, for holders of long-lived reads to ask them again.</summary>
    public event Action? Replaced;

    public void Replace(DatabaseRulesDocument replacement)
    {
        document = replacement;
        Replaced?.Invoke();
    }

    public bool CanRead(RequestIdentity who, string ns, IReadOnlyList<string> path, RuleQuery? query = null)
    {
        if (who.IsAdmin || !Enabled)
        {
            return true;
        }
        return RuleEvaluator.CanRead(document.Root, RuleAuth.Of(who), store.Read(ns, []), path, query ?? RuleQuery.None, Now());
    }

    /// <summary>One set, or all locations of a multi-path update together: allowed only if every one is.</summary>
    public bool CanWrite(RequestIdentity who, string ns, IReadOnlyList<(string[] Path, DataNode? Value)> writes)
    {
        if (who.IsAdmin || !Enabled)
        {
            return true;
        }
        return RuleEvaluator.CanWrite(document.Root, RuleAuth.Of(who), store.Read(ns, []), writes, Now());
    }

    /// <summary>
    /// For a query ordered by a child: the hosted service's refusal when no <c>.indexOn</c> at the location names it,
    /// else null. Only asked while rules are on (with them off there are no indexes to declare).
    /// </summary>
    public string? MissingIndex(IReadOnlyList<string> path, string? orderByChild)
    {
        if (!Enabled || orderByChild is null)
        {
            return null;
        }
        var node = RuleEvaluator.NodeAt(document.Root, path);
        if (node is not null && node.IndexOn.Contains(orderByChild, StringComparer.Ordinal))
        {
            return null;
        }
        return "Index not defined, add \".indexOn\": \"" + orderByChild + "\", for path \"/" + string.Join('/', path) + "\", to the rules";
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
