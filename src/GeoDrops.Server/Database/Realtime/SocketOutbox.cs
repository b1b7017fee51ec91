using System.Collections.Concurrent;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// The messages waiting to be written to one socket. It holds at most <c>maxQueuedBytes</c> (counting
/// <see cref="OutgoingMessage.Cost"/>); a message that would go beyond it cuts the socket off instead: the queue is
/// dropped and <see cref="CutOff"/> fires, which ends the connection (the client reconnects and listens afresh). A
/// message that finds the queue empty is always taken, so one large value does not cut off a socket that keeps up.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Neither the semaphore (only awaited) nor the cut-off source (no timer) holds a handle to free; the dispatcher may still hold the outbox after its socket closed.")]
internal sealed class SocketOutbox
{
    private readonly ConcurrentQueue<OutgoingMessage> queue = new();
    private readonly SemaphoreSlim available = new(0);
    private readonly CancellationTokenSource cutOff = new();
    private readonly long maxQueuedBytes;
    private long queuedBytes;
    private int ended;

    public SocketOutbox(long maxQueuedBytes)
    {
        this.maxQueuedBytes = maxQueuedBytes;
    }

    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    public bool WasCutOff { get; private set; }

    /// <summary>Set by the dispatcher once it has counted and logged the cut-off.</summary>
    public bool CutOffCounted { get; set; }

    public bool IsEnded => Volatile.Read(ref ended) != 0;

    /// <summary>Fires when the socket fell too far behind or the connection is ending.</summary>
    public CancellationToken CutOff => cutOff.Token;

    /// <summary>Queues a message; false when the outbox has ended or the message cut the socket off.</summary>
    public bool TryEnqueue(OutgoingMessage message)
    {
        if (IsEnded)
        {
            return false;
        }
        long cost = message.Cost;
        long after = Interlocked.Add(ref queuedBytes, cost);
        if (after > maxQueuedBytes && after != cost)
        {
            Interlocked.Add(ref queuedBytes, -cost);
            WasCutOff = true;
            End();
            return false;
        }
        queue.Enqueue(message);
        available.Release();
        return true;
    }

    public bool TryDequeue(out OutgoingMessage message)
    {
        if (queue.TryDequeue(out message!))
        {
            Interlocked.Add(ref queuedBytes, -message.Cost);
            return true;
        }
        return false;
    }

    /// <summary>Waits for a message; false when the time passed without one.</summary>
    public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken cancellationToken) => available.WaitAsync(timeout, cancellationToken);

    /// <summary>Ends the outbox and drops whatever is still queued.</summary>
    public void End()
    {
        if (Interlocked.Exchange(ref ended, 1) != 0)
        {
            return;
        }
        while (queue.TryDequeue(out var dropped))
        {
            Interlocked.Add(ref queuedBytes, -dropped.Cost);
        }
        try
        {
            cutOff.Cancel();
        }
        catch (AggregateException)
        {
            // A registration threw; the connection still ends.
        }
    }
}
