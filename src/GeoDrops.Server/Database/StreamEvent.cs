using System.Buffers;
using System.Text;
using System.Text.Json;

namespace GeoDrops.Server.Database;

/// <summary>
/// One event-stream record, <c>event: NAME\ndata: {"path":PATH,"data":DATA}\n\n</c>. The data part is serialised
/// once per change and shared by every listener that gets it; only the short head with the listener's own relative
/// path is made per listener.
/// </summary>
internal sealed class StreamEvent
{
    /// <summary>What a queued event costs besides its bytes (the object and queue slot), so a flood of tiny events is bounded too.</summary>
    public const int Overhead = 64;

    private static readonly byte[] Tail = "}\n\n"u8.ToArray();

    public static readonly StreamEvent KeepAlive = new("event: keep-alive\ndata: null\n\n"u8.ToArray(), ReadOnlyMemory<byte>.Empty, []);

    private readonly byte[] tail;

    private StreamEvent(byte[] head, ReadOnlyMemory<byte> data, byte[] tail)
    {
        Head = head;
        Data = data;
        this.tail = tail;
    }

    public byte[] Head { get; }

    public ReadOnlyMemory<byte> Data { get; }

    public ReadOnlySpan<byte> TailBytes => tail;

    public long Cost => Head.Length + Data.Length + tail.Length + Overhead;

    /// <param name="data">Compact JSON of the value, shared between listeners.</param>
    public static StreamEvent Create(string name, string path, ReadOnlyMemory<byte> data)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + path.Length);
        buffer.Write(Encoding.UTF8.GetBytes("event: " + name + "\ndata: {\"path\":"));
        using (var writer = new Utf8JsonWriter(buffer, JsonOutput.Compact))
        {
            writer.WriteStringValue(path);
        }
        buffer.Write(",\"data\":"u8);
        return new StreamEvent(buffer.WrittenSpan.ToArray(), data, Tail);
    }

    public static byte[] Serialize(DataNode? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, JsonOutput.Compact))
        {
            JsonOutput.Write(writer, value);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The data object of a patch event: each updated child by its slash-joined relative path.</summary>
    public static byte[] SerializeUpdate(List<(string[] Path, DataNode? Value)> update)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, JsonOutput.Compact))
        {
            writer.WriteStartObject();
            foreach (var (relative, value) in update)
            {
                writer.WritePropertyName(string.Join('/', relative));
                JsonOutput.Write(writer, value);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
