/*
 * Gives tests a socket that sends text frames exactly as written and receives in the background.
 * ConnectAsync starts a loop that records each frame, joins announced pieces and puts whole
 * messages on a channel. NextAsync takes them off in arrival order, and ReplyAsync and UntilAsync
 * are built on it, so a message read by one is gone for the others. The server's handshake comes
 * first and has to be read like any other message.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace GeoDrops.Server.Tests.Realtime;

/// <summary>A bare realtime socket for tests: raw frames out, frames in (joined as the official client joins them).</summary>
internal sealed class RealtimeTestClient : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Unbounded, so the receive loop never waits for a test that is slow to read.
    /// </summary>
    private readonly Channel<string> messages = Channel.CreateUnbounded<string>();
    private readonly CancellationTokenSource stop = new();
    private Task receiving = Task.CompletedTask;
    /// <summary>
    /// The first request is number 1. Frames sent by hand do not advance it.
    /// </summary>
    private long nextRequest;

    /// <summary>Every frame as received, before joining.</summary>
    public List<string> Frames { get; } = new();

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    public string? CloseReason => socket.CloseStatusDescription;

    /// <summary>
    /// Completes when the receive loop ends, through a close frame, a socket error or disposal.
    /// Without reading it is complete from the start.
    /// </summary>
    public Task Closed { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// With read set to false nothing receives, so the server's output stays unread and NextAsync
    /// can only time out.
    /// </summary>
    public static async Task<RealtimeTestClient> ConnectAsync(Uri baseUri, string ns = "test", bool read = true)
    {
        var client = new RealtimeTestClient();
        var uri = new Uri($"ws://{baseUri.Authority}/.ws?v=5&ns={ns}");
        await client.socket.ConnectAsync(uri, CancellationToken.None);
        if (read)
        {
            client.receiving = client.ReceiveAsync();
            client.Closed = client.receiving;
        }
        return client;
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        var frame = new MemoryStream();
        List<string>? pieces = null;
        int expected = 0;
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
                frame.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                {
                    continue;
                }
                // Decoded only once the message is whole, because a read may end in the middle of
                // a multi-byte character.
                string text = Encoding.UTF8.GetString(frame.ToArray());
                frame.SetLength(0);
                lock (Frames)
                {
                    Frames.Add(text);
                }
                // A short number outside a joined message announces how many frames follow: after
                // 3, the next three are joined into one. Inside a joined message a number is just
                // another piece.
                if (pieces is null && text.Length <= 6 && int.TryParse(text, out int count))
                {
                    pieces = [];
                    expected = count;
                    continue;
                }
                if (pieces is not null)
                {
                    pieces.Add(text);
                    if (pieces.Count < expected)
                    {
                        continue;
                    }
                    text = string.Concat(pieces);
                    pieces = null;
                }
                messages.Writer.TryWrite(text);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
        }
        // Lets a waiting reader fail as soon as the queue is empty, instead of sitting out its
        // timeout.
        messages.Writer.TryComplete();
    }

    public Task SendFrameAsync(string text) => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Returns the request's number without waiting, so several requests can be sent ahead and
    /// their replies collected later.
    /// </summary>
    public async Task<long> RequestAsync(string action, object body)
    {
        long r = Interlocked.Increment(ref nextRequest);
        await SendFrameAsync(JsonSerializer.Serialize(new { t = "d", d = new { r, a = action, b = body } }));
        return r;
    }

    /// <summary>The next joined message, parsed.</summary>
    public async Task<JsonElement> NextAsync(TimeSpan? timeout = null)
    {
        // After 20 seconds by default the read is cancelled and throws, so a missing message fails
        // the test instead of hanging it.
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(20));
        string text = await messages.Reader.ReadAsync(cancel.Token);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Reads until the reply to request <paramref name="r"/>; returns its body and the messages before it.</summary>
    public async Task<(JsonElement Reply, List<JsonElement> Before)> ReplyAsync(long r)
    {
        var before = new List<JsonElement>();
        while (true)
        {
            var message = await NextAsync();
            // Pushes carry no r, so they end up in the list of earlier messages.
            if (message.GetProperty("t").GetString() == "d" && message.GetProperty("d").TryGetProperty("r", out var number) && number.GetInt64() == r)
            {
                return (message.GetProperty("d").GetProperty("b"), before);
            }
            before.Add(message);
        }
    }

    /// <summary>Reads until a message matching <paramref name="predicate"/>.</summary>
    public async Task<JsonElement> UntilAsync(Func<JsonElement, bool> predicate)
    {
        // The timeout applies to each message afresh, and messages that do not match are
        // discarded.
        while (true)
        {
            var message = await NextAsync();
            if (predicate(message))
            {
                return message;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The loop must be stopped and awaited before the socket and the token source it uses are
        // disposed.
        await stop.CancelAsync();
        try
        {
            await receiving;
        }
        catch (OperationCanceledException)
        {
        }
        // Drops the connection without a closing handshake.
        socket.Abort();
        socket.Dispose();
        stop.Dispose();
    }
}
