using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Storage;

/// <summary>
/// Open resumable upload sessions. They live in memory, so a restart makes the client start over. There are at most
/// <c>maxSessions</c> at once and at most <c>maxPerClient</c> of one client (a start beyond either is refused with
/// 429 and costs nothing), so one client starting sessions in a loop fills only its own share. A session that has
/// received bytes lives <c>lifetime</c> from its start; one that has received none lapses after
/// <c>idleLifetime</c>, so abandoned starts give their places back within minutes. An expired session is forgotten
/// and its bytes deleted, by a periodic sweep and whenever it is looked up.
/// </summary>
internal sealed class ResumableUploads : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, ResumableSession> sessions = new(StringComparer.Ordinal);
    // Guards starts and the per-client counts; removals take it too so a count never runs ahead of the sessions.
    private readonly Lock startGate = new();
    private readonly Dictionary<string, int> perClient = new(StringComparer.Ordinal);
    private readonly int maxSessions;
    private readonly int maxPerClient;
    private readonly TimeSpan lifetime;
    private readonly TimeSpan idleLifetime;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly ITimer sweeper;
    private DateTimeOffset nextFullSweep;

    public ResumableUploads(int maxSessions, int maxPerClient, TimeSpan lifetime, TimeSpan idleLifetime, TimeProvider clock, ILogger logger)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSessions);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPerClient);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(lifetime, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(idleLifetime, TimeSpan.Zero);
        this.maxSessions = maxSessions;
        this.maxPerClient = maxPerClient;
        this.lifetime = lifetime;
        this.idleLifetime = idleLifetime;
        this.clock = clock;
        this.logger = logger;
        long shortest = Math.Min(lifetime.Ticks, idleLifetime.Ticks);
        var interval = TimeSpan.FromTicks(Math.Clamp(shortest / 4, TimeSpan.TicksPerSecond, TimeSpan.TicksPerMinute * 10));
        sweeper = clock.CreateTimer(_ => SweepExpired(), null, interval, interval);
    }

    public int Count => sessions.Count;

    /// <param name="client">Who starts it (<see cref="Hosting.ClientIdentity"/>); its share is counted under that key.</param>
    /// <exception cref="StorageRequestException">429 when the client's share or the whole server's sessions are taken.</exception>
    public ResumableSession Start(string client, string tempDirectory, string bucket, string name, string contentType, long? expectedSize,
        IReadOnlyDictionary<string, string>? custom)
    {
        lock (startGate)
        {
            // A client that floods starts at its limit would otherwise pay a walk over every session per refusal,
            // under this lock; lapsed sessions are found at most a second late.
            if ((sessions.Count >= maxSessions || perClient.GetValueOrDefault(client) >= maxPerClient) && clock.GetUtcNow() >= nextFullSweep)
            {
                nextFullSweep = clock.GetUtcNow() + TimeSpan.FromSeconds(1);
                SweepExpired();
            }
            if (perClient.GetValueOrDefault(client) >= maxPerClient)
            {
                throw new StorageRequestException(429, string.Create(CultureInfo.InvariantCulture,
                    $"This client already has {maxPerClient} resumable uploads in progress. Finish or cancel one, or retry later; a session that receives no bytes lapses after {idleLifetime.TotalMinutes:0.#} minutes."));
            }
            if (sessions.Count >= maxSessions)
            {
                throw new StorageRequestException(429, "Too many resumable uploads are in progress. Finish or cancel one, or retry later.");
            }
            var session = new ResumableSession(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), client, bucket, name, contentType,
                expectedSize, custom, new IncomingFile(tempDirectory, openPerChunk: true), clock.GetUtcNow());
            sessions[session.Id] = session;
            perClient[client] = perClient.GetValueOrDefault(client) + 1;
            return session;
        }
    }

    /// <summary>When the session lapses: a day (by default) once it holds bytes, minutes while it holds none.</summary>
    private DateTimeOffset ExpiryOf(ResumableSession session)
        => session.StartedAt + (session.File.Size > 0 ? lifetime : idleLifetime);

    /// <summary>The open session of that id; null when unknown, finished or expired.</summary>
    public ResumableSession? Find(string id)
    {
        if (!sessions.TryGetValue(id, out var session))
        {
            return null;
        }
        if (ExpiryOf(session) <= clock.GetUtcNow())
        {
            TryExpire(session);
            return null;
        }
        return session;
    }

    public async Task RemoveAsync(ResumableSession session)
    {
        if (Forget(session))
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
            if (ExpiryOf(session) <= now && TryExpire(session))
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
            if (!Forget(session))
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

    private bool Forget(ResumableSession session)
    {
        lock (startGate)
        {
            if (!sessions.TryRemove(session.Id, out _))
            {
                return false;
            }
            int left = perClient.GetValueOrDefault(session.Client) - 1;
            if (left > 0)
            {
                perClient[session.Client] = left;
            }
            else
            {
                perClient.Remove(session.Client);
            }
            return true;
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

/// <summary>One resumable upload: whose it is, where it goes, the bytes received so far, and when it started.</summary>
internal sealed class ResumableSession(string id, string client, string bucket, string name, string contentType, long? expectedSize,
    IReadOnlyDictionary<string, string>? custom, IncomingFile file, DateTimeOffset startedAt)
{
    public string Id { get; } = id;

    /// <summary>The client whose share it counts against.</summary>
    public string Client { get; } = client;

    public string Bucket { get; } = bucket;

    public string Name { get; } = name;

    public string ContentType { get; } = contentType;

    public long? ExpectedSize { get; } = expectedSize;

    public IReadOnlyDictionary<string, string>? Custom { get; } = custom;

    public IncomingFile File { get; } = file;

    /// <summary>The upload's cache-control, disposition, encoding and language, kept for the stored object.</summary>
    public ObjectHeaders Headers { get; set; } = ObjectHeaders.None;

    public DateTimeOffset StartedAt { get; } = startedAt;

    /// <summary>Chunks of one session are taken one at a time.</summary>
    public SemaphoreSlim Gate { get; } = new(1, 1);
}
