/*
 * Wraps a database client so that a test can make raw JSON writes fail on demand. The references
 * it hands out are wrapped too, as are the children and pushed references made from them, so
 * writes at different depths draw on one shared failure count. Other operations go straight to the
 * inner client and leave the count alone.
 */
using GeoDrops.App.platform;

namespace GeoDrops.App.Tests.support;

/// <summary>The real database client whose next <see cref="FailingWrites"/> raw JSON writes fail as a refused write would.</summary>
public sealed class FailingWritesDatabase(ICloudDatabase inner) : ICloudDatabase
{
    private int _failingWrites;

    /// <summary>
    /// Setting this replaces what is left instead of adding to it, and zero or less means no
    /// failures. With 2 set, two raw writes fail and the third reaches the inner client.
    /// </summary>
    public int FailingWrites
    {
        get => Volatile.Read(ref _failingWrites);
        set => Volatile.Write(ref _failingWrites, value);
    }

    public IDatabaseReference RootReference => new Reference(this, inner.RootReference);

    public IDatabaseReference GetReference(string path) => new Reference(this, inner.GetReference(path));

    private bool TakeFailure()
    {
        while (true)
        {
            var left = Volatile.Read(ref _failingWrites);
            if (left <= 0)
            {
                return false;
            }
            // The exchange succeeds only if the count is still the value just read. A thread that
            // loses the race reads again, so two concurrent writes cannot both spend the last
            // failure.
            if (Interlocked.CompareExchange(ref _failingWrites, left - 1, left) == left)
            {
                return true;
            }
        }
    }

    private sealed class Reference(FailingWritesDatabase owner, IDatabaseReference inner) : IDatabaseReference
    {
        public string? Key => inner.Key;

        public string Path => inner.Path;

        public IDatabaseReference Child(string path) => new Reference(owner, inner.Child(path));

        public IDatabaseReference Push() => new Reference(owner, inner.Push());

        /// <summary>
        /// A failing write does not reach the inner client, and its exception arrives through the
        /// returned task.
        /// </summary>
        public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default)
            => owner.TakeFailure()
                ? Task.Run(() => throw new CloudRequestException(401, "Permission denied (injected)"), cancellationToken)
                : inner.SetRawJsonValueAsync(json, cancellationToken);

        public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) => inner.SetValueAsync(value, cancellationToken);

        public Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default) => inner.GetValueAsync(cancellationToken);

        public Task RemoveValueAsync(CancellationToken cancellationToken = default) => inner.RemoveValueAsync(cancellationToken);

        public Task<bool> SetValueIfAbsentAsync(object value, CancellationToken cancellationToken = default) => inner.SetValueIfAbsentAsync(value, cancellationToken);

        public IValueListener ListenForValue(Action<DataSnapshot> valueChanged, Action<string> streamDropped) => inner.ListenForValue(valueChanged, streamDropped);
    }
}
