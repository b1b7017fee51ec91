using System.Text;
using Microsoft.Data.Sqlite;

namespace GeoDrops.Server.Database;

/// <summary>
/// Answers a query from <c>child_index</c>: a range scan in query order that reads only the keys it returns. The keys
/// come from the file; the values from the published tree of the same batch (checked by the batch number, so an answer
/// never mixes two states).
/// </summary>
internal static class IndexedQuery
{
    /// <summary>The selected keys, or null when the file holds a later batch than <paramref name="batch"/>.</summary>
    /// <param name="rows">Whose rows to scan: the query's order, or for key order any order the node keeps.</param>
    public static List<string>? Keys(SqliteConnection connection, long batch, string ns, string parent, string rows, bool byKey, DatabaseQuery query)
    {
        using var transaction = connection.BeginTransaction(deferred: true);
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // The first read fixes the snapshot the index scan then sees too.
        command.CommandText = "SELECT last_batch FROM commit_batches WHERE id = 1";
        long stored = command.ExecuteScalar() is long last ? last : 0;
        if (stored != batch)
        {
            return null;
        }
        var sql = new StringBuilder("SELECT key FROM child_index WHERE ns = $ns AND parent = $parent AND child = $child");
        command.Parameters.AddWithValue("$ns", ns);
        command.Parameters.AddWithValue("$parent", parent);
        command.Parameters.AddWithValue("$child", rows);
        // By key the rows of a child order are read by rank alone, whatever values they hold.
        string columns = byKey ? "rank" : "(kind, num, str, rank)";
        if (query.Start is { } start)
        {
            sql.Append(" AND ").Append(columns).Append(byKey ? " >= $startRank" : " >= ($startKind, $startNum, $startStr, $startRank)");
            AddBound(command, "$start", start, byKey, OrderKey.BeforeEveryKey);
        }
        if (query.End is { } end)
        {
            sql.Append(" AND ").Append(columns).Append(byKey ? " <= $endRank" : " <= ($endKind, $endNum, $endStr, $endRank)");
            AddBound(command, "$end", end, byKey, OrderKey.AfterEveryKey);
        }
        bool fromEnd = query.LimitLast is not null;
        string direction = fromEnd ? " DESC" : "";
        if (byKey)
        {
            sql.Append(" ORDER BY rank").Append(direction);
        }
        else
        {
            sql.Append(" ORDER BY kind").Append(direction).Append(", num").Append(direction).Append(", str").Append(direction).Append(", rank").Append(direction);
        }
        if ((query.LimitFirst ?? query.LimitLast) is int limit)
        {
            sql.Append(" LIMIT $limit");
            command.Parameters.AddWithValue("$limit", limit);
        }
        command.CommandText = sql.ToString();
        var keys = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                keys.Add(reader.GetString(0));
            }
        }
        return keys;
    }

    private static void AddBound(SqliteCommand command, string prefix, DatabaseQuery.Bound bound, bool byKey, byte[] openRank)
    {
        // By key the bound is the key itself; by child it is a value, and a key only to break a tie.
        if (byKey)
        {
            command.Parameters.AddWithValue(prefix + "Rank", OrderKey.KeyRank(((LeafNode)bound.Value!).Text!));
            return;
        }
        var (kind, number, text) = OrderKey.ValueColumns(bound.Value);
        command.Parameters.AddWithValue(prefix + "Kind", kind);
        command.Parameters.AddWithValue(prefix + "Num", number);
        command.Parameters.AddWithValue(prefix + "Str", text);
        command.Parameters.AddWithValue(prefix + "Rank", bound.Key is { } key ? OrderKey.KeyRank(key) : openRank);
    }
}
