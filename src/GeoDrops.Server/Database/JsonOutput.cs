/*
 * Renders a tree through a Utf8JsonWriter, either in full with Write or one level deep with
 * WriteShallow. Write and WriteBranch call each other down the tree, and WriteBranch picks array
 * or object form by asking TryGetArrayLength. Compact output of smaller branches is kept on the
 * branch itself in CompactJson and reused by later writes, which holds only while the branch's
 * children stay the same. ToUtf8 collects the compact form into a byte array, and ETag hashes
 * those bytes.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;

namespace GeoDrops.Server.Database;

/// <summary>Writes tree nodes as JSON, children in key order, list-like objects as arrays like the hosted service.</summary>
internal static class JsonOutput
{
    public const string NullETag = "null_etag";

    // Small subtrees (a drop record, its comments) keep their JSON; big ones are written afresh each time.
    private const int CacheMaxChildren = 256;
    /// <summary>
    /// Tested only after rendering, as the size is not known earlier; a larger result is still sent
    /// but not kept.
    /// </summary>
    private const int CacheMaxBytes = 64 * 1024;

    /// <summary>Escapes only what JSON requires (the answers are JSON, never HTML), like the hosted service.</summary>
    public static readonly JsonWriterOptions Compact = new() { SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static readonly JsonWriterOptions Pretty = Compact with { Indented = true };

    /// <summary>
    /// The order of the cases matters: a cached branch is copied out first, then a small one is
    /// rendered and perhaps cached, and the rest are streamed straight to the writer. Indented
    /// writers skip both cache cases because the cached bytes are compact.
    /// </summary>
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
            // Counts direct children only. A branch with 300 children is not cached itself, but
            // its child branches come back through Write and can be cached one by one.
            case BranchNode branch when !writer.Options.Indented && branch.Children.Count <= CacheMaxChildren:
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
        // The tag depends on the exact compact bytes, so a change to Compact, to the child order
        // or to the array rule changes the tags clients already hold.
        return node is null ? NullETag : Convert.ToBase64String(SHA1.HashData(ToUtf8(node)));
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
