/*
 * Measures the comments panel against an embedded back end, with the database's event stream and
 * with polling alone. Each measurement opens its own Panel, a headless host running the real
 * scene, whose HTTP client counts the comment bytes it reads. PollOnlyDatabase wraps the same
 * client and hands out listeners that are never live, which is the only difference between the two
 * modes. Writes go through separate HTTP clients, so they act as a second user and stay out of the
 * byte count. The latency and byte measurements use one drop key and delete it when done.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.App.scenes;
using GeoDrops.App.social;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Preferences;
using GeoDrops.Engine.UI;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>
/// The comments panel of scene 0, headless, against the embedded back end:
/// 1. latency from a comment written by a second client to its entry in the open panel, stream against poll;
/// 2. comment bytes read while the panel stays open 5 minutes with no new comments, stream against poll;
/// 3. the engine frame that rebuilds a list of 1,000 comments.
/// </summary>
internal static class CommentBenchmarks
{
    private static readonly IFormatProvider Invariant = CultureInfo.InvariantCulture;
    private const string Drop = "-Nbench";

    public static async Task RunAsync(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("geodrops-bench-comments-").FullName;
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = Path.Combine(folder, "data"), ConfigureLogging = _ => { } });
            await LatencyAsync(server, folder);
            await BytesAsync(server, folder);
            await RebuildAsync(server, folder);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task LatencyAsync(EmbeddedServer server, string folder)
    {
        Console.WriteLine("Latency from a second client's write to the entry in the open panel (frames paced at 60 per real second):");
        foreach (var live in new[] { true, false })
        {
            // The seed has the key that i = 0 would give below, so the panel opens with one entry
            // and must show i + 1 entries after write number i.
            await PutAsync(server, "users/" + Drop + "/comments", new JsonObject { ["202401010000000000"] = "seed" });
            using var panel = new Panel(server, folder, live);
            await panel.OpenAsync(Drop, expected: 1);
            var samples = new List<double>();
            // The fixed seed gives both modes the same sequence of pauses, as far as the shorter
            // poll run goes.
            var jitter = new Random(5);
            var count = live ? 30 : 12;
            for (var i = 1; i <= count; i++)
            {
                // Writes fall at any phase of the poll.
                await panel.RunPacedAsync(TimeSpan.FromMilliseconds(jitter.Next(50, 2000)), () => false);
                // Zero-padding keeps the keys at 18 digits, so their text order is also their
                // numeric order: i = 12 ends in 00012.
                var id = "2024010100000" + i.ToString("00000", Invariant);
                // The clock starts before the PUT, so the latency includes the write itself as
                // well as its way to the panel.
                var start = Stopwatch.GetTimestamp();
                await PutAsync(server, "users/" + Drop + "/comments/" + id, JsonValue.Create("comment " + i.ToString(Invariant)));
                // RunPacedAsync returns silently when its time is up, so the count has to be
                // checked again afterwards to tell success from a timeout.
                await panel.RunPacedAsync(TimeSpan.FromSeconds(10), () => panel.Loader.Entries.Count == i + 1);
                if (panel.Loader.Entries.Count != i + 1)
                {
                    throw new InvalidOperationException("the comment did not appear within 10 s");
                }
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            Console.WriteLine(string.Create(Invariant,
                $"  {(live ? "stream" : "poll only"),-9}: median {Percentiles.Median(samples):F0} ms, p90 {Percentiles.Of(samples, 0.9):F0} ms, max {samples.Max():F0} ms ({samples.Count} comments, checkInterval {panel.Loader.checkInterval:0.#} s)"));
            await DeleteAsync(server, "users/" + Drop);
        }
    }

    /// <summary>
    /// Opens the panel on 20 comments, advances the host's clock by 300 seconds as fast as frames
    /// run, and compares the bytes read in that window for the two modes.
    /// </summary>
    private static async Task BytesAsync(EmbeddedServer server, string folder)
    {
        var comments = new JsonObject();
        for (var i = 0; i < 20; i++)
        {
            comments["2024010100000" + i.ToString("00000", Invariant)] = "A comment of about sixty characters, like most of them are. " + i.ToString(Invariant);
        }
        await PutAsync(server, "users/" + Drop + "/comments", comments);
        Console.WriteLine("Comment bytes read (response bodies) while the panel stays open 5 minutes, 20 comments, none new (virtual clock):");
        // Filled by the streaming pass and read by the polling pass for the ratio, so the loop
        // must take true before false.
        long? streamed = null;
        foreach (var live in new[] { true, false })
        {
            using var panel = new Panel(server, folder, live);
            await panel.OpenAsync(Drop, expected: 20);
            // Baselines taken once the panel has settled, so the cost of opening it is reported
            // apart from the cost of staying open.
            var before = panel.Counter.CommentBytes;
            var readsBefore = panel.Loader.ReadCount;
            var end = panel.Host.Time + 300;
            for (var frame = 0; panel.Host.Time < end; frame++)
            {
                panel.Host.Frame();
                if (frame % 30 == 0)
                {
                    // Real time for the reads in flight; the poll waits for each read whatever the clock says.
                    await Task.Delay(1);
                }
            }
            // A short stretch of real time lets reads that are still in flight reach the counter
            // before it is read.
            await panel.RunPacedAsync(TimeSpan.FromMilliseconds(200), () => false);
            var window = panel.Counter.CommentBytes - before;
            var reads = panel.Loader.ReadCount - readsBefore;
            if (live)
            {
                // A virtual 5 minutes passes in a few real seconds, too soon for the back end's keep-alive (one
                // per 30 real seconds, 31 bytes each); they are added as 5 real minutes would bring them.
                const int keepAlive = 31;
                // 300 seconds at one keep-alive per 30 seconds makes 10, so 10 * 31 = 310 bytes
                // are added. The sum is therefore above zero even if nothing was read, which the
                // ratio's division relies on.
                streamed = window + 10 * keepAlive;
                Console.WriteLine(string.Create(Invariant, $"  stream   : {streamed:N0} bytes ({window:N0} read + 10 keep-alives of {keepAlive}) in {reads} reads; opening the panel read {panel.OpeningBytes:N0} (one fetch and the stream's first event)"));
            }
            else
            {
                Console.WriteLine(string.Create(Invariant, $"  poll only: {window:N0} bytes in {reads} reads; opening the panel read {panel.OpeningBytes:N0}"));
                Console.WriteLine(string.Create(Invariant, $"  ratio    : {(double)window / streamed!.Value:F0}x fewer bytes with the stream"));
            }
        }
        await DeleteAsync(server, "users/" + Drop);
    }

    /// <summary>
    /// Times the frame in which the panel swaps one list of 1,000 comments for another, and beside
    /// it the ordinary frames spent waiting for that swap.
    /// </summary>
    private static async Task RebuildAsync(EmbeddedServer server, string folder)
    {
        const int comments = 1000;
        foreach (var key in new[] { "-Nbig1", "-Nbig2" })
        {
            var node = new JsonObject();
            for (var i = 0; i < comments; i++)
            {
                // The drop's key is part of the text, so the first entry's label shows which
                // drop's list is on screen.
                node["2024010100000" + i.ToString("00000", Invariant)] = "Comment number " + i.ToString(Invariant) + " on " + key + ", long enough to wrap onto a second line in the panel.";
            }
            await PutAsync(server, "users/" + key + "/comments", node);
        }
        using var panel = new Panel(server, folder, live: true);
        await panel.OpenAsync("-Nbig1", expected: comments);
        var rebuilds = new List<double>();
        var others = new List<double>();
        // Rounds 0 and 1 are warm-up and leave no samples, so at most ten rebuilds are reported.
        // The panel was opened on the first drop, so round 0 has to choose the second for a change
        // to happen.
        for (var round = 0; round < 12; round++)
        {
            // A new drop always rebuilds, so alternating the two drops rebuilds every round.
            panel.Choose(round % 2 == 0 ? "-Nbig2" : "-Nbig1");
            var expectedFirst = round % 2 == 0 ? "-Nbig2" : "-Nbig1";
            // A round gives up after 20 real seconds and then adds no rebuild sample.
            var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 20;
            while (Stopwatch.GetTimestamp() < deadline)
            {
                var before = panel.FirstText;
                var t0 = Stopwatch.GetTimestamp();
                panel.Host.Frame();
                // The count is thrown away; the call is made so that the draw-order walk falls
                // inside the timed span.
                _ = UiTree.DrawOrder(panel.Host.Runtime).Count;
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // The rebuild frame is the one during which the first label changed and now names
                // the chosen drop. A label that changes to something else, such as an empty list,
                // counts as an ordinary frame.
                if (panel.FirstText != before && panel.FirstText.Contains(expectedFirst, StringComparison.Ordinal))
                {
                    if (round >= 2)
                    {
                        rebuilds.Add(ms);
                    }
                    break;
                }
                if (round >= 2)
                {
                    others.Add(ms);
                }
                // Gives the network reads real time to complete, outside the timed span.
                await Task.Delay(1);
            }
        }
        Console.WriteLine(string.Create(Invariant,
            $"Rebuild of {comments:N0} comments (engine frame plus the draw-order walk, headless; Info logging to a file): median {Percentiles.Median(rebuilds):F1} ms, max {rebuilds.Max():F1} ms over {rebuilds.Count} rebuilds; other frames median {Percentiles.Median(others):F2} ms"));
    }

    /// <summary>
    /// PUT replaces whatever is at the path, so writing a comments node also clears the comments it
    /// held. The path is given without the .json suffix. An error status throws.
    /// </summary>
    internal static async Task PutAsync(EmbeddedServer server, string path, JsonNode value)
    {
        using var http = new HttpClient();
        using var response = await http.PutAsync(new Uri(server.BaseUri, path + ".json?print=silent"), JsonContent.Create(value));
        response.EnsureSuccessStatusCode();
    }

    private static async Task DeleteAsync(EmbeddedServer server, string path)
    {
        using var http = new HttpClient();
        using var response = await http.DeleteAsync(new Uri(server.BaseUri, path + ".json"));
        response.EnsureSuccessStatusCode();
    }

    /// <summary>Scene 0 with the comments panel, its database client counting the comment bytes it reads.</summary>
    internal sealed class Panel : IDisposable
    {
        private readonly HttpClient _http;
        private readonly BackgroundLogSink _logFile;

        /// <summary>
        /// Sets up the host, its log file, the counting client and the scenes, but starts nothing;
        /// OpenAsync does that, once the services are registered.
        /// </summary>
        public Panel(EmbeddedServer server, string folder, bool live)
        {
            var preferences = new MemoryPreferences();
            preferences.SetInt("TutorialShown", 1);
            Host = new HeadlessHost(new HeadlessOptions { Preferences = preferences, CaptureLogs = false });
            // Each panel logs into a folder of its own name, so panels opened one after another in
            // the same benchmark folder do not share log files.
            _logFile = new BackgroundLogSink(new RollingFileLogSink(Path.Combine(folder, "logs-" + Guid.NewGuid().ToString("N")), LogLevel.Info));
            Host.Runtime.Log.AddSink(_logFile);
            Counter = new CountingHandler();
            _http = new HttpClient(Counter);
            ICloudDatabase database = new RestCloudDatabase(new CloudSettings { DatabaseUrl = server.BaseUri.ToString() }, _http);
            // The variable is declared as the interface, so both branches have that type and the
            // service is registered as ICloudDatabase in either mode.
            Host.Runtime.Services.Register(live ? database : new PollOnlyDatabase(database));
            Host.Runtime.Services.Register<Engine.Platform.IPlatformIdentity>(PlatformIdentity.Desktop);
            BuildList.RegisterAll(Host.Runtime);
        }

        public HeadlessHost Host { get; }

        public CountingHandler Counter { get; }

        /// <summary>
        /// Zero until OpenAsync has finished; after that, the comment bytes read up to the moment
        /// the panel settled.
        /// </summary>
        public long OpeningBytes { get; private set; }

        /// <summary>
        /// Searches the runtime afresh on each access, inactive objects included, and throws unless
        /// exactly one loader exists. It can be used only after the scene has started.
        /// </summary>
        public CommentLoader Loader => Host.Runtime.FindAllComponents<CommentLoader>(includeInactive: true).Single();

        /// <summary>
        /// The label on the second child of the first entry, or an empty string if the list is
        /// empty, the entry has fewer than two children or there is no label. It can thus be
        /// compared at any point of a rebuild.
        /// </summary>
        public string FirstText => Loader.Entries.Count > 0 && Loader.Entries[0].Children.Count > 1 ? Loader.Entries[0].Children[1].GetComponent<TextLabel>()?.Text ?? "" : "";

        public void Choose(string key) => ItemKeySaver.Instance!.SaveItemKey(key);

        /// <summary>
        /// The order matters: the scene must run before a loader exists, the loader needs its
        /// database reference, and the drop is chosen before the button opens the panel. The wait
        /// asks for exactly the expected number of entries.
        /// </summary>
        public async Task OpenAsync(string key, int expected)
        {
            Host.Start(BuildList.Discovery);
            await Host.RunUntilAsync(() => Loader.databaseReference is not null, "database ready", 100_000, TimeSpan.FromSeconds(30));
            Choose(key);
            Loader.commentButton!.Click();
            await Host.RunUntilAsync(() => Loader.Entries.Count == expected, "comments shown", 100_000, TimeSpan.FromSeconds(60));
            // Runs on for 300 ms so that the stream's first event is counted as part of opening
            // the panel and not in the window measured later.
            await RunPacedAsync(TimeSpan.FromMilliseconds(300), () => false);
            OpeningBytes = Counter.CommentBytes;
        }

        /// <summary>Runs frames at 60 per real second until the condition holds or the time is up.</summary>
        public async Task RunPacedAsync(TimeSpan limit, Func<bool> until)
        {
            var start = Stopwatch.GetTimestamp();
            var frame = 0;
            while (Stopwatch.GetElapsedTime(start) < limit)
            {
                Host.Frame();
                // Checked after the frame, so at least one frame runs even when the condition
                // already holds.
                if (until())
                {
                    return;
                }
                frame++;
                // The due time counts from the start and not from the previous frame, so delays do
                // not add up. Frame 30 is due at 500 ms: at 480 ms it waits 20 ms, at 520 ms the
                // next frame runs at once to catch up.
                var due = TimeSpan.FromSeconds(frame / 60.0) - Stopwatch.GetElapsedTime(start);
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due);
                }
            }
        }

        public void Dispose()
        {
            // The loaders are destroyed while the HTTP client they read through still exists; the
            // client and the log sink are disposed after them.
            foreach (var listener in Host.Runtime.FindAllComponents<CommentLoader>(includeInactive: true))
            {
                Host.Runtime.DestroyImmediate(listener.SceneObject);
            }
            _http.Dispose();
            _logFile.Dispose();
        }
    }

    /// <summary>Counts the body bytes read from responses of requests below a "comments" node, streams included.</summary>
    internal sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Added to by whichever thread reads a response body while the benchmark loop reads it,
        /// hence the Interlocked calls on both sides.
        /// </summary>
        private long _commentBytes;

        public long CommentBytes => Interlocked.Read(ref _commentBytes);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            // The match is on the path alone, so a comments GET counts whatever its query; other
            // methods and other nodes pass through untouched.
            if (request.RequestUri!.AbsolutePath.Contains("/comments", StringComparison.Ordinal) && request.Method == HttpMethod.Get)
            {
                var inner = response.Content;
                // Bytes are counted as the body is consumed, not when the headers arrive. An event
                // stream stays open with no known length, so its body cannot be measured in one
                // go.
                var counted = new StreamContent(new CountingStream(await inner.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false), n => Interlocked.Add(ref _commentBytes, n)));
                // The new content starts without the old one's headers, so they are copied over;
                // otherwise the caller would lose the content type, for instance.
                foreach (var header in inner.Headers)
                {
                    counted.Headers.TryAddWithoutValidation(header.Key, header.Value);
                }
                response.Content = counted;
            }
            return response;
        }
    }

    /// <summary>
    /// A forward-only, read-only view of a response body that reports the size of each read to the
    /// callback. The end of the body reads as 0 and so adds nothing.
    /// </summary>
    private sealed class CountingStream(Stream inner, Action<int> counted) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) { var n = inner.Read(buffer, offset, count); counted(n); return n; }
        /// <summary>
        /// Overridden next to Read so that asynchronous reads, including those made when the client
        /// buffers a whole body, are awaited on the inner stream and counted once.
        /// </summary>
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            counted(n);
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Passes disposal on, so closing the counted stream also closes the response body
                // beneath it.
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    /// <summary>The same database without its event stream, as the panel sees a service that cannot stream.</summary>
    private sealed class PollOnlyDatabase(ICloudDatabase inner) : ICloudDatabase
    {
        public IDatabaseReference RootReference => new PollOnlyReference(inner.RootReference);

        public IDatabaseReference GetReference(string path) => new PollOnlyReference(inner.GetReference(path));
    }

    /// <summary>
    /// Forwards reads and writes to the inner reference and replaces only the listener. References
    /// reached from here are wrapped again, since a bare child would bring the event stream back.
    /// </summary>
    private sealed class PollOnlyReference(IDatabaseReference inner) : IDatabaseReference
    {
        public string? Key => inner.Key;
        public string Path => inner.Path;
        public IDatabaseReference Child(string path) => new PollOnlyReference(inner.Child(path));
        public IDatabaseReference Push() => new PollOnlyReference(inner.Push());
        public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default) => inner.SetRawJsonValueAsync(json, cancellationToken);
        public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) => inner.SetValueAsync(value, cancellationToken);
        public Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default) => inner.GetValueAsync(cancellationToken);
        public Task RemoveValueAsync(CancellationToken cancellationToken = default) => inner.RemoveValueAsync(cancellationToken);
        public Task<DataSnapshot> GetRangeAsync(ChildRangeQuery query, CancellationToken cancellationToken = default) => inner.GetRangeAsync(query, cancellationToken);
        public Task UpdateChildrenRawJsonAsync(IReadOnlyDictionary<string, string> jsonByPath, CancellationToken cancellationToken = default) => inner.UpdateChildrenRawJsonAsync(jsonByPath, cancellationToken);

        public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> values, CancellationToken cancellationToken = default) => inner.UpdateChildrenAsync(values, cancellationToken);
        public Task<bool> SetValueIfAbsentAsync(object value, CancellationToken cancellationToken = default) => inner.SetValueIfAbsentAsync(value, cancellationToken);
        /// <summary>
        /// Neither callback is ever called, and the listener returned reports that it is not live,
        /// which leaves the panel to its polling.
        /// </summary>
        public IValueListener ListenForValue(Action<DataSnapshot> valueChanged, Action<string> streamDropped) => new NeverLive();
    }

    private sealed class NeverLive : IValueListener
    {
        public bool IsLive => false;

        public void Dispose()
        {
        }
    }
}
