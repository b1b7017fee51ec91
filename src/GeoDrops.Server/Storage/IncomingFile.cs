using System.Buffers;
using System.Security.Cryptography;

namespace GeoDrops.Server.Storage;

/// <summary>
/// Upload bytes on their way in: written to a temporary file under a server-made name while the MD5 is taken, and
/// synced to disk before the object may be committed. Deleted on dispose unless it was moved into place.
/// </summary>
internal sealed class IncomingFile : IAsyncDisposable
{
    // Pooled: two fresh 1 MiB arrays per upload went to the large object heap and forced a full collection every
    // few dozen small uploads.
    private const int BufferBytes = 1024 * 1024;

    private readonly FileStream stream;
    private readonly IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private bool moved;

    public IncomingFile(string tempDirectory)
    {
        TempPath = Path.Combine(tempDirectory, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".part");
        stream = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
    }

    public string TempPath { get; }

    public long Size { get; private set; }

    /// <summary>
    /// Reads the source to its end. The network read of one chunk overlaps the disk write and the hash of the one
    /// before, which keeps large uploads near disk speed.
    /// </summary>
    public async Task AppendAsync(Stream source, long maxTotalBytes, CancellationToken cancellationToken)
    {
        var buffers = new[] { ArrayPool<byte>.Shared.Rent(BufferBytes), ArrayPool<byte>.Shared.Rent(BufferBytes) };
        int current = 0;
        Task pending = Task.CompletedTask;
        try
        {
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
                var write = stream.WriteAsync(buffer.AsMemory(0, read), cancellationToken).AsTask();
                md5.AppendData(buffer, 0, read);
                pending = write;
                current ^= 1;
            }
        }
        finally
        {
            await pending.ConfigureAwait(false);
            ArrayPool<byte>.Shared.Return(buffers[0]);
            ArrayPool<byte>.Shared.Return(buffers[1]);
        }
    }

    /// <summary>Syncs the bytes and closes the file; returns the base64 MD5 of everything written.</summary>
    public async Task<string> CompleteAsync()
    {
        await stream.FlushAsync().ConfigureAwait(false);
        stream.Flush(flushToDisk: true);
        await stream.DisposeAsync().ConfigureAwait(false);
        return Convert.ToBase64String(md5.GetHashAndReset());
    }

    public void MarkMoved() => moved = true;

    public async ValueTask DisposeAsync()
    {
        await stream.DisposeAsync().ConfigureAwait(false);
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
        }
    }
}
