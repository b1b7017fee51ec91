using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// One accepted socket: the handshake first, then a reader that joins frames into messages for the session, while
/// the outbox is drained to the socket whenever it holds messages. A socket that breaks the framing is closed with
/// the reason; one that falls behind its outbox's bound is dropped. Either way its listens end and its disconnect
/// operations run. Keep-alive is the websocket's own ping (see <see cref="RealtimeEndpoint"/>).
/// </summary>
internal static class RealtimeConnection
{
    // Small, because every idle socket holds one; the rest of a larger frame is read straight into its message.
    private const int FirstReadBytes = 256;

    public static async Task RunAsync(HttpContext context, RealtimeServices services, string ns, SocketIdentity identity, CancellationToken stopping)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var outbox = new SocketOutbox(services.Options.MaxStreamQueueBytes);
        using var session = new RealtimeSession(services, ns, outbox, identity);
        services.Track(session);
        string host = context.Request.Host.HasValue ? context.Request.Host.Value : "localhost";
        outbox.TryEnqueue(new OutgoingMessage(RealtimeEnvelope.Handshake(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), host,
            Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLowerInvariant())));
        // Ending the connection fails the pending read, which is how a cut-off or a stop reaches the reader.
        outbox.Attach(box => DrainAsync(socket, box), context.Abort);
        using var stopped = stopping.Register(outbox.Abort);
        string? closeReason = null;
        try
        {
            await ReadAsync(socket, session, new FrameAssembler(services.MaxMessageBytes), services.MaxMessageBytes).ConfigureAwait(false);
        }
        catch (RealtimeProtocolException ex)
        {
            closeReason = ex.Message;
            services.Logger.LogWarning("A realtime socket was closed: {Reason}", ex.Message);
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException or BadHttpRequestException)
        {
            // The client went away, fell behind, or the server is stopping.
        }
        finally
        {
            services.Untrack(session);
            await session.CloseAsync().ConfigureAwait(false);
        }
        bool aborted = outbox.WasCutOff || stopping.IsCancellationRequested || context.RequestAborted.IsCancellationRequested;
        if (!aborted)
        {
            // What was already answered goes out before the close frame.
            await outbox.Drained.WaitAsync(TimeSpan.FromSeconds(5), stopping).ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
        }
        outbox.End();
        await outbox.Drained.ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
        if (aborted || socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
        {
            return;
        }
        try
        {
            using var closing = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.CloseOutputAsync(closeReason is null ? WebSocketCloseStatus.NormalClosure : WebSocketCloseStatus.MessageTooBig,
                Truncate(closeReason ?? "Goodbye"), closing.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException)
        {
            context.Abort();
        }
    }

    /// <summary>A close reason is at most 123 bytes of UTF-8.</summary>
    private static string Truncate(string reason)
    {
        while (Encoding.UTF8.GetByteCount(reason) > 123)
        {
            reason = reason[..^1];
        }
        return reason;
    }

    private static async Task ReadAsync(WebSocket socket, RealtimeSession session, FrameAssembler assembler, int maxMessageBytes)
    {
        var first = new byte[FirstReadBytes];
        var frame = new ArrayBufferWriter<byte>();
        while (true)
        {
            var result = await socket.ReceiveAsync(first.AsMemory(), CancellationToken.None).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }
            ReadOnlyMemory<byte> whole;
            if (result.EndOfMessage)
            {
                whole = first.AsMemory(0, result.Count);
            }
            else
            {
                frame.Write(first.AsSpan(0, result.Count));
                while (!result.EndOfMessage)
                {
                    if (frame.WrittenCount >= maxMessageBytes)
                    {
                        throw new RealtimeProtocolException("A frame is larger than the bytes one message may hold.");
                    }
                    result = await socket.ReceiveAsync(frame.GetMemory(RealtimeFraming.MaxFrameChars), CancellationToken.None).ConfigureAwait(false);
                    frame.Advance(result.Count);
                }
                whole = frame.WrittenMemory;
            }
            var message = assembler.Add(whole.Span);
            frame.ResetWrittenCount();
            if (frame.Capacity > 1024 * 1024)
            {
                frame = new ArrayBufferWriter<byte>();
            }
            if (message is { } complete)
            {
                await session.HandleAsync(complete).ConfigureAwait(false);
            }
        }
    }

    private static async Task DrainAsync(WebSocket socket, SocketOutbox outbox)
    {
        try
        {
            while (outbox.TryDequeue(out var message))
            {
                await RealtimeFraming.SendAsync(socket, message, CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            outbox.Abort();
        }
    }
}
