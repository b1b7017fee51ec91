using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace GeoDrops.Server.Database;

/// <summary>
/// Read-only connections to the database file for queries answered from it. In WAL mode they read beside the writer
/// without waiting for it. A few are kept open for reuse; more are opened when many queries run at once.
/// </summary>
internal sealed class ReadConnections : IDisposable
{
    private const int Kept = 8;

    private readonly string connectionString;
    private readonly ConcurrentBag<SqliteConnection> idle = new();
    private volatile bool disposed;

    public ReadConnections(string databaseFile)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
    }

    public SqliteConnection Rent()
    {
        if (idle.TryTake(out var connection))
        {
            return connection;
        }
        connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    public void Return(SqliteConnection connection)
    {
        if (disposed || idle.Count >= Kept)
        {
            connection.Dispose();
            return;
        }
        idle.Add(connection);
        if (disposed && idle.TryTake(out var late))
        {
            late.Dispose();
        }
    }

    public void Dispose()
    {
        disposed = true;
        while (idle.TryTake(out var connection))
        {
            connection.Dispose();
        }
    }
}
