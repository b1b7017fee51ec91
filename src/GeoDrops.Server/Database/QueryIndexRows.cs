using System.Collections.Immutable;
using Microsoft.Data.Sqlite;

namespace GeoDrops.Server.Database;

/// <summary>
/// Keeps the rows of <c>child_index</c> in step with the tree, inside the batch that changes it: one row per child of
/// an indexed node and ordering child, holding that child's ordering value, its key's rank and the key.
/// </summary>
internal sealed class QueryIndexRows
{
    private SqliteCommand? upsert;
    private SqliteCommand? deleteEntry;
    private SqliteCommand? deleteNode;
    private SqliteCommand? register;
    private SqliteCommand? deleteOrder;

    /// <summary>After a write at <paramref name="path"/>: the index rows it touches, recomputed from the new tree.</summary>
    public void AfterWrite(SqliteConnection connection, SqliteTransaction transaction, QueryIndexes indexes, string ns, string[] path, DataNode? newRoot)
    {
        foreach (var (parent, children) in indexes.In(ns))
        {
            string[] parentPath = parent.Length == 0 ? [] : parent.Split('/');
            if (path.Length > parentPath.Length && DataPath.IsPrefixOf(parentPath, path))
            {
                string key = path[parentPath.Length];
                var node = DataTree.GetAt(newRoot, path.AsSpan(0, parentPath.Length + 1).ToArray());
                byte[] rank = OrderKey.KeyRank(key);
                foreach (string child in children)
                {
                    if (node is null)
                    {
                        PreparedStatement.Run(ref deleteEntry, connection, transaction,
                            "DELETE FROM child_index WHERE ns = $ns AND parent = $parent AND child = $child AND rank = $rank",
                            ("$ns", ns), ("$parent", parent), ("$child", child), ("$rank", rank));
                    }
                    else
                    {
                        Upsert(connection, transaction, ns, parent, child, key, rank, node);
                    }
                }
            }
            else if (DataPath.IsPrefixOf(path, parentPath))
            {
                PreparedStatement.Run(ref deleteNode, connection, transaction, "DELETE FROM child_index WHERE ns = $ns AND parent = $parent",
                    ("$ns", ns), ("$parent", parent));
                var node = DataTree.GetAt(newRoot, parentPath);
                foreach (string child in children)
                {
                    AddAll(connection, transaction, ns, parent, child, node);
                }
            }
        }
    }

    /// <summary>Records that the node keeps the order (its rows are made by <see cref="AddAll"/>).</summary>
    public void Register(SqliteConnection connection, SqliteTransaction transaction, string ns, string parent, string child)
        => PreparedStatement.Run(ref register, connection, transaction, "INSERT OR IGNORE INTO query_indexes (ns, parent, child) VALUES ($ns, $parent, $child)",
            ("$ns", ns), ("$parent", parent), ("$child", child));

    /// <summary>Removes the rows of one order at a node.</summary>
    public void DropRows(SqliteConnection connection, SqliteTransaction transaction, string ns, string parent, string child)
        => PreparedStatement.Run(ref deleteOrder, connection, transaction, "DELETE FROM child_index WHERE ns = $ns AND parent = $parent AND child = $child",
            ("$ns", ns), ("$parent", parent), ("$child", child));

    /// <summary>Rows of one order for every child of the node as it is now.</summary>
    public void AddAll(SqliteConnection connection, SqliteTransaction transaction, string ns, string parent, string child, DataNode? node)
    {
        if (node is not BranchNode branch)
        {
            return;
        }
        foreach (var (key, value) in branch.Children)
        {
            Upsert(connection, transaction, ns, parent, child, key, OrderKey.KeyRank(key), value);
        }
    }

    private void Upsert(SqliteConnection connection, SqliteTransaction transaction, string ns, string parent, string child, string key, byte[] rank, DataNode node)
    {
        var (kind, number, text) = child.Length == 0 ? (0L, 0.0, Array.Empty<byte>()) : OrderKey.ValueColumns(DataTree.GetAt(node, child.Split('/')));
        PreparedStatement.Run(ref upsert, connection, transaction,
            "INSERT OR REPLACE INTO child_index (ns, parent, child, kind, num, str, rank, key) VALUES ($ns, $parent, $child, $kind, $num, $str, $rank, $key)",
            ("$ns", ns), ("$parent", parent), ("$child", child), ("$kind", kind), ("$num", number), ("$str", text), ("$rank", rank), ("$key", key));
    }
}
