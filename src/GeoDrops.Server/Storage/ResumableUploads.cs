using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Storage;

/// <summary>
/// Open resumable upload sessions. They live in memory, so a restart makes the client start over. There are at most
/// <c>maxSessions</c> at once (a start beyond that is refused with 429 and costs nothing), and each lives
/// <c>lifetime</c> from its start; an expired session is forgotten and its bytes deleted, by a periodic sweep and
/// whenever it is looked up.
/// </summary>
internal sealed class ResumableUploads : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, ResumableSession> sessions = new(StringComparer.Ordinal);
    private readonly Lock startGate = new();
    private readonly int maxSessions;
    private readonly TimeSpan lifetime;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly ITimer sweeper;

    public ResumableUploads(int maxSessions, TimeSpan lifetime, TimeProvider clock, ILogger logger)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSessions);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(lifetime, TimeSpan.Zero);
        this.maxSessions = maxSessions;
        this.lifetime = lifetime;
        this.clock = clock;
        this.logger = logger;
        var interval = TimeSpan.FromTicks(Math.Clamp(lifetime.Ticks / 4, TimeSpan.TicksPerSecond, TimeSpan.TicksPerMinute * 10));
        sweeper = clock.CreateTimer(_ => SweepExpired(), null, interval, interval);
    }

    public int Count => sessions.Count;

    /// <exception cref="StorageRequestException">429 when <c>maxSessions</c> sessions are open.</exception>
    public ResumableSession Start(string tempDirectory, string bucket, string name, string contentType, long? expectedSize,
        IReadOnlyDictionary<string, string>? custom)
    {
        lock (startGate)
        {
            if (sessions.Count >= maxSessions)
            {
                SweepExpired();
            }
            if (sessions.Count >= maxSessions)
            {
                throw new StorageRequestException(429, "Too many resumable uploads are in progress. Finish or cancel one, or retry later.");
            }
            var session = new ResumableSession(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), bucket, name, contentType,
                expectedSize, custom, new IncomingFile(tempDirectory, openPerChunk: true), clock.GetUtcNow() + lifetime);
            sessions[session.Id] = session;
            return session;
        }
    }

    /// <summary>The open session of that id; null when unknown, finished or expired.</summary>
    public ResumableSession? Find(string id)
    {
        if (!sessions.TryGetValue(id, out var session))
        {
            return null;
        }
        if (session.ExpiresAt <= clock.GetUtcNow())
        {
            TryExpire(session);
            return null;
        }
        return session;
    }

    public async Task RemoveAsync(ResumableSession session)
    {
        if (sessions.TryRemove(session.Id, out _))
        {
            await session.File.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Drops every expired session that no request is using right now (those go at a later sweep).</summary>
    public void SweepExpired()
    {
        var now = clock.GetUtcNow();
        int dropped = 0;
        foreach (var session in sessions.Values)
        {
            if (session.ExpiresAt <= now && TryExpire(session))
            {
                dropped++;
            }
        }
        if (dropped > 0)
        {
            logger.LogInformation("Dropped {Count} expired resumable upload session(s) and their bytes", dropped);
        }
    }

    private bool TryExpire(ResumableSession session)
    {
        // A chunk being written holds the gate; its session goes at a later sweep.
        if (!session.Gate.Wait(0))
        {
            return false;
        }
        try
        {
            if (!sessions.TryRemove(session.Id, out _))
            {
                return false;
            }
            session.File.Discard();
            return true;
        }
        finally
        {
            session.Gate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await sweeper.DisposeAsync().ConfigureAwait(false);
        foreach (var session in sessions.Values)
        {
            await RemoveAsync(session).ConfigureAwait(false);
        }
    }
}

/// <summary>One resumable upload: where it goes, the bytes received so far, and when it expires.</summary>
internal sealed class ResumableSession(string id, string bucket, string name, string contentType, long? expectedSize,
    IReadOnlyDictionary<string, string>? custom, IncomingFile file, DateTimeOffset expiresAt)
{
    public string Id { get; } = id;

    public string Bucket { get; } = bucket;

    public string Name { get; } = name;

    public string ContentType { get; } = contentType;

    public long? ExpectedSize { get; } = expectedSize;

    public IReadOnlyDictionary<string, string>? Custom { get; } = custom;

    public IncomingFile File { get; } = file;

    /// <summary>The upload's cache-control, disposition, encoding and language, kept for the stored object.</summary>
    public ObjectHeaders Headers { get; set; } = ObjectHeaders.None;

    public DateTimeOffset ExpiresAt { get; } = expiresAt;

    /// <summary>Chunks of one session are taken one at a time.</summary>
    public SemaphoreSlim Gate { get; } = new(1, 1);
}
