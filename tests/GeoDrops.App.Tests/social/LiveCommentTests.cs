/*
 * Exercises the comments panel against an embedded server and tells its two sources apart: the
 * event stream while the panel is open, and poll reads when no stream is live. Each test starts a
 * CommentWorld, waits until it is ready, then chooses a drop before opening the panel.
 * Loader.ReadCount is the gauge: a new entry without a rise came through the stream, while a rise
 * means a read was made.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.Tests.support;
using GeoDrops.Server;

namespace GeoDrops.App.Tests.social;

/// <summary>The open panel follows the drop's comments through the event stream; the poll covers the gaps.</summary>
public sealed class LiveCommentTests
{
    [Fact]
    public async Task A_comment_from_a_second_client_appears_in_the_open_panel_without_a_read()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        await world.PutCommentsAsync("-Nd", new JsonObject { ["202401010000000001"] = "first" });
        world.Choose("-Nd");
        world.Open();
        await world.RunUntilAsync(() => world.Loader.IsStreamLive && world.Entries.Count == 1, "stream live, one entry");
        // Taken only once the stream is live and the first entry shows, so a late opening read
        // cannot be mistaken for one caused by the second comment.
        var reads = world.Loader.ReadCount;

        await world.PutAsync("users/-Nd/comments/202401010000000002", JsonValue.Create("from elsewhere"));

        await world.RunUntilAsync(() => world.Entries.Count == 2, "the second client's comment shown");
        // The stored value is bare text without a name; "User 2" comes from the entry's place in
        // the list.
        Assert.Equal(("User 2", "from elsewhere"), world.Entries[1]);
        Assert.Equal(reads, world.Loader.ReadCount);
    }

    [Fact]
    public async Task Closing_the_panel_closes_the_stream_and_the_poll_reads_again()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        world.Choose("-Nd");
        world.Open();
        await world.RunUntilAsync(() => world.Loader.IsStreamLive, "stream live");

        world.Loader.Closebutton!.Click();
        world.World.Host.Frame();
        Assert.False(world.Loader.IsStreamLive);
        // Counted after the stream has closed, so a later rise belongs to the closed panel.
        var reads = world.Loader.ReadCount;

        await world.RunUntilAsync(() => world.Loader.ReadCount > reads, "a poll read with the panel closed");
    }

    [Fact]
    public async Task After_the_back_end_comes_back_the_stream_reconnects_and_every_comment_shows_exactly_once()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        var comments = new JsonObject
        {
            ["202401010000000001"] = "one",
            ["202401010000000002"] = "two",
        };
        // A copy is sent because this object gains a third comment and is sent again after the
        // restart.
        await world.PutCommentsAsync("-Nd", comments.DeepClone().AsObject());
        world.Choose("-Nd");
        world.Open();
        await world.RunUntilAsync(() => world.Loader.IsStreamLive && world.Entries.Count == 2, "stream live, two entries");

        // Read before the stop so the second server can listen on the same port, where the client
        // will try to reconnect.
        var port = world.World.Server.Port;
        await world.World.Server.StopAsync();
        await world.RunUntilAsync(() => !world.Loader.IsStreamLive && world.Warnings.Any(m => m.StartsWith("Live comments stream dropped: ", StringComparison.Ordinal)), "the drop noticed");
        var readsWhileDown = world.Loader.ReadCount;
        // Reads are counted even when they fail, so both a higher count and the logged error are
        // needed to show the poll trying.
        await world.RunUntilAsync(() => world.Loader.ReadCount > readsWhileDown && world.Errors.Any(m => m.StartsWith("Failed to fetch comments: ", StringComparison.Ordinal)), "the poll standing in");

        var folder = Directory.CreateTempSubdirectory("geodrops-restart-").FullName;
        await using var restarted = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = port, DataDirectory = folder });
        // What the back end holds when it is back: the two shown and one written while the panel was cut off.
        comments["202401010000000003"] = "written while away";
        // The new server starts on an empty folder, so all three comments are written. Appending
        // them to the two already shown would give five entries; the wait expects three.
        await world.PutCommentsAsync("-Nd", comments);

        await world.RunUntilAsync(() => world.Loader.IsStreamLive && world.Entries.Count == 3, "reconnected with the missed comment");
        await world.PutAsync("users/-Nd/comments/202401010000000004", JsonValue.Create("after the reconnect"));
        await world.RunUntilAsync(() => world.Entries.Count == 4, "the next comment live");

        Assert.Equal(["one", "two", "written while away", "after the reconnect"], world.Entries.Select(e => e.Text));
        Assert.Equal(["User 1", "User 2", "User 3", "User 4"], world.Entries.Select(e => e.User));
        // The restarted server is disposed only when the method ends, so a file it still holds may
        // block the delete; the folder is then left behind without failing the test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
