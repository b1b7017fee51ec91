using System.Buffers.Binary;
using GeoDrops.Protocol;

namespace GeoDrops.Server.Database;

/// <summary>
/// Byte strings whose plain byte comparison (SQLite's BLOB order) is the hosted database's query order, so an index
/// can answer a query by a range scan. A child's value becomes (kind, number, text) columns compared in that order,
/// and a key becomes its rank; together they order as <see cref="DatabaseQuery"/> orders.
/// </summary>
internal static class OrderKey
{
    /// <summary>A rank above every key's: the open end of "this value, any key".</summary>
    public static readonly byte[] AfterEveryKey = [0xFF];

    /// <summary>A rank below every key's: the open start of "this value, any key".</summary>
    public static readonly byte[] BeforeEveryKey = [];

    /// <summary>
    /// <see cref="KeyOrder"/> as bytes: integer keys first (a 0 byte, the value offset to unsigned, the length, the
    /// text), then every other key (a 1 byte and the text). Text is UTF-16 big-endian, whose byte order is ordinal order.
    /// </summary>
    public static byte[] KeyRank(string key)
    {
        if (KeyOrder.TryParseIntegerKey(key, out int value))
        {
            var rank = new byte[6 + 2 * key.Length];
            BinaryPrimitives.WriteUInt32BigEndian(rank.AsSpan(1), (uint)value ^ 0x8000_0000u);
            rank[5] = (byte)key.Length;
            WriteUtf16(key, rank.AsSpan(6));
            return rank;
        }
        var text = new byte[1 + 2 * key.Length];
        text[0] = 1;
        WriteUtf16(key, text.AsSpan(1));
        return text;
    }

    /// <summary>The (kind, number, text) columns of a value: null, false, true, numbers, strings, objects.</summary>
    public static (long Kind, double Number, byte[] Text) ValueColumns(DataNode? value) => value switch
    {
        null => (0, 0, []),
        LeafNode { Kind: LeafKind.Boolean, Boolean: false } => (1, 0, []),
        LeafNode { Kind: LeafKind.Boolean } => (2, 0, []),
        LeafNode { Kind: LeafKind.Number } number => (3, number.Number, []),
        LeafNode { Kind: LeafKind.String } text => (4, 0, Utf16(text.Text!)),
        _ => (5, 0, []),
    };

    private static byte[] Utf16(string text)
    {
        var bytes = new byte[2 * text.Length];
        WriteUtf16(text, bytes);
        return bytes;
    }

    private static void WriteUtf16(string text, Span<byte> into)
    {
        for (int i = 0; i < text.Length; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(into[(2 * i)..], text[i]);
        }
    }
}
