/*
 * Follows event streams as a client would and checks the event name, relative path and data that
 * each write produces. ListenAsync opens a stream and wraps it in an EventReader, whose NextAsync
 * returns one parsed event at a time. The server is shared by the class, so each test works under
 * its own random ns value. The opening event must be read first, since it comes ahead of the
 * events for later writes.
 */
using System.Text.Json;

namespace GeoDrops.Server.Tests;

/// <summary>Event streams: the whole value first, then every change below the listened location.</summary>
public sealed class StreamingTests : IClassFixture<RunningServer>
{
    private readonly RunningServer server;

    public StreamingTests(RunningServer server)
    {
        this.server = server;
    }

    /// <summary>
    /// Turns the lines of a stream into events. It keeps no state between calls beyond the reader's
    /// position, so calls must not overlap.
    /// </summary>
    private sealed class EventReader(StreamReader reader)
    {
        public async Task<(string Event, JsonElement Data)> NextAsync()
        {
            string? name = null;
            string? data = null;
            while (await reader.ReadLineAsync() is { } line)
            {
                if (line.StartsWith("event: ", StringComparison.Ordinal))
                {
                    name = line["event: ".Length..];
                }
                else if (line.StartsWith("data: ", StringComparison.Ordinal))
                {
                    data = line["data: ".Length..];
                }
                else if (line.Length == 0 && name is not null)
                {
                    return (name, JsonDocument.Parse(data ?? "null").RootElement.Clone());
                }
            }
            // The stream ended before an event was complete, so a closed connection fails the test
            // at once.
            throw new EndOfStreamException();
        }
    }

    /// <summary>
    /// Returns after the headers, because the body has no end. The caller disposes of the response,
    /// which closes the stream.
    /// </summary>
    private async Task<(HttpResponseMessage Response, EventReader Events)> ListenAsync(string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Add("Accept", "text/event-stream");
        var response = await server.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return (response, new EventReader(new StreamReader(await response.Content.ReadAsStreamAsync())));
    }

    [Fact]
    public async Task First_event_is_the_whole_value_then_writes_arrive_as_put_and_patch()
    {
        string ns = "s" + Guid.NewGuid().ToString("N");
        (await server.SendAsync(HttpMethod.Put, $"/users.json?ns={ns}", """{"u1":{"titleOfDrop":"one"}}""")).Dispose();
        var (response, events) = await ListenAsync($"/users.json?ns={ns}");
        using (response)
        {
            // One 30-second limit covers all the reads of this test together.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var first = await events.NextAsync().WaitAsync(timeout.Token);
            Assert.Equal("put", first.Event);
            Assert.Equal("/", first.Data.GetProperty("path").GetString());
            JsonAssert.Equivalent("""{"u1":{"titleOfDrop":"one"}}""", first.Data.GetProperty("data").GetRawText());

            (await server.SendAsync(HttpMethod.Put, $"/users/u2.json?ns={ns}", """{"titleOfDrop":"two"}""")).Dispose();
            var put = await events.NextAsync().WaitAsync(timeout.Token);
            Assert.Equal("put", put.Event);
            // The path is relative to the listened node: a write at /users/u2 reaches a listener
            // at /users as "/u2".
            Assert.Equal("/u2", put.Data.GetProperty("path").GetString());
            JsonAssert.Equivalent("""{"titleOfDrop":"two"}""", put.Data.GetProperty("data").GetRawText());

            // Writes elsewhere are not sent; a patch of the listened node is.
            (await server.SendAsync(HttpMethod.Put, $"/other.json?ns={ns}", "1")).Dispose();
            (await server.SendAsync(HttpMethod.Patch, $"/users/u1.json?ns={ns}", """{"titleOfDrop":"uno"}""")).Dispose();
            // This must be the very next event; one sent for /other would be read here instead and
            // fail the checks.
            var patch = await events.NextAsync().WaitAsync(timeout.Token);
            Assert.Equal("patch", patch.Event);
            Assert.Equal("/u1", patch.Data.GetProperty("path").GetString());
            JsonAssert.Equivalent("""{"titleOfDrop":"uno"}""", patch.Data.GetProperty("data").GetRawText());

            // A write above the listened node sends its new value at "/".
            (await server.SendAsync(HttpMethod.Delete, $"/.json?ns={ns}")).Dispose();
            var cleared = await events.NextAsync().WaitAsync(timeout.Token);
            Assert.Equal("put", cleared.Event);
            Assert.Equal("/", cleared.Data.GetProperty("path").GetString());
            // Deleting the root leaves nothing at /users, which the listener sees as a put of
            // null.
            Assert.Equal(JsonValueKind.Null, cleared.Data.GetProperty("data").ValueKind);
        }
    }

    /// <summary>
    /// Columns give where to listen, the write, and the expected event. A write below the listener
    /// keeps its remaining path: /users/u1/title seen from /users is "/u1/title". A write above it
    /// is cut down to the listener's part and sent at "/". In the fourth row the patch also sets
    /// u2, but the listener at /users/u1 gets only a put of "p" at "/title". From the root, the
    /// patch arrives whole, with its path "/users".
    /// </summary>
    [Theory]
    [InlineData("/users", "PUT", "/users/u1/title", "\"uno\"", "put", "/u1/title", "\"uno\"")]
    [InlineData("/users/u1", "PUT", "/users/u1/n", "5", "put", "/n", "5")]
    [InlineData("/users/u1/title", "PUT", "/users/u1", """{"title":"two"}""", "put", "/", "\"two\"")]
    [InlineData("/users/u1", "PATCH", "/users", """{"u1/title":"p","u2":1}""", "put", "/title", "\"p\"")]
    [InlineData("/users/u1/title", "PATCH", "/users", """{"u1":{"title":"q"}}""", "put", "/", "\"q\"")]
    [InlineData("", "PATCH", "/users", """{"u1/n":2}""", "patch", "/users", """{"u1/n":2}""")]
    [InlineData("/users", "DELETE", "", null, "put", "/", "null")]
    public async Task Listeners_above_at_and_below_a_write_each_get_their_own_relative_event(string listenAt, string method, string writeAt,
        string? body, string expectedEvent, string expectedPath, string expectedData)
    {
        string ns = "d" + Guid.NewGuid().ToString("N");
        (await server.SendAsync(HttpMethod.Put, $"/users.json?ns={ns}", """{"u1":{"title":"one","n":1}}""")).Dispose();
        var (response, events) = await ListenAsync($"{listenAt}.json?ns={ns}");
        using (response)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // The opening event is consumed before the write, so the next one read can only come
            // from the write under test.
            Assert.Equal("put", (await events.NextAsync().WaitAsync(timeout.Token)).Event);
            using (var written = await server.SendAsync(new HttpMethod(method), $"{writeAt}.json?ns={ns}", body))
            {
                // The write must have succeeded; otherwise the test would wait for an event that
                // is not coming.
                Assert.Equal(System.Net.HttpStatusCode.OK, written.StatusCode);
            }
            var next = await events.NextAsync().WaitAsync(timeout.Token);
            Assert.Equal(expectedEvent, next.Event);
            Assert.Equal(expectedPath, next.Data.GetProperty("path").GetString());
            JsonAssert.Equivalent(expectedData, next.Data.GetProperty("data").GetRawText());
        }
    }
}
