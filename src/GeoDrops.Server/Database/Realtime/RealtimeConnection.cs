using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// One accepted socket: the handshake first, then a reader that joins frames into messages for the session and a
/// writer that drains the outbox (with a pong as keep-alive when idle). A socket that breaks the framing is closed
/// with the reason; one that falls behind its outbox's bound is dropped. Either way its listens end and its
/// disconnect operations run.
/// </summary>
internal static class RealtimeConnection
{
    private const int ReceiveBufferBytes = 16 * 1024 + 64;

    public static async Task RunAsync(HttpContext context, RealtimeServices services, string ns, SocketIdentity identity, CancellationToken stopping)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var outbox = new SocketOutbox(services.Options.MaxStreamQueueBytes);
        using var session = new RealtimeSession(services, ns, outbox, identity);
        string host = context.Request.Host.HasValue ? context.Request.Host.Value : "localhost";
        outbox.TryEnqueue(new OutgoingMessage(RealtimeEnvelope.Handshake(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), host, Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLowerInvariant())));
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping, outbox.CutOff);
        var writing = WriteAsync(socket, outbox, services.Options.StreamKeepAliveInterval, ended.Token);
        string? closeReason = null;
        var closeStatus = WebSocketCloseStatus.NormalClosure;
        try
        {
            await ReadAsync(socket, session, new FrameAssembler(services.MaxMessageBytes), services.MaxMessageBytes, ended.Token).ConfigureAwait(false);
        }
        catch (RealtimeProtocolException ex)
        {
            closeReason = ex.Message;
            closeStatus = WebSocketCloseStatus.MessageTooBig;
            services.Logger.LogWarning("A realtime socket was closed: {Reason}", ex.Message);
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException)
        {
            // The client went away, fell behind, or the server is stopping.
        }
        finally
        {
            await session.CloseAsync().ConfigureAwait(false);
        }
        if (closeReason is not null && !outbox.WasCutOff)
        {
            // What was already answered goes out before the close frame.
            while (outbox.QueuedBytes > 0 && !ended.IsCancellationRequested)
            {
                await Task.Delay(10, ended.Token).ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
            }
        }
        outbox.End();
        await writing.ConfigureAwait(false);
        if (outbox.WasCutOff || stopping.IsCancellationRequested)
        {
            // Whatever is still buffered for a client that stopped reading is dropped with the connection.
            context.Abort();
            return;
        }
        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            try
            {
                using var closing = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseOutputAsync(closeStatus, Truncate(closeReason ?? "Goodbye"), closing.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException)
            {
                context.Abort();
            }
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

    private static async Task ReadAsync(WebSocket socket, RealtimeSession session, FrameAssembler assembler, int maxMessageBytes, CancellationToken cancellationToken)
    {
        var buffer = new byte[ReceiveBufferBytes];
        var fragments = new ArrayBufferWriter<byte>();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(), cancellationToken).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }
            ReadOnlyMemory<byte> frame;
            if (result.EndOfMessage && fragments.WrittenCount == 0)
            {
                frame = buffer.AsMemory(0, result.Count);
            }
            else
            {
                if (fragments.WrittenCount + (long)result.Count > maxMessageBytes)
                {
                    throw new RealtimeProtocolException("A frame is larger than one message may be.");
                }
                fragments.Write(buffer.AsSpan(0, result.Count));
                if (!result.EndOfMessage)
                {
                    continue;
                }
                frame = fragments.WrittenMemory;
            }
            var message = assembler.Add(frame.Span);
            fragments.ResetWrittenCount();
            if (message is { } whole)
            {
                await session.HandleAsync(whole).ConfigureAwait(false);
            }
        }
    }

    private static async Task WriteAsync(WebSocket socket, SocketOutbox outbox, TimeSpan keepAlive, CancellationToken cancellationToken)
    {
        try
        {
            while (true)
            {
                while (outbox.TryDequeue(out var message))
                {
                    await RealtimeFraming.SendAsync(socket, message, cancellationToken).ConfigureAwait(false);
                }
                if (outbox.IsEnded)
                {
                    return;
                }
                if (!await outbox.WaitAsync(keepAlive, cancellationToken).ConfigureAwait(false))
                {
                    // Proxies drop connections idle for a minute; a pong is the smallest message the client takes.
                    await RealtimeFraming.SendAsync(socket, new OutgoingMessage(RealtimeEnvelope.Pong), cancellationToken).ConfigureAwait(false);
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            outbox.End();
        }
    }
}
