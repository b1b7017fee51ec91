using System.Collections.Concurrent;
using GeoDrops.Server.Auth;
using GeoDrops.Server.Hosting;
using GeoDrops.Server.Rules;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>What every realtime socket shares: the data engine, the listens, the credentials and the limits.</summary>
internal sealed class RealtimeServices
{
    /// <summary>Listens one socket may hold; beyond it a listen is refused, the socket's others stay.</summary>
    public const int MaxListensPerSocket = 10_000;

    /// <summary>Writes of one socket waiting for their commit; the socket's next request waits for a slot.</summary>
    public const int MaxPendingWritesPerSocket = 1_000;

    /// <summary>Operations one socket may queue to run when it disconnects.</summary>
    public const int MaxDisconnectOperations = 1_000;

    private readonly ConcurrentDictionary<RealtimeSession, byte> sessions = new();

    public RealtimeServices(DatabaseStore store, RealtimeHub hub, ServerOptions options, AuthService auth, DatabaseRules rules, UserRateLimits limits,
        ILogger logger)
    {
        Store = store;
        Hub = hub;
        Options = options;
        Admin = auth.Admin;
        Verifier = auth.Verifier;
        AccessToken = new AccessTokenCheck(options.AccessToken);
        Gated = !string.IsNullOrEmpty(options.AccessToken);
        Logger = logger;
        // A write's JSON may be as large as over REST; the envelope around it adds little.
        MaxMessageBytes = (int)Math.Min(int.MaxValue / 2, options.MaxDatabaseWriteBytes + 64 * 1024);
        Access = new RealtimeAccess(rules, limits, new Moderation.OpenReportCap(store, options.Rules.OpenReportsPerUser));
        // Run on the dispatcher, so that no change committed after the rules (or the account) changed reaches a
        // listen that has lost its access before it is asked again.
        rules.Replaced += () => hub.After(_ => Recheck(null));
        if (rules.Enabled)
        {
            // Read rules may depend on the data (a room that closes), so then every change can end a listen.
            hub.BatchArriving += () =>
            {
                if (rules.Document.ReadsDependOnData)
                {
                    Recheck(null);
                }
            };
        }
        auth.Users.AccessChanged += uid => hub.After(_ => Recheck(uid));
    }

    public DatabaseStore Store { get; }

    public RealtimeHub Hub { get; }

    public ServerOptions Options { get; }

    public AdminCredential Admin { get; }

    public IdTokenVerifier Verifier { get; }

    public AccessTokenCheck AccessToken { get; }

    /// <summary>True when the back end has an access token that sockets must show.</summary>
    public bool Gated { get; }

    public RealtimeAccess Access { get; }

    public ILogger Logger { get; }

    public int MaxMessageBytes { get; }

    public void Track(RealtimeSession session) => sessions.TryAdd(session, 0);

    public void Untrack(RealtimeSession session) => sessions.TryRemove(session, out _);

    /// <summary>Asks every socket (or those signed in as <paramref name="uid"/>) whether its credential and listens still stand.</summary>
    private void Recheck(string? uid)
    {
        foreach (var session in sessions.Keys)
        {
            if (uid is null || session.SignedInAs(uid))
            {
                session.Recheck();
            }
        }
    }
}
