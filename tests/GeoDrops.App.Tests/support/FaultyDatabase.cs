/*
 * Lets a test make chosen database calls fail. The test sets a counter; the matching call in
 * Reference spends one unit of it through TakeFailure and returns a failing task, and once the
 * counter is at zero the call goes straight to the inner reference. References reached by root,
 * path, child or push are wrapped again with the same owner, so the counters cover the whole tree
 * and not one path. Calls with no counter, such as SetValueAsync, RemoveValueAsync and
 * ListenForValue, pass through untouched.
 */
using GeoDrops.Contracts;

namespace GeoDrops.App.Tests.support;

/// <summary>
/// The real database client with faults injected: the next <see cref="FailingReads"/> whole reads and the next
/// <see cref="FailingRangeReads"/> ordered range reads fail as an unreachable back end would, the next <see cref="FailingWrites"/> raw JSON writes and <see cref="FailingConditionalWrites"/>
/// create-if-absent writes fail as refused writes would, and everything else goes to the real back end.
/// </summary>
public sealed class FaultyDatabase(ICloudDatabase inner) : ICloudDatabase
{
    /// <summary>
    /// Failures left to inject. These are fields behind properties because TakeFailure needs a ref
    /// to them for its compare-and-swap.
    /// </summary>
    private int _failingReads;
    private int _failingWrites;
    private int _failingConditionalWrites;
    private int _failingRangeReads;

    public int FailingRangeReads
    {
        get => Volatile.Read(ref _failingRangeReads);
        set => Volatile.Write(ref _failingRangeReads, value);
    }

    public int FailingReads
    {
        get => Volatile.Read(ref _failingReads);
        set => Volatile.Write(ref _failingReads, value);
    }

    /// <summary>
    /// One budget shared by raw sets and both kinds of child update: with 2, a raw set and then an
    /// update fail, and the third such write goes through. Setting it replaces what is left instead
    /// of adding to it.
    /// </summary>
    public int FailingWrites
    {
        get => Volatile.Read(ref _failingWrites);
        set => Volatile.Write(ref _failingWrites, value);
    }

    public int FailingConditionalWrites
    {
        get => Volatile.Read(ref _failingConditionalWrites);
        set => Volatile.Write(ref _failingConditionalWrites, value);
    }

    public IDatabaseReference RootReference => new Reference(this, inner.RootReference);

    public IDatabaseReference GetReference(string path) => new Reference(this, inner.GetReference(path));

    /// <summary>
    /// Spends one failure if any is left; zero or a negative count gives false and stays as it is.
    /// The swap succeeds only if the counter still holds the value just read, so no failure is
    /// spent twice: with 1 left and two callers that both read 1, one swaps in 0 and gets true,
    /// while the other loops, reads 0 and gets false.
    /// </summary>
    private static bool TakeFailure(ref int counter)
    {
        while (true)
        {
            var left = Volatile.Read(ref counter);
            if (left <= 0)
            {
                return false;
            }
            if (Interlocked.CompareExchange(ref counter, left - 1, left) == left)
            {
                return true;
            }
        }
    }

    private sealed class Reference(FaultyDatabase owner, IDatabaseReference inner) : IDatabaseReference
    {
        public string? Key => inner.Key;

        public string Path => inner.Path;

        public IDatabaseReference Child(string path) => new Reference(owner, inner.Child(path));

        public IDatabaseReference Push() => new Reference(owner, inner.Push());

        /// <summary>
        /// The throw happens inside Task.Run, so the caller gets a failed task and not an exception
        /// from the call itself. The failure is spent before the token is looked at, so a call with
        /// a cancelled token still uses one up.
        /// </summary>
        public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default)
            => TakeFailure(ref owner._failingWrites)
                ? Task.Run(() => throw new CloudRequestException(401, "Permission denied (injected)"), cancellationToken)
                : inner.SetRawJsonValueAsync(json, cancellationToken);

        public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) => inner.SetValueAsync(value, cancellationToken);

        public Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default)
            => TakeFailure(ref owner._failingReads)
                ? Task.Run(Refused, cancellationToken)
                : inner.GetValueAsync(cancellationToken);

        /// <summary>
        /// Shared by whole and range reads. The declared return type lets Task.Run produce the Task
        /// of DataSnapshot that both must return.
        /// </summary>
        private static DataSnapshot Refused() => throw new CloudRequestException(0, "Connection refused (injected)");

        public Task RemoveValueAsync(CancellationToken cancellationToken = default) => inner.RemoveValueAsync(cancellationToken);

        public Task<DataSnapshot> GetRangeAsync(ChildRangeQuery query, CancellationToken cancellationToken = default)
            => TakeFailure(ref owner._failingRangeReads)
                ? Task.Run(Refused, cancellationToken)
                : inner.GetRangeAsync(query, cancellationToken);

        public Task UpdateChildrenRawJsonAsync(IReadOnlyDictionary<string, string> jsonByPath, CancellationToken cancellationToken = default)
            => TakeFailure(ref owner._failingWrites)
                ? Task.Run(() => throw new CloudRequestException(401, "Permission denied (injected)"), cancellationToken)
                : inner.UpdateChildrenRawJsonAsync(jsonByPath, cancellationToken);

        public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> values, CancellationToken cancellationToken = default)
            => TakeFailure(ref owner._failingWrites)
                ? Task.Run(() => throw new CloudRequestException(401, "Permission denied (injected)"), cancellationToken)
                : inner.UpdateChildrenAsync(values, cancellationToken);

        /// <summary>
        /// An injected fault surfaces as an exception, never as a false result. FromException gives
        /// the lambda its bool type, which a bare throw could not, and Task.Run unwraps the inner
        /// task.
        /// </summary>
        public Task<bool> SetValueIfAbsentAsync(object value, CancellationToken cancellationToken = default)
            => TakeFailure(ref owner._failingConditionalWrites)
                ? Task.Run(() => Task.FromException<bool>(new CloudRequestException(401, "Permission denied (injected)")), cancellationToken)
                : inner.SetValueIfAbsentAsync(value, cancellationToken);

        public IValueListener ListenForValue(Action<DataSnapshot> valueChanged, Action<string> streamDropped) => inner.ListenForValue(valueChanged, streamDropped);
    }
}
