using System.Buffers;
using System.Collections.Immutable;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace GeoDrops.Server.Database;

/// <summary>
/// Event-stream listeners. Publishing a new tree and registering a listener share one lock, so a listener's first
/// event (the whole value) and the changes after it neither overlap nor leave a gap.
/// </summary>
internal sealed class StreamHub
{
    private readonly object gate = new();
    private readonly List<StreamListener> listeners = new();
    private Func<ImmutableDictionary<string, DataNode>>? currentRoots;

    public void Attach(Func<ImmutableDictionary<string, DataNode>> roots) => currentRoots = roots;

    public StreamListener Subscribe(string ns, string[] path)
    {
        var listener = new StreamListener(ns, path);
        lock (gate)
        {
            var roots = currentRoots!();
            var value = roots.TryGetValue(ns, out var root) ? DataTree.GetAt(root, path) : null;
            listener.Channel.Writer.TryWrite(FormatEvent("put", "/", value));
            listeners.Add(listener);
        }
        return listener;
    }

    public void Unsubscribe(StreamListener listener)
    {
        lock (gate)
        {
            listeners.Remove(listener);
        }
        listener.Channel.Writer.TryComplete();
    }

    /// <summary>Ends every stream (the server is stopping).</summary>
    public void CloseAll()
    {
        lock (gate)
        {
            foreach (var listener in listeners)
            {
                listener.Channel.Writer.TryComplete();
            }
            listeners.Clear();
        }
    }

    public void Publish(Action swapRoots, ImmutableDictionary<string, DataNode> roots, IReadOnlyList<DatabaseChange> changes)
    {
        lock (gate)
        {
            swapRoots();
            if (listeners.Count == 0)
            {
                return;
            }
            foreach (var change in changes)
            {
                foreach (var listener in listeners)
                {
                    if (string.Equals(listener.Namespace, change.Namespace, StringComparison.Ordinal))
                    {
                        Notify(listener, change, roots);
                    }
                }
            }
        }
    }

    private static void Notify(StreamListener listener, DatabaseChange change, ImmutableDictionary<string, DataNode> roots)
    {
        var at = listener.Path;
        if (change.Update is null)
        {
            NotifySet(listener, change.Path, change.Value, roots);
            return;
        }
        if (DataPath.IsPrefixOf(at, change.Path))
        {
            listener.Channel.Writer.TryWrite(FormatPatch(DataPath.RelativeEventPath(change.Path, at.Length), change.Update));
            return;
        }
        bool wholeValueSent = false;
        foreach (var (relative, value) in change.Update)
        {
            var full = DataPath.Concat(change.Path, relative);
            if (DataPath.IsPrefixOf(at, full))
            {
                listener.Channel.Writer.TryWrite(FormatEvent("put", DataPath.RelativeEventPath(full, at.Length), value));
            }
            else if (!wholeValueSent && DataPath.IsPrefixOf(full, at))
            {
                wholeValueSent = true;
                NotifySet(listener, full, value, roots);
            }
        }
    }

    private static void NotifySet(StreamListener listener, string[] path, DataNode? value, ImmutableDictionary<string, DataNode> roots)
    {
        var at = listener.Path;
        if (DataPath.IsPrefixOf(at, path))
        {
            listener.Channel.Writer.TryWrite(FormatEvent("put", DataPath.RelativeEventPath(path, at.Length), value));
        }
        else if (DataPath.IsPrefixOf(path, at))
        {
            var current = roots.TryGetValue(listener.Namespace, out var root) ? DataTree.GetAt(root, at) : null;
            listener.Channel.Writer.TryWrite(FormatEvent("put", "/", current));
        }
    }

    public static string FormatEvent(string name, string path, DataNode? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, JsonOutput.Compact))
        {
            writer.WriteStartObject();
            writer.WriteString("path", path);
            writer.WritePropertyName("data");
            JsonOutput.Write(writer, value);
            writer.WriteEndObject();
        }
        return "event: " + name + "\ndata: " + Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n\n";
    }

    private static string FormatPatch(string path, List<(string[] Path, DataNode? Value)> update)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, JsonOutput.Compact))
        {
            writer.WriteStartObject();
            writer.WriteString("path", path);
            writer.WriteStartObject("data");
            foreach (var (relative, value) in update)
            {
                writer.WritePropertyName(string.Join('/', relative));
                JsonOutput.Write(writer, value);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return "event: patch\ndata: " + Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n\n";
    }
}

/// <summary>One open event stream: the events waiting to be written to it.</summary>
internal sealed class StreamListener(string ns, string[] path)
{
    public string Namespace { get; } = ns;

    public string[] Path { get; } = path;

    public Channel<string> Channel { get; } = System.Threading.Channels.Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
}
