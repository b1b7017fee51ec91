namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// One message queued for a socket, in up to three parts so that the serialised value of a change is shared by every
/// socket that gets it while only the short head (with the socket's own tag) is made per socket.
/// </summary>
internal sealed class OutgoingMessage
{
    /// <summary>What a queued message costs besides its bytes, so a flood of tiny messages is bounded too.</summary>
    public const int Overhead = 64;

    public OutgoingMessage(byte[] head, ReadOnlyMemory<byte> body, byte[] tail)
    {
        Head = head;
        Body = body;
        Tail = tail;
    }

    public OutgoingMessage(byte[] whole)
        : this(whole, ReadOnlyMemory<byte>.Empty, [])
    {
    }

    public byte[] Head { get; }

    public ReadOnlyMemory<byte> Body { get; }

    public byte[] Tail { get; }

    public int Length => Head.Length + Body.Length + Tail.Length;

    public long Cost => Length + Overhead;

    public void CopyTo(Span<byte> destination)
    {
        Head.CopyTo(destination);
        Body.Span.CopyTo(destination[Head.Length..]);
        Tail.CopyTo(destination[(Head.Length + Body.Length)..]);
    }
}
