/*
 * Checks which reports lead the server to mark a drop as hidden, and that the mark is all that
 * changes. StartAsync gives each test its own seeded world, ReportAsync files reports as a chosen
 * account, and HiddenOnceAsync polls the tree until the expected mark shows up. The marks are then
 * compared as a whole, so an extra one fails the test just as a missing one does.
 */
using System.Net;
using System.Text.Json.Nodes;
using GeoDrops.Server.Tests.Rules;

namespace GeoDrops.Server.Tests.Moderation;

/// <summary>
/// Reports hide a drop by themselves once enough different accounts made them (Server:Rules:HideAfterReports), by
/// setting the hidden mark the readers honour; reports on anything else, or on nothing, hide nothing.
/// </summary>
public sealed class ReportHidingTests
{
    /// <summary>
    /// Two drops under users, one of them with a comment, and one under users1, so that reports can
    /// point at a drop in either place, at a comment or at nothing.
    /// </summary>
    private const string Seed = """
        {"users":{"d1":{"titleOfDrop":"Mural","writerUid":"alice","comments":{"c1":"Nice"}},"d2":{"titleOfDrop":"Bench","writerUid":"alice"}},
         "users1":{"p1":{"titleOfDrop":"Pair","writerUid":"alice"}}}
        """;

    /// <summary>
    /// Insists on OK, so a test cannot pass merely because its report was refused and never
    /// counted.
    /// </summary>
    private static async Task ReportAsync(RulesWorld world, string path, string who)
    {
        using var response = await world.SendAsync(HttpMethod.Post, "/reports.json",
            $"{{\"path\":\"{path}\",\"reason\":\"spam\",\"writerUid\":\"{who}\",\"at\":{{\".sv\":\"timestamp\"}}}}", who);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>The hidden marks once <paramref name="expected"/> is among them (the watch acts just after the commit).</summary>
    private static async Task<JsonObject> HiddenOnceAsync(RulesWorld world, string expected)
    {
        for (int attempt = 0; ; attempt++)
        {
            var all = await world.ReadAllAsync();
            // Gives up after 200 pauses of 50 ms, about ten seconds plus the reads, and returns
            // the marks as they stand, or an empty object if there are none; the caller's
            // comparison then fails and prints them.
            if (all?["moderation"]?["hidden"] is JsonObject hidden && hidden.ContainsKey(expected) || attempt == 200)
            {
                return all?["moderation"]?["hidden"]?.AsObject() ?? [];
            }
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task One_report_hides_a_drop_by_default_and_reports_on_comments_or_missing_drops_hide_nothing()
    {
        var world = await StartAsync(null);
        try
        {
            // The only report that should hide something is sent last, so the other three are
            // already committed when the wait for p1 begins.
            await ReportAsync(world, "users/d1/comments/c1", "bob");
            await ReportAsync(world, "users/gone", "bob");
            await ReportAsync(world, "Comments/d2/r1", "bob");
            await ReportAsync(world, "users1/p1", "bob");

            var hidden = await HiddenOnceAsync(world, "p1");
            // The mark is keyed by the drop's own key, p1, and not by the reported path users1/p1.
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"p1\":true}"), hidden), hidden.ToJsonString());
            // Hiding leaves the drop itself in place with its title.
            Assert.Equal("Pair", (string)(await world.ReadAllAsync())!["users1"]!["p1"]!["titleOfDrop"]!);
        }
        finally
        {
            await world.DisposeAsync();
        }
    }

    [Fact]
    public async Task With_a_threshold_of_two_the_same_account_reporting_twice_is_not_enough()
    {
        var world = await StartAsync(o => o.Rules.HideAfterReports = 2);
        try
        {
            // Two reports by bob on d1 are still one account, below the threshold of two; d2 gets
            // bob and alice and reaches it. As d2 is completed last, waiting for its mark gives d1
            // time to be marked wrongly.
            await ReportAsync(world, "users/d1", "bob");
            await ReportAsync(world, "users/d1", "bob");
            await ReportAsync(world, "users/d2", "bob");
            await ReportAsync(world, "users/d2", "alice");

            var hidden = await HiddenOnceAsync(world, "d2");
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"d2\":true}"), hidden), hidden.ToJsonString());
        }
        finally
        {
            await world.DisposeAsync();
        }
    }

    /// <summary>
    /// The caller owns the returned world and disposes it in its finally block; null leaves the
    /// options as RulesWorld sets them up.
    /// </summary>
    private static async Task<RulesWorld> StartAsync(Action<ServerOptions>? configure)
    {
        var world = RulesWorld.With(o => configure?.Invoke(o));
        await world.InitializeAsync();
        await world.ReplaceDataAsync(Seed);
        return world;
    }
}
