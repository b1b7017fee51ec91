using GeoDrops.Server.Persistence;
using Microsoft.Data.Sqlite;

namespace GeoDrops.Server.Auth;

/// <summary>The account tables, in the same SQLite file as the data, so they are committed and backed up with it.</summary>
internal static class AuthSchema
{
    public static void Create(SqliteConnection connection)
        => SqliteSetup.Execute(connection, """
            CREATE TABLE IF NOT EXISTS auth_users (
                local_id TEXT NOT NULL PRIMARY KEY,
                email TEXT,
                record TEXT NOT NULL
            ) WITHOUT ROWID;
            CREATE UNIQUE INDEX IF NOT EXISTS auth_users_email ON auth_users (email) WHERE email IS NOT NULL;
            CREATE TABLE IF NOT EXISTS auth_refresh_tokens (
                hash TEXT NOT NULL PRIMARY KEY,
                local_id TEXT NOT NULL,
                provider TEXT NOT NULL,
                issued_s INTEGER NOT NULL,
                extra_claims TEXT
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS auth_refresh_tokens_user ON auth_refresh_tokens (local_id);
            """);
}
