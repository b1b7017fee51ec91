/*
 * Runs real requests against the loopback server's misbehaving paths and checks how each one ends.
 * Two of the tests put a counting handler under the client, so that the bytes read can be compared
 * with the cap or with a single read. Well-behaved requests run beside the bad ones to show that
 * they still complete. Waits on a request are bounded by Patience, so a request that hangs fails
 * its test instead of stalling the run. Finish is also used by the other test classes for requests
 * that need nothing in between.
 */
using GeoDrops.Engine.Net;
using WebRequest = GeoDrops.Engine.Net.WebRequest;

namespace GeoDrops.Engine.Tests.Net;

/// <summary>
/// What a request does against a server that answers too much, too slowly or falsely: it ends with a clear error,
/// reads no more than its cap (counted below the request, as the bytes come off the connection), and other requests
/// are not held up by it.
/// </summary>
public sealed class HostileDownloadTests(HostileServer server) : IClassFixture<HostileServer>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>The most one read of a body brings.</summary>
    private const long ReadSize = 80 * 1024;


    /// <summary>
    /// Each row gives a path, a cap, the expected result and a part of the error. The path without
    /// an end appears with two caps to show that both the stopping point and the size in the
    /// message follow the cap.
    /// </summary>
    public static TheoryData<string, long, WebRequestResult, string> Refusals => new()
    {
        { "/oversized", DownloadCaps.MapsAnswer, WebRequestResult.DataProcessingError, "The response is larger than 1 MB; it says it is 100 MB" },
        { "/endless", DownloadCaps.Tile, WebRequestResult.DataProcessingError, "The response is larger than 1 MB; it was not read to the end" },
        { "/endless", DownloadCaps.StaticMap, WebRequestResult.DataProcessingError, "The response is larger than 10 MB; it was not read to the end" },
        // The transport's own words ("ended prematurely", "reset by peer") depend on how the connection ends.
        { "/short", DownloadCaps.Preview, WebRequestResult.ConnectionError, "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task An_answer_past_its_cap_or_short_of_its_length_ends_with_a_clear_error_and_reads_no_further(string path, long cap,
        WebRequestResult result, string error)
    {
        var counting = new ReadCountingHandler(WebRequests.CreateHandler());
        // A zero share window keeps finished answers from being reused, so the byte counts below
        // belong to real transfers.
        using var requests = new WebRequests(new HttpClient(counting), shareWindow: TimeSpan.Zero);

        var meanwhile = requests.GetText(server.BaseUrl + "/ok").Send();
        await meanwhile.Completion.WaitAsync(Patience);
        // Taken while nothing else has been sent, this is the cost of one good answer, subtracted
        // later from the total.
        var okBytes = counting.BytesRead;
        var hostile = requests.GetTexture(server.BaseUrl + path, cap).Send();
        var alongside = requests.GetText(server.BaseUrl + "/ok?alongside").Send();
        await alongside.Completion.WaitAsync(Patience);
        await hostile.Completion.WaitAsync(Patience);

        Assert.Equal(WebRequestResult.Success, alongside.Result);
        Assert.Equal(result, hostile.Result);
        // A missing error fails here as well, because the comparison then yields null and not
        // true.
        Assert.True(hostile.Error?.Contains(error, StringComparison.Ordinal), hostile.Error);
        Assert.Null(hostile.DownloadedTexture);
        Assert.True((hostile.Data?.Length ?? 0) <= cap);
        // Nothing reads on in the background (to keep the connection, say): at most one read past the cap.
        await Task.Delay(200);
        // Two good answers were read, the first and the one alongside, so what is left after
        // taking off twice okBytes belongs to the hostile transfer. It may be zero, when the
        // declared length alone was enough to refuse.
        Assert.InRange(counting.BytesRead - 2 * okBytes, 0, cap + ReadSize);
    }

    [Fact]
    public async Task A_trickling_body_ends_when_a_window_brings_less_than_the_minimum_rate()
    {
        // The server sends a byte about every 100 ms, so a one-second window brings some 10 bytes
        // where 1024 are needed. The other two spans are far longer than the window, which leaves
        // the rate to end the request.
        var timeouts = new WebRequestTimeouts(TimeSpan.FromSeconds(20), TimeSpan.FromMinutes(5), MinimumBytesPerSecond: 1024, RateWindow: TimeSpan.FromSeconds(1));
        using var requests = new WebRequests(timeouts: timeouts);

        var trickle = requests.GetTexture(server.BaseUrl + "/trickle", DownloadCaps.Preview).Send();
        var meanwhile = requests.GetText(server.BaseUrl + "/slow-ok").Send();
        await meanwhile.Completion.WaitAsync(Patience);
        // The good answer comes after about 300 ms, inside the first window, so the trickle must
        // still be running.
        Assert.False(trickle.IsDone);
        await trickle.Completion.WaitAsync(Patience);

        Assert.Equal(WebRequestResult.Success, meanwhile.Result);
        Assert.Equal(WebRequestResult.ConnectionError, trickle.Result);
        Assert.StartsWith("Download too slow: ", trickle.Error, StringComparison.Ordinal);
        // The byte count between the two checked ends of the message depends on timing and is left
        // out.
        Assert.EndsWith(" in 1 s, under 1 KB a second", trickle.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_floor_is_one_kilobyte_a_second_over_fifteen_seconds()
    {
        Assert.Equal((1024, TimeSpan.FromSeconds(15), 15 * 1024L),
            (WebRequestTimeouts.Default.MinimumBytesPerSecond, WebRequestTimeouts.Default.RateWindow, WebRequestTimeouts.Default.BytesPerWindow));
    }

    [Fact]
    public async Task A_header_check_refuses_the_body_after_its_first_bytes()
    {
        var counting = new ReadCountingHandler(WebRequests.CreateHandler());
        using var requests = new WebRequests(new HttpClient(counting));
        // Starting at -1 lets the later null check prove that the callback ran and was given no
        // declared length.
        long? seenLength = -1;

        var request = requests.GetBytes(server.BaseUrl + "/huge.glb", DownloadCaps.Model, (start, declared) =>
        {
            seenLength = declared;
            // Bytes 8 to 11 hold the file's length in little-endian order: 100 * 1024 * 1024 is
            // 0x06400000, stored as 00 00 40 06. Returning a text refuses the body with that text
            // as the error; null would let it go on.
            return start[8..12].SequenceEqual(new byte[] { 0, 0, 0x40, 0x06 }) ? "The file says it is 100 MB." : null;
        }, headerLength: 12).Send();
        await request.Completion.WaitAsync(Patience);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("The file says it is 100 MB.", request.Error);
        Assert.Null(seenLength);
        // The server notices the hang-up a little later than the client ends, so its count is
        // polled.
        await WaitUntil(() => server.AbortedFor("/huge.glb") > 0);
        Assert.InRange(counting.BytesRead, 12, ReadSize);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }
        Assert.True(condition());
    }

    /// <summary>
    /// Sends a request and returns it once completed, whether it succeeded or failed; callers check
    /// the result themselves. It throws a TimeoutException when Patience runs out.
    /// </summary>
    internal static async Task<WebRequest> Finish(WebRequest request)
    {
        request.Send();
        await request.Completion.WaitAsync(Patience);
        return request;
    }
}
