using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// The JSON envelopes of the realtime protocol: <c>{"t":"c",...}</c> control messages and <c>{"t":"d",...}</c> data
/// messages (replies carry the request's <c>r</c>, pushes carry an action <c>a</c>).
/// </summary>
internal static class RealtimeEnvelope
{
    private static readonly byte[] PushTail = "}}}"u8.ToArray();

    public static byte[] Handshake(long serverMilliseconds, string host, string sessionId)
        => Control("h", writer =>
        {
            writer.WriteStartObject();
            writer.WriteNumber("ts", serverMilliseconds);
            writer.WriteString("v", "5");
            writer.WriteString("h", host);
            writer.WriteString("s", sessionId);
            writer.WriteEndObject();
        });

    public static readonly byte[] Pong = Control("o", writer =>
    {
        writer.WriteStartObject();
        writer.WriteEndObject();
    });

    /// <summary>A server error the client logs; used for messages that cannot be answered as a request.</summary>
    public static byte[] Error(string text) => Control("e", writer => writer.WriteStringValue(text));

    /// <summary>Tells the client why the server ends the connection (it logs it and does not retry at once).</summary>
    public static byte[] Shutdown(string reason) => Control("s", writer => writer.WriteStringValue(reason));

    private static byte[] Control(string command, Action<Utf8JsonWriter> writeData)
    {
        var buffer = new ArrayBufferWriter<byte>(96);
        using (var writer = new Utf8JsonWriter(buffer, JsonOutput.Compact))
        {
            writer.WriteStartObject();
            writer.WriteString("t", "c");
            writer.WritePropertyName("d");
            writer.WriteStartObject();
            writer.WriteString("t", command);
            writer.WritePropertyName("d");
            writeData(writer);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A reply: <c>{"t":"d","d":{"r":N,"b":{"s":STATUS,"d":DATA}}}</c>; <paramref name="data"/> is raw JSON.</summary>
    public static OutgoingMessage Reply(long requestId, string status, ReadOnlyMemory<byte> data)
    {
        var head = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{{\"t\":\"d\",\"d\":{{\"r\":{requestId},\"b\":{{\"s\":{JsonString(status)},\"d\":"));
        return new OutgoingMessage(head, data, PushTail);
    }

    public static OutgoingMessage Reply(long requestId, string status, string text)
        => Reply(requestId, status, Encoding.UTF8.GetBytes(JsonString(text)));

    public static OutgoingMessage Ok(long requestId) => Reply(requestId, "ok", "\"\""u8.ToArray());

    /// <summary>The push telling the client its token expired (it refreshes the token and authenticates again).</summary>
    public static readonly byte[] ExpiredToken = """{"t":"d","d":{"a":"ac","b":{"s":"expired_token","d":"Auth token is expired."}}}"""u8.ToArray();

    /// <summary>
    /// The push telling the client its credential no longer stands (the account was disabled or deleted, or its
    /// tokens revoked): it drops the token, refreshes it and reconnects.
    /// </summary>
    public static byte[] AuthRevoked(string status, string explanation)
        => Encoding.UTF8.GetBytes($"{{\"t\":\"d\",\"d\":{{\"a\":\"ac\",\"b\":{{\"s\":{JsonString(status)},\"d\":{JsonString(explanation)}}}}}}}");

    /// <summary>
    /// The push ending a listen the socket may no longer read: the client drops it and raises permission_denied.
    /// The client takes the query as a list of query objects, the one it listened with (absent for a plain listen).
    /// </summary>
    public static byte[] ListenRevoked(string path, string? queryJson)
    {
        string query = queryJson is null ? "" : ",\"q\":[" + queryJson + "]";
        return Encoding.UTF8.GetBytes($"{{\"t\":\"d\",\"d\":{{\"a\":\"c\",\"b\":{{\"p\":{JsonString(path)}{query}}}}}}}");
    }

    public static readonly byte[] EmptyObject = "{}"u8.ToArray();

    /// <summary>The head of a data push at a root-relative path, before its value; a tag when the push is for a query.</summary>
    public static byte[] PushHead(string action, string path, long? tag)
    {
        string tagPart = tag is long t ? string.Create(CultureInfo.InvariantCulture, $"\"t\":{t},") : "";
        return Encoding.UTF8.GetBytes($"{{\"t\":\"d\",\"d\":{{\"a\":{JsonString(action)},\"b\":{{\"p\":{JsonString(path)},{tagPart}\"d\":");
    }

    /// <summary>A whole data push, its value already serialised.</summary>
    public static OutgoingMessage Push(string action, string path, long? tag, ReadOnlyMemory<byte> value)
        => new(PushHead(action, path, tag), value, PushTail);

    /// <summary>One array holding a whole push, for a message shared by many sockets.</summary>
    public static byte[] PushBytes(string action, string path, ReadOnlySpan<byte> value)
    {
        var head = PushHead(action, path, null);
        var whole = new byte[head.Length + value.Length + PushTail.Length];
        head.CopyTo(whole, 0);
        value.CopyTo(whole.AsSpan(head.Length));
        PushTail.CopyTo(whole, head.Length + value.Length);
        return whole;
    }

    public static string JsonString(string text)
    {
        var buffer = new ArrayBufferWriter<byte>(text.Length + 2);
        using (var writer = new Utf8JsonWriter(buffer, JsonOutput.Compact))
        {
            writer.WriteStringValue(text);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
