namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// The messages waiting to be written to one socket. It holds at most <c>maxQueuedBytes</c> (counting
/// <see cref="OutgoingMessage.Cost"/>); a message that would go beyond it cuts the socket off instead: the queue is
/// dropped and the connection is ended (the client reconnects and listens afresh). A message that finds the queue
/// empty is always taken, so one large value does not cut off a socket that keeps up.
/// </summary>
/// <remarks>
/// Nothing waits on an idle socket's outbox: the first message into an empty outbox starts the drain, which ends when
/// the outbox is empty again, so ten thousand idle sockets hold no writer, timer or wait between them.
/// </remarks>
internal sealed class SocketOutbox
{
    private readonly Lock gate = new();
    private readonly Queue<OutgoingMessage> queue = new();
    private readonly long maxQueuedBytes;
    private Func<SocketOutbox, Task>? drain;
    private Action? ended;
    private Task draining = Task.CompletedTask;
    private long queuedBytes;
    private bool running;
    private bool isEnded;

    public SocketOutbox(long maxQueuedBytes)
    {
        this.maxQueuedBytes = maxQueuedBytes;
    }

    public long QueuedBytes
    {
        get
        {
            lock (gate)
            {
                return queuedBytes;
            }
        }
    }

    public bool WasCutOff { get; private set; }

    /// <summary>Set by the dispatcher once it has counted and logged the cut-off.</summary>
    public bool CutOffCounted { get; set; }

    public bool IsEnded
    {
        get
        {
            lock (gate)
            {
                return isEnded;
            }
        }
    }

    /// <summary>The drain that writes queued messages (run while any are queued) and what ends the connection.</summary>
    public void Attach(Func<SocketOutbox, Task> drainer, Action end)
    {
        bool start;
        lock (gate)
        {
            drain = drainer;
            ended = end;
            start = queue.Count > 0 && !running && !isEnded;
            running |= start;
        }
        if (start)
        {
            Volatile.Write(ref draining, Task.Run(() => drainer(this)));
        }
    }

    /// <summary>Queues a message; false when the outbox has ended or the message cut the socket off.</summary>
    public bool TryEnqueue(OutgoingMessage message)
    {
        Func<SocketOutbox, Task>? start = null;
        bool cut = false;
        lock (gate)
        {
            if (isEnded)
            {
                return false;
            }
            long cost = message.Cost;
            if (queuedBytes > 0 && queuedBytes + cost > maxQueuedBytes)
            {
                WasCutOff = cut = true;
            }
            else
            {
                queue.Enqueue(message);
                queuedBytes += cost;
                if (!running && drain is not null)
                {
                    running = true;
                    start = drain;
                }
            }
        }
        if (cut)
        {
            Abort();
            return false;
        }
        if (start is not null)
        {
            Volatile.Write(ref draining, Task.Run(() => start(this)));
        }
        return true;
    }

    /// <summary>The next message to write; false (and the drain marked finished) when none is left.</summary>
    public bool TryDequeue(out OutgoingMessage message)
    {
        lock (gate)
        {
            if (!isEnded && queue.TryDequeue(out message!))
            {
                queuedBytes -= message.Cost;
                return true;
            }
            message = null!;
            running = false;
            return false;
        }
    }

    /// <summary>Completes when the last drain started has finished; after <see cref="End"/> no other starts.</summary>
    public Task Drained => Volatile.Read(ref draining);

    /// <summary>Ends the outbox and drops whatever is still queued; a drain stops before its next message.</summary>
    public void End()
    {
        lock (gate)
        {
            isEnded = true;
            queue.Clear();
            queuedBytes = 0;
        }
    }

    /// <summary>Ends the outbox and the connection with it (the socket fell behind, or a write to it failed).</summary>
    public void Abort()
    {
        Action? end;
        lock (gate)
        {
            end = ended;
        }
        End();
        end?.Invoke();
    }
}
