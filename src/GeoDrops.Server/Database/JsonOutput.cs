using System.Buffers;
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Text.Json;

namespace GeoDrops.Server.Database;

/// <summary>Writes tree nodes as JSON, children in key order, list-like objects as arrays like the hosted service.</summary>
internal static class JsonOutput
{
    public const string NullETag = "null_etag";

    // Small subtrees (a drop record, its comments) keep their JSON; big ones are written afresh each time.
    private const int CacheMaxNodes = 256;
    /// <summary>
    /// Tested only after rendering, as the size is not known earlier; a larger result is still sent
    /// but not kept.
    /// </summary>
    private const int CacheMaxBytes = 64 * 1024;

    /// <summary>How much a streamed answer writes before it waits for the client to take it.</summary>
    internal const int StreamChunkBytes = 64 * 1024;

    /// <summary>Escapes only what JSON requires (the answers are JSON, never HTML), like the hosted service.</summary>
    public static readonly JsonWriterOptions Compact = new() { SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static readonly JsonWriterOptions Pretty = Compact with { Indented = true };

    public static void Write(Utf8JsonWriter writer, DataNode? node)
    {
        switch (node)
        {
            case null:
                writer.WriteNullValue();
                break;
            case LeafNode leaf:
                WriteLeaf(writer, leaf);
                break;
            case BranchNode branch when !writer.Options.Indented && branch.CompactJson is { } cached:
                writer.WriteRawValue(cached, skipInputValidation: true);
                break;
            case BranchNode branch when !writer.Options.Indented && IsSmall(branch):
                var buffer = new ArrayBufferWriter<byte>();
                using (var inner = new Utf8JsonWriter(buffer, Compact))
                {
                    WriteBranch(inner, branch);
                }
                var json = buffer.WrittenSpan;
                if (json.Length <= CacheMaxBytes)
                {
                    branch.CompactJson = json.ToArray();
                }
                writer.WriteRawValue(json, skipInputValidation: true);
                break;
            case BranchNode branch:
                WriteBranch(writer, branch);
                break;
        }
    }

    private static void WriteBranch(Utf8JsonWriter writer, BranchNode branch)
    {
        switch (branch)
        {
            default:
                if (TryGetArrayLength(branch, out int length))
                {
                    writer.WriteStartArray();
                    int next = 0;
                    foreach (var (key, child) in branch.Children)
                    {
                        // The parse cannot fail, since TryGetArrayLength has accepted the keys.
                        // Filling gaps works only because children come in ascending numeric
                        // order: keys "0" and "2" give the first value, null, then the second.
                        int index = int.Parse(key, System.Globalization.CultureInfo.InvariantCulture);
                        for (; next < index; next++)
                        {
                            writer.WriteNullValue();
                        }
                        Write(writer, child);
                        next++;
                    }
                    for (; next < length; next++)
                    {
                        writer.WriteNullValue();
                    }
                    writer.WriteEndArray();
                }
                else
                {
                    writer.WriteStartObject();
                    foreach (var (key, child) in branch.Children)
                    {
                        writer.WritePropertyName(key);
                        Write(writer, child);
                    }
                    writer.WriteEndObject();
                }
                break;
        }
    }

    public static void WriteLeaf(Utf8JsonWriter writer, LeafNode leaf)
    {
        switch (leaf.Kind)
        {
            case LeafKind.String:
                writer.WriteStringValue(leaf.Text);
                break;
            case LeafKind.Number:
                // Utf8JsonWriter throws on infinity and NaN, which JSON cannot express;
                // JsonBodyParser refuses such numbers on the way in.
                writer.WriteNumberValue(leaf.Number);
                break;
            default:
                writer.WriteBooleanValue(leaf.Boolean);
                break;
        }
    }

    /// <summary>Objects: each child is <c>true</c>, or its value when it is a primitive.</summary>
    public static void WriteShallow(Utf8JsonWriter writer, DataNode? node)
    {
        if (node is not BranchNode branch)
        {
            Write(writer, node);
            return;
        }
        // Written as an object even when the keys look like a list, so the client still sees them;
        // "0" and "1" stay property names here.
        writer.WriteStartObject();
        foreach (var (key, child) in branch.Children)
        {
            writer.WritePropertyName(key);
            if (child is LeafNode leaf)
            {
                WriteLeaf(writer, leaf);
            }
            else
            {
                writer.WriteBooleanValue(true);
            }
        }
        writer.WriteEndObject();
    }

    public static byte[] ToUtf8(DataNode? node)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, because disposing flushes its
        // last bytes.
        using (var writer = new Utf8JsonWriter(buffer, Compact))
        {
            Write(writer, node);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A stable tag of the value; <c>null_etag</c> for an empty location.</summary>
    public static string ETag(DataNode? node)
    {
        if (node is null)
        {
            return NullETag;
        }
        // Hashed as it is written, so tagging a large node costs no copy of its text.
        using var hashing = new HashingBufferWriter();
        using (var writer = new Utf8JsonWriter(hashing, Compact))
        {
            Write(writer, node);
        }
        return Convert.ToBase64String(hashing.Finish());
    }

    /// <summary>
    /// Writes the node as <see cref="Write"/> does, handing the text to <paramref name="body"/> every
    /// <see cref="StreamChunkBytes"/> and waiting for it to be sent, so a large node is never held whole in memory.
    /// </summary>
    public static async ValueTask WriteStreamedAsync(Utf8JsonWriter writer, PipeWriter body, DataNode? node, CancellationToken cancellationToken)
    {
        var progress = new StreamProgress(writer, body);
        await WriteStreamedAsync(progress, node, cancellationToken).ConfigureAwait(false);
        writer.Flush();
    }

    private static async ValueTask WriteStreamedAsync(StreamProgress progress, DataNode? node, CancellationToken cancellationToken)
    {
        var writer = progress.Writer;
        if (node is not BranchNode branch || (!writer.Options.Indented && (branch.CompactJson is not null || IsSmall(branch))))
        {
            Write(writer, node);
            await progress.PassOnAsync(cancellationToken).ConfigureAwait(false);
            return;
        }
        if (TryGetArrayLength(branch, out int length))
        {
            writer.WriteStartArray();
            int next = 0;
            foreach (var (key, child) in branch.Children)
            {
                int index = int.Parse(key, System.Globalization.CultureInfo.InvariantCulture);
                for (; next < index; next++)
                {
                    writer.WriteNullValue();
                }
                await WriteStreamedAsync(progress, child, cancellationToken).ConfigureAwait(false);
                next++;
            }
            for (; next < length; next++)
            {
                writer.WriteNullValue();
            }
            writer.WriteEndArray();
        }
        else
        {
            writer.WriteStartObject();
            foreach (var (key, child) in branch.Children)
            {
                writer.WritePropertyName(key);
                await WriteStreamedAsync(progress, child, cancellationToken).ConfigureAwait(false);
            }
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Whether the subtree is small enough to write into a buffer of its own and keep: at most
    /// <see cref="CacheMaxNodes"/> nodes and about <see cref="CacheMaxBytes"/> of text. Stops counting at the limit,
    /// so asking costs little however large the subtree is.
    /// </summary>
    private static bool IsSmall(BranchNode branch)
    {
        int nodes = 0;
        long bytes = 0;
        return Fits(branch, ref nodes, ref bytes);
    }

    private static bool Fits(DataNode node, ref int nodes, ref long bytes)
    {
        if (++nodes > CacheMaxNodes)
        {
            return false;
        }
        switch (node)
        {
            case LeafNode leaf:
                bytes += 8 + (leaf.Text?.Length ?? 0);
                break;
            case BranchNode { CompactJson: { } cached }:
                bytes += cached.Length;
                break;
            case BranchNode branch:
                foreach (var (key, child) in branch.Children)
                {
                    bytes += key.Length + 3;
                    if (!Fits(child, ref nodes, ref bytes))
                    {
                        return false;
                    }
                }
                break;
        }
        return bytes <= CacheMaxBytes;
    }

    /// <summary>Tracks what a streamed answer has written and not yet handed on.</summary>
    private sealed class StreamProgress(Utf8JsonWriter writer, PipeWriter body)
    {
        private long handedOn;

        public Utf8JsonWriter Writer => writer;

        public async ValueTask PassOnAsync(CancellationToken cancellationToken)
        {
            long written = writer.BytesCommitted + writer.BytesPending;
            if (written - handedOn < StreamChunkBytes)
            {
                return;
            }
            writer.Flush();
            handedOn = written;
            await body.FlushAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>A small buffer whose bytes go into a SHA-1 as they are committed.</summary>
    private sealed class HashingBufferWriter : IBufferWriter<byte>, IDisposable
    {
        private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        private byte[] buffer = new byte[16 * 1024];

        public void Advance(int count) => hash.AppendData(buffer, 0, count);

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            if (sizeHint > buffer.Length)
            {
                buffer = new byte[sizeHint];
            }
            return buffer;
        }

        public Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

        public byte[] Finish() => hash.GetHashAndReset();

        public void Dispose() => hash.Dispose();
    }

    /// <summary>Every key a non-negative integer without leading zeros and the largest under twice the count.</summary>
    private static bool TryGetArrayLength(BranchNode branch, out int length)
    {
        length = 0;
        int count = branch.Children.Count;
        int max = -1;
        foreach (var key in branch.Children.Keys)
        {
            // TryParseIntegerKey alone would also accept "-1" and "007"; the tests before it rule
            // those out, while a plain "0" passes.
            if (key.Length == 0 || key[0] < '0' || key[0] > '9' || key.Length > 1 && key[0] == '0'
                || !KeyOrder.TryParseIntegerKey(key, out int index))
            {
                return false;
            }
            max = Math.Max(max, index);
        }
        // Keeps sparse keys from swelling into long runs of nulls. A lone "1" gives 1 against 2
        // and becomes [null,x], while a lone "2" gives 2 against 2 and stays an object. The long
        // factor keeps the doubling from overflowing.
        if (max >= 2L * count)
        {
            return false;
        }
        length = max + 1;
        return true;
    }
}
