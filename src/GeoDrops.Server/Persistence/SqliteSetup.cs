using Microsoft.Data.Sqlite;

namespace GeoDrops.Server.Persistence;

/// <summary>Opens the back end's SQLite file with the settings its durability promise rests on.</summary>
internal static class SqliteSetup
{
    public static SqliteConnection Open(string file)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        // WAL: readers never wait for the writer, and a commit is one sequential append to the log.
        // synchronous=FULL: in WAL mode NORMAL skips the fsync at commit, so a power cut could drop transactions
        // we had already acknowledged; FULL syncs the log on every commit and group commit pays that once per batch.
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Execute(connection, "PRAGMA synchronous=FULL;");
        Execute(connection, "PRAGMA foreign_keys=OFF;");
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS leaves (
                ns TEXT NOT NULL,
                path TEXT NOT NULL,
                kind INTEGER NOT NULL,
                value,
                PRIMARY KEY (ns, path)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS objects (
                bucket TEXT NOT NULL,
                name TEXT NOT NULL,
                file TEXT NOT NULL,
                content_type TEXT NOT NULL,
                size INTEGER NOT NULL,
                md5 TEXT NOT NULL,
                generation INTEGER NOT NULL,
                metageneration INTEGER NOT NULL,
                created_ms INTEGER NOT NULL,
                updated_ms INTEGER NOT NULL,
                tokens TEXT NOT NULL,
                custom_metadata TEXT,
                PRIMARY KEY (bucket, name)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS commit_probe (
                id INTEGER PRIMARY KEY,
                checked_ms INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS commit_batches (
                id INTEGER PRIMARY KEY,
                last_batch INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS query_indexes (
                ns TEXT NOT NULL,
                parent TEXT NOT NULL,
                child TEXT NOT NULL,
                PRIMARY KEY (ns, parent, child)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS child_index (
                ns TEXT NOT NULL,
                parent TEXT NOT NULL,
                child TEXT NOT NULL,
                kind INTEGER NOT NULL,
                num REAL NOT NULL,
                str BLOB NOT NULL,
                rank BLOB NOT NULL,
                key TEXT NOT NULL,
                PRIMARY KEY (ns, parent, child, rank)
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS child_index_order ON child_index (ns, parent, child, kind, num, str, rank);
            """);
        AddMissingColumns(connection, "objects", "cache_control", "content_disposition", "content_encoding", "content_language");
        return connection;
    }

    /// <summary>Columns added after the first release: a data folder made by an older back end gets them on open.</summary>
    private static void AddMissingColumns(SqliteConnection connection, string table, params string[] columns)
    {
        var existing = new HashSet<string>(StringComparer.Ordinal);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = $"SELECT name FROM pragma_table_info('{table}')";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                existing.Add(reader.GetString(0));
            }
        }
        foreach (string column in columns.Where(c => !existing.Contains(c)))
        {
            Execute(connection, $"ALTER TABLE {table} ADD COLUMN {column} TEXT;");
        }
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
