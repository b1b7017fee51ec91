/*
 * Walks through the drop view by simulated taps, using the scene, back end and helpers of
 * CommentWorld. Drops are stored before the scene starts, the test then waits for the list, and a
 * tap on a row uncovers the drop view on which everything else happens. Where it matters which
 * object receives a press, the tests ask the UI's own hit test, since an object can be active and
 * still lie under another.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.cta;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Platform;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.social;

/// <summary>The whole road by taps: choose a listed drop, open its comments on the drop view, add one, follow a link.</summary>
public sealed class DropViewFlowTests
{
    /// <summary>
    /// Takes the place of the platform's link opener and records each address, so that a test can
    /// check the link without starting a browser.
    /// </summary>
    private sealed class RecordingUrlHandler : IUrlHandler
    {
        public List<string> Opened { get; } = [];

        public void OpenUrl(string url) => Opened.Add(url);
    }

    [Fact]
    public async Task A_tapped_drop_offers_its_comments_and_links_on_the_drop_view()
    {
        var urls = new RecordingUrlHandler();
        await using var world = await CommentWorld.CreateAsync(async w =>
        {
            // Registered in the seed step, which runs before Start, so the recorder is already in
            // place when the scene comes up.
            w.Host.Runtime.Services.Register<IUrlHandler>(urls);
            await w.PutUsersAsync(new JsonObject { ["-Ncafe"] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude) });
        });
        world.Start();
        await world.ReadyAsync();
        await world.PutCommentsAsync("-Ncafe", new JsonObject { ["202401010000000001"] = "Great coffee" });
        var handler = world.World.Host.Runtime.FindAllComponents<solowebsitehandler>(includeInactive: true).Single();
        var commentButton = world.Loader.commentButton!;
        // While the list is shown it covers the drop view and its buttons.
        Assert.False(IsUncovered(world, commentButton));

        // Waits for the loaded item, its row and its tile together, because the data can be there
        // before the views built from it.
        await world.RunUntilAsync(() => world.World.Loader.items.Count == 1 && world.World.Rows.Count == 1 && world.World.Tiles.Count == 1, "the drop listed");
        world.World.Host.Tap(world.World.Rows[0]);
        world.World.Host.Frame();
        // The tap on the row has moved the list out of the way; the same check failed before it.
        Assert.True(IsUncovered(world, commentButton));
        // The start-up notice lies over the row's right end for its first five seconds.
        await world.RunUntilAsync(() => world.World.Host.Runtime.Find("StartupNotice") is null, "the start-up notice gone");
        Assert.True(IsUncovered(world, handler.Meetingbutton));

        world.World.Host.Tap(commentButton);
        Assert.True(world.Loader.cmtSectionPanel!.ActiveSelf);
        await world.RunUntilAsync(() => world.Entries.Count == 1, "the drop's comment");
        Assert.Equal(("User 1", "Great coffee"), world.Entries[0]);

        world.World.Host.Type(world.Loader.commentInputField!, "Agreed!");
        world.World.Host.Tap(world.Loader.saveButton!);
        await world.RunUntilAsync(() => world.Entries.Count == 2, "the new comment at the bottom");
        Assert.Equal(("User 2", "Agreed!"), world.Entries[^1]);

        world.World.Host.Tap(world.Loader.Closebutton!);
        Assert.False(world.Loader.cmtSectionPanel.ActiveSelf);
        world.World.Host.Frame();
        world.World.Host.Tap(handler.websitebutton);
        Assert.Equal(["https://example.org/Corner-cafe"], urls.Opened);
        // The button stays usable although this drop has no channel. Pressing it must explain that
        // in the notice and open nothing, so the recorder still holds just the website's address.
        Assert.True(handler.Youtubebutton.Interactable);
        world.World.Host.Tap(handler.Youtubebutton);
        Assert.Single(urls.Opened);
        Assert.Equal("This drop has no video channel", handler.linkNotice!.Text);
        Assert.True(handler.linkNotice.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public async Task The_hand_on_the_drop_view_is_a_labelled_drag_hint_that_lets_drags_through_to_the_camera_picture()
    {
        await using var world = await CommentWorld.CreateAsync(async w =>
            await w.PutUsersAsync(new JsonObject { ["-Ncafe"] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude) }));
        world.Start();
        await world.ReadyAsync();
        await world.RunUntilAsync(() => world.World.Rows.Count == 1, "the drop listed");
        world.World.Host.Tap(world.World.Rows[0]);
        world.World.Host.Frame();
        var hand = world.Loader.imagecomponent!;

        Assert.True(hand.SceneObject.ActiveInHierarchy);
        Assert.NotNull(hand.Texture);
        Assert.Contains(hand.SceneObject.Children, c => c.GetComponent<TextLabel>()?.Text == GeoDrops.App.scenes.DropSocialPanel.DragHintText);
        // Positions are brought up to date first, because the hit test is aimed at the centre of
        // the hand's rectangle on screen.
        world.World.Host.Runtime.ArrangeLayouts();
        var hit = world.World.Host.Runtime.Ui.HitTest(hand.SceneObject.Layout.ScreenRect.Centre, out _);
        Assert.NotNull(hit);
        // The label is a child of the hand, so a hit on either would mean that the hint swallows
        // the press.
        Assert.False(hit == hand.SceneObject || hit.IsDescendantOf(hand.SceneObject), "the hint catches the press meant for the camera picture");
        // The hand reads a drag as looking around only when it starts over the camera picture's own objects.
        var view = world.World.Host.Runtime.FindAllComponents<GeoDrops.App.ar.ArCameraView>().Single().SceneObject;
        Assert.True(hit == view || hit.IsDescendantOf(view), hit.Path + " is not the camera picture");
    }

    /// <summary>
    /// Tells whether a press at the button's centre would reach it. A hit on a child counts too,
    /// since a label on the button lies above it. Only the centre is probed, so something covering
    /// just an edge goes unnoticed, and a press that hits nothing gives false.
    /// </summary>
    private static bool IsUncovered(CommentWorld world, Button button)
    {
        world.World.Host.Runtime.ArrangeLayouts();
        var hit = world.World.Host.Runtime.Ui.HitTest(button.SceneObject.Layout.ScreenRect.Centre, out _);
        return hit is not null && (hit == button.SceneObject || hit.IsDescendantOf(button.SceneObject));
    }
}
