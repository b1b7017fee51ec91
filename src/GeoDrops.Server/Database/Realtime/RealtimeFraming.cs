using System.Buffers;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// Sends messages the way the client joins them: one text frame up to <see cref="MaxFrameChars"/>, else a frame with
/// the number of pieces and then the pieces. Pieces are cut by bytes but never inside a UTF-8 sequence, so each is
/// valid text and at most as many characters as bytes.
/// </summary>
internal static class RealtimeFraming
{
    public const int MaxFrameChars = 16384;

    public static async Task SendAsync(WebSocket socket, OutgoingMessage message, CancellationToken cancellationToken)
    {
        int length = message.Length;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            message.CopyTo(buffer);
            if (length <= MaxFrameChars)
            {
                await socket.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Text, true, cancellationToken).ConfigureAwait(false);
                return;
            }
            var cuts = Cuts(buffer.AsSpan(0, length));
            var count = Encoding.ASCII.GetBytes(cuts.Count.ToString(CultureInfo.InvariantCulture));
            await socket.SendAsync(count, WebSocketMessageType.Text, true, cancellationToken).ConfigureAwait(false);
            int start = 0;
            foreach (int end in cuts)
            {
                await socket.SendAsync(buffer.AsMemory(start, end - start), WebSocketMessageType.Text, true, cancellationToken).ConfigureAwait(false);
                start = end;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The end offsets of the pieces.</summary>
    public static List<int> Cuts(ReadOnlySpan<byte> message)
    {
        var cuts = new List<int>(message.Length / MaxFrameChars + 1);
        int start = 0;
        while (start < message.Length)
        {
            int end = Math.Min(start + MaxFrameChars, message.Length);
            // Step back over continuation bytes (10xxxxxx) so the piece ends before a sequence, not inside it.
            while (end < message.Length && end > start && (message[end] & 0xC0) == 0x80)
            {
                end--;
            }
            cuts.Add(end);
            start = end;
        }
        return cuts;
    }
}
