using System.Collections.Immutable;
using Microsoft.Data.Sqlite;

namespace GeoDrops.Server.Database;

/// <summary>
/// Which locations keep query indexes: for each namespace, the slash-joined path of an indexed node and the children
/// (slash-joined child paths) its children are ordered by. The empty child name is key order, kept for every indexed
/// node. Immutable: it is published with the tree it belongs to.
/// </summary>
/// <remarks>
/// Every row of a child order also holds its key's rank, so a node indexed by some child answers key order from that
/// child's rows (<see cref="RowsFor"/>); rows of its own for key order are kept only while it has no child order.
/// </remarks>
internal sealed class QueryIndexes
{
    public const string KeyOrderChild = "";

    public static readonly QueryIndexes None = new(ImmutableDictionary<string, ImmutableDictionary<string, ImmutableSortedSet<string>>>.Empty);

    private readonly ImmutableDictionary<string, ImmutableDictionary<string, ImmutableSortedSet<string>>> byNamespace;

    private QueryIndexes(ImmutableDictionary<string, ImmutableDictionary<string, ImmutableSortedSet<string>>> byNamespace)
    {
        this.byNamespace = byNamespace;
    }

    public bool IsEmpty => byNamespace.IsEmpty;

    public bool Has(string ns, string parent, string child)
        => byNamespace.TryGetValue(ns, out var parents) && parents.TryGetValue(parent, out var children) && children.Contains(child);

    /// <summary>The indexed nodes of a namespace with the orders they keep rows for.</summary>
    public IEnumerable<(string Parent, IEnumerable<string> Children)> In(string ns)
        => byNamespace.TryGetValue(ns, out var parents) ? parents.Select(p => (p.Key, KeptRows(p.Value))) : [];

    /// <summary>Whose rows answer the order by <paramref name="child"/> at an indexed node.</summary>
    public string RowsFor(string ns, string parent, string child)
        => child.Length > 0 ? child : byNamespace[ns][parent].FirstOrDefault(c => c.Length > 0) ?? KeyOrderChild;

    private static IEnumerable<string> KeptRows(ImmutableSortedSet<string> children)
        => children.Count == 1 ? children : children.Where(c => c.Length > 0);

    public QueryIndexes With(string ns, string parent, string child)
    {
        var parents = byNamespace.TryGetValue(ns, out var existing) ? existing : ImmutableDictionary<string, ImmutableSortedSet<string>>.Empty;
        var children = parents.TryGetValue(parent, out var set) ? set : [KeyOrderChild];
        return new QueryIndexes(byNamespace.SetItem(ns, parents.SetItem(parent, children.Add(child))));
    }

    /// <summary>The registrations kept in the file.</summary>
    public static QueryIndexes Load(SqliteConnection connection)
    {
        var indexes = None;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT ns, parent, child FROM query_indexes";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            indexes = indexes.With(reader.GetString(0), reader.GetString(1), reader.GetString(2));
        }
        return indexes;
    }
}
