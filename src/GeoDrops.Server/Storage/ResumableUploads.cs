using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace GeoDrops.Server.Storage;

/// <summary>Open resumable upload sessions; they live in memory, so a restart makes the client start over.</summary>
internal sealed class ResumableUploads : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, ResumableSession> sessions = new(StringComparer.Ordinal);

    public ResumableSession Start(string tempDirectory, string bucket, string name, string contentType, long? expectedSize,
        IReadOnlyDictionary<string, string>? custom)
    {
        var session = new ResumableSession(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), bucket, name, contentType,
            expectedSize, custom, new IncomingFile(tempDirectory));
        sessions[session.Id] = session;
        return session;
    }

    public ResumableSession? Find(string id) => sessions.TryGetValue(id, out var session) ? session : null;

    public async Task RemoveAsync(ResumableSession session)
    {
        if (sessions.TryRemove(session.Id, out _))
        {
            await session.File.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var session in sessions.Values)
        {
            await RemoveAsync(session).ConfigureAwait(false);
        }
    }
}

/// <summary>One resumable upload: where it goes and the bytes received so far.</summary>
internal sealed class ResumableSession(string id, string bucket, string name, string contentType, long? expectedSize,
    IReadOnlyDictionary<string, string>? custom, IncomingFile file)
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

    /// <summary>Chunks of one session are taken one at a time.</summary>
    public SemaphoreSlim Gate { get; } = new(1, 1);
}
