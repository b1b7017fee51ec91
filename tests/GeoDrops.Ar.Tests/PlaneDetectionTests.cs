/*
 * Checks when surfaces turn into planes, how those planes grow, and what the plane manager reports
 * about them. Most tests drive a scripted camera through Hold and Pan, which run the session for a
 * number of seconds, then look a plane up by surface name with PlaneOn or read its time from
 * AddedAt. Time in view adds up across successive calls, so the order and length of the holds
 * decide which planes exist at each assertion. Options such as Enabled or the detection mode are
 * set before the hold they are meant to affect.
 */
using System.Numerics;

namespace GeoDrops.Ar.Tests;

public class PlaneDetectionTests
{
    [Fact]
    public void The_floor_is_not_a_plane_before_enough_view_time_and_is_one_after()
    {
        var camera = new ScriptedCamera();
        var options = camera.Session.Options;

        // Tracking takes a few frames; the floor then needs its dwell time in view.
        camera.Hold(RoomPoses.LookingAtFloor, options.HorizontalDwellSeconds);
        Assert.Null(camera.PlaneOn("floor"));

        camera.Hold(RoomPoses.LookingAtFloor, 0.2f);
        var floor = camera.PlaneOn("floor");
        Assert.NotNull(floor);
        Assert.Equal(PlaneAlignment.HorizontalUp, floor.Alignment);
        Assert.Equal(Vector3.UnitY, floor.Normal);
        // The lower bound rules out a plane that appears before its dwell time; the extra 0.15 s
        // leaves room for the frames spent before tracking starts.
        Assert.InRange(camera.AddedAt["floor"], options.HorizontalDwellSeconds, options.HorizontalDwellSeconds + 0.15);
    }

    [Fact]
    public void Horizontal_is_found_before_vertical_when_both_are_in_view()
    {
        var camera = new ScriptedCamera();

        // One second is enough for the floor but not for the wall; the second hold brings the view
        // time to two seconds, which is enough for both.
        camera.Hold(RoomPoses.LookingAtBackWallBase, 1);
        Assert.NotNull(camera.PlaneOn("floor"));
        Assert.Null(camera.PlaneOn("back-wall"));

        camera.Hold(RoomPoses.LookingAtBackWallBase, 1);
        var wall = camera.PlaneOn("back-wall");
        Assert.NotNull(wall);
        Assert.Equal(PlaneAlignment.Vertical, wall.Alignment);
        Assert.True(camera.AddedAt["floor"] < camera.AddedAt["back-wall"]);
        // The list is in order of discovery, so this comparison checks the sequence as well as the
        // names.
        Assert.Equal(["floor", "back-wall"], camera.Session.PlaneManager.Planes.Select(p => p.SurfaceName));
    }

    [Fact]
    public void A_planes_polygon_grows_as_more_is_seen_and_stays_inside_the_surface()
    {
        var camera = new ScriptedCamera();
        camera.Hold(RoomPoses.LookingAtFloor, 1);
        var floor = camera.PlaneOn("floor")!;
        // The area is copied as a number because the same plane object is updated in place, as the
        // Same check below confirms.
        var firstArea = floor.Area;
        var updates = 0;
        // Subscribing after the first hold means that only updates during and after the turn are
        // counted, and only those of the floor.
        camera.Session.PlaneManager.PlanesChanged += (_, e) => updates += e.Updated.Count(p => p == floor);

        var turned = Pose.FromYawPitch(RoomPoses.Centre, 60, -60);
        camera.Pan(RoomPoses.LookingAtFloor, turned, 1).Hold(turned, 1);

        Assert.True(floor.Area > firstArea * 1.5f, $"area {floor.Area} after panning, {firstArea} before");
        Assert.True(updates > 0);
        Assert.Same(floor, camera.PlaneOn("floor"));
        var surface = camera.Environment.FindSurface("floor")!;
        foreach (var corner in floor.WorldBoundary())
        {
            Assert.Equal(0, corner.Y, 4);
            // The floor's Size.X runs along world x and its Size.Y along world z; the margin of
            // 1e-4 absorbs floating-point rounding.
            Assert.InRange(corner.X, -surface.Size.X / 2 - 1e-4f, surface.Size.X / 2 + 1e-4f);
            Assert.InRange(corner.Z, -surface.Size.Y / 2 - 1e-4f, surface.Size.Y / 2 + 1e-4f);
        }
        Assert.True(floor.Area < surface.Area);
    }

    [Fact]
    public void A_planes_polygon_is_convex_and_centred_on_the_planes_pose()
    {
        var camera = new ScriptedCamera();
        camera.Hold(RoomPoses.LookingAtFloor, 1);
        var boundary = camera.PlaneOn("floor")!.Boundary;

        Assert.True(boundary.Count >= 3);
        // The cross product of two successive edges is positive for a left turn: corners (0,0),
        // (1,0), (1,1) give 1 * 1 - 0 * 0 = 1. Being strict, the test also rejects repeated
        // corners and three corners in a line. The remainder wraps the indices, so the corners
        // where the end meets the start are checked too.
        for (var i = 0; i < boundary.Count; i++)
        {
            var a = boundary[i];
            var b = boundary[(i + 1) % boundary.Count];
            var c = boundary[(i + 2) % boundary.Count];
            Assert.True((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) > 0, "turns left at every corner");
        }
        // Boundary points are relative to the plane's pose, so their average should lie near zero.
        // The average of the corners need not be the exact centre of the polygon, hence the
        // tolerance of half a metre.
        var mean = boundary.Aggregate(Vector2.Zero, (sum, p) => sum + p) / boundary.Count;
        Assert.True(mean.Length() < 0.5f);
    }

    [Fact]
    public void A_scripted_walk_finds_the_floor_then_the_table_then_the_wall()
    {
        var camera = new ScriptedCamera();
        camera.Hold(RoomPoses.LookingAtFloor, 1);
        Assert.Equal(["floor"], camera.Session.PlaneManager.Planes.Select(p => p.SurfaceName));

        // Each pan starts at the pose of the hold before it, so the device moves without a jump.
        camera.Pan(RoomPoses.LookingAtFloor, RoomPoses.LookingAtTable, 0.5f).Hold(RoomPoses.LookingAtTable, 1);
        Assert.NotNull(camera.PlaneOn("table-top"));
        Assert.Null(camera.PlaneOn("left-wall"));

        // The wall gets two seconds where the floor and the table got one, because vertical
        // surfaces take longer to be found.
        camera.Pan(RoomPoses.LookingAtTable, RoomPoses.LookingAtLeftWall, 0.5f).Hold(RoomPoses.LookingAtLeftWall, 2);
        Assert.Equal(["floor", "table-top", "left-wall"], camera.Session.PlaneManager.Planes.Select(p => p.SurfaceName));
        Assert.True(camera.AddedAt["floor"] < camera.AddedAt["table-top"]);
        Assert.True(camera.AddedAt["table-top"] < camera.AddedAt["left-wall"]);
        // The left wall's normal points along +x, into the room.
        Assert.Equal(Vector3.UnitX, camera.PlaneOn("left-wall")!.Normal, new Vector3Tolerance(1e-5f));
    }

    /// <summary>
    /// Each row gives the environment, the surface, the eye point, the point looked at and the
    /// expected alignment. The eye has to be on the side the surface faces: the bench top at height
    /// 0.6 is seen from 1.75, and the kerb is aimed at halfway up, 0.075 of the pavement's 0.15.
    /// </summary>
    [Theory]
    [InlineData("room", "floor", 0, 1.4f, 0, 0, 0, -1, PlaneAlignment.HorizontalUp)]
    [InlineData("room", "table-top", 0, 1.4f, 0, 0.9f, 0.75f, -0.9f, PlaneAlignment.HorizontalUp)]
    [InlineData("room", "right-wall", 0, 1.4f, 0, 2.5f, 1.2f, -0.5f, PlaneAlignment.Vertical)]
    [InlineData("plaza", "street", 0, 1.75f, -5, 0, 0, -1, PlaneAlignment.HorizontalUp)]
    [InlineData("plaza", "north-kerb", 0, 1.6f, -1, 0, 0.075f, -3.5f, PlaneAlignment.Vertical)]
    [InlineData("plaza", "south-pavement", 0, 1.75f, 5, 0, 0.15f, 6, PlaneAlignment.HorizontalUp)]
    [InlineData("plaza", "plaza", 0, 1.75f, -12, 0, 0.15f, -14, PlaneAlignment.HorizontalUp)]
    [InlineData("plaza", "bench", 1.5f, 1.75f, -8, 3, 0.6f, -9, PlaneAlignment.HorizontalUp)]
    [InlineData("plaza", "shop-fronts", 0, 1.75f, 4, 0, 2, 7.5f, PlaneAlignment.Vertical)]
    public void Each_kind_of_surface_is_found_when_looked_at(string environment, string surface,
        float eyeX, float eyeY, float eyeZ, float atX, float atY, float atZ, PlaneAlignment alignment)
    {
        var camera = new ScriptedCamera(environment);
        var view = Pose.LookAt(new Vector3(eyeX, eyeY, eyeZ), new Vector3(atX, atY, atZ));

        camera.Hold(view, 3);

        var plane = camera.PlaneOn(surface);
        Assert.NotNull(plane);
        Assert.Equal(alignment, plane.Alignment);
        Assert.Equal(camera.Session.World.Find(surface)!.Normal, plane.Normal);
    }

    [Fact]
    public void Plain_surfaces_never_become_planes()
    {
        var camera = new ScriptedCamera();
        // A short look at the textured floor starts tracking first, so that the missing planes
        // cannot be put down to a session that never tracked.
        camera.Hold(RoomPoses.LookingAtFloor, 0.2f);
        var frontWall = Pose.LookAt(RoomPoses.Centre, new Vector3(0, 1.2f, 2));

        camera.Hold(frontWall, 5).Hold(RoomPoses.LookingAtCeiling, 5);

        Assert.Null(camera.PlaneOn("front-wall"));
        Assert.Null(camera.PlaneOn("ceiling"));
    }

    [Fact]
    public void Surfaces_out_of_range_are_not_found_until_the_device_comes_closer()
    {
        var camera = new ScriptedCamera("plaza");
        var start = camera.Environment.StartPose;
        camera.Hold(start, 3);
        Assert.Null(camera.PlaneOn("shop-fronts"));

        // Turn round: the shop fronts are some 13 m behind, beyond the range; then cross the street to them.
        var facingShops = Pose.FromYawPitch(start.Position, 180, 0);
        // Three seconds would be enough time in view, as the shop-front case above shows from
        // closer by, so only the distance keeps the plane from being found.
        camera.Hold(facingShops, 3);
        Assert.Null(camera.PlaneOn("shop-fronts"));

        // From z = 4.5 the shop fronts at z = 7.5 are 3 m away.
        var nearShops = Pose.FromYawPitch(new Vector3(0, 1.6f, 4.5f), 180, 0);
        camera.Pan(facingShops, nearShops, 3).Hold(nearShops, 2);
        Assert.NotNull(camera.PlaneOn("shop-fronts"));
    }

    [Fact]
    public void A_disabled_plane_manager_detects_nothing_and_keeps_what_it_has()
    {
        var camera = new ScriptedCamera();
        camera.Session.PlaneManager.Enabled = false;
        camera.Hold(RoomPoses.LookingAtFloor, 3);
        // The session must be tracking here, or the empty plane list would say nothing about the
        // Enabled switch.
        Assert.Equal(ArSessionState.Tracking, camera.Session.State);
        Assert.Empty(camera.Session.PlaneManager.Planes);

        camera.Session.PlaneManager.Enabled = true;
        camera.Hold(RoomPoses.LookingAtFloor, 1);
        var floor = camera.PlaneOn("floor")!;
        var area = floor.Area;
        camera.Session.PlaneManager.Enabled = false;
        // A turn and a long hold like these make the floor's polygon grow while detection is on,
        // so an unchanged area shows that updates stop as well as additions.
        var turned = Pose.FromYawPitch(RoomPoses.Centre, 90, -50);
        camera.Pan(RoomPoses.LookingAtFloor, turned, 1).Hold(turned, 3);

        Assert.Equal([floor], camera.Session.PlaneManager.Planes);
        Assert.Equal(area, floor.Area);
    }

    [Fact]
    public void Horizontal_only_detection_leaves_walls_alone()
    {
        var camera = new ScriptedCamera();
        camera.Session.PlaneManager.RequestedDetectionMode = PlaneDetectionMode.Horizontal;

        // The same view yields the back wall within two seconds in the default mode, so four
        // seconds leave it ample time to appear.
        camera.Hold(RoomPoses.LookingAtBackWallBase, 4);

        Assert.Equal(["floor"], camera.Session.PlaneManager.Planes.Select(p => p.SurfaceName));
    }

    [Fact]
    public void The_table_top_hides_the_floor_behind_it_until_it_is_moved_away()
    {
        var camera = new ScriptedCamera();
        var floor = camera.Session.World.Find("floor")!;
        // The centre ray passes through the table's centre and would meet the floor behind it here.
        var view = RoomPoses.LookingAtTable;
        // Follows the centre ray down to height 0: the length is the eye height divided by the
        // downward part of the unit direction. An eye 1.4 m up with Forward.Y = -0.5 gives 2.8 m.
        var behindTable = view.Position + view.Forward * (view.Position.Y / -view.Forward.Y);
        var hiddenCell = floor.Coverage.CellAt(new Vector2(behindTable.X, behindTable.Z));

        camera.Hold(view, 3);
        Assert.NotNull(camera.PlaneOn("table-top"));
        // The floor still becomes a plane from the parts seen around the table; only the cell
        // behind the table stays unobserved.
        Assert.NotNull(camera.PlaneOn("floor"));
        Assert.False(floor.Coverage.IsObserved(hiddenCell));

        // Moves the table from the right front of the room to the left rear, out of the line of
        // sight, while the camera keeps the same view.
        camera.Session.MoveSurface("table-top", Pose.FromYawPitch(new Vector3(-1.8f, 0.75f, 1.5f), 0, 0));
        camera.Hold(view, 1);
        Assert.True(floor.Coverage.IsObserved(hiddenCell));
    }

    [Fact]
    public void Ids_are_the_same_on_every_run_and_follow_the_seed()
    {
        // Repeats one fixed walk in a new session, so the seed is the only difference between
        // calls. Planes come in order of discovery, which lets the ids and boundaries of two runs
        // be compared position by position.
        static (List<TrackableId> Ids, List<Vector2[]> Boundaries) Walk(ulong seed)
        {
            var camera = new ScriptedCamera(options: new ArSessionOptions { Seed = seed });
            camera.Hold(RoomPoses.LookingAtFloor, 1)
                .Pan(RoomPoses.LookingAtFloor, RoomPoses.LookingAtTable, 0.5f).Hold(RoomPoses.LookingAtTable, 1)
                .Pan(RoomPoses.LookingAtTable, RoomPoses.LookingAtLeftWall, 0.5f).Hold(RoomPoses.LookingAtLeftWall, 2);
            var planes = camera.Session.PlaneManager.Planes;
            return (planes.Select(p => p.TrackableId).ToList(), planes.Select(p => p.Boundary.ToArray()).ToList());
        }

        var first = Walk(7);
        var second = Walk(7);
        var otherSeed = Walk(8);

        Assert.Equal(3, first.Ids.Count);
        Assert.Equal(first.Ids, second.Ids);
        Assert.Equal(first.Boundaries, second.Boundaries);
        Assert.All(first.Ids, id => Assert.True(id.IsValid));
        Assert.Equal(3, first.Ids.Distinct().Count());
        // Seeds 7 and 8 must not share a single id, not merely differ in order.
        Assert.Empty(first.Ids.Intersect(otherSeed.Ids));
    }

    [Fact]
    public void The_planes_changed_event_is_raised_at_most_once_per_frame_with_the_new_plane_already_known()
    {
        var camera = new ScriptedCamera();
        var manager = camera.Session.PlaneManager;
        var framesRaised = new List<long>();
        var knownInHandler = new List<bool>();
        // Looking the plane up inside the handler shows whether the manager had registered it
        // before raising the event; a lookup after the hold could not tell.
        manager.PlanesChanged += (_, e) =>
        {
            framesRaised.Add(camera.Session.FrameCount);
            knownInHandler.AddRange(e.Added.Select(p => manager.GetPlane(p.TrackableId) == p));
            Assert.Empty(e.Removed);
        };

        camera.Hold(RoomPoses.LookingAtBackWallBase, 2.5f);

        Assert.NotEmpty(framesRaised);
        // Two events in one frame would record its number twice and make the distinct list
        // shorter: 5, 5, 9 against 5, 9.
        Assert.Equal(framesRaised.Distinct(), framesRaised);
        // Two entries, because the floor and the back wall are each added once.
        Assert.Equal([true, true], knownInHandler);
    }

    [Fact]
    public void Looking_a_plane_up_by_id_returns_the_plane_and_null_for_unknown_ids()
    {
        var camera = new ScriptedCamera();
        camera.Hold(RoomPoses.LookingAtFloor, 1);
        var floor = camera.PlaneOn("floor")!;
        var manager = camera.Session.PlaneManager;

        Assert.Same(floor, manager.GetPlane(floor.TrackableId));
        Assert.True(manager.TryGetPlane(floor.TrackableId, out var found));
        Assert.Same(floor, found);
        Assert.Null(manager.GetPlane(TrackableId.Invalid));
        // Only the second half of the id differs, so a lookup that compared just the first half
        // would wrongly find the floor.
        Assert.Null(manager.GetPlane(new TrackableId(floor.TrackableId.SubId1, floor.TrackableId.SubId2 + 1)));
        Assert.False(manager.TryGetPlane(new TrackableId(42, 42), out _));
        // A wall that has not been found yet has no plane either, although its id is already decided.
        var wallId = new ScriptedCamera().Session.World.Find("back-wall")!.PlaneId;
        Assert.Null(manager.GetPlane(wallId));
    }

    [Fact]
    public void Visuals_come_from_the_factory_can_be_hidden_and_are_disposed_with_their_planes()
    {
        var camera = new ScriptedCamera();
        var made = new List<CountingVisual>();
        // The factory is set before the first frame, so both planes get their visuals from it. The
        // list keeps the visuals at hand after Reset, when they are checked for disposal.
        camera.Session.PlaneManager.VisualFactory = plane =>
        {
            var visual = new CountingVisual(plane.SurfaceName);
            made.Add(visual);
            return visual;
        };
        camera.Hold(RoomPoses.LookingAtBackWallBase, 2.5f);
        Assert.Equal(["floor", "back-wall"], made.Select(v => v.Surface));
        Assert.All(made, v => Assert.True(v.Visible));

        camera.Session.PlaneManager.SetAllVisualsVisible(false);
        Assert.All(camera.Session.PlaneManager.Planes, p => Assert.False(p.Visual.Visible));

        camera.Session.Reset();
        Assert.All(made, v => Assert.True(v.Disposed));
    }

    /// <summary>
    /// Records what the manager does to a visual. Dispose only sets a flag, so the object can still
    /// be inspected afterwards.
    /// </summary>
    private sealed class CountingVisual(string surface) : IPlaneVisual, IDisposable
    {
        public string Surface { get; } = surface;

        public bool Visible { get; set; } = true;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
