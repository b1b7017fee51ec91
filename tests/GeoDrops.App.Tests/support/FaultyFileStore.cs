/*
 * Lets a test script how uploads end. Next queues faults, and each put, from bytes or a stream,
 * runs through Faulted, which has Take log the path and dequeue one fault before it throws, waits
 * or forwards. Wrapped references carry the same owner, so a fault goes to whichever put starts
 * next, whatever its path.
 */
using GeoDrops.Contracts;

namespace GeoDrops.App.Tests.support;

/// <summary>
/// The real file store client with faults injected into puts: the next put can be cancelled, refused, or held
/// until the test lets it go. Everything else goes to the real back end.
/// </summary>
public sealed class FaultyFileStore(IFileStore inner) : IFileStore
{
    private readonly object _gate = new();
    private readonly Queue<PutFault> _faults = new();

    /// <summary>
    /// None can be queued too, to let a put through ahead of a later fault: None then Refuse passes
    /// the first put and fails the second.
    /// </summary>
    public enum PutFault
    {
        None,
        Cancel,
        Refuse,
        Hold,
    }

    /// <summary>Puts held by <see cref="PutFault.Hold"/>, in the order they were made.</summary>
    public List<TaskCompletionSource> Held { get; } = [];

    /// <summary>Object paths of every put started, in order.</summary>
    public List<string> PutPaths { get; } = [];

    public IStorageReference RootReference => new Reference(this, inner.RootReference);

    public IStorageReference GetReferenceFromUrl(string url) => new Reference(this, inner.GetReferenceFromUrl(url));

    /// <summary>The fault for the next put; later calls queue more.</summary>
    public void Next(PutFault fault)
    {
        lock (_gate)
        {
            _faults.Enqueue(fault);
        }
    }

    /// <summary>
    /// Logs the path before choosing the fault, so cancelled and refused puts are listed as well.
    /// An empty queue means None. Doing it all under one lock keeps Held in the same order as
    /// PutPaths.
    /// </summary>
    private (PutFault Fault, TaskCompletionSource? Hold) Take(string path)
    {
        lock (_gate)
        {
            PutPaths.Add(path);
            var fault = _faults.Count > 0 ? _faults.Dequeue() : PutFault.None;
            TaskCompletionSource? hold = null;
            if (fault == PutFault.Hold)
            {
                // Without this option, the held put could resume inside the test's own call that
                // completes the source.
                hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Held.Add(hold);
            }
            return (fault, hold);
        }
    }

    private sealed class Reference(FaultyFileStore owner, IStorageReference inner) : IStorageReference
    {
        public string Bucket => inner.Bucket;

        public string FullPath => inner.FullPath;

        public string Name => inner.Name;

        public IStorageReference Child(string path) => new Reference(owner, inner.Child(path));

        public Task<StorageMetadata> PutBytesAsync(byte[] data, string? contentType, IProgress<(long sent, long total)>? progress = null, CancellationToken cancellationToken = default)
            => Faulted(() => inner.PutBytesAsync(data, contentType, progress, cancellationToken));

        public Task<StorageMetadata> PutStreamAsync(Stream data, string? contentType, IProgress<(long sent, long total)>? progress = null, CancellationToken cancellationToken = default)
            => Faulted(() => inner.PutStreamAsync(data, contentType, progress, cancellationToken));

        /// <summary>
        /// Takes the real put as a delegate so that it starts only once the fault is settled; after
        /// Cancel or Refuse it is never invoked and nothing reaches the inner store.
        /// </summary>
        private async Task<StorageMetadata> Faulted(Func<Task<StorageMetadata>> put)
        {
            var (fault, hold) = owner.Take(FullPath);
            switch (fault)
            {
                case PutFault.Cancel:
                    // Returns control to the caller before the throw; otherwise the task would
                    // already have ended when the put returned.
                    await Task.Yield();
                    throw new OperationCanceledException("cancelled (injected)");
                case PutFault.Refuse:
                    await Task.Yield();
                    throw new CloudRequestException(403, "Permission denied (injected)");
                case PutFault.Hold:
                    // Once the test completes the source, the real put follows. If that does not
                    // happen within the limit, the put fails with a timeout instead of hanging the
                    // test.
                    await hold!.Task.WaitAsync(TestWaits.Limit).ConfigureAwait(false);
                    break;
            }
            return await put().ConfigureAwait(false);
        }

        public Task<StorageMetadata> GetMetadataAsync(CancellationToken cancellationToken = default) => inner.GetMetadataAsync(cancellationToken);

        public Task<Uri> GetDownloadUrlAsync(CancellationToken cancellationToken = default) => inner.GetDownloadUrlAsync(cancellationToken);

        public Task DeleteAsync(CancellationToken cancellationToken = default) => inner.DeleteAsync(cancellationToken);
    }
}
