using System.Collections.Immutable;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// The listens of every realtime socket, and the dispatcher that turns committed batches into their pushes. The
/// commit path only queues a batch (see <see cref="StreamHub.Observe"/>); the dispatcher takes batches in commit
/// order, and for each distinct listen whose location changed serialises the change once and queues it in the
/// outboxes of the sockets holding it, so a write is acknowledged without waiting for any socket.
/// </summary>
/// <remarks>
/// The dispatcher and registering a listen share one lock, and a listen's first value comes from the tree of the last
/// dispatched batch: the first value and the pushes after it neither overlap nor leave a gap. Work queued with
/// <see cref="After"/> runs once every batch committed before it has been dispatched; a write's reply goes that way so
/// it reaches the writer after the pushes of its own change.
/// </remarks>
internal sealed class RealtimeHub : IAsyncDisposable
{
    private const int SharedFirstValueBytes = 4096;

    private readonly Lock gate = new();
    private readonly ILogger logger;
    private readonly Channel<object> items = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<(string, string, string), RealtimeView> views = new();
    private readonly ViewIndex index = new();
    private readonly Task dispatcher;
    private ImmutableDictionary<string, DataNode> roots;
    private long serialisations;
    private long cutOffCount;

    public RealtimeHub(StreamHub streams, ILogger logger)
    {
        this.logger = logger;
        roots = streams.Observe((committed, changes) => items.Writer.TryWrite(new Batch(committed, changes)));
        dispatcher = Task.Run(DispatchAsync);
    }

    private sealed record Batch(ImmutableDictionary<string, DataNode> Roots, DatabaseChange[] Changes);

    /// <summary>Values serialised for pushes so far (once per change and distinct listen, not per socket).</summary>
    public long Serialisations => Interlocked.Read(ref serialisations);

    /// <summary>Sockets cut off so far because they fell behind.</summary>
    public long CutOffCount => Interlocked.Read(ref cutOffCount);

    public int ViewCount
    {
        get
        {
            lock (gate)
            {
                return views.Count;
            }
        }
    }

    /// <summary>Runs on the dispatcher before each batch; tests block it to stand for a dispatcher that falls behind.</summary>
    internal Action? BeforeDispatch { get; set; }

    /// <summary>
    /// Raised on the dispatcher before each batch's pushes, outside the lock, with the batch's data already readable:
    /// where read rules depend on data, a change that takes a listen's access away is not pushed to it.
    /// </summary>
    public event Action? BatchArriving;

    /// <summary>
    /// Adds the socket to the listen and queues the location's current value (a query's window) as its first push.
    /// </summary>
    public void Listen(string ns, string[] path, RealtimeQuery? query, SocketOutbox outbox, long? tag)
    {
        lock (gate)
        {
            var key = RealtimeView.KeyOf(ns, path, query);
            if (!views.TryGetValue(key, out var view))
            {
                views[key] = view = new RealtimeView(ns, path, query);
                index.Add(view);
            }
            view.Subscribers[outbox] = tag;
            var value = At(roots, ns, path);
            if (query is null)
            {
                if (view.FirstValue is not { } first || !ReferenceEquals(first.Node, value))
                {
                    var json = Serialize(value);
                    // Small values cost less to serialise again than to keep for every idle listen.
                    view.FirstValue = json.Length >= SharedFirstValueBytes ? (value, json) : null;
                    Send(outbox, RealtimeEnvelope.Push("d", view.PathText, null, json));
                    return;
                }
                Send(outbox, RealtimeEnvelope.Push("d", view.PathText, null, first.Json));
                return;
            }
            if (!view.HasWindow)
            {
                view.SetWindow(query.Apply(value), null);
            }
            if (view.WindowJson is null)
            {
                view.SetWindow(view.Window, Serialize(view.Window));
            }
            Send(outbox, RealtimeEnvelope.Push("d", view.PathText, tag, view.WindowJson!));
        }
    }

    public void Unlisten(string ns, string[] path, RealtimeQuery? query, SocketOutbox outbox)
    {
        lock (gate)
        {
            var key = RealtimeView.KeyOf(ns, path, query);
            if (views.TryGetValue(key, out var view) && view.Subscribers.Remove(outbox) && view.Subscribers.Count == 0)
            {
                views.Remove(key);
                index.Remove(view);
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> on the dispatcher after every batch committed so far, with the tree it left.</summary>
    public void After(Action<ImmutableDictionary<string, DataNode>> work) => items.Writer.TryWrite(work);

    private static DataNode? At(ImmutableDictionary<string, DataNode> trees, string ns, IReadOnlyList<string> path)
        => trees.TryGetValue(ns, out var root) ? DataTree.GetAt(root, path) : null;

    private byte[] Serialize(DataNode? value)
    {
        Interlocked.Increment(ref serialisations);
        return JsonOutput.ToUtf8(value);
    }

    private void Send(SocketOutbox outbox, OutgoingMessage message)
    {
        if (!outbox.TryEnqueue(message) && outbox.WasCutOff && !outbox.CutOffCounted)
        {
            outbox.CutOffCounted = true;
            Interlocked.Increment(ref cutOffCount);
            logger.LogWarning("A realtime socket fell too far behind and was cut off; it can reconnect");
        }
    }

    private async Task DispatchAsync()
    {
        while (await items.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (items.Reader.TryRead(out var item))
            {
                try
                {
                    if (item is Batch batch)
                    {
                        BeforeDispatch?.Invoke();
                        BatchArriving?.Invoke();
                        lock (gate)
                        {
                            Dispatch(batch);
                        }
                    }
                    else
                    {
                        ImmutableDictionary<string, DataNode> current;
                        lock (gate)
                        {
                            current = roots;
                        }
                        ((Action<ImmutableDictionary<string, DataNode>>)item)(current);
                    }
                }
                catch (Exception ex)
                {
                    // A bug here must not stop the pushes of later writes; the sockets of this batch reconnect.
                    logger.LogError(ex, "Turning a committed batch into realtime pushes failed; its sockets are cut off");
                    lock (gate)
                    {
                        foreach (var view in views.Values)
                        {
                            foreach (var outbox in view.Subscribers.Keys)
                            {
                                outbox.Abort();
                            }
                        }
                    }
                }
            }
        }
    }

    private void Dispatch(Batch batch)
    {
        var before = roots;
        roots = batch.Roots;
        if (views.Count == 0)
        {
            return;
        }
        var changed = new Dictionary<string, List<string[]>>(StringComparer.Ordinal);
        var touched = new HashSet<RealtimeView>();
        foreach (var change in batch.Changes)
        {
            if (!changed.TryGetValue(change.Namespace, out var paths))
            {
                changed[change.Namespace] = paths = [];
            }
            int first = paths.Count;
            if (change.Update is null)
            {
                paths.Add(change.Path);
            }
            else
            {
                paths.AddRange(change.Update.Select(u => DataPath.Concat(change.Path, u.Path)));
            }
            for (int i = first; i < paths.Count; i++)
            {
                index.CollectTouched(change.Namespace, paths[i], touched);
            }
        }
        // One message per changed location, shared by every plain listen at or above it.
        var shared = new Dictionary<(string, string), OutgoingMessage>();
        foreach (var view in touched)
        {
            var paths = changed[view.Namespace];
            var old = At(before, view.Namespace, view.Path);
            var now = At(roots, view.Namespace, view.Path);
            if (ReferenceEquals(old, now))
            {
                continue;
            }
            if (view.Query is null)
            {
                DispatchPlain(view, paths, before, shared);
                continue;
            }
            var window = view.Query.Apply(now);
            if (view.HasWindow && RealtimeQuery.SameWindow(view.Window, window))
            {
                continue;
            }
            var merge = view.HasWindow ? WindowMerge(view.Window, window) : null;
            string action = merge is null ? "d" : "m";
            byte[] body;
            if (merge is null)
            {
                body = Serialize(window);
                view.SetWindow(window, body);
            }
            else
            {
                body = merge;
                // A later listen serialises the window when it first needs it.
                view.SetWindow(window, null);
            }
            foreach (var (outbox, tag) in view.Subscribers)
            {
                Send(outbox, RealtimeEnvelope.Push(action, view.PathText, tag, body));
            }
        }
    }

    /// <summary>
    /// The children that entered, changed in or left a query's window (null for those that left), as the data of a
    /// merge push; null when the whole window is as cheap to send (or the window is empty on either side).
    /// </summary>
    private byte[]? WindowMerge(DataNode? before, DataNode? after)
    {
        if (before is not BranchNode old || after is not BranchNode now)
        {
            return null;
        }
        var changed = new List<(string Key, DataNode? Value)>();
        foreach (var key in old.Children.Keys)
        {
            if (!now.Children.ContainsKey(key))
            {
                changed.Add((key, null));
            }
        }
        foreach (var (key, child) in now.Children)
        {
            if (!old.Children.TryGetValue(key, out var previous) || !ReferenceEquals(previous, child))
            {
                changed.Add((key, child));
            }
        }
        if (changed.Count * 2 > now.Children.Count)
        {
            return null;
        }
        Interlocked.Increment(ref serialisations);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer, JsonOutput.Compact))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in changed)
            {
                writer.WritePropertyName(key);
                JsonOutput.Write(writer, value);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void DispatchPlain(RealtimeView view, List<string[]> paths, ImmutableDictionary<string, DataNode> before,
        Dictionary<(string, string), OutgoingMessage> shared)
    {
        // A write at or above the listen replaces its whole value; writes below it are pushed where they happened.
        var targets = paths.Any(p => DataPath.IsPrefixOf(p, view.Path))
            ? [view.Path]
            : paths.Where(p => DataPath.IsPrefixOf(view.Path, p)).DistinctBy(p => string.Join('/', p))
                .Where(p => !ReferenceEquals(At(before, view.Namespace, p), At(roots, view.Namespace, p)));
        foreach (var path in targets)
        {
            string text = string.Join('/', path);
            if (!shared.TryGetValue((view.Namespace, text), out var message))
            {
                var value = At(roots, view.Namespace, path);
                shared[(view.Namespace, text)] = message = new OutgoingMessage(RealtimeEnvelope.PushBytes("d", text, Serialize(value)));
            }
            foreach (var outbox in view.Subscribers.Keys)
            {
                Send(outbox, message);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        items.Writer.TryComplete();
        await dispatcher.ConfigureAwait(false);
    }
}
