using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using GeoDrops.Server.Persistence;

namespace GeoDrops.Server.Storage;

/// <summary>
/// Stored objects: bytes in files named by the server (never by the object name), metadata in SQLite and in memory.
/// An upload's file is synced and renamed into place before its metadata row is committed; the reverse order on
/// delete. A crash can thus leave only an unreferenced file, which the next start removes.
/// </summary>
internal sealed class ObjectStore : IBatchParticipant
{
    private readonly GroupCommitWriter writer;
    private readonly DataFolder folder;
    private readonly ILogger logger;
    private readonly ConcurrentDictionary<(string Bucket, string Name), StoredObject> objects = new();
    private readonly Dictionary<(string Bucket, string Name), StoredObject?> batchChanges = new();
    private readonly List<string> filesToDeleteAfterCommit = new();
    private long lastGeneration;

    public ObjectStore(GroupCommitWriter writer, DataFolder folder, ILogger logger)
    {
        this.writer = writer;
        this.folder = folder;
        this.logger = logger;
    }

    public string TempDirectory => folder.TempDirectory;

    public StoredObject? Find(string bucket, string name) => objects.TryGetValue((bucket, name), out var found) ? found : null;

    public string FilePath(StoredObject stored) => Path.Combine(folder.ObjectsDirectory, stored.FileId);

    public void Load(SqliteConnection connection)
    {
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT bucket, name, file, content_type, size, md5, generation, metageneration, created_ms, updated_ms, tokens, custom_metadata FROM objects";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var custom = reader.IsDBNull(11) ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(11));
                var stored = new StoredObject(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                    reader.GetInt64(4), reader.GetString(5), reader.GetInt64(6), reader.GetInt64(7), reader.GetInt64(8), reader.GetInt64(9),
                    reader.GetString(10), custom);
                objects[(stored.Bucket, stored.Name)] = stored;
                lastGeneration = Math.Max(lastGeneration, stored.Generation);
            }
        }
        SweepUnreferencedFiles();
    }

    private void SweepUnreferencedFiles()
    {
        foreach (var temp in Directory.EnumerateFiles(folder.TempDirectory))
        {
            TryDelete(temp);
        }
        var referenced = new HashSet<string>(objects.Values.Select(o => o.FileId), StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder.ObjectsDirectory))
        {
            if (!referenced.Contains(Path.GetFileName(file)))
            {
                logger.LogInformation("Removing an object file no metadata refers to: {File}", Path.GetFileName(file));
                TryDelete(file);
            }
        }
    }

    /// <summary>Moves a completed upload into place and commits its metadata; answers once both are durable.</summary>
    public async Task<StoredObject> StoreAsync(string bucket, string name, IncomingFile incoming, string md5, string contentType,
        IReadOnlyDictionary<string, string>? customMetadata)
    {
        string fileId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string finalPath = Path.Combine(folder.ObjectsDirectory, fileId);
        DurableFiles.MoveDurably(incoming.TempPath, finalPath);
        incoming.MarkMoved();
        var work = new PutWork(this, bucket, name, fileId, contentType, incoming.Size, md5, customMetadata);
        try
        {
            return await writer.EnqueueAsync(work).ConfigureAwait(false);
        }
        catch
        {
            TryDelete(finalPath);
            throw;
        }
    }

    public Task<bool> DeleteAsync(string bucket, string name) => writer.EnqueueAsync(new DeleteWork(this, bucket, name));

    public void BeginBatch()
    {
        batchChanges.Clear();
        filesToDeleteAfterCommit.Clear();
    }

    public void BatchCommitted()
    {
        foreach (var (key, value) in batchChanges)
        {
            if (value is null)
            {
                objects.TryRemove(key, out _);
            }
            else
            {
                objects[key] = value;
            }
        }
        foreach (var file in filesToDeleteAfterCommit)
        {
            TryDelete(file);
        }
        batchChanges.Clear();
        filesToDeleteAfterCommit.Clear();
    }

    public void BatchFailed()
    {
        batchChanges.Clear();
        filesToDeleteAfterCommit.Clear();
    }

    private StoredObject? Current((string, string) key)
        => batchChanges.TryGetValue(key, out var changed) ? changed : objects.TryGetValue(key, out var found) ? found : null;

    private long NextGeneration()
    {
        // Microseconds like the hosted service, strictly increasing so a replaced object never reuses a generation.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
        lastGeneration = Math.Max(now, lastGeneration + 1);
        return lastGeneration;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
            // Still open somewhere (Windows); swept at the next start.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private sealed class PutWork(ObjectStore store, string bucket, string name, string fileId, string contentType, long size, string md5,
        IReadOnlyDictionary<string, string>? custom) : WriteWork<StoredObject>
    {
        private SqliteCommand? command;

        public override void Apply(SqliteConnection connection, SqliteTransaction transaction)
        {
            var key = (bucket, name);
            var previous = store.Current(key);
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var stored = new StoredObject(bucket, name, fileId, contentType, size, md5, store.NextGeneration(), 1,
                now, now, Guid.NewGuid().ToString(), custom);
            command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT OR REPLACE INTO objects (bucket, name, file, content_type, size, md5, generation, metageneration, created_ms, updated_ms, tokens, custom_metadata)
                VALUES ($bucket, $name, $file, $type, $size, $md5, $generation, $metageneration, $created, $updated, $tokens, $custom)
                """;
            command.Parameters.AddWithValue("$bucket", bucket);
            command.Parameters.AddWithValue("$name", name);
            command.Parameters.AddWithValue("$file", fileId);
            command.Parameters.AddWithValue("$type", contentType);
            command.Parameters.AddWithValue("$size", size);
            command.Parameters.AddWithValue("$md5", md5);
            command.Parameters.AddWithValue("$generation", stored.Generation);
            command.Parameters.AddWithValue("$metageneration", stored.Metageneration);
            command.Parameters.AddWithValue("$created", stored.CreatedMilliseconds);
            command.Parameters.AddWithValue("$updated", stored.UpdatedMilliseconds);
            command.Parameters.AddWithValue("$tokens", stored.DownloadTokens);
            command.Parameters.AddWithValue("$custom", custom is null ? DBNull.Value : JsonSerializer.Serialize(custom));
            command.ExecuteNonQuery();
            command.Dispose();
            store.batchChanges[key] = stored;
            if (previous is not null)
            {
                store.filesToDeleteAfterCommit.Add(store.FilePath(previous));
            }
            Outcome = stored;
        }
    }

    private sealed class DeleteWork(ObjectStore store, string bucket, string name) : WriteWork<bool>
    {
        public override void Apply(SqliteConnection connection, SqliteTransaction transaction)
        {
            var key = (bucket, name);
            var previous = store.Current(key);
            if (previous is null)
            {
                Outcome = false;
                return;
            }
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "DELETE FROM objects WHERE bucket = $bucket AND name = $name";
            command.Parameters.AddWithValue("$bucket", bucket);
            command.Parameters.AddWithValue("$name", name);
            command.ExecuteNonQuery();
            store.batchChanges[key] = null;
            store.filesToDeleteAfterCommit.Add(store.FilePath(previous));
            Outcome = true;
        }
    }
}
