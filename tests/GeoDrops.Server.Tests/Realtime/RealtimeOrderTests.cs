/*
 * Checks the order in which committed writes reach listeners, and that reads do not wait for
 * pushes. In the first test a socket and REST write to one location at the same time while a
 * second socket and an event stream listen; a final "end" write tells both listeners when to stop
 * collecting. The stream's list then serves as the commit order the socket's list is held against.
 * The second test holds back the server's dispatch and reads over a socket meanwhile.
 */
using System.Text.Json;

namespace GeoDrops.Server.Tests.Realtime;

/// <summary>
/// One data engine behind REST, event streams and sockets: writes from a socket and from REST to one location reach
/// a socket listener and an event-stream listener in commit order. A socket may see fewer steps (values that one
/// commit batch overwrote are sent once, as its final value), never another order.
/// </summary>
public sealed class RealtimeOrderTests : IAsyncLifetime
{
    private readonly RunningServer server = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    /// <summary>
    /// Collects the string values of the stream up to and including the last one, or up to the end
    /// of the stream if that comes first. Event names, blank lines and data that is not an object
    /// are skipped, as is the null an empty location starts with.
    /// </summary>
    private static async Task<List<string>> StreamValuesAsync(StreamReader reader, string last)
    {
        var values = new List<string>();
        while (await reader.ReadLineAsync() is { } line)
        {
            if (!line.StartsWith("data: {", StringComparison.Ordinal))
            {
                continue;
            }
            var data = JsonDocument.Parse(line["data: ".Length..]).RootElement.GetProperty("data");
            if (data.ValueKind == JsonValueKind.String)
            {
                values.Add(data.GetString()!);
                if (values[^1] == last)
                {
                    return values;
                }
            }
        }
        return values;
    }

    [Fact]
    public async Task Socket_and_rest_writes_reach_socket_and_stream_listeners_in_commit_order()
    {
        await using var listener = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await listener.NextAsync();
        // The reply is awaited so that the listen is in place before the first write; otherwise
        // early values could be missed.
        await listener.ReplyAsync(await listener.RequestAsync("q", new { p = "/order/v", h = "" }));
        var request = new HttpRequestMessage(HttpMethod.Get, "/order/v.json?ns=test");
        request.Headers.Add("Accept", "text/event-stream");
        // An event stream has no end to wait for, so the call must return once the headers are in.
        using var stream = await server.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await stream.Content.ReadAsStreamAsync());
        await using var writer = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await writer.NextAsync();

        // The socket sends ahead without waiting, as the official client does; REST writes one after another meanwhile.
        var socketWrites = Task.Run(async () =>
        {
            long lastRequest = 0;
            for (int i = 0; i < 100; i++)
            {
                lastRequest = await writer.RequestAsync("p", new { p = "/order/v", d = $"s{i:D3}" });
            }
            // Only the last of the 100 requests is waited for; the replies to the earlier ones are
            // read on the way to it.
            await writer.ReplyAsync(lastRequest);
        });
        for (int i = 0; i < 30; i++)
        {
            using var response = await server.SendAsync(HttpMethod.Put, "/order/v.json?ns=test", $"\"r{i:D3}\"");
            Assert.True(response.IsSuccessStatusCode);
        }
        // Both writers must be finished before the marker goes out, or "end" would not be the last
        // value and the lists would stop early.
        await socketWrites;
        using (var marker = await server.SendAsync(HttpMethod.Put, "/order/v.json?ns=test", "\"end\""))
        {
            Assert.True(marker.IsSuccessStatusCode);
        }

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var streamed = await StreamValuesAsync(reader, "end").WaitAsync(timeout.Token);
        var pushed = new List<string>();
        // The socket may skip values but not the final one, so waiting for "end" is sure to
        // finish.
        while (pushed.Count == 0 || pushed[^1] != "end")
        {
            var message = await listener.NextAsync();
            if (message.GetProperty("d").TryGetProperty("b", out var b) && b.TryGetProperty("d", out var value) && value.ValueKind == JsonValueKind.String)
            {
                pushed.Add(value.GetString()!);
            }
        }

        // Every step of each writer, in its own order, on the stream.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"s{i:D3}"), streamed.Where(v => v[0] == 's'));
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"r{i:D3}"), streamed.Where(v => v[0] == 'r'));
        // The socket's steps come in the stream's order.
        int at = 0;
        foreach (string value in pushed)
        {
            // Searches from the last match onwards. With a stream of s000, r000, s001 and pushes
            // of s000, s001 the positions are 0 and 2; an r000 pushed after that would not be
            // found from 2 on, giving -1 and failing. This works because each value is written
            // only once.
            at = streamed.IndexOf(value, at);
            Assert.True(at >= 0, $"{value} reached the socket out of commit order: {string.Join(' ', pushed)} against {string.Join(' ', streamed)}");
        }
    }

    [Fact]
    public async Task A_get_sees_a_write_acknowledged_over_rest_even_while_pushes_lag_behind()
    {
        await using var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await client.NextAsync();
        using var held = new ManualResetEventSlim(false);
        // Blocks the sending of pushes until the event is set, or for 30 seconds at most, so the
        // write below is committed while its push is still held.
        server.Server.Realtime.BeforeDispatch = () => held.Wait(TimeSpan.FromSeconds(30));
        try
        {
            using (var response = await server.SendAsync(HttpMethod.Put, "/seen/v.json?ns=test", "\"written\""))
            {
                Assert.True(response.IsSuccessStatusCode);
            }
            // Answered while dispatch is blocked, so the value must come from the committed data
            // and not from what was last pushed.
            var (reply, _) = await client.ReplyAsync(await client.RequestAsync("g", new { p = "/seen/v", q = new { } }));
            Assert.Equal("written", reply.GetProperty("d").GetString());
        }
        finally
        {
            // In the finally block so that a failed check also releases a waiting dispatch before
            // the server is disposed.
            held.Set();
            server.Server.Realtime.BeforeDispatch = null;
        }
    }
}
