using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Persistence;

/// <summary>
/// The single writer of the SQLite file. Writes that arrive while a commit is syncing wait and then go into the next
/// transaction together, so many concurrent writers share one fsync.
/// </summary>
internal sealed class GroupCommitWriter : IAsyncDisposable
{
    private const int MaxBatch = 4096;

    private readonly SqliteConnection connection;
    private readonly ILogger logger;
    private readonly Channel<WriteWork> queue = Channel.CreateUnbounded<WriteWork>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<IBatchParticipant> participants = new();
    private Task? loop;

    public GroupCommitWriter(SqliteConnection connection, ILogger logger)
    {
        this.connection = connection;
        this.logger = logger;
    }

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

    private async Task RunAsync()
    {
        var batch = new List<WriteWork>();
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var work))
            {
                batch.Add(work);
            }
            CommitBatch(batch);
            batch.Clear();
        }
    }

    private void CommitBatch(List<WriteWork> batch)
    {
        foreach (var participant in participants)
        {
            participant.BeginBatch();
        }
        try
        {
            using (var transaction = connection.BeginTransaction())
            {
                foreach (var work in batch)
                {
                    work.Apply(connection, transaction);
                }
                transaction.Commit();
            }
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "A write batch of {Count} writes failed and was rolled back", batch.Count);
            foreach (var participant in participants)
            {
                participant.BatchFailed();
            }
            foreach (var work in batch)
            {
                work.Failed(ex);
            }
            return;
        }
        foreach (var participant in participants)
        {
            participant.BatchCommitted();
        }
        foreach (var work in batch)
        {
            work.Committed();
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        if (loop is not null)
        {
            await loop.ConfigureAwait(false);
        }
    }
}
