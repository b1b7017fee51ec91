using System.Buffers;
using System.Security.Cryptography;

namespace GeoDrops.Server.Storage;

/// <summary>
/// Upload bytes on their way in: written to a temporary file under a server-made name while the MD5 is taken, and
/// synced to disk before the object may be committed. Deleted on dispose unless it was moved into place.
/// </summary>
/// <remarks>
/// A one-request upload keeps its file open from first byte to last. A resumable session's chunks come in separate
/// requests, maybe hours apart, so its file is opened for each chunk and closed after it: an idle session holds no
/// descriptor, however many sessions there are.
/// </remarks>
internal sealed class IncomingFile : IAsyncDisposable
{
    // Pooled: two fresh 1 MiB arrays per upload went to the large object heap and forced a full collection every
    // few dozen small uploads.
    private const int BufferBytes = 1024 * 1024;

    private readonly IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private FileStream? stream;
    private bool created;
    private bool moved;
    private bool discarded;

    /// <param name="openPerChunk">Open the file for each <see cref="AppendAsync"/> only (resumable sessions).</param>
    public IncomingFile(string tempDirectory, bool openPerChunk = false)
    {
        TempPath = Path.Combine(tempDirectory, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".part");
        if (!openPerChunk)
        {
            stream = Open();
        }
    }

    public string TempPath { get; }

    public long Size { get; private set; }

    /// <summary>True while the file is open (between requests this is false for a resumable session).</summary>
    public bool IsOpen => stream is not null;

    private FileStream Open()
    {
        var opened = new FileStream(TempPath, created ? FileMode.Append : FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
        created = true;
        return opened;
    }

    /// <summary>
    /// Reads the source to its end. The network read of one chunk overlaps the disk write and the hash of the one
    /// before, which keeps large uploads near disk speed.
    /// </summary>
    /// <param name="sizeHint">The request's announced length, when known: a small body gets small buffers.</param>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "What this call opens is closed in the inner finally on every path; the analyzer does not follow it through the nested finally.")]
    public async Task AppendAsync(Stream source, long maxTotalBytes, CancellationToken cancellationToken, long? sizeHint = null)
    {
        if (discarded)
        {
            // The session expired or was cancelled while this chunk waited for its turn.
            throw new StorageRequestException(404, "Upload session not found.");
        }
        // Many small uploads at once would each hold two 1 MiB buffers, more than the shared pool keeps, so the
        // misses came from the large object heap again; a body known to be small takes buffers its own size.
        int bufferBytes = sizeHint is long hint && hint < BufferBytes ? (int)Math.Max(hint + 1, 4096) : BufferBytes;
        var buffers = new[] { ArrayPool<byte>.Shared.Rent(bufferBytes), ArrayPool<byte>.Shared.Rent(bufferBytes) };
        int current = 0;
        Task pending = Task.CompletedTask;
        // A resumable session's file is open for this chunk only; whatever this call opens, it closes.
        FileStream? opened = null;
        try
        {
            opened = stream is null ? Open() : null;
            var target = stream ?? opened!;
            while (true)
            {
                var buffer = buffers[current];
                int read = await source.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
                await pending.ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                if (Size + read > maxTotalBytes)
                {
                    throw new StorageRequestException(413, "Payload too large.");
                }
                Size += read;
                Persistence.DiskFaults.Check(Persistence.DiskOperation.Write, TempPath);
                var write = target.WriteAsync(buffer.AsMemory(0, read), cancellationToken).AsTask();
                md5.AppendData(buffer, 0, read);
                pending = write;
                current ^= 1;
            }
        }
        finally
        {
            try
            {
                await pending.ConfigureAwait(false);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffers[0]);
                ArrayPool<byte>.Shared.Return(buffers[1]);
                if (opened is not null)
                {
                    await opened.DisposeAsync().ConfigureAwait(false);
                }
            }
        }
    }

    /// <summary>Syncs the bytes and closes the file; returns the base64 MD5 of everything written.</summary>
    public async Task<string> CompleteAsync()
    {
        var target = stream ?? Open();
        stream = null;
        try
        {
            await target.FlushAsync().ConfigureAwait(false);
            Persistence.DiskFaults.Check(Persistence.DiskOperation.FileSync, TempPath);
            target.Flush(flushToDisk: true);
        }
        finally
        {
            await target.DisposeAsync().ConfigureAwait(false);
        }
        return Convert.ToBase64String(md5.GetHashAndReset());
    }

    public void MarkMoved() => moved = true;

    public async ValueTask DisposeAsync()
    {
        if (stream is not null)
        {
            await stream.DisposeAsync().ConfigureAwait(false);
            stream = null;
        }
        Discard();
    }

    /// <summary>Closes and deletes the bytes (unless moved into place); a later append is refused.</summary>
    public void Discard()
    {
        if (discarded)
        {
            return;
        }
        discarded = true;
        stream?.Dispose();
        stream = null;
        md5.Dispose();
        if (!moved)
        {
            try
            {
                File.Delete(TempPath);
            }
            catch (IOException)
            {
                // Swept at the next start.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
