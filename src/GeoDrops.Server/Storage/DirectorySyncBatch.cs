using GeoDrops.Server.Persistence;

namespace GeoDrops.Server.Storage;

/// <summary>
/// Syncs one directory for many concurrent renames into it, as the database's group commit does for writes: one
/// sync makes every entry renamed before it began durable, so uploads finishing together share one instead of
/// paying one each. A caller that arrives while a sync runs waits for the next one, which begins after its rename.
/// </summary>
internal sealed class DirectorySyncBatch(string directory)
{
    private readonly Lock gate = new();
    private TaskCompletionSource? next;
    private bool running;

    /// <summary>Completes once a sync of the directory that began after this call has finished; faults with its error.</summary>
    public Task SyncAsync()
    {
        TaskCompletionSource batch;
        lock (gate)
        {
            if (running)
            {
                next ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return next.Task;
            }
            running = true;
            batch = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        _ = Task.Run(() => Run(batch));
        return batch.Task;
    }

    private void Run(TaskCompletionSource batch)
    {
        while (true)
        {
            try
            {
                DurableFiles.SyncDirectory(directory);
                batch.SetResult();
            }
            catch (Exception ex)
            {
                batch.SetException(ex);
            }
            lock (gate)
            {
                if (next is null)
                {
                    running = false;
                    return;
                }
                batch = next;
                next = null;
            }
        }
    }
}
