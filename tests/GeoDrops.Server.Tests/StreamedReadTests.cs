using System.Buffers;
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using GeoDrops.Server.Database;

namespace GeoDrops.Server.Tests;

/// <summary>
/// Whole-node reads are sent as they are written: the bytes are those of the node written whole, and no more than a
/// chunk waits unsent at any time however large the node.
/// </summary>
public sealed class StreamedReadTests : IClassFixture<RunningServer>
{
    private readonly RunningServer server;

    public StreamedReadTests(RunningServer server)
    {
        this.server = server;
    }

    public static TheoryData<string, string> Trees() => new()
    {
        // name, JSON put at /t/<name>
        { "records", Records(3000) },
        { "list", "[" + string.Join(',', Enumerable.Range(0, 2000).Select(i => i % 7 == 0 ? "null" : $"{{\"n\":{i},\"s\":\"é{i}\"}}")) + "]" },
        { "nested", "{\"small\":1,\"big\":" + Records(1500) + ",\"deeper\":{\"big\":" + Records(800) + ",\"x\":[1,2,3]}}" },
        { "few", "{\"a\":{\"b\":\"c\"},\"d\":[true,false],\"e\":-1.5e-7}" },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public async Task StreamedAnswerIsByteForByteTheNodeWrittenWhole(string name, string json)
    {
        using (var put = await server.SendAsync(HttpMethod.Put, $"/t/{name}.json?print=silent", json))
        {
            Assert.True(put.IsSuccessStatusCode);
        }
        var node = server.Server.Database.Read("", ["t", name]);
        foreach (bool pretty in (bool[])[false, true])
        {
            // Twice: the first read also fills the kept text of small subtrees, the second copies it.
            for (int round = 0; round < 2; round++)
            {
                using var response = await server.Client.GetAsync($"/t/{name}.json" + (pretty ? "?print=pretty" : ""));
                byte[] body = await response.Content.ReadAsByteArrayAsync();
                Assert.Equal(Whole(node, pretty), body);
            }
        }
        var root = server.Server.Database.Read("", []);
        using var rootResponse = await server.Client.GetAsync("/.json");
        Assert.Equal(Whole(root, pretty: false), await rootResponse.Content.ReadAsByteArrayAsync());
        // The tag is hashed as the text is written, and is the hash of the whole text.
        using var tagged = await server.SendAsync(HttpMethod.Get, $"/t/{name}.json", null, ("X-Firebase-ETag", "true"));
        Assert.Equal(Convert.ToBase64String(SHA1.HashData(Whole(node, pretty: false))), tagged.Headers.GetValues("ETag").Single());
    }

    [Fact]
    public async Task ALargeNodeNeverWaitsUnsentBeyondAChunk()
    {
        var node = JsonBodyParser.Parse(Encoding.UTF8.GetBytes("{\"big\":" + Records(20_000) + ",\"list\":[" + Records(2000) + "," + Records(2000) + "]}"), 0, 0);
        // Twice: cold, then with the kept text of every record.
        for (int round = 0; round < 2; round++)
        {
            var body = new RecordingPipeWriter();
            using (var writer = new Utf8JsonWriter(body, JsonOutput.Compact))
            {
                await JsonOutput.WriteStreamedAsync(writer, body, node, CancellationToken.None);
            }
            await body.FlushAsync();
            byte[] whole = Whole(node, pretty: false);
            Assert.True(whole.Length > 20 * JsonOutput.StreamChunkBytes);
            Assert.Equal(whole, body.Written.ToArray());
            // One record beyond the chunk at most: every record here is well under 1 kB.
            Assert.InRange(body.MostUnflushed, 1, JsonOutput.StreamChunkBytes + 1024);
        }
    }

    /// <summary>The node written whole into one buffer, as answers were built before they were streamed.</summary>
    private static byte[] Whole(DataNode? node, bool pretty)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, pretty ? JsonOutput.Pretty : JsonOutput.Compact))
        {
            JsonOutput.Write(writer, node);
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static string Records(int count)
        => "{" + string.Join(',', Enumerable.Range(0, count).Select(i =>
            $"\"r{i:D6}\":{{\"title\":\"Drop {i} \\\"quoted\\\" ü\",\"lat\":{i * 0.001},\"tags\":{{\"a\":true,\"b\":{i}}},\"list\":[1,\"x\"]}}")) + "}";

    /// <summary>Keeps every byte and the most bytes ever handed to it between two flushes.</summary>
    private sealed class RecordingPipeWriter : PipeWriter
    {
        private byte[] current = [];
        private long unflushed;

        public MemoryStream Written { get; } = new();

        public long MostUnflushed { get; private set; }

        public override void Advance(int bytes)
        {
            Written.Write(current, 0, bytes);
            unflushed += bytes;
            MostUnflushed = Math.Max(MostUnflushed, unflushed);
        }

        public override Memory<byte> GetMemory(int sizeHint = 0)
        {
            current = new byte[Math.Max(sizeHint, 4096)];
            return current;
        }

        public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            unflushed = 0;
            return ValueTask.FromResult(new FlushResult(false, false));
        }

        public override void CancelPendingFlush()
        {
        }

        public override void Complete(Exception? exception = null)
        {
        }
    }
}
