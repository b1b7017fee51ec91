/*
 * Checks the reviews stored under "Comments/" plus the drop's key at two levels:
 * UserReviewManager, which reads records into text lines, and ReviewsTab, which shows those lines
 * and sends new reviews. Reader tests set a key and await LastFetch, the task that setting the key
 * leaves behind. Tab tests choose a drop, open the panel, press the tab's buttons and run until
 * ShownLines matches. The reviewer name test needs no world, only in-memory preferences.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using GeoDrops.App.social;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.Tests.social;

/// <summary>The reviews reader and the Reviews tab beside the comments, against a real back end.</summary>
public sealed class ReviewTests
{
    /// <summary>
    /// Inactive objects are searched too, since the tab may be hidden; Single throws unless the
    /// scene holds exactly one.
    /// </summary>
    private static ReviewsTab Tab(CommentWorld world) => world.World.Host.Runtime.FindAllComponents<ReviewsTab>(includeInactive: true).Single();

    /// <summary>
    /// Gives null both when no read was started and when the read failed, so a caller that must
    /// tell these apart has to look at LastFetch itself. A read that hangs ends in a
    /// TimeoutException after ten seconds.
    /// </summary>
    private static async Task<IReadOnlyList<string>?> FetchAsync(UserReviewManager manager, string? key)
    {
        manager.SetSelectedItemKey(key);
        return manager.LastFetch is null ? null : await manager.LastFetch.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Reviews_read_as_name_and_text_lines_in_key_order_and_a_record_lacking_one_shows_the_other()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        // r2 is listed before r1 so the expected lines show ordering by key. The number 5 in r4 is
        // read as the text "5", and r5 yields a warning instead of a line, so five records give
        // four lines.
        await world.PutAsync("Comments/-Nd", new JsonObject
        {
            ["r2"] = new JsonObject { ["UserName"] = "beta", ["ReviewText"] = "fine" },
            ["r1"] = new JsonObject { ["UserName"] = "alpha", ["ReviewText"] = "good" },
            ["r3"] = new JsonObject { ["ReviewText"] = "no name given" },
            ["r4"] = new JsonObject { ["UserName"] = "gamma", ["ReviewText"] = 5 },
            ["r5"] = new JsonObject { ["Other"] = "neither" },
        });
        var manager = world.World.Host.Runtime.FindAllComponents<UserReviewManager>(includeInactive: true).Single();

        var lines = await FetchAsync(manager, "-Nd");

        Assert.Equal(["alpha: good", "beta: fine", "no name given", "gamma: 5"], lines);
        Assert.Contains(world.World.Host.Logs.MessagesAt(LogLevel.Warning), m => m.StartsWith("Review r5 has neither", StringComparison.Ordinal));
        // A drop without reviews gives an empty list, not null. The fallback turns a null result
        // into a one-item list, so a failed read cannot pass as empty.
        Assert.Empty(await FetchAsync(manager, "-Nnothing") ?? ["failed"]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public async Task An_absent_key_is_stored_and_reads_nothing(string? key)
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        // A fresh manager has no earlier fetch, and it is given a database reference so that the
        // missing read can only be put down to the key.
        var manager = new UserReviewManager { databaseReference = world.World.Database.RootReference };

        manager.SetSelectedItemKey(key);

        Assert.Equal(key, manager.selectedItemKey);
        Assert.Null(manager.LastFetch);
    }

    [Fact]
    public async Task A_failed_read_logs_the_drop_key_and_gives_no_lines()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        var manager = world.World.Host.Runtime.FindAllComponents<UserReviewManager>(includeInactive: true).Single();
        await world.World.Server.StopAsync();

        manager.SetSelectedItemKey("-Nd");
        // The fetch task completes with null instead of throwing, which sets a failure apart from
        // the empty list of a drop without reviews.
        Assert.Null(await manager.LastFetch!.WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Contains("Failed to fetch reviews for item: -Nd", world.World.Host.Logs.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public async Task The_open_tab_is_marked_as_open_and_neither_tab_is_ever_greyed()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        world.Choose("-Nd");
        world.Open();
        var tab = Tab(world);
        (Colour Background, Colour Text) LookOf(Button b)
            => (b.SceneObject.GetComponent<Image>()!.Colour, b.SceneObject.GetComponentInChildren<TextLabel>()!.Colour);

        // Two passes, Reviews first and then Comments, check each button both as the open and as
        // the other one. The order also matters for the final assertion, which expects the
        // comments to be showing.
        foreach (var (open, other) in new[] { (tab.ReviewsTabButton, tab.CommentsTabButton), (tab.CommentsTabButton, tab.ReviewsTabButton) })
        {
            world.World.Host.Tap(open);
            world.World.Host.Frame();

            Assert.True(open.Interactable);
            Assert.True(other.Interactable);
            Assert.Equal(tab.OpenTabLook, LookOf(open));
            Assert.Equal(tab.OtherTabLook, LookOf(other));
            // If both looks had the same background, the two comparisons above could pass with
            // nothing marking the open tab.
            Assert.NotEqual(tab.OpenTabLook.Background, tab.OtherTabLook.Background);
        }
        Assert.False(tab.IsShowingReviews);
    }

    [Fact]
    public async Task The_reviews_tab_shows_the_lines_and_takes_a_new_review_under_a_remembered_name()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        // This key has to sort before the one the sent review receives, because the old review is
        // expected first.
        await world.PutAsync("Comments/-Nd/-Aold", new JsonObject { ["UserName"] = "alpha", ["ReviewText"] = "good" });
        world.Choose("-Nd");
        world.Open();
        var tab = Tab(world);

        tab.ReviewsTabButton.Click();
        await world.RunUntilAsync(() => tab.ShownLines.SequenceEqual(["alpha: good"]), "the review shown");
        Assert.False(world.Loader.commentInputField!.SceneObject.ActiveSelf);

        tab.NameInput.Text = "Dana";
        tab.ReviewInput.Text = "Lovely spot";
        tab.SendButton.Click();
        // The box is emptied during the click itself, before any wait for the write.
        Assert.Equal("", tab.ReviewInput.Text);
        await world.RunUntilAsync(() => tab.ShownLines.SequenceEqual(["alpha: good", "Dana: Lovely spot"]), "the new review shown after the old one");

        var stored = await world.World.Http.GetFromJsonAsync<JsonObject>(new Uri(world.World.Server.BaseUri, "Comments/-Nd.json"));
        // The new record's key is not known beforehand, so it is found by leaving out the seeded
        // one; Single also proves that one click stored one review.
        var written = stored!.Where(p => p.Key != "-Aold").Select(p => p.Value!.AsObject()).Single();
        Assert.Equal("Dana", written["UserName"]!.GetValue<string>());
        Assert.Equal("Lovely spot", written["ReviewText"]!.GetValue<string>());
        Assert.Equal("Dana", ReviewerNamePreference.Load(world.World.Host.Runtime.Preferences));

        // Text of spaces alone counts as empty and is refused with a warning.
        tab.ReviewInput.Text = "   ";
        tab.SendButton.Click();
        Assert.Contains("Cannot add empty review.", world.World.Host.Logs.MessagesAt(LogLevel.Warning));

        // The drop changes while Reviews stays open, so the tab must reload by itself; a drop
        // without reviews shows EmptyText as its single line.
        world.Choose("-Nother");
        await world.RunUntilAsync(() => tab.ShownLines.SequenceEqual([ReviewsTab.EmptyText]), "another drop's (empty) reviews without leaving the tab");
        tab.CommentsTabButton.Click();
        Assert.True(world.Loader.commentInputField.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The second name holds letters beyond ASCII and a character above U+FFFF, which takes two
    /// chars in a C# string, so a storage form that loses or splits such a pair fails the
    /// comparison.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Zoë \u05E9\u05DC\u05D5\u05DD \U0001F600")]
    public void The_reviewer_name_survives_the_whole_number_preferences(string name)
    {
        var preferences = new Engine.Preferences.MemoryPreferences();
        // Saving a longer name first makes the second save replace it; any characters left over
        // would show in the loaded name, most plainly when the new name is empty.
        ReviewerNamePreference.Save(preferences, "a much longer earlier name");

        ReviewerNamePreference.Save(preferences, name);

        Assert.Equal(name, ReviewerNamePreference.Load(preferences));
        Assert.False(preferences.HasKey("ReviewerName.30"));
    }
}
