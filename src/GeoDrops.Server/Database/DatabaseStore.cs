using System.Collections.Immutable;
using Microsoft.Data.Sqlite;
using GeoDrops.Server.Persistence;

namespace GeoDrops.Server.Database;

/// <summary>
/// The database trees (one per namespace). Reads are served from immutable in-memory trees; every primitive is also a
/// row (namespace, slash-joined path) in SQLite, written by the group commit before a write is acknowledged and read
/// back at start. A new tree is published only after its batch is durable, so nobody reads a write that could be lost.
/// Nodes told to keep a query index (<see cref="IndexOnAsync"/>) also have rows in <c>child_index</c>, written in the
/// same batch, so that ordered, limited queries on them read only what they answer (<see cref="Query"/>).
/// </summary>
internal sealed class DatabaseStore : IBatchParticipant, IDisposable
{
    private readonly GroupCommitWriter writer;
    private readonly StreamHub hub;
    private readonly ReadConnections? readers;
    private readonly PushIdGenerator pushIds = new();
    private readonly QueryIndexRows indexRows = new();
    private volatile PublishedState published = new(ImmutableDictionary<string, DataNode>.Empty.WithComparers(StringComparer.Ordinal), 0, QueryIndexes.None);
    private ImmutableDictionary<string, DataNode> working = ImmutableDictionary<string, DataNode>.Empty;
    private QueryIndexes workingIndexes = QueryIndexes.None;
    private long indexedAnswers;
    private readonly List<DatabaseChange> pendingChanges = new();
    private SqliteCommand? insertLeaf;
    private SqliteCommand? deleteLeaf;
    private SqliteCommand? deleteRange;
    private SqliteCommand? deleteNamespace;

    /// <param name="databaseFile">The file the writer commits to; without it queries never use an index.</param>
    public DatabaseStore(GroupCommitWriter writer, StreamHub hub, string? databaseFile = null)
    {
        this.writer = writer;
        this.hub = hub;
        readers = databaseFile is null ? null : new ReadConnections(databaseFile);
    }

    /// <summary>A tree, the batch it was committed in and the query indexes kept for it: one consistent state.</summary>
    private sealed record PublishedState(ImmutableDictionary<string, DataNode> Roots, long Batch, QueryIndexes Indexes);

    public ImmutableDictionary<string, DataNode> Roots => published.Roots;

    /// <summary>Queries on indexed nodes answered without filtering the whole node, so far.</summary>
    public long IndexedAnswers => Interlocked.Read(ref indexedAnswers);

    public DataNode? Read(string ns, IReadOnlyList<string> path)
    {
        return published.Roots.TryGetValue(ns, out var root) ? DataTree.GetAt(root, path) : null;
    }

    /// <summary>
    /// The answer to an ordered query at the path: from the node's index when it keeps one for the query's order, else by
    /// filtering the whole node. Both give the same answer.
    /// </summary>
    public DataNode? Query(string ns, IReadOnlyList<string> path, DatabaseQuery query)
    {
        string? child = query.IndexChild;
        string parent = string.Join('/', path);
        // The file can be one batch ahead of the published tree for the moment between a commit and its publication.
        for (int attempt = 0; readers is not null && child is not null && attempt < 8; attempt++)
        {
            var state = published;
            if (!state.Indexes.Has(ns, parent, child))
            {
                break;
            }
            var node = state.Roots.TryGetValue(ns, out var root) ? DataTree.GetAt(root, path) : null;
            if (node is not BranchNode branch)
            {
                Interlocked.Increment(ref indexedAnswers);
                return query.Apply(node);
            }
            List<string>? keys = null;
            bool readable = true;
            var connection = readers.Rent();
            try
            {
                keys = IndexedQuery.Keys(connection, state.Batch, ns, parent, state.Indexes.RowsFor(ns, parent, child), child.Length == 0, query);
            }
            catch (SqliteException)
            {
                readable = false;
            }
            finally
            {
                if (readable)
                {
                    readers.Return(connection);
                }
                else
                {
                    connection.Dispose();
                }
            }
            if (!readable)
            {
                // The file cannot be read just now; the tree in memory answers instead.
                break;
            }
            if (keys is null)
            {
                Thread.Yield();
                continue;
            }
            var builder = BranchNode.NoChildren.ToBuilder();
            foreach (string key in keys)
            {
                if (branch.Children.TryGetValue(key, out var selected))
                {
                    builder[key] = selected;
                }
            }
            Interlocked.Increment(ref indexedAnswers);
            return builder.Count == 0 ? null : new BranchNode(builder.ToImmutable());
        }
        return query.Apply(Read(ns, path));
    }

    /// <summary>
    /// Makes the node at <paramref name="parentPath"/> keep an index of its children ordered by the value at
    /// <paramref name="childPath"/> below each (empty: by key), built now from the node and kept in step with every
    /// later write; the node's key order is always indexed with it. Kept in the file: once is enough.
    /// </summary>
    /// <returns>False when the index already existed.</returns>
    public Task<bool> IndexOnAsync(string ns, string[] parentPath, string[] childPath)
        => writer.EnqueueAsync(new IndexWork(this, ns, string.Join('/', parentPath), string.Join('/', childPath)));

    /// <summary>Whether the node keeps an index for the child (empty: for key order).</summary>
    public bool IsIndexed(string ns, string[] parentPath, string[] childPath)
        => published.Indexes.Has(ns, string.Join('/', parentPath), string.Join('/', childPath));

    public void Dispose() => readers?.Dispose();

    /// <summary>Rebuilds the trees from the rows; runs before the server takes requests.</summary>
    public void Load(SqliteConnection connection)
    {
        var builders = new Dictionary<string, MutableNode>(StringComparer.Ordinal);
        // Records repeat the same member names: one string each instead of one per record.
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT ns, path, kind, value FROM leaves";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                string ns = reader.GetString(0);
                string path = reader.GetString(1);
                LeafNode leaf = LeafRows.Read(reader, 2, 3);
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
                            node.Children[Shared(keys, key)] = child = new MutableNode();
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
        published = new PublishedState(roots.ToImmutable(), writer.CommittedBatch, QueryIndexes.Load(connection));
    }

    private static string Shared(Dictionary<string, string> keys, string key)
    {
        if (keys.TryGetValue(key, out var shared))
        {
            return shared;
        }
        // Bounded: unique keys (push ids) also land here, and member names come first, with the first records.
        if (keys.Count < 100_000)
        {
            keys[key] = key;
        }
        return key;
    }

    public Task<DatabaseWriteResult> SetAsync(string ns, string[] path, DataNode? value, string? ifMatch)
        => writer.EnqueueAsync(new SetWork(this, ns, path, value, ifMatch));

    public Task<DatabaseWriteResult> PushAsync(string ns, string[] path, DataNode? value)
        => writer.EnqueueAsync(new PushWork(this, ns, path, value));

    public Task<DatabaseWriteResult> UpdateAsync(string ns, string[] path, List<(string[] Path, DataNode? Value)> update, string? ifMatch)
        => writer.EnqueueAsync(new UpdateWork(this, ns, path, update, ifMatch));

    public void BeginBatch()
    {
        working = published.Roots;
        workingIndexes = published.Indexes;
        pendingChanges.Clear();
    }

    /// <summary>
    /// Told each committed batch's changes, on the commit path, after they are published: it may only take note of
    /// them, never wait or write.
    /// </summary>
    public Action<IReadOnlyList<DatabaseChange>>? Committed { get; set; }

    public void BatchCommitted()
    {
        var state = new PublishedState(working, writer.CommittedBatch, workingIndexes);
        hub.Publish(() => published = state, state.Roots, pendingChanges);
        Committed?.Invoke(pendingChanges);
        pendingChanges.Clear();
    }

    public void BatchFailed()
    {
        working = published.Roots;
        workingIndexes = published.Indexes;
        pendingChanges.Clear();
    }

    /// <summary>
    /// Sees the earlier writes of the same batch, so an If-Match is judged against the state its
    /// write would really replace.
    /// </summary>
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
            Run(ref insertLeaf, connection, transaction, LeafRows.InsertSql,
                ("$ns", ns), ("$path", string.Join('/', leafPath)), ("$kind", (long)leaf.Kind), ("$value", LeafRows.StoredValue(leaf)));
        });
        var newRoot = DataTree.SetAt(root, path, value);
        working = newRoot is null ? working.Remove(ns) : working.SetItem(ns, newRoot);
        indexRows.AfterWrite(connection, transaction, workingIndexes, ns, path, newRoot);
    }

    private static void Run(ref SqliteCommand? command, SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
        => PreparedStatement.Run(ref command, connection, transaction, sql, parameters);

    /// <summary>
    /// Returns null when the write may go ahead, otherwise the finished refusal with the current
    /// value and its tag. It runs within the batch, just before the write it guards. Spaces and
    /// then quotes are trimmed, so a quoted and a bare tag both match.
    /// </summary>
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
            // Rows and tree come first and the change is noted after them, so a write that throws
            // leaves no change of its own in the list.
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
            // Nothing exists yet under a new key, so pushing null writes no rows, though the
            // caller still receives the key.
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
            // The tag is checked once, against the value at the path itself and not against each
            // entry.
            Outcome = store.CheckPrecondition(ns, path, ifMatch);
            if (Outcome is not null)
            {
                return;
            }
            // Entries apply in list order: with path "users", the entry ["a", "n"] writes
            // "users/a/n", and a null value deletes. They share one batch and are noted as a
            // single change, so readers and listeners never get half an update.
            foreach (var (relative, value) in update)
            {
                store.WriteLocation(connection, transaction, ns, DataPath.Concat(path, relative), value);
            }
            store.pendingChanges.Add(new DatabaseChange(ns, path, null, update));
            Outcome = new DatabaseWriteResult(false, null, null, JsonOutput.NullETag);
        }
    }

    private sealed class IndexWork(DatabaseStore store, string ns, string parent, string child) : WriteWork<bool>
    {
        public override void Apply(SqliteConnection connection, SqliteTransaction transaction)
        {
            var before = store.workingIndexes;
            if (before.Has(ns, parent, child))
            {
                Outcome = false;
                return;
            }
            var rows = store.indexRows;
            var node = store.WorkingValue(ns, parent.Length == 0 ? [] : parent.Split('/'));
            // Key order comes with every index; a child order's rows answer it too (see QueryIndexes).
            bool known = before.Has(ns, parent, QueryIndexes.KeyOrderChild);
            if (!known)
            {
                rows.Register(connection, transaction, ns, parent, QueryIndexes.KeyOrderChild);
            }
            if (child.Length == 0)
            {
                rows.AddAll(connection, transaction, ns, parent, child, node);
            }
            else
            {
                rows.Register(connection, transaction, ns, parent, child);
                rows.AddAll(connection, transaction, ns, parent, child, node);
                if (known && before.RowsFor(ns, parent, QueryIndexes.KeyOrderChild).Length == 0)
                {
                    rows.DropRows(connection, transaction, ns, parent, QueryIndexes.KeyOrderChild);
                }
            }
            store.workingIndexes = before.With(ns, parent, child);
            Outcome = true;
        }
    }

    /// <summary>A node being rebuilt from rows at start.</summary>
    private sealed class MutableNode
    {
        public LeafNode? Leaf { get; set; }

        public Dictionary<string, MutableNode>? Children { get; set; }

        /// <summary>
        /// Works from the bottom up. Children win over a leaf on the same node, and a branch
        /// without surviving children becomes null, so no empty branch enters the tree.
        /// </summary>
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
