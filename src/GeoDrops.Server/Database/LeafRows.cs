using Microsoft.Data.Sqlite;

namespace GeoDrops.Server.Database;

/// <summary>
/// How a primitive is kept as a row of the <c>leaves</c> table: (namespace, slash-joined path, kind, value). The store's
/// writes and the bulk load share it so a file filled either way reads back the same.
/// </summary>
internal static class LeafRows
{
    public const string InsertSql = "INSERT OR REPLACE INTO leaves (ns, path, kind, value) VALUES ($ns, $path, $kind, $value)";

    public static object StoredValue(LeafNode leaf) => leaf.Kind switch
    {
        LeafKind.String => leaf.Text!,
        LeafKind.Number => leaf.Number,
        _ => leaf.Boolean ? 1L : 0L,
    };

    public static LeafNode Read(SqliteDataReader reader, int kindColumn, int valueColumn) => reader.GetInt32(kindColumn) switch
    {
        0 => LeafNode.FromString(reader.GetString(valueColumn)),
        1 => LeafNode.FromNumber(reader.GetDouble(valueColumn)),
        _ => LeafNode.FromBoolean(reader.GetInt64(valueColumn) != 0),
    };
}
