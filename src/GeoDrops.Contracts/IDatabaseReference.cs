namespace GeoDrops.Contracts;

/// <summary>
/// One location of the database tree. Making references never touches the network; every operation returns a
/// task that completes on a worker thread and faults with a <see cref="CloudRequestException"/> (or is cancelled).
/// </summary>
public interface IDatabaseReference
{
    /// <summary>The last segment of the path; null for the root.</summary>
    string? Key { get; }

    /// <summary>The path below the root, segments joined with "/"; empty for the root.</summary>
    string Path { get; }

    /// <summary>The reference to a slash-separated path below this one.</summary>
    IDatabaseReference Child(string path);

    /// <summary>A new child under a generated key; keys made later sort after keys made earlier.</summary>
    IDatabaseReference Push();

    /// <summary>Replaces the value here with the value written as JSON text.</summary>
    Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default);

    /// <summary>Replaces the value here with a plain value (text, number, boolean, or a serialisable object); null removes it.</summary>
    Task SetValueAsync(object? value, CancellationToken cancellationToken = default);

    /// <summary>Reads the whole subtree here once.</summary>
    Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Reads only the children that an ordered range selects (children whose ordering child is not a text are
    /// left out); the whole node is never sent.
    /// </summary>
    Task<DataSnapshot> GetRangeAsync(ChildRangeQuery query, CancellationToken cancellationToken = default);

    /// <summary>
    /// Writes several locations below this one in one update, as <see cref="UpdateChildrenAsync"/> does, with each
    /// relative path's value given as JSON text (a whole record, as <see cref="SetRawJsonValueAsync"/> takes it).
    /// </summary>
    Task UpdateChildrenRawJsonAsync(IReadOnlyDictionary<string, string> jsonByPath, CancellationToken cancellationToken = default);

    /// <summary>
    /// Writes several places below this one in one update that lands whole or not at all: each key is a
    /// slash-separated path relative to here, each value a plain value (null removes that place). Places not named
    /// are left as they are.
    /// </summary>
    Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> values, CancellationToken cancellationToken = default);

    /// <summary>Removes the value here and everything below it.</summary>
    Task RemoveValueAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Writes a plain value here only if nothing is here yet, as one conditional write that no other writer can
    /// slip between; true when it was written, false when the location already held a value (left unchanged).
    /// </summary>
    Task<bool> SetValueIfAbsentAsync(object value, CancellationToken cancellationToken = default);

    /// <summary>
    /// Follows the value here through the database's event stream until the listener is disposed. Each change
    /// (and each connection's first event, the whole value) reports the whole current value; a dropped or stalled
    /// stream is reported and reconnected by itself. Callbacks come on worker threads, one at a time.
    /// </summary>
    IValueListener ListenForValue(Action<DataSnapshot> valueChanged, Action<string> streamDropped);
}
