using System.Collections.Concurrent;

namespace GeoDrops.Server.Database;

/// <summary>
/// One open event stream: its first value and the events waiting to be written to it. The queue holds at most
/// <c>maxQueuedBytes</c> (counting <see cref="StreamEvent.Cost"/>); an event that would go beyond it cuts the
/// listener off instead: the queue is dropped and <see cref="CutOff"/> fires, which ends the stream. An event that
/// finds the queue empty is always taken, so one large value does not cut off a listener that keeps up.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Neither the semaphore (only awaited) nor the cut-off source (no timer) holds a handle to free; the stream writer and the broadcaster use them from other threads until the listener is dropped.")]
internal sealed class StreamListener
{
    private readonly ConcurrentQueue<StreamEvent> queue = new();
    private readonly SemaphoreSlim available = new(0);
    private readonly CancellationTokenSource cutOff = new();
    private readonly long maxQueuedBytes;
    private long queuedBytes;
    private int ended;

    public StreamListener(string ns, string[] path, long maxQueuedBytes, DataNode? initialValue, long startSequence)
    {
        Namespace = ns;
        Path = path;
        this.maxQueuedBytes = maxQueuedBytes;
        InitialValue = initialValue;
        StartSequence = startSequence;
    }

    public string Namespace { get; }

    public string[] Path { get; }

    /// <summary>The value at <see cref="Path"/> when the stream opened; sent first, as <c>put</c> at <c>/</c>.</summary>
    public DataNode? InitialValue { get; private set; }

    /// <summary>The last published batch <see cref="InitialValue"/> includes; later batches are this listener's events.</summary>
    public long StartSequence { get; }

    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    public bool WasCutOff { get; private set; }

    /// <summary>Set by the dispatcher once it has counted and logged the cut-off.</summary>
    public bool CutOffCounted { get; set; }

    /// <summary>Fires when the listener fell too far behind or the stream was closed from the server side.</summary>
    public CancellationToken CutOff => cutOff.Token;

    public void TakeInitialValue() => InitialValue = null;

    /// <summary>Queues an event; false (and the listener cut off) when that would exceed the queue's bound.</summary>
    public bool TryEnqueue(StreamEvent streamEvent, out long queuedAfter)
    {
        queuedAfter = 0;
        if (Volatile.Read(ref ended) != 0)
        {
            return false;
        }
        long cost = streamEvent.Cost;
        queuedAfter = Interlocked.Add(ref queuedBytes, cost);
        if (queuedAfter > maxQueuedBytes && queuedAfter != cost)
        {
            Interlocked.Add(ref queuedBytes, -cost);
            WasCutOff = true;
            End();
            return false;
        }
        queue.Enqueue(streamEvent);
        available.Release();
        return true;
    }

    public bool TryDequeue(out StreamEvent streamEvent)
    {
        if (queue.TryDequeue(out streamEvent!))
        {
            Interlocked.Add(ref queuedBytes, -streamEvent.Cost);
            return true;
        }
        return false;
    }

    /// <summary>Waits for an event; false when the time passed without one.</summary>
    public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken cancellationToken) => available.WaitAsync(timeout, cancellationToken);

    /// <summary>Ends the stream and drops whatever is still queued.</summary>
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
        InitialValue = null;
        try
        {
            cutOff.Cancel();
        }
        catch (AggregateException)
        {
            // A registration threw; the stream still ends.
        }
    }
}
