/*
 * Checks writes that succeed just on an empty place, and listeners that follow a value over an
 * event stream. Normal behaviour runs against the embedded back end; broken, silent or closed
 * streams come from a small scripted TCP server. Listener callbacks put snapshots and drop reasons
 * into blocking collections, from which the test takes them with a time limit. A second class
 * scripts the HTTP exchange of a conditional write by hand and checks a listener whose path is
 * invalid.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud.Tests.Integration;

/// <summary>Create-if-absent writes and value listeners against the real back end, and against a scripted stream for the faults.</summary>
public class ValueListenerTests(BackEnd backEnd) : IClassFixture<BackEnd>
{
    /// <summary>
    /// An upper bound for waiting on a callback. TryTake returns as soon as an item arrives, so a
    /// passing test does not spend this time.
    /// </summary>
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);

    private readonly IDatabaseReference _root = backEnd.Database().RootReference.Child("t" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_conditional_write_takes_an_empty_place_once_and_leaves_a_taken_one_unchanged()
    {
        var place = _root.Child("comments/202403050708091234");

        Assert.True(await place.SetValueIfAbsentAsync("first"));
        // Losing to an existing value is a normal result, false, and not a fault. The read below
        // shows that the first value is still there.
        Assert.False(await place.SetValueIfAbsentAsync("second"));

        Assert.Equal("first", (await place.GetValueAsync()).GetValueText());
    }

    [Fact]
    public async Task A_conditional_write_below_a_bad_key_faults_without_sending()
    {
        // The bad key sits in the path itself, so the client can refuse it alone: status 0 means
        // no answer from a service was involved.
        var error = await Assert.ThrowsAsync<CloudRequestException>(() => _root.Child("a.b").SetValueIfAbsentAsync("x"));
        Assert.Equal(0, error.StatusCode);
    }

    [Fact]
    public async Task A_listener_reports_the_whole_value_first_and_again_after_each_change()
    {
        var comments = _root.Child("comments");
        await comments.Child("1").SetValueAsync("one");
        // Hands snapshots from the listener's callbacks to the test and lets the test wait for
        // each one.
        var values = new BlockingCollection<DataSnapshot>();
        using var listener = comments.ListenForValue(values.Add, _ => { });

        // The first snapshot is taken before the next write. Otherwise the listener might first
        // see both children, and the checks that follow would be out of step.
        Assert.True(values.TryTake(out var first, WaitLimit));
        Assert.Equal(["one"], first.Children.Select(c => c.GetValueText()));
        Assert.True(listener.IsLive);

        await comments.Child("2").SetValueAsync("two");
        Assert.True(values.TryTake(out var second, WaitLimit));
        // After one added child the listener still gets the whole value, not just the change.
        Assert.Equal(["one", "two"], second.Children.Select(c => c.GetValueText()));
        Assert.Equal("comments", second.Key);

        // Writes to the parent of the watched place. This replaces "comments" entirely, so
        // children 1 and 2 must disappear from the next snapshot.
        await _root.SetRawJsonValueAsync("{\"comments\":{\"9\":\"replaced from above\"}}");
        Assert.True(values.TryTake(out var third, WaitLimit));
        Assert.Equal(["replaced from above"], third.Children.Select(c => c.GetValueText()));
    }

    [Fact]
    public async Task A_listener_on_an_empty_place_reports_a_value_that_does_not_exist()
    {
        var values = new BlockingCollection<DataSnapshot>();
        using var listener = _root.Child("nothing/here").ListenForValue(values.Add, _ => { });

        Assert.True(values.TryTake(out var first, WaitLimit));
        // Absence is reported as a snapshot that does not exist, so a caller can tell an empty
        // place from one that has not answered yet.
        Assert.False(first.Exists);
        await Task.CompletedTask;
    }

    [Theory]
    [InlineData("event: put\ndata: {not json\n\n", "not JSON")]
    [InlineData("event: surprise\ndata: 1\n\n", "unknown event")]
    [InlineData("this is no event line\n\n", "no event")]
    [InlineData("event: put\ndata: {\"path\":\"/c\",\"data\":1}\n\n", "did not begin with the whole value")]
    [InlineData("event: cancel\ndata: \"Permission denied.\"\n\n", "cancelled the stream")]
    [InlineData("", "closed by the database")]
    public async Task A_stream_that_sends_garbage_or_ends_is_reported_and_reopened_with_the_whole_value(string firstAnswer, string reason)
    {
        // Connection 0 sends the faulty answer and is closed; connection 1 sends a whole value and
        // stays open, because holding starts at 1. The listener must therefore drop once,
        // reconnect and recover.
        await using var server = new ScriptedStreamServer([firstAnswer, "event: put\ndata: {\"path\":\"/\",\"data\":{\"a\":\"x\"}}\n\n"], holdOpenFrom: 1);
        using var http = new HttpClient();
        // The short retry delay keeps the reconnect well within the wait limit.
        var database = new RestCloudDatabase(new CloudSettings { DatabaseUrl = server.Url }, http) { StreamRetryDelay = TimeSpan.FromMilliseconds(20) };
        var values = new BlockingCollection<DataSnapshot>();
        var drops = new BlockingCollection<string>();

        // Declared after the server and the HTTP client, so it is disposed before them and stops
        // listening before its connection is taken away.
        using var listener = database.GetReference("c").ListenForValue(values.Add, drops.Add);

        Assert.True(drops.TryTake(out var dropped, WaitLimit));
        Assert.Contains(reason, dropped, StringComparison.Ordinal);
        Assert.True(values.TryTake(out var value, WaitLimit));
        Assert.Equal(["x"], value.Children.Select(c => c.GetValueText()));
        // Just one value may arrive: none from the faulty stream, including the case whose put
        // names "/c" instead of the whole value, and no repeat from the stream that stays open.
        Assert.False(values.TryTake(out _, TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public async Task A_stalled_stream_counts_as_dead_and_is_reopened()
    {
        const string whole = "event: put\ndata: {\"path\":\"/\",\"data\":{\"a\":\"x\"}}\n\n";
        // Both connections stay open after their one event, so the listener cannot notice an end
        // of stream. Silence alone has to trigger the drop.
        await using var server = new ScriptedStreamServer([whole, whole], holdOpenFrom: 0);
        using var http = new HttpClient();
        var database = new RestCloudDatabase(new CloudSettings { DatabaseUrl = server.Url }, http)
        {
            StreamRetryDelay = TimeSpan.FromMilliseconds(20),
            StreamStallTimeout = TimeSpan.FromMilliseconds(300),
        };
        var values = new BlockingCollection<DataSnapshot>();
        var drops = new BlockingCollection<string>();

        using var listener = database.GetReference("c").ListenForValue(values.Add, drops.Add);

        Assert.True(values.TryTake(out _, WaitLimit));
        Assert.True(drops.TryTake(out var dropped, WaitLimit));
        Assert.Contains("went silent", dropped, StringComparison.Ordinal);
        // A second whole value can only come from a new connection, since the server writes once
        // per connection.
        Assert.True(values.TryTake(out var again, WaitLimit));
        Assert.Equal(["x"], again.Children.Select(c => c.GetValueText()));
    }

    [Fact]
    public async Task The_clients_request_timeout_does_not_cut_an_open_stream()
    {
        await using var server = new ScriptedStreamServer(["event: put\ndata: {\"path\":\"/\",\"data\":1}\n\n"], holdOpenFrom: 0);
        // The timeout is far shorter than the 800 ms watched below. Were it applied to the open
        // stream, a drop would show up within that time.
        using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(200) };
        var database = new RestCloudDatabase(new CloudSettings { DatabaseUrl = server.Url }, http);
        var values = new BlockingCollection<DataSnapshot>();
        var drops = new BlockingCollection<string>();

        using var listener = database.GetReference("c").ListenForValue(values.Add, drops.Add);

        Assert.True(values.TryTake(out _, WaitLimit));
        // The drop reason is passed as the assertion's message, so a failure shows why the stream
        // ended.
        Assert.False(drops.TryTake(out var dropped, TimeSpan.FromMilliseconds(800)), dropped);
        Assert.True(listener.IsLive);
    }

    [Fact]
    public async Task Patches_change_only_the_children_they_name()
    {
        // Starting from a and b, the patch removes b through its null and adds c, while a is not
        // named and stays. The result is a and c.
        const string events = "event: put\ndata: {\"path\":\"/\",\"data\":{\"a\":\"x\",\"b\":\"y\"}}\n\n"
            + "event: keep-alive\ndata: null\n\n"
            + "event: patch\ndata: {\"path\":\"/\",\"data\":{\"b\":null,\"c\":\"z\"}}\n\n";
        await using var server = new ScriptedStreamServer([events], holdOpenFrom: 0);
        using var http = new HttpClient();
        var database = new RestCloudDatabase(new CloudSettings { DatabaseUrl = server.Url }, http);
        var values = new BlockingCollection<DataSnapshot>();

        using var listener = database.GetReference("c").ListenForValue(values.Add, _ => { });

        Assert.True(values.TryTake(out _, WaitLimit));
        // The second snapshot must already be the patched one. The keep-alive between put and
        // patch may not produce a snapshot of its own, or this would still show a and b.
        Assert.True(values.TryTake(out var patched, WaitLimit));
        Assert.Equal(["a", "c"], patched.Children.Select(c => c.Key));
    }

    /// <summary>Answers each connection with the next scripted event-stream body (the last one again after the script), then closes it; from <c>holdOpenFrom</c> on, connections stay open.</summary>
    private sealed class ScriptedStreamServer : IAsyncDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Kept so that disposal can wait for the accept loop to end.
        /// </summary>
        private readonly Task _serving;

        /// <summary>
        /// Listening starts before the port is read, because port 0 is replaced by a real number
        /// only once the socket is bound. The accept loop then runs in the background while the
        /// constructor returns.
        /// </summary>
        public ScriptedStreamServer(string[] answers, int holdOpenFrom)
        {
            _listener.Start();
            Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
            _serving = ServeAsync(answers, holdOpenFrom);
        }

        public string Url { get; }

        private async Task ServeAsync(string[] answers, int holdOpenFrom)
        {
            // Collects the accepted clients, so connections held open stay referenced and are
            // closed when the loop ends.
            var open = new List<TcpClient>();
            try
            {
                for (var i = 0; ; i++)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    open.Add(client);
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    // Waits for the request before answering but does not look at it: the answer
                    // depends on the connection's number alone.
                    _ = await stream.ReadAsync(buffer, _stop.Token);
                    // With two answers, connections 0 and 1 get their own, and connection 5 gets
                    // index 1 again. A listener that reconnects more often than scripted still
                    // gets a reply.
                    var body = answers[Math.Min(i, answers.Length - 1)];
                    // No content length is given, so the body lasts until the connection closes.
                    // That lets one head serve both an answer that ends at once and a stream that
                    // stays open.
                    var head = "HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(head + body), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    // With holdOpenFrom at 1 just connection 0 is closed here; at 0 none is. The
                    // client stays in the list and is disposed again at the end, which does no
                    // harm.
                    if (i < holdOpenFrom)
                    {
                        client.Dispose();
                    }
                }
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                // Stopping: the listener may already be closed when the loop comes back to accept.
            }
            finally
            {
                foreach (var client in open)
                {
                    client.Dispose();
                }
            }
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelling comes first, because the loop swallows its exceptions only once stopping
            // was requested. The token source is disposed last, after the loop that uses its token
            // has ended.
            await _stop.CancelAsync();
            _listener.Stop();
            try
            {
                await _serving;
            }
            catch (SocketException)
            {
            }
            _stop.Dispose();
        }
    }
}

/// <summary>Conditional writes against a service whose tag for an empty place is not "null_etag", and a listener on a bad path.</summary>
public class ConditionalWriteProtocolTests
{
    [Fact]
    public async Task A_refusal_that_shows_the_place_empty_is_retried_once_with_the_services_own_tag()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var seen = new List<string>();
        // Plays the service for exactly two connections, one per attempt. The 412 carries its own
        // tag and the body null, which tells the client that the place is empty although its tag
        // did not match; the 204 accepts the second attempt.
        var serving = Task.Run(async () =>
        {
            string[] answers =
            [
                "HTTP/1.1 412 Precondition Failed\r\nETag: hosted-empty-tag\r\nContent-Type: application/json\r\nContent-Length: 4\r\nConnection: close\r\n\r\nnull",
                "HTTP/1.1 204 No Content\r\nConnection: close\r\n\r\n",
            ];
            foreach (var answer in answers)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[8192];
                var read = await stream.ReadAsync(buffer);
                var request = Encoding.UTF8.GetString(buffer, 0, read);
                // Keeps just the condition header of each request. A request without one is
                // recorded as "(none)", so it shows in the comparison instead of being passed
                // over.
                seen.Add(request.Split("\r\n").FirstOrDefault(l => l.StartsWith("if-match:", StringComparison.OrdinalIgnoreCase)) ?? "(none)");
                await stream.WriteAsync(Encoding.UTF8.GetBytes(answer));
            }
        });
        using var http = new HttpClient();
        var database = new RestCloudDatabase(new CloudSettings { DatabaseUrl = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" }, http);

        var written = await database.GetReference("c/1").SetValueIfAbsentAsync("x").WaitAsync(TimeSpan.FromSeconds(10));
        // Waiting for the serving task makes sure that both requests are recorded before the list
        // is read, and brings out an exception from the script.
        await serving.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(written);
        // The first attempt uses the client's own tag for an empty place, the second the one from
        // the refusal. Case is ignored because header names have no fixed case.
        Assert.Equal(["if-match: null_etag", "if-match: hosted-empty-tag"], seen, StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task A_listener_on_a_path_the_database_forbids_says_so_once_and_stays_down()
    {
        using var http = new HttpClient();
        // With a retry delay of 10 ms, a listener that kept retrying would have time for several
        // more reports in the 200 ms watched below.
        var database = new RestCloudDatabase(new CloudSettings { DatabaseUrl = "http://127.0.0.1:9/" }, http) { StreamRetryDelay = TimeSpan.FromMilliseconds(10) };
        var drops = new BlockingCollection<string>();

        using var listener = database.GetReference("users/bad.key/comments").ListenForValue(_ => { }, drops.Add);

        Assert.True(drops.TryTake(out var reason, TimeSpan.FromSeconds(10)));
        // The reason must name the offending key. A bad path cannot mend itself, so unlike a lost
        // stream it is reported once and not tried again.
        Assert.Contains("bad.key", reason, StringComparison.Ordinal);
        Assert.False(drops.TryTake(out _, TimeSpan.FromMilliseconds(200)));
        Assert.False(listener.IsLive);
    }
}
