using System.Collections.Immutable;
using Microsoft.Data.Sqlite;

namespace GeoDrops.Server.Database;

/// <summary>
/// Which locations keep query indexes: for each namespace, the slash-joined path of an indexed node and the children
/// (slash-joined child paths) its children are ordered by. The empty child name is key order, kept for every indexed
/// node. Immutable: it is published with the tree it belongs to.
/// </summary>
internal sealed class QueryIndexes
{
    public const string KeyOrderChild = "";

    public static readonly QueryIndexes None = new(ImmutableDictionary<string, ImmutableDictionary<string, ImmutableSortedSet<string>>>.Empty);

    private readonly ImmutableDictionary<string, ImmutableDictionary<string, ImmutableSortedSet<string>>> byNamespace;

    private QueryIndexes(ImmutableDictionary<string, ImmutableDictionary<string, ImmutableSortedSet<string>>> byNamespace)
    {
        this.byNamespace = byNamespace;
    }

    public bool Has(string ns, string parent, string child)
        => byNamespace.TryGetValue(ns, out var parents) && parents.TryGetValue(parent, out var children) && children.Contains(child);

    /// <summary>The indexed nodes of a namespace with their ordering children.</summary>
    public IEnumerable<KeyValuePair<string, ImmutableSortedSet<string>>> In(string ns)
        => byNamespace.TryGetValue(ns, out var parents) ? parents : [];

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
