/*
 * Drives the moderator console through reporting, removing, keeping, hiding and disabling, and
 * checks each outcome both on the page and in the back end's data. The tests share one
 * ConsoleWorld with its server, accounts and browser, while each test gets its own browser context
 * and so its own sign-in. Each test first replaces the whole database, which also empties the
 * audit log, then signs in, acts on a report and reads the result back as admin. Dialogs raised by
 * pages are collected, so that script which ran can be noticed.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace GeoDrops.Server.Tests.Moderation;

/// <summary>The moderator console in a real browser against a real back end under its default rules.</summary>
public sealed class ConsoleBrowserTests : IClassFixture<ConsoleWorld>, IAsyncLifetime
{
    // One opaque pixel: enough for the browser to decode a picture and report its size.
    private static readonly byte[] Pixel = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    // Long enough for a loaded machine; the report's journey itself is measured by the console benchmark.
    private const float Patience = 15_000;

    private readonly ConsoleWorld world;
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Stays null when no browser is installed, so a test has to call RequireBrowser before using
    /// it.
    /// </summary>
    private IBrowserContext context = null!;
    /// <summary>
    /// Messages of the dialogs opened during this test; xUnit builds a new instance for each test,
    /// so the list starts empty.
    /// </summary>
    private readonly List<string> dialogs = [];

    public ConsoleBrowserTests(ConsoleWorld world, ITestOutputHelper output)
    {
        this.world = world;
        this.output = output;
    }

    public async Task InitializeAsync()
    {
        if (!world.HasBrowser)
        {
            return;
        }
        context = await world.Browser.NewContextAsync();
        context.SetDefaultTimeout(Patience);
        // Hooked on the context before a page exists, so a dialog raised while the console is
        // still loading is caught too.
        context.Page += (_, page) => page.Dialog += (_, dialog) =>
        {
            dialogs.Add(dialog.Message);
            // Once a handler is attached Playwright no longer closes dialogs itself, and an open
            // one would block the page until the test timed out.
            _ = dialog.DismissAsync();
        };
    }

    public async Task DisposeAsync()
    {
        // The same check as in InitializeAsync, because xUnit disposes skipped tests as well and
        // there is no context to close then.
        if (world.HasBrowser)
        {
            await context.CloseAsync();
        }
    }

    /// <summary>
    /// Without a browser the test is skipped on a developer's machine but fails where CI is "true",
    /// so a broken CI setup cannot pass as a row of skips. The skip works by throwing, which only
    /// tests marked SkippableFact turn into a skipped result.
    /// </summary>
    private void RequireBrowser()
    {
        if (!world.HasBrowser)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install chromium");
        }
        Skip.IfNot(world.HasBrowser, "no chromium installed");
    }

    /// <summary>
    /// The title is encoded as JSON, so quotes and markup in it survive intact. The extra text is
    /// pasted in raw before the closing brace and must therefore start with a comma, as in
    /// ,"URL":"...".
    /// </summary>
    private string Drop(string title, string writer, string extra = "")
        => $"{{\"titleOfDrop\":{JsonValue.Create(title).ToJsonString()},\"descOfDrop\":\"On the wall\",\"latitude\":\"41.9\",\"longitude\":\"-85.6\",\"writerUid\":\"{world.Uid(writer)}\"{extra}}}";

    /// <summary>
    /// The reporter is bob in each report built here; the reason is JSON-encoded, but the path is
    /// inserted as it is.
    /// </summary>
    private string Report(string path, string reason) => $"{{\"path\":\"{path}\",\"reason\":{JsonValue.Create(reason).ToJsonString()},\"writerUid\":\"{world.Uid("bob")}\",\"at\":1}}";

    /// <summary>
    /// Waiting for the queue view makes sure the sign-in as moderator has finished before a test
    /// looks for reports.
    /// </summary>
    private async Task<IPage> OpenQueueAsync()
    {
        var page = await world.SignInAsync(context, "mo");
        await page.Locator("#queue-view").WaitForAsync();
        return page;
    }

    /// <summary>
    /// Relies on ReplaceDataAsync having cleared the log at the start of the test, and fails if the
    /// action wrote no entry or more than one. The entry must name mo and carry a time in
    /// milliseconds from within the last minute.
    /// </summary>
    private async Task<JsonObject> SingleAuditEntryAsync()
    {
        var audit = (await world.ReadAsync("/audit"))!.AsObject();
        var entry = Assert.Single(audit).Value!.AsObject();
        Assert.Equal(world.Uid("mo"), (string)entry["who"]!);
        Assert.True((long)entry["when"]! > DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds());
        return entry;
    }

    [SkippableFact]
    public async Task A_report_arrives_live_with_its_picture_text_and_place_and_removal_deletes_the_drop_and_its_media()
    {
        RequireBrowser();
        string picture = await world.UploadPictureAsync("Preview_images/d1.png", Pixel, "alice");
        string media = await world.UploadPictureAsync("Drop_images/d1.png", Pixel, "alice");
        // A writer may link someone else's file; removing the drop leaves that one alone.
        string others = await world.UploadPictureAsync("Drop_images/bobs.png", Pixel, "bob");
        // Links three files: two uploaded by alice, the drop's writer, and one by bob. Removal has
        // to tell them apart by owner.
        string d1 = Drop("Mural", "alice", $",\"previewImageURL\":\"{picture}\",\"URL\":\"{media}\",\"ctawebsite\":\"{others}\"");
        string review = $"{{\"UserName\":\"A\",\"ReviewText\":\"Good\",\"writerUid\":\"{world.Uid("bob")}\"}}";
        // The drop d1 also has an index entry and a review under its own key, which must go with
        // it; d9 is there to show that removal reaches no further.
        await world.ReplaceDataAsync("{\"users\":{\"d1\":" + d1 + ",\"d9\":" + Drop("Bystander", "alice") + "},"
            + "\"geoIndex\":{\"d1\":{\"g\":\"dpe2xmw8jv\",\"l\":[41.9,-85.6]}},\"Comments\":{\"d1\":{\"r1\":" + review + "}}}");
        var page = await OpenQueueAsync();
        // The queue has to be seen empty first; otherwise the report could be part of the initial
        // load and prove nothing about live updates.
        await page.Locator("#empty").WaitForAsync();

        // Another signed-in user reports the drop over REST, as the app does.
        var clock = Stopwatch.StartNew();
        // Sent with bob's token rather than as admin, so the default rules judge the write; the
        // server fills in the timestamp.
        using (var report = await world.SendAsync(HttpMethod.Post, "/reports.json",
            $"{{\"path\":\"users/d1\",\"reason\":\"offensive\",\"writerUid\":\"{world.Uid("bob")}\",\"at\":{{\".sv\":\"timestamp\"}}}}", "bob"))
        {
            Assert.Equal(HttpStatusCode.OK, report.StatusCode);
        }
        var item = page.Locator(".report");
        await item.WaitForAsync();
        output.WriteLine($"The report was shown {clock.ElapsedMilliseconds} ms after it was written.");

        Assert.Equal("Offensive", await item.Locator(".reason").TextContentAsync());
        Assert.Equal("Mural", await item.Locator(".title").TextContentAsync());
        Assert.Equal("Written by " + world.Uid("alice"), await item.Locator(".writer").TextContentAsync());
        // The picture comes through its download link and the place from the back end's own static map.
        await page.WaitForFunctionAsync("() => [...document.querySelectorAll('.report img')].filter(i => i.complete && i.naturalWidth > 0).length === 2");
        // The browser's src property is an absolute URL, so the host is stripped before the path
        // is compared.
        Assert.StartsWith("/maps/api/staticmap?", new Uri(await item.Locator("img.map").EvaluateAsync<string>("i => i.src")).PathAndQuery, StringComparison.Ordinal);

        await item.Locator("button.remove").ClickAsync();
        // The item leaving the page is the signal that the removal is done; reading the data
        // before it would race with the console.
        await item.WaitForAsync(new LocatorWaitForOptions { State = WaitForSelectorState.Detached });

        Assert.Null(await world.ReadAsync("/users/d1"));
        Assert.Null(await world.ReadAsync("/geoIndex/d1"));
        Assert.Null(await world.ReadAsync("/Comments/d1"));
        Assert.Null(await world.ReadAsync("/reports"));
        Assert.NotNull(await world.ReadAsync("/users/d9"));
        Assert.Equal(HttpStatusCode.NotFound, await world.ObjectStatusAsync("Preview_images/d1.png"));
        Assert.Equal(HttpStatusCode.NotFound, await world.ObjectStatusAsync("Drop_images/d1.png"));
        Assert.Equal(HttpStatusCode.OK, await world.ObjectStatusAsync("Drop_images/bobs.png"));
        // The counts follow from the links above: the preview and the drop image are alice's and
        // make 2, bobs.png makes the 1 left alone.
        Assert.StartsWith("removed users/d1 and 2 media object(s), leaving 1 linked object(s) of other writers",
            (string)(await SingleAuditEntryAsync())["what"]!, StringComparison.Ordinal);
        Assert.Empty(dialogs);
    }

    [SkippableFact]
    public async Task Keeping_closes_the_report_and_lifts_a_hidden_mark_and_hiding_sets_one_both_leave_the_content()
    {
        RequireBrowser();
        // Two reports, k1 and k2, share the already hidden d2, while h1 concerns the visible d3,
        // so keeping and hiding each start from the opposite state.
        await world.ReplaceDataAsync("{\"users\":{\"d2\":" + Drop("Kept", "alice") + ",\"d3\":" + Drop("Hidden", "alice") + "},"
            + "\"moderation\":{\"hidden\":{\"d2\":true}},"
            + "\"reports\":{\"k1\":" + Report("users/d2", "spam") + ",\"k2\":" + Report("users/d2", "other") + ",\"h1\":" + Report("users/d3", "dangerous place") + "}}");
        var page = await OpenQueueAsync();
        var kept = page.Locator(".report[data-report=k1]");
        await kept.Locator(".hidden-mark").WaitForAsync();

        await kept.Locator("button.keep").ClickAsync();
        // Both reports on the drop are settled by the one decision.
        await page.Locator(".report[data-report=k2]").WaitForAsync(new LocatorWaitForOptions { State = WaitForSelectorState.Detached });
        await kept.WaitForAsync(new LocatorWaitForOptions { State = WaitForSelectorState.Detached });
        Assert.Equal("Kept", (string)(await world.ReadAsync("/users/d2/titleOfDrop"))!);
        Assert.Null(await world.ReadAsync("/moderation/hidden/d2"));
        // Two reports were closed, yet a single entry is expected: the log records decisions, not
        // reports.
        Assert.StartsWith("kept users/d2", (string)(await SingleAuditEntryAsync())["what"]!, StringComparison.Ordinal);

        var hidden = page.Locator(".report[data-report=h1]");
        await hidden.Locator("button.hide").ClickAsync();
        await hidden.WaitForAsync(new LocatorWaitForOptions { State = WaitForSelectorState.Detached });
        Assert.Equal("Hidden", (string)(await world.ReadAsync("/users/d3/titleOfDrop"))!);
        Assert.True((bool)(await world.ReadAsync("/moderation/hidden/d3"))!);
        Assert.Null(await world.ReadAsync("/reports"));
        // One entry for keeping and one for hiding, so the single-entry helper no longer fits
        // here.
        Assert.Equal(2, (await world.ReadAsync("/audit"))!.AsObject().Count);
    }

    [SkippableFact]
    public async Task Disabling_the_writer_refuses_their_token_and_is_audited()
    {
        RequireBrowser();
        await world.ReplaceDataAsync("{\"users\":{\"d4\":" + Drop("Spam again", "alice") + "},\"reports\":{\"s1\":" + Report("users/d4", "spam") + "}}");
        // Shows that alice's token is accepted beforehand, so the later 401 can only come from
        // disabling her account.
        using (var before = await world.SendAsync(HttpMethod.Get, "/users/d4.json", null, "alice"))
        {
            Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        }
        var page = await OpenQueueAsync();
        var item = page.Locator(".report[data-report=s1]");
        try
        {
            await item.Locator("button.disable").ClickAsync();
            await Assertions.Expect(item.Locator(".status")).ToHaveTextAsync($"Account {world.Uid("alice")} disabled.");

            // Repeats the same request with the same token, issued before the account was
            // disabled: it is refused without waiting for it to expire.
            using var after = await world.SendAsync(HttpMethod.Get, "/users/d4.json", null, "alice");
            Assert.Equal(HttpStatusCode.Unauthorized, after.StatusCode);
            Assert.StartsWith("disabled account " + world.Uid("alice"), (string)(await SingleAuditEntryAsync())["what"]!, StringComparison.Ordinal);
            // The report stays open for the content itself.
            Assert.NotNull(await world.ReadAsync("/reports/s1"));
        }
        finally
        {
            // The accounts belong to the shared fixture, so alice is enabled again even when an
            // assertion fails; other tests upload pictures with her token.
            var auth = new Auth.AuthClient(world.Running);
            (await auth.CallAsync("update", new { localId = world.Uid("alice"), disableUser = false }, world.AdminCredential)).Ok();
        }
    }

    [SkippableFact]
    public async Task A_signed_in_user_who_is_no_moderator_is_told_so_and_gets_no_queue()
    {
        RequireBrowser();
        // A report is waiting in the database, so an empty list on the page means it was withheld,
        // not that there was none.
        await world.ReplaceDataAsync("{\"reports\":{\"x1\":" + Report("users/d1", "spam") + "}}");
        var page = await world.SignInAsync(context, "bob");

        // Waiting for the message first ensures the page has made its decision; checked earlier,
        // the queue would be hidden simply because sign-in was still going on.
        await Assertions.Expect(page.Locator("#message")).ToContainTextAsync("is not a moderator");
        Assert.True(await page.Locator("#queue-view").IsHiddenAsync());
        Assert.Equal(0, await page.Locator(".report").CountAsync());
        // The page is only the first line: the data path itself refuses the same user from the same origin.
        int status = await page.EvaluateAsync<int>("async token => (await fetch('/reports.json?auth=' + encodeURIComponent(token))).status", world.IdToken("bob"));
        Assert.Equal(401, status);
    }

    [SkippableFact]
    public async Task Script_in_reported_text_is_shown_as_text_and_never_runs()
    {
        RequireBrowser();
        // Each payload alerts a different word, so a recorded dialog tells which field let script
        // through.
        const string title = "<img src=x onerror=alert('title')>";
        const string review = "<script>alert('review')</script><b id=injected>bold</b>";
        const string reason = "<svg onload=alert('reason')>";
        // Built as a JsonObject so that the quotes inside the review text are escaped properly.
        // The second report points at this review, which covers the author's name and the text as
        // well as the drop's fields.
        var reviewRecord = new JsonObject { ["UserName"] = "<i id=injected2>x</i>", ["ReviewText"] = review, ["writerUid"] = world.Uid("bob") };
        await world.ReplaceDataAsync("{\"users\":{\"d5\":" + Drop(title, "alice") + "},\"Comments\":{\"d5\":{\"r1\":" + reviewRecord.ToJsonString() + "}},"
            + "\"reports\":{\"t1\":" + Report("users/d5", reason) + ",\"t2\":" + Report("Comments/d5/r1", "offensive") + "}}");
        var page = await OpenQueueAsync();
        var drop = page.Locator(".report[data-report=t1]");
        var reviewItem = page.Locator(".report[data-report=t2]");
        await Assertions.Expect(drop.Locator(".title")).ToHaveTextAsync(title);
        await Assertions.Expect(reviewItem.Locator(".text")).ToHaveTextAsync(review);
        Assert.Equal(reason, await drop.Locator(".reason").TextContentAsync());
        Assert.Equal("Review by <i id=injected2>x</i>", await reviewItem.Locator(".title").TextContentAsync());

        // Looks for the elements the payloads would create if parsed as markup. The image is
        // matched by src='x', so the console's own pictures do not count.
        Assert.Equal(0, await page.Locator("#queue script, #queue svg, #injected, #injected2, #queue img[src='x']").CountAsync());
        Assert.Empty(dialogs);
    }
}
