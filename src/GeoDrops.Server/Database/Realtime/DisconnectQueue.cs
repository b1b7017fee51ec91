namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// The writes a socket asked to be made when it goes away (<c>o</c> set, <c>om</c> merge), in the order queued; a
/// cancel (<c>oc</c>) drops those at or below its location. Values are kept as the client sent them, so server values
/// in them take the time and stored numbers of the moment they run.
/// </summary>
internal sealed class DisconnectQueue
{
    private readonly List<(string[] Path, byte[] Json, bool Merge)> operations = new();
    private long bytes;

    public int Count => operations.Count;

    /// <summary>False when the queue is full (by count or by bytes).</summary>
    public bool TryAdd(string[] path, byte[] json, bool merge, int maxCount, long maxBytes)
    {
        if (operations.Count >= maxCount || bytes + json.Length > maxBytes)
        {
            return false;
        }
        operations.Add((path, json, merge));
        bytes += json.Length;
        return true;
    }

    public void Cancel(string[] path)
    {
        operations.RemoveAll(op => DataPath.IsPrefixOf(path, op.Path));
        bytes = operations.Sum(op => (long)op.Json.Length);
    }

    public IReadOnlyList<(string[] Path, byte[] Json, bool Merge)> TakeAll()
    {
        var all = operations.ToList();
        operations.Clear();
        bytes = 0;
        return all;
    }
}
