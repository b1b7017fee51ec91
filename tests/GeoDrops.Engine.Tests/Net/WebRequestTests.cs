/*
 * Exercises the engine's web requests end to end against a real loopback server, which the class
 * fixture starts once and shares between the tests. Most tests build a request and hand it to
 * Finish, which sends it and waits for its completion, then check result, response code, error
 * text and content together. Tests that must look at a request in flight call Send themselves and
 * then poll or abort it. xUnit creates a new instance of the class for each test case, so each has
 * its own WebRequests, disposed at the end, while the server outlives them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;
using WebRequest = GeoDrops.Engine.Net.WebRequest;

namespace GeoDrops.Engine.Tests.Net;

public sealed class WebRequestTests(TestWebServer server) : IClassFixture<TestWebServer>, IDisposable
{
    /// <summary>
    /// Upper bound on the waits, so that a request that hangs fails its test instead of blocking
    /// the run. It lies well above the 2 s deadline that the timeout test sets.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly WebRequests _requests = new();

    public void Dispose() => _requests.Dispose();

    /// <summary>
    /// The "/latin1" body is the bytes 63 61 66 E9. E9 is "é" in ISO-8859-1 but an incomplete
    /// sequence in UTF-8, so that case passes only if the declared charset is used for decoding.
    /// </summary>
    [Theory]
    [InlineData("/hello", "héllo wörld")]
    [InlineData("/latin1", "café")]
    public async Task A_text_download_succeeds_with_its_charset(string path, string expected)
    {
        var request = await Finish(_requests.GetText(server.BaseUrl + path));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(expected, request.Text);
        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
    }

    /// <summary>
    /// Asks for a texture although the answer is plain text: the body of a failed request must
    /// still be readable as Text, and no texture may be produced from it.
    /// </summary>
    [Fact]
    public async Task Not_found_is_a_protocol_error_with_the_status_line_and_the_body()
    {
        var request = await Finish(_requests.GetTexture(server.BaseUrl + "/missing"));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("no such drop", request.Text);
        Assert.Null(request.DownloadedTexture);
    }

    [Fact]
    public async Task A_refused_connection_is_a_connection_error()
    {
        var request = await Finish(_requests.GetText($"http://127.0.0.1:{ClosedPort()}/hello"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Only one word is matched, ignoring case, because the wording of a socket error differs
        // between platforms. The response code stays 0 since no response ever arrived.
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public async Task A_texture_is_decoded_and_an_invalid_image_is_a_data_processing_error()
    {
        // Both requests are sent before either is awaited, so one WebRequests has two downloads
        // under way and the failure of one must not disturb the other.
        var good = _requests.GetTexture(server.BaseUrl + "/image.png").Send();
        var bad = _requests.GetTexture(server.BaseUrl + "/not-an-image.png").Send();
        await Task.WhenAll(good.Completion, bad.Completion).WaitAsync(Patience);

        Assert.Equal(WebRequestResult.Success, good.Result);
        Assert.Equal((12, 7), (good.DownloadedTexture!.Width, good.DownloadedTexture.Height));
        // The expected pixels come from decoding the served bytes with the same codec, so the
        // comparison covers the download path rather than the codec's own correctness.
        Assert.True(TextureCodec.TryDecode(TestWebServer.Png, out var expected, out _));
        Assert.Equal(expected!.Pixels.ToArray(), good.DownloadedTexture.Pixels.ToArray());

        // The server declares this body as image/png with status 200. The transfer itself worked,
        // so the code stays 200 and only the result tells that decoding failed.
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.Equal(200, bad.ResponseCode);
        Assert.Null(bad.DownloadedTexture);
        Assert.Contains("not PNG, JPEG or GIF", bad.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_audio_clip_is_read_as_what_the_bytes_are_not_what_was_declared()
    {
        // The path, the content type and the hint all say MP3 while the body is WAV. The format
        // and the extension must follow the bytes; the name is still the last segment of the URL.
        var request = await Finish(_requests.GetAudioClip(server.BaseUrl + "/tone.mp3", AudioFormatHint.Mpeg));

        Assert.Equal(WebRequestResult.Success, request.Result);
        var clip = request.DownloadedAudioClip!;
        Assert.Equal((AudioFormat.Wav, ".wav", "tone.mp3"), (clip.Format, clip.Extension, clip.Name));
        Assert.Equal(0.75, clip.LengthSeconds, 6);
    }

    [Fact]
    public async Task The_progress_of_a_body_without_length_rises_and_reaches_one_when_done()
    {
        var request = _requests.GetText(server.BaseUrl + "/streamed").Send();
        var waited = Stopwatch.StartNew();
        // Polls until the first bytes are counted. The server stops after 16 of its 32 chunks, so
        // the request cannot finish here; if progress stays at 0, the loop ends after Patience and
        // the range check below fails.
        while (request.Progress == 0 && !request.IsDone && waited.Elapsed < Patience)
        {
            await Task.Delay(1);
        }
        var partWay = request.Progress;
        Assert.False(request.IsDone, "the held download ended before its second half was sent");
        Assert.True(partWay is > 0f and < 1f, $"progress part way was {partWay}");

        // Must come after the part-way checks, because it opens the gate the server is waiting at.
        // The gate is a semaphore starting at 0, so one release lets one response continue.
        server.SendTheRestOfStreamed();
        var seen = new List<float> { partWay };
        while (!request.IsDone && waited.Elapsed < Patience)
        {
            seen.Add(request.Progress);
            await Task.Delay(1);
        }

        Assert.True(request.IsDone, $"the download did not finish within {Patience}");
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(32 * 16 * 1024, request.Data!.Length);
        // Sampled once more after IsDone, so the last entry is the final value even if the loop
        // never saw it.
        seen.Add(request.Progress);
        // Comparing the list with its sorted copy shows that progress never fell; equal neighbours
        // are allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.All(seen.SkipLast(1), p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, seen[^1]);
    }

    /// <summary>
    /// Covers missing, blank, relative, wrong-scheme and hostless URLs. "/tmp/image.png" is a case
    /// of its own: on Unix, .NET parses it as an absolute file URI, so being absolute is not enough
    /// to be accepted.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("drops/list.json")]
    [InlineData("/tmp/image.png")]
    [InlineData("ftp://127.0.0.1/x.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://")]
    public void A_bad_url_fails_at_once_without_throwing(string? url)
    {
        var request = _requests.GetTexture(url!).Send();

        // Nothing is awaited between Send and this check, so the failure has to be recorded before
        // Send returns.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
    }

    [Fact]
    public async Task A_response_over_the_size_limit_fails_the_request_instead_of_filling_memory()
    {
        var request = await Finish(_requests.GetTexture(server.BaseUrl + "/huge"));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // The server declares 1 << 30 bytes, which is 1024 MB, but writes only 1024 bytes. The
        // message can therefore only come from the declared length, not from counting what
        // arrived.
        Assert.Equal("The response is larger than 32 MB; it says it is 1024 MB", request.Error);
    }

    [Fact]
    public async Task A_file_url_reads_a_local_file_and_a_missing_one_is_a_connection_error()
    {
        var folder = Directory.CreateTempSubdirectory("geodrops-web-");
        try
        {
            var path = Path.Combine(folder.FullName, "picked #1 audio 100%41.m4a");
            await File.WriteAllBytesAsync(path, TestWebServer.Wav);

            var found = await Finish(_requests.GetLocalAudioClip("file://" + path, AudioFormatHint.Mpeg));
            var missing = await Finish(_requests.GetLocalAudioClip("file://" + path + ".gone", AudioFormatHint.Mpeg));
            // The same file through a request for network content is refused: such URLs come from other people.
            var fromNetwork = await Finish(_requests.GetAudioClip("file://" + path, AudioFormatHint.Mpeg));

            Assert.Equal(WebRequestResult.Success, found.Result);
            Assert.Equal(AudioFormat.Wav, found.DownloadedAudioClip!.Format);
            Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
            Assert.False(string.IsNullOrWhiteSpace(missing.Error));
            Assert.Equal(WebRequestResult.ConnectionError, fromNetwork.Result);
            Assert.Contains("local files", fromNetwork.Error, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("/stalls", "no data received for 0.5 s")]
    [InlineData("/trickles", "not finished within 2 s")]
    public async Task A_body_that_stalls_or_never_ends_ends_as_a_timeout(string path, string expected)
    {
        // Uses its own WebRequests with short limits: 0.5 s without data and 2 s in total.
        // "/stalls" sends one chunk and goes quiet, so it meets the first; "/trickles" sends a
        // byte about every 50 ms, never idles that long, and meets the second.
        using var requests = new WebRequests(timeouts: new WebRequestTimeouts(TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(2)));

        var request = await Finish(requests.GetText(server.BaseUrl + path));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout: " + expected, request.Error);
    }

    [Fact]
    public async Task Aborting_ends_the_request_at_once_and_the_late_answer_changes_nothing()
    {
        var request = _requests.GetText(server.BaseUrl + "/never").Send();
        await Task.Delay(50);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        request.Abort();

        // Checked without an await after Abort, so the final state must be set by the call itself.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        // Once the aborted request has completed, sending it again must neither restart it nor
        // replace its error.
        await request.Completion.WaitAsync(Patience);
        request.Send();
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task Every_result_field_is_set_when_another_thread_sees_done()
    {
        var requests = Enumerable.Range(0, 20).Select(_ => _requests.GetTexture(server.BaseUrl + "/image.png").Send()).ToArray();
        var pending = requests.ToList();
        // Watches IsDone instead of awaiting Completion. An await would order the memory accesses
        // by itself and could hide a result field that is written after the done flag.
        while (pending.Count > 0)
        {
            // Copies the finished requests first, because the loop body removes them from the list
            // being queried.
            foreach (var r in pending.Where(r => r.IsDone).ToArray())
            {
                Assert.Equal(WebRequestResult.Success, r.Result);
                Assert.NotNull(r.DownloadedTexture);
                Assert.NotNull(r.Data);
                Assert.Equal(1f, r.Progress);
                pending.Remove(r);
            }
            await Task.Yield();
        }
    }

    /// <summary>
    /// Sends the request and returns the same instance once it is done. If it does not complete
    /// within Patience, WaitAsync throws a TimeoutException and the test fails.
    /// </summary>
    private static async Task<WebRequest> Finish(WebRequest request)
    {
        request.Send();
        await request.Completion.WaitAsync(Patience);
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The listener is disposed on return, so
    /// nothing of this test listens there when the number is used.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
