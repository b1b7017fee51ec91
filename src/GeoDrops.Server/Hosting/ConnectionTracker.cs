using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Hosting;

/// <summary>
/// Holds open connections to the limit and decides who goes when it is reached. A connection that has not sent a
/// whole request within the header time-out is closed then, whatever the keep-alive allows afterwards, so silent
/// sockets cannot sit on places for the keep-alive's minute and a half. At the limit the connection idle longest
/// (between requests, or silent since it came) is closed to make room; only when every connection is in the middle
/// of a request is a new one refused. Refusals and closures are counted and logged as one line a minute, because a
/// flood would otherwise write a line per socket.
/// </summary>
internal sealed class ConnectionTracker : IAsyncDisposable
{
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ReportInterval = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, TrackedConnection> open = new(StringComparer.Ordinal);
    // Admission and eviction decide together, so two arrivals never both take the last place.
    private readonly Lock admission = new();
    private readonly int limit;
    private readonly TimeSpan firstRequestTimeout;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly ITimer sweeper;
    private long activityStamp;
    private long refused;
    private long evicted;
    private long silentClosed;
    private DateTimeOffset lastReport;

    public ConnectionTracker(int limit, TimeSpan firstRequestTimeout, TimeProvider clock, ILogger logger)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        this.limit = limit;
        this.firstRequestTimeout = firstRequestTimeout;
        this.clock = clock;
        this.logger = logger;
        lastReport = clock.GetUtcNow();
        sweeper = clock.CreateTimer(_ => Sweep(), null, SweepInterval, SweepInterval);
    }

    public int Limit => limit;

    public int Count => open.Count;

    /// <summary>New connections refused since the last summary line.</summary>
    public long RefusedSinceReport => Interlocked.Read(ref refused);

    /// <summary>The connection middleware: wraps every accepted connection.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => connection => ServeAsync(connection, next);

    private async Task ServeAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var entry = new TrackedConnection(connection, clock.GetUtcNow(), Interlocked.Increment(ref activityStamp));
        if (!Admit(entry))
        {
            Interlocked.Increment(ref refused);
            connection.Abort(new ConnectionAbortedException("The connection limit is reached and every connection is busy."));
            return;
        }
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            open.TryRemove(new KeyValuePair<string, TrackedConnection>(connection.ConnectionId, entry));
        }
    }

    private bool Admit(TrackedConnection entry)
    {
        TrackedConnection? victim = null;
        lock (admission)
        {
            if (open.Count >= limit)
            {
                foreach (var candidate in open.Values)
                {
                    if (candidate.ActiveRequests == 0 && (victim is null || candidate.LastActivity < victim.LastActivity))
                    {
                        victim = candidate;
                    }
                }
                if (victim is null)
                {
                    return false;
                }
                open.TryRemove(new KeyValuePair<string, TrackedConnection>(victim.Connection.ConnectionId, victim));
            }
            open[entry.Connection.ConnectionId] = entry;
        }
        if (victim is not null)
        {
            Interlocked.Increment(ref evicted);
            victim.Connection.Abort(new ConnectionAbortedException("Closed to make room for a new connection at the connection limit."));
        }
        return true;
    }

    /// <summary>Marks the request's connection busy until the returned scope ends.</summary>
    public RequestScope RequestStarted(HttpContext context)
    {
        if (!open.TryGetValue(context.Connection.Id, out var entry))
        {
            return default;
        }
        Interlocked.Increment(ref entry.ActiveRequests);
        entry.ServedRequest = true;
        return new RequestScope(this, entry);
    }

    private void RequestEnded(TrackedConnection entry)
    {
        entry.LastActivity = Interlocked.Increment(ref activityStamp);
        Interlocked.Decrement(ref entry.ActiveRequests);
    }

    private void Sweep()
    {
        var now = clock.GetUtcNow();
        foreach (var entry in open.Values)
        {
            if (!entry.ServedRequest && now - entry.ConnectedAt >= firstRequestTimeout
                && open.TryRemove(new KeyValuePair<string, TrackedConnection>(entry.Connection.ConnectionId, entry)))
            {
                Interlocked.Increment(ref silentClosed);
                entry.Connection.Abort(new ConnectionAbortedException("No whole request arrived within the header time-out."));
            }
        }
        if (now - lastReport >= ReportInterval)
        {
            lastReport = now;
            Report();
        }
    }

    private void Report()
    {
        long refusedNow = Interlocked.Exchange(ref refused, 0);
        long evictedNow = Interlocked.Exchange(ref evicted, 0);
        long silentNow = Interlocked.Exchange(ref silentClosed, 0);
        if (refusedNow > 0 || evictedNow > 0)
        {
            logger.LogWarning(
                "At the limit of {Limit} open connections in the last minute: {Refused} new connection(s) refused with every connection busy, {Evicted} idle connection(s) closed to make room, {Silent} closed for sending no request",
                limit, refusedNow, evictedNow, silentNow);
        }
        else if (silentNow > 0)
        {
            logger.LogInformation("Closed {Silent} connection(s) that sent no request within {Seconds} s in the last minute", silentNow, firstRequestTimeout.TotalSeconds);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await sweeper.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>One open connection: when it came, whether it has sent a request, and how busy it is.</summary>
    internal sealed class TrackedConnection(ConnectionContext connection, DateTimeOffset connectedAt, long stamp)
    {
        public int ActiveRequests;

        public ConnectionContext Connection { get; } = connection;

        public DateTimeOffset ConnectedAt { get; } = connectedAt;

        public volatile bool ServedRequest;

        /// <summary>An ordering stamp, not a time: the lowest among idle connections is the one idle longest.</summary>
        public long LastActivity { get; set; } = stamp;
    }

    /// <summary>Ends a request's hold on its connection.</summary>
    internal readonly struct RequestScope(ConnectionTracker? owner, TrackedConnection? entry) : IDisposable
    {
        public void Dispose()
        {
            if (owner is not null && entry is not null)
            {
                owner.RequestEnded(entry);
            }
        }
    }
}
