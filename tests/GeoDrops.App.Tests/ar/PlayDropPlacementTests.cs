/*
 * Runs the placement controller in a simulated AR world and checks when a selected drop is placed,
 * replaced or held back. Each test creates its own world, selects a drop type, steps the host's
 * frames or clock, and then reads the placed object, the pending type or the log. Time moves only
 * as the test steps it, so the outcome rests on where the clock stands relative to the
 * controller's rechecks.
 */
using GeoDrops.App.ar;
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Ar;

namespace GeoDrops.App.Tests.ar;

/// <summary>The drops menu's placement controller: only at the recheck interval, only on feature points.</summary>
public sealed class PlayDropPlacementTests
{
    [Fact]
    public async Task A_plane_that_is_not_also_a_feature_point_hit_is_never_placed_on()
    {
        // A cone this narrow sees no feature point: the placement controller would place on the found floor at once.
        await using var world = await ArViewWorld<placeobjectsfrom_databasePlayDrop>.CreateAsync(options: new ArSessionOptions { FeaturePointConeDegrees = 0.001f });
        world.RunUntilPlaneFound();
        world.Select(DropTypes.Image);
        var frames = 0;
        // Three misses by 6.5 seconds fit rechecks at 2, 4 and 6, with the next one due only at 8.
        while (world.Host.Time < 6.5)
        {
            world.Host.Frame();
            frames++;
        }

        Assert.Null(world.Placed);
        Assert.Equal(DropTypes.Image, world.PendingType);
        Assert.Equal(3, world.Count("No AR features found."));
        // This message is logged on every frame while a selection is pending, so it is no sign of
        // a placement. A frame run between the selection and the loop would upset the count.
        Assert.Equal(frames, world.Count("Prefab instantiation started"));
        Assert.True(world.Parts.ScanMessage.ActiveSelf);
        Assert.True(world.Controller.m_PlaneManager!.Enabled);
    }

    [Fact]
    public async Task A_feature_point_under_the_centre_is_placed_on_at_the_interval_and_the_scan_message_hides()
    {
        await using var world = await ArViewWorld<placeobjectsfrom_databasePlayDrop>.CreateAsync();
        world.Host.RunUntil(() => world.Session.State == ArSessionState.Tracking, "tracking", 120);
        world.Select(DropTypes.Image, "From the menu");
        world.Host.RunUntil(() => world.Placed is not null, "placed", 300);

        Assert.True(world.Host.Time >= 2);
        Assert.Equal(TrackableType.FeaturePoint, placeobjectsfrom_databasePlayDrop.HitListOf(world.Host.Runtime)[0].HitType);
        Assert.Null(world.PendingType);
        Assert.False(world.Parts.ScanMessage.ActiveSelf);
        Assert.False(world.Controller.m_PlaneManager!.Enabled);
        Assert.Equal("From the menu", world.Placed!.GetComponentInChildren<Engine.UI.TextLabel>()!.Text);
    }

    [Fact]
    public async Task A_new_selection_keeps_the_placed_drop_until_the_next_recheck_hits()
    {
        await using var world = await ArViewWorld<placeobjectsfrom_databasePlayDrop>.CreateAsync();
        world.Select(DropTypes.Image);
        world.Host.RunUntil(() => world.Placed is not null, "placed", 300);
        var first = world.Placed!;

        world.Select(DropTypes.Image);
        // The run above stopped on the placing frame, so one second later the next recheck is not
        // yet due and the old drop must survive.
        world.Host.AdvanceSeconds(1);
        Assert.False(first.IsDestroyed);

        world.Host.RunUntil(() => first.IsDestroyed, "the next recheck replaces it", 200);
        Assert.NotNull(world.Placed);
    }
}
