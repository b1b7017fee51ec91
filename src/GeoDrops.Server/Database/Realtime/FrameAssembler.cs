using System.Buffers;
using System.Globalization;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// Joins the frames of the client's messages. A message over <see cref="RealtimeFraming.MaxFrameChars"/> characters
/// arrives as a frame holding only the number of frames to follow, then the pieces. A bare <c>0</c> is the client's
/// keep-alive, not a count. What a message may grow to is bounded up front: a count announcing more than the limit
/// could hold, or pieces adding up beyond it, end the connection before the bytes are kept.
/// </summary>
internal sealed class FrameAssembler
{
    private readonly int maxMessageBytes;
    private readonly ArrayBufferWriter<byte> pieces = new();
    private int framesLeft;

    public FrameAssembler(int maxMessageBytes)
    {
        this.maxMessageBytes = maxMessageBytes;
    }

    /// <summary>Largest count a well-behaved client can announce for a message within the limit.</summary>
    public int MaxFrameCount => maxMessageBytes / RealtimeFraming.MaxFrameChars + 1;

    /// <summary>
    /// Takes one received frame; returns a whole message when this frame completes one, null otherwise.
    /// </summary>
    /// <exception cref="RealtimeProtocolException">The frames announce or add up to more than a message may hold.</exception>
    public ReadOnlyMemory<byte>? Add(ReadOnlySpan<byte> frame)
    {
        if (framesLeft == 0)
        {
            if (TryReadCount(frame, out int count))
            {
                if (count == 0)
                {
                    return null;
                }
                if (count > MaxFrameCount)
                {
                    throw new RealtimeProtocolException(string.Create(CultureInfo.InvariantCulture,
                        $"A message of {count} frames is beyond the {maxMessageBytes} bytes one message may hold."));
                }
                framesLeft = count;
                pieces.ResetWrittenCount();
                return null;
            }
            return frame.ToArray();
        }
        if (pieces.WrittenCount + (long)frame.Length > maxMessageBytes)
        {
            throw new RealtimeProtocolException(string.Create(CultureInfo.InvariantCulture,
                $"A message is larger than the {maxMessageBytes} bytes one message may hold."));
        }
        pieces.Write(frame);
        if (--framesLeft > 0)
        {
            return null;
        }
        var whole = pieces.WrittenMemory.ToArray();
        pieces.ResetWrittenCount();
        if (pieces.Capacity > 1024 * 1024)
        {
            // A large message's buffer is not kept for the life of the connection.
            pieces.Clear();
        }
        return whole;
    }

    /// <summary>The client's rule: a frame of at most six characters that is a number is a frame count.</summary>
    private static bool TryReadCount(ReadOnlySpan<byte> frame, out int count)
    {
        count = 0;
        if (frame.Length is 0 or > 6)
        {
            return false;
        }
        foreach (byte b in frame)
        {
            if (b < (byte)'0' || b > (byte)'9')
            {
                return false;
            }
            count = count * 10 + (b - '0');
        }
        return true;
    }
}
