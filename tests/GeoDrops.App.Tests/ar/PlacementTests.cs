/*
 * Drives the placement controller in a simulated room: each test creates an ArViewWorld, selects a
 * drop type, runs frames and then looks at the placed object, the pending type and the log. A
 * selection stays pending until it is placed or refused, and several tests rest on which of these
 * happened. The recheck interval steers the path taken: 1000 keeps the recheck out of reach, 0
 * lets a hit place in the next frame, and the default of two seconds is itself under test. Tests
 * that need a floor call RunUntilPlaneFound before selecting.
 */
using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Ar;
using GeoDrops.Engine.Logging;

namespace GeoDrops.App.Tests.ar;

/// <summary>
/// The discovery screen's placement controller on a simulated room: when it places (a plane hit at once, any
/// other hit only through the timed recheck), with which template, and what it leaves behind.
/// </summary>
public sealed class PlacementTests
{
    // A cone this narrow sees no feature point, so the nearest hit on a found plane is the plane itself.
    private static ArSessionOptions PlanesOnly() => new() { FeaturePointConeDegrees = 0.001f };

    [Fact]
    public async Task A_hit_on_a_known_plane_places_in_the_same_frame_and_hides_the_planes()
    {
        // With an interval of 1000 seconds the recheck cannot come due during the test, so a
        // placement in the next frame can only come from the plane hit itself.
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(options: PlanesOnly(), recheckInterval: 1000);
        world.RunUntilPlaneFound();
        world.Host.RunFrames(3);

        world.Select(DropTypes.Image, "Front door");
        world.Host.Frame();

        var placed = Assert.IsType<Engine.Scenes.SceneObject>(world.Placed);
        Assert.Equal("ImageDrop", placed.Name);
        Assert.True(world.Controller.isARObjectPlaced);
        Assert.Null(world.PendingType);
        Assert.False(world.Controller.m_PlaneManager!.Enabled);
        Assert.False(world.Session.PlaneManager.Enabled);
        Assert.All(world.Session.PlaneManager.Planes, p => Assert.False(p.Visual.Visible));
        Assert.False(world.Parts.ProgressPanel.ActiveSelf);
        Assert.False(world.Parts.ScanMessage.ActiveSelf);
        Assert.Equal("Front door", placed.GetComponentInChildren<Engine.UI.TextLabel>()!.Text);
        // The drop must sit exactly at its anchor's pose, so the two positions are compared
        // without a tolerance.
        var anchor = placed.GetComponent<ARAnchor>()!.Anchor!;
        Assert.Equal(anchor.Pose.Position, placed.Transform.LocalPosition);
        // The log joins the lower-cased type and the title with nothing between them, so Image and
        // Front door become "imageFront door".
        Assert.Contains("PlaceARObject called with typeOfDrop: imageFront door", world.Messages);
        Assert.Contains("ARAnchor added to spawned object: True", world.Messages);
        Assert.Contains("ARPlaneManager disabled: True", world.Messages);
        Assert.Contains("SpawnedObject is: ImageDrop (SceneObject)", world.Messages);
        Assert.Single(world.Messages, m => m.StartsWith("Spawned object position: (", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_feature_point_hit_places_only_through_the_recheck_once_two_seconds_have_passed()
    {
        // No planes at all: every hit is a feature point.
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(options: new ArSessionOptions { MinFeaturePointsForEstimate = 100_000 });
        // Turning plane detection off backs up the high feature point limit, so that no plane can
        // appear and place the drop before the recheck.
        world.Controller.m_PlaneManager!.Enabled = false;
        world.Host.Frame();
        world.Host.RunUntil(() => world.Session.State == ArSessionState.Tracking, "tracking", 120);

        world.Select(DropTypes.Image);
        world.Host.RunUntil(() => world.Placed is not null, "placed", 300);

        // Host time counts from the start of the scene, not from the selection. The two checks
        // leave a window of two frames after 2 seconds; with a frame step of 1/60 second, for
        // example, that is 2 to about 2.033.
        Assert.True(world.Host.Time >= 2, $"placed at {world.Host.Time:F3} s, before the first recheck");
        Assert.True(world.Host.Time < 2 + (2 * world.Host.Options.FrameStep), "the first recheck comes with the first frame after 2 seconds");
        // Confirms that the drop came from a feature point, which the immediate path does not
        // accept, and that it took the position of the first hit.
        Assert.Equal(TrackableType.FeaturePoint, placeobjectsfrom_database.HitListOf(world.Host.Runtime)[0].HitType);
        Assert.Equal(placeobjectsfrom_database.HitListOf(world.Host.Runtime)[0].Pose.Position, world.Placed!.Transform.LocalPosition);
        Assert.Null(world.PendingType);
    }

    [Fact]
    public async Task While_nothing_is_hit_the_recheck_runs_at_most_once_per_interval_and_the_selection_waits()
    {
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync();
        // Up at the plain ceiling: no feature points, so tracking never starts and nothing is hit.
        world.Device.Pose = Pose.FromYawPitch(new Vector3(0, 1.4f, 0), 0, 85);
        world.Select(DropTypes.Image);
        // In 5.05 seconds the recheck comes due at about 2 and 4 seconds, and the next would come
        // at about 6. That gives the two log lines counted below.
        world.Host.AdvanceSeconds(5.05);

        Assert.Equal(2, world.Count("No AR features found."));
        // A recheck that hits nothing keeps the selection, so placement can still happen once the
        // user has scanned more of the room.
        Assert.Equal(DropTypes.Image, world.PendingType);
        Assert.True(world.Parts.ScanMessage.ActiveSelf);
        Assert.False(world.Parts.ProgressPanel.ActiveSelf);
        Assert.Null(world.Placed);
    }

    [Fact]
    public async Task The_ray_starts_at_the_screen_centre_by_integer_division()
    {
        // The odd width matters: 1081 / 2 in whole numbers is 540, where a float division would
        // give 540.5. The height is even and gives 1170 either way.
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(width: 1081, height: 2340);
        world.Select(DropTypes.Image);
        world.Host.Frame();

        Assert.Equal(new Vector2(540, 1170), world.Controller.m_RaycastManager!.LastScreenPoint);
    }

    /// <summary>
    /// The types are matched without regard to case, as the two spellings of the multidrop and
    /// IMAGE show.
    /// </summary>
    [Theory]
    [InlineData("Image", "ImageDrop")]
    [InlineData("Video", "VideoDrop")]
    [InlineData("Audio", "AudioDrop")]
    [InlineData("greenvideo", "GreenScreenVideoDrop")]
    [InlineData("Multidrop(2Image)", "TwoImageDrop")]
    [InlineData("MULTIDROP(2image)", "TwoImageDrop")]
    [InlineData("IMAGE", "ImageDrop")]
    public async Task Each_stored_type_places_its_own_template(string type, string template)
    {
        // An interval of 0 lets a hit of any kind place in the next frame, so this test depends
        // only on the choice of template.
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(recheckInterval: 0);
        world.RunUntilPlaneFound();
        world.Select(type);
        world.Host.Frame();

        Assert.Equal(template, world.Placed?.Name);
        Assert.Null(world.PendingType);
    }

    [Theory]
    [InlineData("Text", "Invalid typeOfDrop: text")]
    [InlineData("Model", "Invalid typeOfDrop: model")]
    public async Task An_unknown_type_is_refused_with_its_lower_cased_text_and_the_selection_is_cleared(string type, string error)
    {
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(recheckInterval: 0);
        world.RunUntilPlaneFound();
        world.Select(type);
        world.Host.Frame();

        Assert.True(world.Host.Logs.Contains(LogLevel.Error, error));
        Assert.Null(world.Placed);
        Assert.Null(world.PendingType);
        // Five more frames must add no second message. Clearing the selection is what prevents the
        // same error from being logged in every frame.
        world.Host.RunFrames(5);
        Assert.Single(world.Messages, m => m == error);
    }

    [Fact]
    public async Task A_missing_template_is_logged_and_the_selection_is_cleared()
    {
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(recheckInterval: 0);
        // Only the video template is removed, and the type itself is valid, so the refusal comes
        // from the missing template and not from an unknown type.
        world.Controller.videoARPrefab = null;
        world.RunUntilPlaneFound();
        world.Select(DropTypes.Video);
        world.Host.Frame();

        Assert.True(world.Host.Logs.Contains(LogLevel.Error, "Prefab to place is null."));
        Assert.Null(world.Placed);
        Assert.Null(world.PendingType);
    }

    [Fact]
    public async Task A_hit_at_the_session_origin_places_nothing()
    {
        // Straight down over the middle of the floor, which lies at the origin.
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(options: PlanesOnly(), recheckInterval: 0);
        // From straight above the origin the ray meets the floor at (0, 0, 0). The controller does
        // not place at that position, and it drops the selection instead of trying again.
        world.Device.Pose = ScriptedDevice.LookingStraightDown(new Vector3(0, 1.4f, 0));
        world.RunUntilPlaneFound();
        world.Select(DropTypes.Image);
        world.Host.Frame();

        Assert.Contains("Fallback to plane detection for object placement.", world.Messages);
        Assert.Null(world.Placed);
        Assert.Null(world.PendingType);
    }

    [Fact]
    public async Task Selecting_again_destroys_the_placed_drop_and_places_a_new_one()
    {
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(recheckInterval: 0);
        world.RunUntilPlaneFound();
        world.Select(DropTypes.Image, "First");
        world.Host.Frame();
        var first = world.Placed!;

        // The same type and title are chosen again on purpose: an identical selection still
        // replaces the placed drop instead of being ignored.
        world.Select(DropTypes.Image, "First");
        world.Host.Frame();

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, world.Placed);
        Assert.NotNull(world.Placed);
        // One anchor in total shows that the first drop's anchor went away together with the drop.
        Assert.Single(world.Session.AnchorManager.Anchors);
    }

    [Fact]
    public async Task Without_a_raycast_manager_the_selection_stays_pending_and_the_panel_shown()
    {
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(recheckInterval: 0);
        world.Controller.m_RaycastManager = null;
        world.Select(DropTypes.Image);
        world.Host.RunFrames(3);

        // One message for each of the three frames: unlike an unknown type or a missing template,
        // a missing raycast manager leaves the selection pending, so the controller tries again in
        // the next frame.
        Assert.Equal(3, world.Count("ARRaycastManager is null."));
        Assert.True(world.Parts.ProgressPanel.ActiveSelf);
        Assert.Equal(DropTypes.Image, world.PendingType);
    }

    [Fact]
    public async Task Each_controller_class_has_one_hit_list_for_all_its_instances()
    {
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(recheckInterval: 0);
        // A second controller on the same scene object must see the list the first one uses, while
        // the play-drop class has its own. Code that keeps hits for later has to allow for another
        // instance refilling the list.
        var second = world.Controller.SceneObject.AddComponent(new placeobjectsfrom_database());
        Assert.Same(placeobjectsfrom_database.HitListOf(world.Host.Runtime), HitsOf(second));
        Assert.NotSame(placeobjectsfrom_database.HitListOf(world.Host.Runtime), placeobjectsfrom_databasePlayDrop.HitListOf(world.Host.Runtime));
    }

    /// <summary>
    /// The compiler infers T from the controller passed in, so the lookup goes through the generic
    /// base class instead of naming the subclass.
    /// </summary>
    private static List<ArRaycastHit> HitsOf<T>(ArPlacementController<T> controller) where T : ArPlacementController<T> => ArPlacementController<T>.HitListOf(controller.Runtime);

    [Fact]
    public async Task Looking_ahead_and_down_by_default_finds_the_floor_and_places_within_seconds()
    {
        // Uses the default options and interval, so planes, feature points and the recheck all
        // work together here as they do without test settings.
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync();
        world.Select(DropTypes.Image);
        world.Host.RunUntil(() => world.Placed is not null, "placed with no input", 60 * 5);

        Assert.Equal("floor", world.Session.PlaneManager.Planes[0].SurfaceName);
        // The floor lies at height 0, so a drop further than 0.01 from it was placed on something
        // else.
        Assert.True(MathF.Abs(world.Placed!.Transform.LocalPosition.Y) < 0.01f, "placed on the floor");
    }
}
