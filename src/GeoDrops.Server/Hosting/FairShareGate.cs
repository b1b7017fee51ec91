namespace GeoDrops.Server.Hosting;

/// <summary>
/// A few slots for costly work (map renders), shared between clients (<see cref="ClientIdentity"/>) so that one
/// client asking for a hundred at once cannot starve another. A freed slot goes to the waiting client that holds the
/// fewest slots, the longest-waiting of those first; a client's own requests keep their order. Another client's
/// request thus waits for one slot to free, however many the busy client has queued.
/// </summary>
internal sealed class FairShareGate
{
    private readonly Lock gate = new();
    private readonly int capacity;
    private readonly Dictionary<string, int> held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<Waiter>> waiting = new(StringComparer.Ordinal);
    // Clients with waiting requests, in the order they began waiting (a served client goes to the back).
    private readonly List<string> turns = [];
    private int free;

    public FairShareGate(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        this.capacity = capacity;
        free = capacity;
    }

    /// <summary>True when no slot is taken and nobody waits.</summary>
    public bool Idle
    {
        get
        {
            lock (gate)
            {
                return free == capacity && turns.Count == 0;
            }
        }
    }

    /// <summary>Requests waiting for a slot, of all clients.</summary>
    public int Waiting
    {
        get
        {
            lock (gate)
            {
                return waiting.Values.Sum(q => q.Count(w => !w.Completion.Task.IsCompleted));
            }
        }
    }

    /// <summary>Waits for a slot for <paramref name="client"/>; dispose the answer to give it back.</summary>
    public async Task<Slot> EnterAsync(string client, CancellationToken cancellationToken)
    {
        Waiter waiter;
        lock (gate)
        {
            if (free > 0 && turns.Count == 0)
            {
                Take(client);
                return new Slot(this, client);
            }
            waiter = new Waiter();
            if (!waiting.TryGetValue(client, out var queue))
            {
                queue = new Queue<Waiter>();
                waiting[client] = queue;
                turns.Add(client);
            }
            queue.Enqueue(waiter);
        }
        // A cancelled waiter stays queued, marked done; the next release skips it.
        await using (cancellationToken.Register(() => waiter.Completion.TrySetCanceled(cancellationToken)).ConfigureAwait(false))
        {
            await waiter.Completion.Task.ConfigureAwait(false);
        }
        return new Slot(this, client);
    }

    private void Take(string client)
    {
        free--;
        held[client] = held.GetValueOrDefault(client) + 1;
    }

    private void Release(string client)
    {
        lock (gate)
        {
            ReleaseLocked(client);
        }
    }

    private void ReleaseLocked(string client)
    {
        Untake(client);
        while (free > 0 && NextTurn() is { } next)
        {
            var queue = waiting[next];
            var waiter = queue.Dequeue();
            turns.Remove(next);
            if (queue.Count > 0)
            {
                turns.Add(next);
            }
            else
            {
                waiting.Remove(next);
            }
            if (waiter.Completion.Task.IsCompleted)
            {
                // Cancelled while waiting.
                continue;
            }
            Take(next);
            if (!waiter.Completion.TrySetResult())
            {
                // Cancelled in the instant it was granted: the slot goes to the next turn.
                Untake(next);
            }
        }
    }

    private void Untake(string client)
    {
        int left = held[client] - 1;
        if (left > 0)
        {
            held[client] = left;
        }
        else
        {
            held.Remove(client);
        }
        free++;
    }

    /// <summary>The waiting client holding the fewest slots; of equals, the one whose turn came first.</summary>
    private string? NextTurn()
    {
        string? best = null;
        int fewest = int.MaxValue;
        foreach (string client in turns)
        {
            int holds = held.GetValueOrDefault(client);
            if (holds < fewest)
            {
                best = client;
                fewest = holds;
            }
        }
        return best;
    }

    private sealed class Waiter
    {
        public TaskCompletionSource Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>A taken slot; disposing it gives it back.</summary>
    public sealed class Slot : IDisposable
    {
        private FairShareGate? owner;
        private readonly string client;

        internal Slot(FairShareGate owner, string client)
        {
            this.owner = owner;
            this.client = client;
        }

        public void Dispose() => Interlocked.Exchange(ref owner, null)?.Release(client);
    }
}
