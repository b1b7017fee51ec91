/*
 * Checks when requests share a transfer by comparing the server's counts before and after. The
 * server is shared by the class and its counts only grow, so each test takes a baseline first and
 * asserts the difference. xUnit runs a class's tests one after another, which keeps those
 * differences exact.
 */
using GeoDrops.Engine.Net;

namespace GeoDrops.Engine.Tests.Net;

/// <summary>Identical requests in flight or just answered go out once; each caller still gets its own outcome.</summary>
public sealed class SharedRequestTests(HostileServer server) : IClassFixture<HostileServer>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Identical_requests_in_flight_and_just_answered_share_one_transfer()
    {
        using var requests = new WebRequests(shareWindow: TimeSpan.FromSeconds(30));
        // The random query keeps this URL from matching another test's, while the server counts by
        // path alone and so ignores it.
        var url = server.BaseUrl + "/slow-ok?case=" + Guid.NewGuid().ToString("N");
        var hits = server.HitsFor("/slow-ok");

        var first = requests.GetText(url).Send();
        var second = requests.GetText(url).Send();
        await Task.WhenAll(first.Completion, second.Completion).WaitAsync(Patience);
        var third = await HostileDownloadTests.Finish(requests.GetText(url));
        // Another cap is another question: it goes out on its own.
        var otherCap = await HostileDownloadTests.Finish(requests.GetText(url, 1024));

        Assert.All(new[] { first, second, third, otherCap }, r => Assert.Equal("fine", r.Text));
        // One transfer served the first three requests and the other cap needed a second.
        Assert.Equal(hits + 2, server.HitsFor("/slow-ok"));
    }

    [Fact]
    public async Task A_caller_that_aborts_leaves_the_others_their_answer_and_the_last_to_leave_ends_the_transfer()
    {
        using var requests = new WebRequests();
        var url = server.BaseUrl + "/slow-ok?case=" + Guid.NewGuid().ToString("N");
        var shared = requests.GetText(url).Send();
        var leaving = requests.GetText(url).Send();

        leaving.Abort();
        await shared.Completion.WaitAsync(Patience);

        // The caller that left gets its own error although the transfer it had joined went on to
        // succeed.
        Assert.Equal("Request aborted", leaving.Error);
        Assert.Equal("fine", shared.Text);

        var aborted = server.AbortedFor("/trickle");
        var alone = requests.GetText(server.BaseUrl + "/trickle").Send();
        var alsoAlone = requests.GetText(server.BaseUrl + "/trickle").Send();
        // Gives the transfer time to reach the server, which can only count a hang-up for a
        // request it has received.
        await Task.Delay(200);
        alone.Abort();
        alsoAlone.Abort();
        var deadline = DateTime.UtcNow + Patience;
        // The server sees the hang-up some time after the client's abort, so its count is polled
        // up to a deadline.
        while (server.AbortedFor("/trickle") == aborted && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }
        // Exactly one more, though two callers aborted: they had shared a single transfer.
        Assert.Equal(aborted + 1, server.AbortedFor("/trickle"));
    }

    [Fact]
    public async Task A_failure_is_not_handed_on_and_an_old_answer_is_not_either()
    {
        // The window is short so that the 300 ms pause below clearly outlasts it.
        using var requests = new WebRequests(shareWindow: TimeSpan.FromMilliseconds(100));
        var failing = server.BaseUrl + "/fails?case=" + Guid.NewGuid().ToString("N");
        var fine = server.BaseUrl + "/ok?case=" + Guid.NewGuid().ToString("N");
        var (fails, oks) = (server.HitsFor("/fails"), server.HitsFor("/ok"));

        await HostileDownloadTests.Finish(requests.GetText(failing));
        // Sent right after the first failure, so only the failure itself can keep it from being
        // shared.
        await HostileDownloadTests.Finish(requests.GetText(failing));
        await HostileDownloadTests.Finish(requests.GetText(fine));
        await Task.Delay(300);
        var late = await HostileDownloadTests.Finish(requests.GetText(fine));

        Assert.Equal("fine", late.Text);
        // Both failing requests reached the server, and so did both good ones, the second because
        // the first answer had grown too old.
        Assert.Equal((fails + 2, oks + 2), (server.HitsFor("/fails"), server.HitsFor("/ok")));
    }
}
