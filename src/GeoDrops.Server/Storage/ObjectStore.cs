/*
 * Keeps uploaded objects as files, with their metadata in a SQLite table and in a dictionary that
 * answers lookups and listings without a query. Load has to run before uploads begin, since it
 * fills the dictionary from the table and then clears the temp folder and unreferenced files.
 * Changes are queued on the writer as work items, whose Apply writes the row and notes the outcome
 * in state shared by the batch. BatchCommitted publishes that state to the dictionary and only
 * then deletes replaced files, while BatchFailed drops it. Apply reads through Current, so an item
 * sees what earlier items of its batch did.
 */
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
    /// <summary>
    /// The committed view that requests read. After Load it changes only in BatchCommitted, so a
    /// lookup cannot return metadata whose transaction might still roll back.
    /// </summary>
    private readonly ConcurrentDictionary<(string Bucket, string Name), StoredObject> objects = new();
    /// <summary>
    /// Outcome of the running batch by object, where a null value means deleted in this batch. It
    /// is a plain dictionary without a lock, so work items and the batch callbacks must not run at
    /// the same time.
    /// </summary>
    private readonly Dictionary<(string Bucket, string Name), StoredObject?> batchChanges = new();
    /// <summary>
    /// Full paths of replaced or deleted files. They wait for the commit because a rollback would
    /// leave the old rows in force, and those rows still name these files.
    /// </summary>
    private readonly List<string> filesToDeleteAfterCommit = new();
    // Renames into the objects folder are made durable by one sync for every upload finishing at the same time.
    private readonly DirectorySyncBatch objectsDirectorySync;
    /// <summary>
    /// Highest generation loaded or handed out so far. A failed batch does not set it back, so
    /// generations can have gaps.
    /// </summary>
    private long lastGeneration;

    public ObjectStore(GroupCommitWriter writer, DataFolder folder, ILogger logger)
    {
        this.writer = writer;
        this.folder = folder;
        this.logger = logger;
        objectsDirectorySync = new DirectorySyncBatch(folder.ObjectsDirectory);
    }

    public string TempDirectory => folder.TempDirectory;

    public StoredObject? Find(string bucket, string name) => objects.TryGetValue((bucket, name), out var found) ? found : null;

    public string FilePath(StoredObject stored) => Path.Combine(folder.ObjectsDirectory, stored.FileId);

    /// <summary>
    /// Columns are read by position, so the SELECT list and the indexes below must change together.
    /// A null custom_metadata column stays null rather than becoming an empty dictionary.
    /// </summary>
    public void Load(SqliteConnection connection)
    {
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT bucket, name, file, content_type, size, md5, generation, metageneration, created_ms, updated_ms, tokens, custom_metadata, "
                + "cache_control, content_disposition, content_encoding, content_language FROM objects";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var custom = reader.IsDBNull(11) ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(11));
                var stored = new StoredObject(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                    reader.GetInt64(4), reader.GetString(5), reader.GetInt64(6), reader.GetInt64(7), reader.GetInt64(8), reader.GetInt64(9),
                    reader.GetString(10), custom)
                {
                    Headers = new ObjectHeaders(NullableText(reader, 12), NullableText(reader, 13), NullableText(reader, 14), NullableText(reader, 15)),
                };
                objects[(stored.Bucket, stored.Name)] = stored;
                lastGeneration = Math.Max(lastGeneration, stored.Generation);
            }
        }
        // Must follow the loop: the sweep treats a file as unreferenced when the dictionary does
        // not name it, so running it on an empty dictionary would delete every object's file.
        SweepUnreferencedFiles();
    }

    private static string? NullableText(SqliteDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);

    /// <summary>
    /// One page of a listing in name order. With a delimiter, names that continue past it below the prefix are
    /// folded into one prefix entry each; items and prefixes share the page size, as on the hosted service.
    /// </summary>
    public ObjectListing List(string bucket, string prefix, string? delimiter, string? startAfter, int maxResults)
    {
        // The dictionary has no order, so the set sorts the entries by ordinal comparison and
        // folds duplicates. The same comparison is used for startAfter below; a different one
        // would skip or repeat entries between pages.
        var entries = new SortedSet<string>(StringComparer.Ordinal);
        var prefixes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var ((objectBucket, name), _) in objects)
        {
            if (objectBucket != bucket || !name.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }
            // The search starts after the prefix, so delimiters inside the prefix do not count.
            // With prefix "a/" and delimiter "/", "a/b/c.txt" is cut at index 3 and gives the
            // entry "a/b/", while "a/d.txt" has no cut and stays an item.
            int cut = string.IsNullOrEmpty(delimiter) ? -1 : name.IndexOf(delimiter, prefix.Length, StringComparison.Ordinal);
            string entry = cut < 0 ? name : name[..(cut + delimiter!.Length)];
            if (cut >= 0)
            {
                prefixes.Add(entry);
            }
            // Compares the folded entry, not the object name. If the last page ended at "a/b/",
            // then "a/b/c.txt" folds to that same entry and is left out, although the name itself
            // sorts after it.
            if (startAfter is null || string.CompareOrdinal(entry, startAfter) > 0)
            {
                entries.Add(entry);
            }
        }
        // Takes one entry more than asked to learn whether another page follows. With maxResults 2
        // and entries a, b, c it takes all three, reports b as the last entry and drops c, which
        // the next page finds by starting after b.
        var page = entries.Take(maxResults + 1).ToList();
        string? last = page.Count > maxResults ? page[maxResults - 1] : null;
        if (last is not null)
        {
            page.RemoveAt(maxResults);
        }
        return new ObjectListing(
            page.Where(prefixes.Contains).ToList(),
            page.Where(e => !prefixes.Contains(e)).ToList(),
            last);
    }

    /// <summary>
    /// Every file in the temp folder goes, whatever its name, so this may run only while no upload
    /// is in progress.
    /// </summary>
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
        IReadOnlyDictionary<string, string>? customMetadata, ObjectHeaders headers)
    {
        // Sixteen random bytes give a name of 32 hex digits. Each upload gets its own file, so
        // replacing an object does not touch the bytes of the version that is still committed.
        string fileId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string finalPath = Path.Combine(folder.ObjectsDirectory, fileId);
        try
        {
            File.Move(incoming.TempPath, finalPath, overwrite: false);
            await objectsDirectorySync.SyncAsync().ConfigureAwait(false);
        }
        catch
        {
            // Renamed but not synced: no metadata will name it, so it goes now rather than at the next start.
            TryDelete(finalPath);
            throw;
        }
        // Reached only when the rename and the directory sync both succeeded; on a failure before
        // this the incoming file is not marked as moved.
        incoming.MarkMoved();
        var work = new PutWork(this, bucket, name, fileId, contentType, incoming.Size, md5, customMetadata, headers);
        try
        {
            return await writer.EnqueueAsync(work).ConfigureAwait(false);
        }
        catch
        {
            // No row was committed for this file, so nothing else would remove it before the next
            // start.
            TryDelete(finalPath);
            throw;
        }
    }

    public Task<bool> DeleteAsync(string bucket, string name) => writer.EnqueueAsync(new DeleteWork(this, bucket, name));

    /// <summary>Applies <paramref name="update"/> to the object as it stands when its turn to commit comes; null when there is none.</summary>
    public Task<StoredObject?> UpdateMetadataAsync(string bucket, string name, MetadataUpdate update)
        => writer.EnqueueAsync(new UpdateMetadataWork(this, bucket, name, update));

    public void BeginBatch()
    {
        batchChanges.Clear();
        filesToDeleteAfterCommit.Clear();
    }

    /// <summary>
    /// The dictionary is updated before files are deleted, so lookups made from then on find the
    /// new file. A request that looked up the old version earlier may still find its file gone and
    /// has to handle that.
    /// </summary>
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

    /// <summary>
    /// A key that is present with a null value means deleted earlier in this batch, and that null
    /// is returned as it is. Falling through to the committed objects would bring the deleted
    /// object back for the next work item.
    /// </summary>
    private StoredObject? Current((string, string) key)
        => batchChanges.TryGetValue(key, out var changed) ? changed : objects.TryGetValue(key, out var found) ? found : null;

    private long NextGeneration()
    {
        // Microseconds like the hosted service, strictly increasing so a replaced object never reuses a generation.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
        // Takes the clock unless it has not passed the last value. If the last generation was 5000
        // and the clock also gives 5000, the result is 5001; the same rule covers a clock that was
        // set back.
        lastGeneration = Math.Max(now, lastGeneration + 1);
        return lastGeneration;
    }

    /// <summary>
    /// Best effort: a file that is already gone raises no error, and one that cannot be deleted is
    /// left, so cleanup does not turn a finished operation into a failure.
    /// </summary>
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

    /// <summary>
    /// Writes the row of an upload whose file is already in place. Metageneration starts again at 1
    /// and a new download token is made, so a replacement inherits neither from the object before
    /// it.
    /// </summary>
    private sealed class PutWork(ObjectStore store, string bucket, string name, string fileId, string contentType, long size, string md5,
        IReadOnlyDictionary<string, string>? custom, ObjectHeaders headers) : WriteWork<StoredObject>
    {
        public override void Apply(SqliteConnection connection, SqliteTransaction transaction)
        {
            var key = (bucket, name);
            var previous = store.Current(key);
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var stored = new StoredObject(bucket, name, fileId, contentType, size, md5, store.NextGeneration(), 1,
                now, now, Guid.NewGuid().ToString(), custom)
            {
                Headers = headers,
            };
            WriteRow(connection, transaction, stored);
            store.batchChanges[key] = stored;
            // Covers two uploads of one name in the same batch too: the second gets the first as
            // previous through Current, and the first one's file is deleted after the commit.
            if (previous is not null)
            {
                store.filesToDeleteAfterCommit.Add(store.FilePath(previous));
            }
            Outcome = stored;
        }
    }

    /// <summary>
    /// Writes the whole row each time, so a metadata change must pass a complete object. Needs the
    /// batch's transaction, so that the row is rolled back with the rest of the batch.
    /// </summary>
    private static void WriteRow(SqliteConnection connection, SqliteTransaction transaction, StoredObject stored)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT OR REPLACE INTO objects (bucket, name, file, content_type, size, md5, generation, metageneration, created_ms, updated_ms, tokens,
                custom_metadata, cache_control, content_disposition, content_encoding, content_language)
            VALUES ($bucket, $name, $file, $type, $size, $md5, $generation, $metageneration, $created, $updated, $tokens,
                $custom, $cacheControl, $disposition, $encoding, $language)
            """;
        command.Parameters.AddWithValue("$bucket", stored.Bucket);
        command.Parameters.AddWithValue("$name", stored.Name);
        command.Parameters.AddWithValue("$file", stored.FileId);
        command.Parameters.AddWithValue("$type", stored.ContentType);
        command.Parameters.AddWithValue("$size", stored.Size);
        command.Parameters.AddWithValue("$md5", stored.Md5Base64);
        command.Parameters.AddWithValue("$generation", stored.Generation);
        command.Parameters.AddWithValue("$metageneration", stored.Metageneration);
        command.Parameters.AddWithValue("$created", stored.CreatedMilliseconds);
        command.Parameters.AddWithValue("$updated", stored.UpdatedMilliseconds);
        command.Parameters.AddWithValue("$tokens", stored.DownloadTokens);
        // Absent values are bound as DBNull, because a parameter whose value is a plain null is
        // refused by the SQLite provider. Load turns them back into null.
        command.Parameters.AddWithValue("$custom", stored.CustomMetadata is null ? DBNull.Value : JsonSerializer.Serialize(stored.CustomMetadata));
        command.Parameters.AddWithValue("$cacheControl", (object?)stored.Headers.CacheControl ?? DBNull.Value);
        command.Parameters.AddWithValue("$disposition", (object?)stored.Headers.ContentDisposition ?? DBNull.Value);
        command.Parameters.AddWithValue("$encoding", (object?)stored.Headers.ContentEncoding ?? DBNull.Value);
        command.Parameters.AddWithValue("$language", (object?)stored.Headers.ContentLanguage ?? DBNull.Value);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Updates only the metadata: the file id is carried over, so no file is queued for deletion. A
    /// null outcome tells the caller there was no such object, and nothing is written then.
    /// </summary>
    private sealed class UpdateMetadataWork(ObjectStore store, string bucket, string name, MetadataUpdate update) : WriteWork<StoredObject?>
    {
        public override void Apply(SqliteConnection connection, SqliteTransaction transaction)
        {
            var key = (bucket, name);
            if (store.Current(key) is not { } current)
            {
                Outcome = null;
                return;
            }
            // Applied to the state as of this item's turn, so two updates of one object in a batch
            // build on each other and raise the metageneration twice.
            var updated = update.ApplyTo(current, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            WriteRow(connection, transaction, updated);
            store.batchChanges[key] = updated;
            Outcome = updated;
        }
    }

    /// <summary>
    /// Answers false without touching the table when the object is absent, which includes one
    /// deleted earlier in the same batch.
    /// </summary>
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
            // A null marker instead of removing the key: without it Current would fall back to the
            // committed object, and BatchCommitted would not drop it from the dictionary.
            store.batchChanges[key] = null;
            store.filesToDeleteAfterCommit.Add(store.FilePath(previous));
            Outcome = true;
        }
    }
}
