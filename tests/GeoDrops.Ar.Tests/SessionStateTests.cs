/*
 * Checks how an AR session moves from None through Initializing to Tracking, and back to None on a
 * reset. The tests push fixed-rate frames through a ScriptedCamera and then read the session's
 * state, planes, anchors and raycast results. Each test builds its own camera and session, so
 * nothing is shared between them. The last two tests pass bad options to ArSession.Create and
 * expect it to throw before any frame is run.
 */
using System.Numerics;

namespace GeoDrops.Ar.Tests;

public class SessionStateTests
{
    [Fact]
    public void Tracking_starts_after_a_few_frames_that_show_feature_points()
    {
        // The handler must be attached before the first frame, because the step from None to
        // Initializing already happens on frame 1.
        var camera = new ScriptedCamera();
        var session = camera.Session;
        var changes = new List<(ArSessionState From, ArSessionState To, long Frame)>();
        session.StateChanged += (_, e) => changes.Add((e.Previous, e.State, session.FrameCount));
        Assert.Equal(ArSessionState.None, session.State);

        // Hold rounds seconds back to whole frames, so this runs exactly one frame fewer than
        // tracking needs, and the next Hold adds the deciding one. Together they pin the threshold
        // from both sides.
        camera.Hold(RoomPoses.LookingAtFloor, ScriptedCamera.FrameSeconds * (session.Options.FramesToStartTracking - 1));
        Assert.Equal(ArSessionState.Initializing, session.State);
        camera.Hold(RoomPoses.LookingAtFloor, ScriptedCamera.FrameSeconds);

        Assert.Equal(ArSessionState.Tracking, session.State);
        // The frame numbers show that FrameCount already includes the current frame when
        // StateChanged is raised: 1 for the first change, FramesToStartTracking for the second.
        Assert.Equal(
            [(ArSessionState.None, ArSessionState.Initializing, 1L), (ArSessionState.Initializing, ArSessionState.Tracking, session.Options.FramesToStartTracking)],
            changes);
    }

    [Theory]
    [InlineData("room", "a plain ceiling")]
    [InlineData("plaza", "the open sky")]
    public void Tracking_does_not_start_while_nothing_textured_is_in_view(string environment, string _)
    {
        // Pitch 80 looks almost straight up from the environment's own start position. Two seconds
        // are 120 frames, so it is the lack of feature points, not of time, that keeps the session
        // initializing.
        var camera = new ScriptedCamera(environment);
        var up = Pose.FromYawPitch(camera.Environment.StartPose.Position, 0, 80);

        camera.Hold(up, 2);

        Assert.Equal(ArSessionState.Initializing, camera.Session.State);
        Assert.Empty(camera.Session.VisibleFeaturePoints);
        Assert.Empty(camera.Session.PlaneManager.Planes);
    }

    [Fact]
    public void Raycasts_hit_nothing_before_tracking()
    {
        // Two frames are too few to start tracking even though the textured floor is in view, so a
        // cast from the screen centre must come back empty.
        var camera = new ScriptedCamera();
        camera.Hold(RoomPoses.LookingAtFloor, ScriptedCamera.FrameSeconds * 2);

        Assert.Equal(ArSessionState.Initializing, camera.Session.State);
        Assert.Empty(camera.CastFromCentre());
    }

    [Fact]
    public void A_reset_removes_planes_and_anchors_and_starts_over()
    {
        var camera = new ScriptedCamera();
        var session = camera.Session;
        // 1.5 seconds are 90 frames, enough for tracking to start and for the floor, and only the
        // floor, to become a plane.
        camera.Hold(RoomPoses.LookingAtFloor, 1.5f);
        var floor = Assert.Single(session.PlaneManager.Planes);
        session.AnchorManager.AttachAnchor(floor, floor.Pose);
        var removedPlanes = new List<ArPlane>();
        var removedAnchors = new List<ArAnchor>();
        // Subscribed after the plane and anchor exist, so the lists hold just what Reset itself
        // reports as removed.
        session.PlaneManager.PlanesChanged += (_, e) => removedPlanes.AddRange(e.Removed);
        session.AnchorManager.AnchorsChanged += (_, e) => removedAnchors.AddRange(e.Removed);

        session.Reset();

        Assert.Equal(ArSessionState.None, session.State);
        Assert.Equal([floor], removedPlanes);
        Assert.Single(removedAnchors);
        Assert.Empty(session.PlaneManager.Planes);
        Assert.Empty(session.AnchorManager.Anchors);
        Assert.Null(session.PlaneManager.GetPlane(floor.TrackableId));

        // 0.2 seconds are 12 frames: enough to track again but too short to detect a plane. A
        // plane here would mean that observation time had survived the reset.
        camera.Hold(RoomPoses.LookingAtFloor, 0.2f);
        Assert.Equal(ArSessionState.Tracking, session.State);
        Assert.Empty(session.PlaneManager.Planes);
    }

    [Fact]
    public void Bad_frames_are_survived_with_a_non_finite_pose_ignored_and_long_steps_capped()
    {
        var camera = new ScriptedCamera();
        var session = camera.Session;
        camera.Hold(RoomPoses.LookingAtFloor, 0.2f);
        var pose = session.DevicePose;

        // The first frame has a NaN position and a NaN step; the second has an all-zero
        // quaternion, which is no rotation, and a negative step. Neither may move the device from
        // its last good pose.
        session.Update(new Pose(new Vector3(float.NaN, 0, 0), Quaternion.Identity), float.NaN);
        session.Update(new Pose(Vector3.Zero, default), -1);
        Assert.Equal(pose, session.DevicePose);

        // One ten-second stall must not count as ten seconds of looking: no plane appears from it.
        var time = session.Time;
        session.Update(RoomPoses.LookingAtFloor, 10);
        Assert.Equal(time + session.Options.MaxFrameSeconds, session.Time, 6);
        Assert.Empty(session.PlaneManager.Planes);
    }

    [Theory]
    [InlineData(nameof(ArSessionOptions.Range), -1f)]
    [InlineData(nameof(ArSessionOptions.VerticalFieldOfViewDegrees), 0f)]
    [InlineData(nameof(ArSessionOptions.FeaturePointConeDegrees), 90f)]
    [InlineData(nameof(ArSessionOptions.MaxFrameSeconds), float.NaN)]
    public void Out_of_range_options_are_refused_by_name(string setting, float value)
    {
        // The property is set by name through reflection, so one test body serves each option. The
        // setter accepts the value, and the refusal comes from Create.
        var options = new ArSessionOptions();
        typeof(ArSessionOptions).GetProperty(setting)!.SetValue(options, value);

        var error = Assert.Throws<ArgumentException>(() => ArSession.Create(options, 100, 100));

        Assert.Contains(setting, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_environment_name_is_refused_listing_the_known_ones()
    {
        var error = Assert.Throws<ArgumentException>(() => ArSession.Create(new ArSessionOptions { Environment = "moon" }, 100, 100));

        Assert.Contains("\"moon\"", error.Message, StringComparison.Ordinal);
        // The known names are expected in alphabetical order, separated by a comma and a space.
        Assert.Contains("plaza, room", error.Message, StringComparison.Ordinal);
    }
}
