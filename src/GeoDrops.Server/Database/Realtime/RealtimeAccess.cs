using GeoDrops.Server.Auth;
using GeoDrops.Server.Rules;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// The database's rules asked for a socket, as REST asks them for a request: the same rules, the same identities
/// (the administrator, a signed-in account, or nobody) and the same values, so a client cannot reach over the socket
/// what REST refuses it. A refusal answers the request <c>permission_denied</c>, which the client raises.
/// </summary>
internal sealed class RealtimeAccess
{
    private readonly DatabaseRules rules;
    private readonly UserRateLimits limits;
    private readonly Moderation.OpenReportCap reportCap;

    public RealtimeAccess(DatabaseRules rules, UserRateLimits limits, Moderation.OpenReportCap reportCap)
    {
        this.rules = rules;
        this.limits = limits;
        this.reportCap = reportCap;
    }

    /// <summary>True when the rules can refuse anything: with them off (or as the administrator) nothing is checked.</summary>
    public bool Checks(SocketIdentity identity) => rules.Enabled && !identity.IsAdmin;

    public static RequestIdentity Of(SocketIdentity identity)
        => identity.IsAdmin ? RequestIdentity.Admin
            : identity.Claims is { } claims ? RequestIdentity.SignedIn(claims)
            : RequestIdentity.Nobody;

    public bool AllowsRead(SocketIdentity identity, string ns, string[] path, RealtimeQuery? query)
        => !Checks(identity) || rules.CanRead(Of(identity), ns, path, query?.ToRuleQuery());

    /// <summary>
    /// One write, or every location of a merge together (allowed only if all are), with the values as they will be
    /// stored. When <paramref name="charge"/> is set an allowed write is charged to the account's write allowance, as
    /// over REST (a write the server retries, or one queued for a disconnect, is charged once).
    /// </summary>
    /// <exception cref="RealtimeRequestException">Refused by the rules, past the account's open reports, or past its allowance.</exception>
    public void CheckWrite(SocketIdentity identity, string ns, IReadOnlyList<(string[] Path, DataNode? Value)> writes, bool charge)
    {
        var who = Of(identity);
        if (!rules.CanWrite(who, ns, writes))
        {
            throw new RealtimeRequestException("permission_denied", "Permission denied");
        }
        if (!reportCap.Allows(who, ns, writes))
        {
            throw new RealtimeRequestException("unavailable", "Too many open reports: this account has " + reportCap.Cap + " reports waiting for a moderator. Retry later.");
        }
        if (charge && !limits.TryWrite(who))
        {
            throw new RealtimeRequestException("unavailable", "Too many writes: more than " + limits.WritesPerMinute + " a minute from this account. Retry later.");
        }
    }
}
