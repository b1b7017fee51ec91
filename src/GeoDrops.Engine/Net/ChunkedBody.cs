namespace GeoDrops.Engine.Net;

/// <summary>
/// A body as it arrives, held in chunks small enough to stay off the large-object heap: memory grows with what
/// was received (never by doubling a buffer), and a refused body is short-lived garbage the next young collection
/// takes back. Only a body that was accepted becomes one array.
/// </summary>
internal sealed class ChunkedBody
{
    // Below the 85,000-byte threshold of the large-object heap.
    private const int ChunkSize = 64 * 1024;

    private readonly List<byte[]> _chunks = [];
    private int _lastFill = ChunkSize;

    public long Length { get; private set; }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            if (_lastFill == ChunkSize)
            {
                _chunks.Add(new byte[ChunkSize]);
                _lastFill = 0;
            }
            var take = Math.Min(bytes.Length, ChunkSize - _lastFill);
            bytes[..take].CopyTo(_chunks[^1].AsSpan(_lastFill));
            _lastFill += take;
            Length += take;
            bytes = bytes[take..];
        }
    }

    /// <summary>The first <paramref name="count"/> bytes (at most what arrived), for a look at a file's header.</summary>
    public byte[] Start(int count)
    {
        var start = new byte[(int)Math.Min(count, Length)];
        var copied = 0;
        foreach (var chunk in _chunks)
        {
            if (copied == start.Length)
            {
                break;
            }
            var take = Math.Min(chunk.Length, start.Length - copied);
            chunk.AsSpan(0, take).CopyTo(start.AsSpan(copied));
            copied += take;
        }
        return start;
    }

    public byte[] ToArray()
    {
        var all = new byte[Length];
        var at = 0;
        for (var i = 0; i < _chunks.Count; i++)
        {
            var size = i == _chunks.Count - 1 ? _lastFill : ChunkSize;
            _chunks[i].AsSpan(0, size).CopyTo(all.AsSpan(at));
            at += size;
        }
        _chunks.Clear();
        return all;
    }
}
