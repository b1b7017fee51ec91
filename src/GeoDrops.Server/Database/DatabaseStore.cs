using System.Collections.Immutable;
using Microsoft.Data.Sqlite;
using GeoDrops.Server.Persistence;

namespace GeoDrops.Server.Database;

/// <summary>
/// The database trees (one per namespace). Reads are served from immutable in-memory trees; every primitive is also a
/// row (namespace, slash-joined path) in SQLite, written by the group commit before a write is acknowledged and read
/// back at start. A new tree is published only after its batch is durable, so nobody reads a write that could be lost.
/// </summary>
internal sealed class DatabaseStore : IBatchParticipant
{
    private readonly GroupCommitWriter writer;
    private readonly StreamHub hub;
    private readonly PushIdGenerator pushIds = new();
    private volatile ImmutableDictionary<string, DataNode> published = ImmutableDictionary<string, DataNode>.Empty.WithComparers(StringComparer.Ordinal);
    private ImmutableDictionary<string, DataNode> working = ImmutableDictionary<string, DataNode>.Empty;
    private readonly List<DatabaseChange> pendingChanges = new();
    private SqliteCommand? insertLeaf;
    private SqliteCommand? deleteLeaf;
    private SqliteCommand? deleteRange;
    private SqliteCommand? deleteNamespace;

    public DatabaseStore(GroupCommitWriter writer, StreamHub hub)
    {
        this.writer = writer;
        this.hub = hub;
    }

    public ImmutableDictionary<string, DataNode> Roots => published;

    public DataNode? Read(string ns, IReadOnlyList<string> path)
    {
        return published.TryGetValue(ns, out var root) ? DataTree.GetAt(root, path) : null;
    }

    /// <summary>Rebuilds the trees from the rows; runs before the server takes requests.</summary>
    public void Load(SqliteConnection connection)
    {
        var builders = new Dictionary<string, MutableNode>(StringComparer.Ordinal);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT ns, path, kind, value FROM leaves";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                string ns = reader.GetString(0);
                string path = reader.GetString(1);
                LeafNode leaf = reader.GetInt32(2) switch
                {
                    0 => LeafNode.FromString(reader.GetString(3)),
                    1 => LeafNode.FromNumber(reader.GetDouble(3)),
                    _ => LeafNode.FromBoolean(reader.GetInt64(3) != 0),
                };
                if (!builders.TryGetValue(ns, out var root))
                {
                    builders[ns] = root = new MutableNode();
                }
                var node = root;
                if (path.Length > 0)
                {
                    foreach (var key in path.Split('/'))
                    {
                        node.Children ??= new Dictionary<string, MutableNode>(StringComparer.Ordinal);
                        if (!node.Children.TryGetValue(key, out var child))
                        {
                            node.Children[key] = child = new MutableNode();
                        }
                        node = child;
                    }
                }
                node.Leaf = leaf;
            }
        }
        var roots = ImmutableDictionary.CreateBuilder<string, DataNode>(StringComparer.Ordinal);
        foreach (var (ns, builder) in builders)
        {
            var root = builder.Freeze();
            if (root is not null)
            {
                roots[ns] = root;
            }
        }
        published = roots.ToImmutable();
    }

    public Task<DatabaseWriteResult> SetAsync(string ns, string[] path, DataNode? value, string? ifMatch)
        => writer.EnqueueAsync(new SetWork(this, ns, path, value, ifMatch));

    public Task<DatabaseWriteResult> PushAsync(string ns, string[] path, DataNode? value)
        => writer.EnqueueAsync(new PushWork(this, ns, path, value));

    public Task<DatabaseWriteResult> UpdateAsync(string ns, string[] path, List<(string[] Path, DataNode? Value)> update, string? ifMatch)
        => writer.EnqueueAsync(new UpdateWork(this, ns, path, update, ifMatch));

    public void BeginBatch()
    {
        working = published;
        pendingChanges.Clear();
    }

    /// <summary>
    /// Told each committed batch's changes, on the commit path, after they are published: it may only take note of
    /// them, never wait or write.
    /// </summary>
    public Action<IReadOnlyList<DatabaseChange>>? Committed { get; set; }

    public void BatchCommitted()
    {
        var roots = working;
        hub.Publish(() => published = roots, roots, pendingChanges);
        Committed?.Invoke(pendingChanges);
        pendingChanges.Clear();
    }

    public void BatchFailed()
    {
        working = published;
        pendingChanges.Clear();
    }

    private DataNode? WorkingValue(string ns, IReadOnlyList<string> path)
        => working.TryGetValue(ns, out var root) ? DataTree.GetAt(root, path) : null;

    /// <summary>Replaces the value at the path in the working tree and in the rows of this batch.</summary>
    private void WriteLocation(SqliteConnection connection, SqliteTransaction transaction, string ns, string[] path, DataNode? value)
    {
        working.TryGetValue(ns, out var root);
        if (value is null && DataTree.GetAt(root, path) is null)
        {
            // Nothing to remove. Going on would turn a primitive on the way into an empty object, i.e. delete it.
            return;
        }
        string joined = string.Join('/', path);
        // A primitive above the location turns into an object: its row goes.
        DataNode? node = root;
        for (int i = 0; i < path.Length && node is not null; i++)
        {
            if (node is LeafNode)
            {
                Run(ref deleteLeaf, connection, transaction, "DELETE FROM leaves WHERE ns = $ns AND path = $path",
                    ("$ns", ns), ("$path", string.Join('/', path.Take(i))));
                break;
            }
            node = ((BranchNode)node).Children.TryGetValue(path[i], out var child) ? child : null;
        }
        switch (node)
        {
            case LeafNode:
                Run(ref deleteLeaf, connection, transaction, "DELETE FROM leaves WHERE ns = $ns AND path = $path", ("$ns", ns), ("$path", joined));
                break;
            case BranchNode when path.Length == 0:
                Run(ref deleteNamespace, connection, transaction, "DELETE FROM leaves WHERE ns = $ns", ("$ns", ns));
                break;
            case BranchNode:
                // Every row below "a/b" lies in ["a/b/", "a/b0"): '0' is the byte after '/'.
                Run(ref deleteRange, connection, transaction, "DELETE FROM leaves WHERE ns = $ns AND path >= $low AND path < $high",
                    ("$ns", ns), ("$low", joined + "/"), ("$high", joined + "0"));
                break;
        }
        var prefix = new List<string>(path);
        DataTree.VisitLeaves(value, prefix, (leafPath, leaf) =>
        {
            object stored = leaf.Kind switch
            {
                LeafKind.String => leaf.Text!,
                LeafKind.Number => leaf.Number,
                _ => leaf.Boolean ? 1L : 0L,
            };
            Run(ref insertLeaf, connection, transaction, "INSERT OR REPLACE INTO leaves (ns, path, kind, value) VALUES ($ns, $path, $kind, $value)",
                ("$ns", ns), ("$path", string.Join('/', leafPath)), ("$kind", (long)leaf.Kind), ("$value", stored));
        });
        var newRoot = DataTree.SetAt(root, path, value);
        working = newRoot is null ? working.Remove(ns) : working.SetItem(ns, newRoot);
    }

    private static void Run(ref SqliteCommand? command, SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        // A command is bound to its connection; the writer opens a new one after a commit that reported failure.
        if (command is null || !ReferenceEquals(command.Connection, connection))
        {
            command?.Dispose();
            command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters)
            {
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            }
            command.Prepare();
        }
        command.Transaction = transaction;
        for (int i = 0; i < parameters.Length; i++)
        {
            command.Parameters[i].Value = parameters[i].Value;
        }
        command.ExecuteNonQuery();
    }

    private DatabaseWriteResult? CheckPrecondition(string ns, string[] path, string? ifMatch)
    {
        if (ifMatch is null)
        {
            return null;
        }
        var current = WorkingValue(ns, path);
        string etag = JsonOutput.ETag(current);
        return string.Equals(etag, ifMatch.Trim().Trim('"'), StringComparison.Ordinal) ? null : new DatabaseWriteResult(true, null, current, etag);
    }

    private sealed class SetWork(DatabaseStore store, string ns, string[] path, DataNode? value, string? ifMatch) : WriteWork<DatabaseWriteResult>
    {
        public override void Apply(SqliteConnection connection, SqliteTransaction transaction)
        {
            Outcome = store.CheckPrecondition(ns, path, ifMatch);
            if (Outcome is not null)
            {
                return;
            }
            store.WriteLocation(connection, transaction, ns, path, value);
            store.pendingChanges.Add(new DatabaseChange(ns, path, value, null));
            Outcome = new DatabaseWriteResult(false, null, value, JsonOutput.ETag(value));
        }
    }

    private sealed class PushWork(DatabaseStore store, string ns, string[] path, DataNode? value) : WriteWork<DatabaseWriteResult>
    {
        public override void Apply(SqliteConnection connection, SqliteTransaction transaction)
        {
            // Made here, in commit order, so keys also sort in the order their writes became visible.
            string key = store.pushIds.Next();
            var childPath = DataPath.Concat(path, [key]);
            store.WriteLocation(connection, transaction, ns, childPath, value);
            store.pendingChanges.Add(new DatabaseChange(ns, childPath, value, null));
            Outcome = new DatabaseWriteResult(false, key, value, JsonOutput.NullETag);
        }
    }

    private sealed class UpdateWork(DatabaseStore store, string ns, string[] path, List<(string[] Path, DataNode? Value)> update, string? ifMatch) : WriteWork<DatabaseWriteResult>
    {
        public override void Apply(SqliteConnection connection, SqliteTransaction transaction)
        {
            Outcome = store.CheckPrecondition(ns, path, ifMatch);
            if (Outcome is not null)
            {
                return;
            }
            foreach (var (relative, value) in update)
            {
                store.WriteLocation(connection, transaction, ns, DataPath.Concat(path, relative), value);
            }
            store.pendingChanges.Add(new DatabaseChange(ns, path, null, update));
            Outcome = new DatabaseWriteResult(false, null, null, JsonOutput.NullETag);
        }
    }

    /// <summary>A node being rebuilt from rows at start.</summary>
    private sealed class MutableNode
    {
        public LeafNode? Leaf { get; set; }

        public Dictionary<string, MutableNode>? Children { get; set; }

        public DataNode? Freeze()
        {
            if (Children is null)
            {
                return Leaf;
            }
            var builder = BranchNode.NoChildren.ToBuilder();
            foreach (var (key, child) in Children)
            {
                var frozen = child.Freeze();
                if (frozen is not null)
                {
                    builder[key] = frozen;
                }
            }
            return builder.Count == 0 ? null : new BranchNode(builder.ToImmutable());
        }
    }
}
