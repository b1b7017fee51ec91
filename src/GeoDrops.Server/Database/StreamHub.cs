using System.Collections.Immutable;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Database;

/// <summary>
/// Event-stream listeners. A commit only hands its changes to a queue (<see cref="Publish"/>); a background
/// dispatcher turns them into events, serialising each changed value once however many listeners get it, and puts
/// them in the listeners' bounded queues. A write is thus acknowledged without waiting for any listener, and a
/// listener that falls behind is cut off (see <see cref="StreamListener"/>) instead of being held in memory.
/// </summary>
/// <remarks>
/// Every published tree gets a sequence number. Publishing and registering a listener share one lock, and a listener
/// remembers the sequence of the tree its first event (the whole value) comes from; the dispatcher sends it only the
/// batches after that, so the first event and the changes after it neither overlap nor leave a gap.
/// </remarks>
internal sealed class StreamHub : IAsyncDisposable
{
    private readonly Lock gate = new();
    private readonly ILogger logger;
    private readonly long maxQueuedBytes;
    private readonly Channel<PublishedBatch> batches = Channel.CreateUnbounded<PublishedBatch>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task dispatcher;
    private ImmutableArray<StreamListener> listeners = [];
    private Func<ImmutableDictionary<string, DataNode>>? currentRoots;
    private Action<ImmutableDictionary<string, DataNode>, DatabaseChange[]>? committedObservers;
    private long sequence;
    private long cutOffCount;
    private long peakQueuedBytes;
    private long pendingBatches;
    private long serialisations;

    public StreamHub(ILogger logger, long maxQueuedBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxQueuedBytes);
        this.logger = logger;
        this.maxQueuedBytes = maxQueuedBytes;
        dispatcher = Task.Run(DispatchAsync);
    }

    private sealed record PublishedBatch(long Sequence, ImmutableDictionary<string, DataNode> Roots, DatabaseChange[] Changes);

    public long MaxQueuedBytes => maxQueuedBytes;

    public int ListenerCount => listeners.Length;

    /// <summary>Listeners cut off so far because they fell behind.</summary>
    public long CutOffCount => Interlocked.Read(ref cutOffCount);

    /// <summary>The most bytes any listener has had queued at once.</summary>
    public long PeakQueuedBytes => Interlocked.Read(ref peakQueuedBytes);

    /// <summary>Committed batches not yet turned into events.</summary>
    public long PendingBatches => Interlocked.Read(ref pendingBatches);

    /// <summary>Values serialised for events so far (once per change and location, not per listener).</summary>
    public long Serialisations => Interlocked.Read(ref serialisations);

    /// <summary>Runs on the dispatcher before each batch; tests block it to stand for listeners that take long.</summary>
    internal Action? BeforeDispatch { get; set; }

    public void Attach(Func<ImmutableDictionary<string, DataNode>> roots) => currentRoots = roots;

    /// <summary>
    /// Adds a callback for every committed batch, run on the commit path in commit order (it must only queue the
    /// batch), and returns the tree the first batch it gets applies to.
    /// </summary>
    public ImmutableDictionary<string, DataNode> Observe(Action<ImmutableDictionary<string, DataNode>, DatabaseChange[]> observer)
    {
        lock (gate)
        {
            committedObservers += observer;
            return currentRoots!();
        }
    }

    public StreamListener Subscribe(string ns, string[] path)
    {
        lock (gate)
        {
            var roots = currentRoots!();
            var value = roots.TryGetValue(ns, out var root) ? DataTree.GetAt(root, path) : null;
            var listener = new StreamListener(ns, path, maxQueuedBytes, value, sequence);
            listeners = listeners.Add(listener);
            return listener;
        }
    }

    public void Unsubscribe(StreamListener listener)
    {
        lock (gate)
        {
            listeners = listeners.Remove(listener);
        }
        listener.End();
    }

    /// <summary>Ends every stream (the server is stopping).</summary>
    public void CloseAll()
    {
        ImmutableArray<StreamListener> closing;
        lock (gate)
        {
            closing = listeners;
            listeners = [];
        }
        foreach (var listener in closing)
        {
            listener.End();
        }
    }

    /// <summary>Runs on the commit path: swaps in the new tree and queues its changes; no serialising, no waiting.</summary>
    public void Publish(Action swapRoots, ImmutableDictionary<string, DataNode> roots, IReadOnlyList<DatabaseChange> changes)
    {
        lock (gate)
        {
            swapRoots();
            sequence++;
            if (committedObservers is { } observers && changes.Count > 0)
            {
                observers(roots, [.. changes]);
            }
            if (listeners.IsEmpty || changes.Count == 0)
            {
                return;
            }
            Interlocked.Increment(ref pendingBatches);
            batches.Writer.TryWrite(new PublishedBatch(sequence, roots, [.. changes]));
        }
    }

    private async Task DispatchAsync()
    {
        while (await batches.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batches.Reader.TryRead(out var batch))
            {
                try
                {
                    Dispatch(batch);
                }
                catch (Exception ex)
                {
                    // A bug here must not stop the streams of later writes; the listeners of this batch reconnect.
                    logger.LogError(ex, "Turning a committed batch into stream events failed; its listeners are cut off");
                    foreach (var listener in listeners)
                    {
                        listener.End();
                    }
                }
                finally
                {
                    Interlocked.Decrement(ref pendingBatches);
                }
            }
        }
    }

    private void Dispatch(PublishedBatch batch)
    {
        BeforeDispatch?.Invoke();
        var current = listeners;
        if (current.IsEmpty)
        {
            return;
        }
        // Values at listened locations, for listeners below a write; one serialisation per location per batch.
        var wholeValues = new Dictionary<(string Ns, string Path), byte[]>();
        foreach (var change in batch.Changes)
        {
            var payloads = new ChangePayloads(change, this);
            foreach (var listener in current)
            {
                if (listener.StartSequence < batch.Sequence && string.Equals(listener.Namespace, change.Namespace, StringComparison.Ordinal))
                {
                    Notify(listener, change, payloads, batch.Roots, wholeValues);
                }
            }
        }
    }

    /// <summary>The serialised parts of one change, each made the first time a listener needs it.</summary>
    private sealed class ChangePayloads(DatabaseChange change, StreamHub hub)
    {
        private byte[]? value;
        private byte[]? update;
        private byte[]?[]? updateValues;

        public byte[] Value => value ??= hub.Counted(StreamEvent.Serialize(change.Value));

        public byte[] Update => update ??= hub.Counted(StreamEvent.SerializeUpdate(change.Update!));

        public byte[] UpdateValue(int index)
        {
            updateValues ??= new byte[change.Update!.Count][];
            return updateValues[index] ??= hub.Counted(StreamEvent.Serialize(change.Update![index].Value));
        }
    }

    private byte[] Counted(byte[] serialised)
    {
        Interlocked.Increment(ref serialisations);
        return serialised;
    }

    private void Notify(StreamListener listener, DatabaseChange change, ChangePayloads payloads, ImmutableDictionary<string, DataNode> roots,
        Dictionary<(string, string), byte[]> wholeValues)
    {
        var at = listener.Path;
        if (change.Update is null)
        {
            NotifySet(listener, change.Path, payloads.Value, roots, wholeValues);
            return;
        }
        if (DataPath.IsPrefixOf(at, change.Path))
        {
            Send(listener, StreamEvent.Create("patch", DataPath.RelativeEventPath(change.Path, at.Length), payloads.Update));
            return;
        }
        bool wholeValueSent = false;
        for (int i = 0; i < change.Update.Count; i++)
        {
            var full = DataPath.Concat(change.Path, change.Update[i].Path);
            if (DataPath.IsPrefixOf(at, full))
            {
                Send(listener, StreamEvent.Create("put", DataPath.RelativeEventPath(full, at.Length), payloads.UpdateValue(i)));
            }
            else if (!wholeValueSent && DataPath.IsPrefixOf(full, at))
            {
                wholeValueSent = true;
                NotifySet(listener, full, null, roots, wholeValues);
            }
        }
    }

    /// <param name="value">The serialised value set at <paramref name="path"/>, when already made.</param>
    private void NotifySet(StreamListener listener, string[] path, byte[]? value, ImmutableDictionary<string, DataNode> roots,
        Dictionary<(string, string), byte[]> wholeValues)
    {
        var at = listener.Path;
        if (DataPath.IsPrefixOf(at, path) && value is not null)
        {
            Send(listener, StreamEvent.Create("put", DataPath.RelativeEventPath(path, at.Length), value));
        }
        else if (DataPath.IsPrefixOf(path, at))
        {
            var key = (listener.Namespace, string.Join('/', at));
            if (!wholeValues.TryGetValue(key, out var whole))
            {
                var current = roots.TryGetValue(listener.Namespace, out var root) ? DataTree.GetAt(root, at) : null;
                wholeValues[key] = whole = Counted(StreamEvent.Serialize(current));
            }
            Send(listener, StreamEvent.Create("put", "/", whole));
        }
    }

    private void Send(StreamListener listener, StreamEvent streamEvent)
    {
        if (listener.TryEnqueue(streamEvent, out long queued))
        {
            long peak;
            while (queued > (peak = Interlocked.Read(ref peakQueuedBytes)) && Interlocked.CompareExchange(ref peakQueuedBytes, queued, peak) != peak)
            {
            }
        }
        else if (listener.WasCutOff && !listener.CutOffCounted)
        {
            listener.CutOffCounted = true;
            Interlocked.Increment(ref cutOffCount);
            logger.LogWarning("An event-stream listener fell more than {Bytes} bytes behind and was cut off; it can reconnect", maxQueuedBytes);
        }
    }

    public async ValueTask DisposeAsync()
    {
        batches.Writer.TryComplete();
        CloseAll();
        await dispatcher.ConfigureAwait(false);
    }
}
