using System.Collections.Concurrent;
using System.Text.Json;
using GeoDrops.Server.Persistence;
using Microsoft.Data.Sqlite;

namespace GeoDrops.Server.Auth;

/// <summary>
/// The accounts and their refresh tokens: read from memory, written through the group commit. A change reaches the
/// in-memory view, and so its caller, only after its batch is durable. Changes run one at a time, so a check (an
/// email already taken) and the write it guards cannot interleave with another change. An account keeps at most
/// <see cref="MaxSessionsPerAccount"/> refresh tokens: a new sign-in beyond that ends the oldest session, so repeated
/// sign-ins cannot grow the table without bound. Revoked tokens stay until then, so that one used again is told
/// it was revoked (TOKEN_EXPIRED) before and after a restart alike.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The change gate is only awaited, never waited on by handle, so it holds nothing to free; it lives as long as the server.")]
internal sealed class UserStore
{
    private static readonly JsonSerializerOptions RecordJson = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    private readonly GroupCommitWriter writer;
    private readonly ConcurrentDictionary<string, UserRecord> byId = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> byEmail = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RefreshTokenEntry> refreshTokens = new(StringComparer.Ordinal);

    // Each account's refresh tokens, oldest first; touched only at load and inside a change.
    private readonly Dictionary<string, List<RefreshTokenEntry>> sessionsOf = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim changes = new(1, 1);

    public const int MaxSessionsPerAccount = 100;

    public UserStore(GroupCommitWriter writer)
    {
        this.writer = writer;
    }

    public int Count => byId.Count;

    /// <summary>
    /// Raised with the uid once an account's change is durable and can end tokens already verified: it was
    /// deleted or disabled, or its tokens revoked. Handlers must be quick: changes wait for them.
    /// </summary>
    public event Action<string>? AccessChanged;

    public void Load(SqliteConnection connection)
    {
        AuthSchema.Create(connection);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT record FROM auth_users";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var user = JsonSerializer.Deserialize<UserRecord>(reader.GetString(0), RecordJson)!;
                Remember(user);
            }
        }
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT hash, local_id, provider, issued_s, extra_claims FROM auth_refresh_tokens ORDER BY issued_s";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var entry = new RefreshTokenEntry(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3),
                    reader.IsDBNull(4) ? null : reader.GetString(4));
                refreshTokens[entry.Hash] = entry;
                SessionsOf(entry.LocalId).Add(entry);
            }
        }
    }

    private List<RefreshTokenEntry> SessionsOf(string localId)
    {
        if (!sessionsOf.TryGetValue(localId, out var list))
        {
            sessionsOf[localId] = list = [];
        }
        return list;
    }

    public UserRecord? Find(string localId) => byId.TryGetValue(localId, out var user) ? user : null;

    public UserRecord? FindByEmail(string email) => byEmail.TryGetValue(email, out var id) ? Find(id) : null;

    public RefreshTokenEntry? FindRefreshToken(string hash) => refreshTokens.TryGetValue(hash, out var entry) ? entry : null;

    /// <summary>In a stable order (creation time, then id) for paging.</summary>
    public IReadOnlyList<UserRecord> All() => byId.Values.OrderBy(u => u.CreatedAtMs).ThenBy(u => u.LocalId, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Runs <paramref name="decide"/> alone among changes; what it returns (a record to store, a refresh token to add)
    /// is committed before this returns. <paramref name="decide"/> throws <see cref="AuthException"/> to refuse.
    /// </summary>
    public async Task<T> ChangeAsync<T>(Func<UserStore, (AccountChange Change, T Result)> decide)
    {
        await changes.WaitAsync().ConfigureAwait(false);
        try
        {
            var (change, result) = decide(this);
            var (put, token, delete) = change;
            if (put is null && token is null && delete is null)
            {
                return result;
            }
            var previous = put is null ? null : Find(put.LocalId);
            var oldest = token is not null && SessionsOf(token.LocalId) is { Count: >= MaxSessionsPerAccount } held ? held[0] : null;
            await writer.EnqueueAsync(new AccountWrite(put, token, oldest?.Hash, delete)).ConfigureAwait(false);
            if (delete is not null && byId.TryRemove(delete, out var gone))
            {
                if (gone.Email is not null)
                {
                    byEmail.TryRemove(gone.Email, out _);
                }
                foreach (var entry in SessionsOf(delete))
                {
                    refreshTokens.TryRemove(entry.Hash, out _);
                }
                sessionsOf.Remove(delete);
            }
            if (put is not null)
            {
                if (previous?.Email is { } oldEmail && oldEmail != put.Email)
                {
                    byEmail.TryRemove(oldEmail, out _);
                }
                Remember(put);
            }
            if (oldest is not null)
            {
                refreshTokens.TryRemove(oldest.Hash, out _);
                SessionsOf(oldest.LocalId).RemoveAt(0);
            }
            if (token is not null)
            {
                refreshTokens[token.Hash] = token;
                SessionsOf(token.LocalId).Add(token);
            }
            if (delete is not null)
            {
                AccessChanged?.Invoke(delete);
            }
            else if (put is not null && previous is not null && (put.Disabled != previous.Disabled || put.ValidSinceSeconds != previous.ValidSinceSeconds))
            {
                AccessChanged?.Invoke(put.LocalId);
            }
            return result;
        }
        finally
        {
            changes.Release();
        }
    }

    private void Remember(UserRecord user)
    {
        byId[user.LocalId] = user;
        if (user.Email is not null)
        {
            byEmail[user.Email] = user.LocalId;
        }
    }

    private sealed class AccountWrite(UserRecord? put, RefreshTokenEntry? token, string? dropToken, string? delete) : WriteWork<bool>
    {
        public override void Apply(SqliteConnection connection, SqliteTransaction transaction)
        {
            if (delete is not null)
            {
                Run(connection, transaction, "DELETE FROM auth_users WHERE local_id = $id", ("$id", delete));
                Run(connection, transaction, "DELETE FROM auth_refresh_tokens WHERE local_id = $id", ("$id", delete));
            }
            if (put is not null)
            {
                Run(connection, transaction, "INSERT OR REPLACE INTO auth_users (local_id, email, record) VALUES ($id, $email, $record)",
                    ("$id", put.LocalId), ("$email", put.Email), ("$record", JsonSerializer.Serialize(put, RecordJson)));
            }
            if (dropToken is not null)
            {
                Run(connection, transaction, "DELETE FROM auth_refresh_tokens WHERE hash = $hash", ("$hash", dropToken));
            }
            if (token is not null)
            {
                Run(connection, transaction, "INSERT INTO auth_refresh_tokens (hash, local_id, provider, issued_s, extra_claims) VALUES ($hash, $id, $provider, $issued, $extra)",
                    ("$hash", token.Hash), ("$id", token.LocalId), ("$provider", token.Provider), ("$issued", token.IssuedSeconds), ("$extra", token.ExtraClaims));
            }
            Outcome = true;
        }

        private static void Run(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object? Value)[] parameters)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                command.Parameters.AddWithValue(name, value ?? DBNull.Value);
            }
            command.ExecuteNonQuery();
        }
    }
}
