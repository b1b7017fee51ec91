using Microsoft.Data.Sqlite;
using GeoDrops.Server.Persistence;

namespace GeoDrops.Server.Database;

/// <summary>
/// Fills a stopped back end's database file with many values in large transactions, bypassing the group commit and
/// the in-memory trees: for seeding benchmarks and imports far larger than one request. The rows are the ones the
/// store itself writes. Query indexes are not kept here: the file must have none yet, and the back end builds the
/// configured ones when it next starts.
/// </summary>
internal sealed class DatabaseBulkLoad : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly SqliteCommand insert;
    private SqliteTransaction transaction;
    private int pendingRows;

    /// <exception cref="InvalidOperationException">The file keeps query indexes, which these rows would leave behind.</exception>
    public DatabaseBulkLoad(string databaseFile)
    {
        connection = SqliteSetup.Open(databaseFile);
        if (!QueryIndexes.Load(connection).IsEmpty)
        {
            connection.Dispose();
            throw new InvalidOperationException("A bulk load needs a database without query indexes; the back end builds them at its next start.");
        }
        transaction = connection.BeginTransaction();
        insert = connection.CreateCommand();
        insert.CommandText = LeafRows.InsertSql;
        foreach (string name in (string[])["$ns", "$path", "$kind", "$value"])
        {
            insert.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
        insert.Prepare();
    }

    /// <summary>Stores <paramref name="value"/> at the path; the location must be empty (nothing is deleted first).</summary>
    public void Add(string ns, IReadOnlyList<string> path, DataNode value)
    {
        DataTree.VisitLeaves(value, new List<string>(path), (leafPath, leaf) =>
        {
            insert.Transaction = transaction;
            insert.Parameters[0].Value = ns;
            insert.Parameters[1].Value = string.Join('/', leafPath);
            insert.Parameters[2].Value = (long)leaf.Kind;
            insert.Parameters[3].Value = LeafRows.StoredValue(leaf);
            insert.ExecuteNonQuery();
            pendingRows++;
        });
        if (pendingRows >= 200_000)
        {
            transaction.Commit();
            transaction.Dispose();
            transaction = connection.BeginTransaction();
            pendingRows = 0;
        }
    }

    public void Dispose()
    {
        transaction.Commit();
        transaction.Dispose();
        insert.Dispose();
        connection.Dispose();
    }
}
