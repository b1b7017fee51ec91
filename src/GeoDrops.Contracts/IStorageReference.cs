namespace GeoDrops.Contracts;

/// <summary>
/// One object name in a bucket. Making references never touches the network; every operation returns a task
/// that completes on a worker thread and faults with a <see cref="CloudRequestException"/> (or is cancelled).
/// </summary>
public interface IStorageReference
{
    string Bucket { get; }

    /// <summary>The full object name below the bucket ("images/0A1B2C_file"); empty for the bucket root.</summary>
    string FullPath { get; }

    /// <summary>The last segment of <see cref="FullPath"/>.</summary>
    string Name { get; }

    /// <summary>The reference to a slash-separated path below this one; empty segments are dropped.</summary>
    IStorageReference Child(string path);

    /// <summary>Stores the bytes under this name with the given content type, reporting bytes sent so far and the total.</summary>
    Task<StorageMetadata> PutBytesAsync(byte[] data, string? contentType, IProgress<(long sent, long total)>? progress = null, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores the rest of a seekable stream (from its current position) under this name, reading it piece by piece
    /// so that a large file is never held whole in memory. The stream is not disposed.
    /// </summary>
    Task<StorageMetadata> PutStreamAsync(Stream data, string? contentType, IProgress<(long sent, long total)>? progress = null, CancellationToken cancellationToken = default);

    /// <summary>The object's stored metadata.</summary>
    Task<StorageMetadata> GetMetadataAsync(CancellationToken cancellationToken = default);

    /// <summary>The URL that serves the object's bytes to anyone holding it.</summary>
    Task<Uri> GetDownloadUrlAsync(CancellationToken cancellationToken = default);

    Task DeleteAsync(CancellationToken cancellationToken = default);
}
