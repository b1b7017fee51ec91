using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Persistence;

/// <summary>
/// The single writer of the SQLite file. Writes that arrive while a commit is syncing wait and then go into the next
/// transaction together, so many concurrent writers share one fsync.
/// </summary>
/// <remarks>
/// The loop must outlive any failure: if it stopped, every later write would wait forever. Each step of a batch sits
/// inside the error handling; a batch that cannot be committed fails its waiters with
/// <see cref="CommitFailedException"/>, is rolled back in memory too, and the loop goes on with the next batch.
/// <see cref="Health"/> says whether the last batch was committed; <see cref="ProbeAsync"/> tries a tiny commit to
/// find out whether the database has recovered while nobody writes.
/// A failed commit does not prove the batch absent: when the sync of the log fails, its frames may already be in the
/// file, and the next start would find them. So every batch records its number inside its own transaction, and after
/// a failure the writer opens the file afresh (which reads the log as a restart would) and looks for that number:
/// found, the batch is answered as committed; missing, it is certainly not there and its writes are failed.
/// </remarks>
internal sealed class GroupCommitWriter : IAsyncDisposable
{
    private const int MaxBatch = 4096;

    private readonly Func<SqliteConnection> reopen;
    private readonly ILogger logger;
    private SqliteConnection connection;
    private long batchNumber;
    private readonly Channel<WriteWork> queue = Channel.CreateUnbounded<WriteWork>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<IBatchParticipant> participants = new();
    private volatile CommitHealth health = CommitHealth.Initial;
    private Task? loop;

    /// <param name="reopen">Opens the database file afresh; used after a commit that reported failure.</param>
    public GroupCommitWriter(SqliteConnection connection, Func<SqliteConnection> reopen, ILogger logger)
    {
        this.connection = connection;
        this.reopen = reopen;
        this.logger = logger;
        batchNumber = LastBatch(connection);
    }

    public CommitHealth Health => health;

    /// <summary>The number of the last batch in the file; participants read it when told a batch is committed.</summary>
    public long CommittedBatch => batchNumber;

    /// <summary>Where a test may make a batch fail.</summary>
    internal enum FaultPoint
    {
        /// <summary>Before the participants start the batch.</summary>
        BeginBatch,

        /// <summary>Inside the transaction, just before the commit.</summary>
        Commit,

        /// <summary>
        /// Just after the commit: a failure here is a commit that reported an error although its bytes reached the
        /// file, as a failed sync of the log does.
        /// </summary>
        AfterCommit,
    }

    /// <summary>Called at each <see cref="FaultPoint"/> of every batch; tests throw from it to inject a failure.</summary>
    internal Action<FaultPoint>? FaultInjection { get; set; }

    public void AddParticipant(IBatchParticipant participant) => participants.Add(participant);

    public void Start() => loop = Task.Run(RunAsync);

    public Task<T> EnqueueAsync<T>(WriteWork<T> work)
    {
        if (!queue.Writer.TryWrite(work))
        {
            return Task.FromException<T>(new ObjectDisposedException(nameof(GroupCommitWriter), "The back end is stopping."));
        }
        return work.Completion;
    }

    /// <summary>Commits a one-row write of its own; true when it was stored.</summary>
    public async Task<bool> ProbeAsync()
    {
        try
        {
            await EnqueueAsync(new ProbeWork()).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is CommitFailedException or ObjectDisposedException)
        {
            return false;
        }
    }

    private async Task RunAsync()
    {
        var batch = new List<WriteWork>();
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            try
            {
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out var work))
                {
                    batch.Add(work);
                }
                CommitBatch(batch);
            }
            catch (Exception ex)
            {
                // CommitBatch handles its own failures; this is the last line so the loop never ends early.
                logger.LogError(ex, "The write loop hit an unexpected error; {Count} writes of the batch are failed", batch.Count);
                FailAll(batch, ex);
            }
            finally
            {
                batch.Clear();
            }
        }
    }

    private void CommitBatch(List<WriteWork> batch)
    {
        long number = batchNumber + 1;
        bool transactionBegun = false;
        try
        {
            if (connection.State != System.Data.ConnectionState.Open)
            {
                // A failed reopen after an earlier failure left no connection; this batch tries again.
                connection = reopen();
            }
            FaultInjection?.Invoke(FaultPoint.BeginBatch);
            foreach (var participant in participants)
            {
                participant.BeginBatch();
            }
            using (var transaction = connection.BeginTransaction())
            {
                transactionBegun = true;
                foreach (var work in batch)
                {
                    work.Apply(connection, transaction);
                }
                RecordBatch(connection, transaction, number);
                FaultInjection?.Invoke(FaultPoint.Commit);
                transaction.Commit();
            }
            FaultInjection?.Invoke(FaultPoint.AfterCommit);
            batchNumber = number;
        }
        catch (Exception ex)
        {
            if (health.Healthy)
            {
                // Only SQLite's own text: other messages can carry file paths, and health is answered without a token.
                string cause = ex is SqliteException sqlite ? sqlite.Message : ex.GetType().Name;
                health = new CommitHealth(false, "The database cannot commit writes: " + cause, DateTimeOffset.UtcNow);
            }
            if (transactionBegun && IsInFile(number))
            {
                batchNumber = number;
                logger.LogError(ex, "A write batch of {Count} writes reported a failed commit, but the database file holds it: its writes are answered as stored", batch.Count);
                PublishCommitted(batch);
                return;
            }
            logger.LogError(ex, "A write batch of {Count} writes failed and was rolled back", batch.Count);
            foreach (var participant in participants)
            {
                try
                {
                    participant.BatchFailed();
                }
                catch (Exception rollbackError)
                {
                    logger.LogError(rollbackError, "Rolling back in-memory state of a failed batch failed");
                }
            }
            FailAll(batch, ex);
            return;
        }
        if (!health.Healthy)
        {
            logger.LogInformation("The database commits writes again");
            health = new CommitHealth(true, null, DateTimeOffset.UtcNow);
        }
        PublishCommitted(batch);
    }

    private void PublishCommitted(List<WriteWork> batch)
    {
        // Durable from here on: every waiter is answered as committed whatever a participant does next.
        foreach (var participant in participants)
        {
            try
            {
                participant.BatchCommitted();
            }
            catch (Exception ex)
            {
                logger.LogError(ex, "Publishing a committed batch failed");
            }
        }
        foreach (var work in batch)
        {
            work.Committed();
        }
    }

    private static void RecordBatch(SqliteConnection connection, SqliteTransaction transaction, long number)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT OR REPLACE INTO commit_batches (id, last_batch) VALUES (1, $number)";
        command.Parameters.AddWithValue("$number", number);
        command.ExecuteNonQuery();
    }

    private static long LastBatch(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT last_batch FROM commit_batches WHERE id = 1";
        return command.ExecuteScalar() is long last ? last : 0;
    }

    /// <summary>
    /// Opens the file afresh and tells whether batch <paramref name="number"/> is in it. False also when the file
    /// cannot be opened: the writes are then failed, which is the answer a client can safely retry on.
    /// </summary>
    private bool IsInFile(long number)
    {
        try
        {
            connection.Dispose();
            connection = reopen();
            return LastBatch(connection) >= number;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            logger.LogError(ex, "The database file could not be opened afresh to check a failed commit; its writes are failed");
            return false;
        }
    }

    private static void FailAll(List<WriteWork> batch, Exception error)
    {
        var failure = error as CommitFailedException ?? new CommitFailedException("The write could not be stored: " + error.Message, error);
        foreach (var work in batch)
        {
            work.Failed(failure);
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        if (loop is not null)
        {
            await loop.ConfigureAwait(false);
        }
        connection.Dispose();
    }

    private sealed class ProbeWork : WriteWork<bool>
    {
        public override void Apply(SqliteConnection connection, SqliteTransaction transaction)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT OR REPLACE INTO commit_probe (id, checked_ms) VALUES (1, $now)";
            command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            command.ExecuteNonQuery();
            Outcome = true;
        }
    }
}
