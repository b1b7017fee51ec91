/*
 * Bounds how many open reports one account may hold, checked over REST and over the socket against
 * a world whose allowance is three. Each test first replaces the data with one drop to report on,
 * then fills bob's allowance through ReportAsync, so what follows starts from exactly three open
 * reports. Refusals are judged twice, by the answer and by the count OpenReportsAsync reads back
 * from the stored tree. xUnit builds a new instance for each test, so the tests share no world.
 */
using System.Net;
using System.Text.Json.Nodes;
using GeoDrops.Server.Tests.Rules;

namespace GeoDrops.Server.Tests.Moderation;

/// <summary>One account's report flood stops at its open-report allowance (Server:Rules:OpenReportsPerUser) until moderators close some.</summary>
public sealed class OpenReportCapTests : IAsyncLifetime
{
    private readonly RulesWorld world = RulesWorld.With(o =>
    {
        o.Rules.OpenReportsPerUser = 3;
        o.Rules.HideAfterReports = 0;
    });

    public Task InitializeAsync() => world.InitializeAsync();

    public Task DisposeAsync() => world.DisposeAsync();

    /// <summary>
    /// The writer named in the body is also the account that sends it, and the time is left to the
    /// server through the .sv placeholder.
    /// </summary>
    private static string Report(string who) => $"{{\"path\":\"users/d1\",\"reason\":\"spam\",\"writerUid\":\"{who}\",\"at\":{{\".sv\":\"timestamp\"}}}}";

    private async Task<(HttpStatusCode Status, string Body)> ReportAsync(string who)
    {
        using var response = await world.SendAsync(HttpMethod.Post, "/reports.json", Report(who), who);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Counts the reports of all writers together; a tree without a reports node counts as 0.
    /// </summary>
    private async Task<int> OpenReportsAsync() => (await world.ReadAllAsync())?["reports"]?.AsObject().Count ?? 0;

    [Fact]
    public async Task A_fourth_open_report_is_refused_others_and_moderators_go_on_and_closing_one_makes_room()
    {
        await world.ReplaceDataAsync("{\"users\":{\"d1\":{\"titleOfDrop\":\"Mural\",\"writerUid\":\"alice\"}}}");
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await ReportAsync("bob")).Status);
        }

        var refused = await ReportAsync("bob");
        Assert.Equal((HttpStatusCode)429, refused.Status);
        Assert.StartsWith("Too many open reports", (string)JsonNode.Parse(refused.Body)!["error"]!, StringComparison.Ordinal);
        // Two at once in one update are refused whole.
        using (var pair = await world.SendAsync(HttpMethod.Patch, "/.json", $"{{\"reports/x1\":{Report("bob")},\"reports/x2\":{Report("bob")}}}", "bob"))
        {
            Assert.Equal((HttpStatusCode)429, pair.StatusCode);
        }
        // Still three: neither the refused single report nor either half of the refused pair was
        // stored.
        Assert.Equal(3, await OpenReportsAsync());
        // The allowance is counted per writer, so alice and mo get through although five reports
        // are then open in total.
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync("alice")).Status);
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync("mo")).Status);

        // Alice's and mo's reports are in the list too, so the key is picked by writer; closing
        // one of theirs would leave bob at three.
        string first = (await world.ReadAllAsync())!["reports"]!.AsObject().First(r => (string)r.Value!["writerUid"]! == "bob").Key;
        using (var close = await world.SendAsync(HttpMethod.Delete, $"/reports/{first}.json", null, "mo"))
        {
            Assert.Equal(HttpStatusCode.OK, close.StatusCode);
        }
        // Bob goes from three to two by the deletion and back to three here, so the next one is
        // refused again: one closing frees one place.
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync("bob")).Status);
        Assert.Equal((HttpStatusCode)429, (await ReportAsync("bob")).Status);
    }

    [Fact]
    public async Task Over_the_realtime_socket_a_report_past_the_allowance_is_refused_as_over_rest()
    {
        await world.ReplaceDataAsync("{\"users\":{\"d1\":{\"titleOfDrop\":\"Mural\",\"writerUid\":\"alice\"}}}");
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await ReportAsync("bob")).Status);
        }

        // The three reports above went over REST, so a refusal here shows that both ways in draw
        // on the same count.
        await using var socket = await Realtime.RealtimeRulesTests.SocketAsAsync(world, "bob");
        // Parsed first so that the report is embedded in the request as an object; passed as text
        // it would arrive as one JSON string.
        var report = System.Text.Json.JsonSerializer.Deserialize<System.Text.Json.JsonElement>(Report("bob"));
        var (refused, _) = await socket.ReplyAsync(await socket.RequestAsync("p", new { p = "/reports/fourth", d = report }));

        // The socket has no HTTP status, so the refusal that REST gives as 429 arrives as this
        // word.
        Assert.Equal("unavailable", refused.GetProperty("s").GetString());
        Assert.Equal(3, await OpenReportsAsync());
    }
}
