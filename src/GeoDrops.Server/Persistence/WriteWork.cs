using Microsoft.Data.Sqlite;

namespace GeoDrops.Server.Persistence;

/// <summary>One write waiting for the group commit; its caller is answered only after the batch is durable.</summary>
internal abstract class WriteWork
{
    /// <summary>Runs inside the batch transaction. A refusal (e.g. a failed precondition) is an outcome, not an exception.</summary>
    public abstract void Apply(SqliteConnection connection, SqliteTransaction transaction);

    public abstract void Committed();

    public abstract void Failed(Exception error);
}

/// <summary>Work with a result the caller awaits.</summary>
internal abstract class WriteWork<T> : WriteWork
{
    private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<T> Completion => completion.Task;

    protected T? Outcome { get; set; }

    public override void Committed() => completion.TrySetResult(Outcome!);

    public override void Failed(Exception error) => completion.TrySetException(error);
}

/// <summary>A component keeping in-memory state that must follow the batch's fate.</summary>
internal interface IBatchParticipant
{
    void BeginBatch();

    void BatchCommitted();

    void BatchFailed();
}
