/*
 * Checks when an anchor in a scripted AR session keeps its pose and when it moves. Each test
 * starts from TableFound, which lets the camera find the table and hits it from the screen centre,
 * and then works on that session's AnchorManager. Each call builds a new session, so tests share
 * no state and one test can compare two sessions.
 */
using System.Numerics;

namespace GeoDrops.Ar.Tests;

public class AnchorTests
{
    private static readonly Vector3Tolerance Close = new(1e-4f);

    /// <summary>
    /// Checks its own precondition: the nearest entry of the cast must be the table's plane, or the
    /// tests would anchor to something else.
    /// </summary>
    private static (ScriptedCamera Camera, ArPlane Table, ArRaycastHit Hit) TableFound()
    {
        var camera = new ScriptedCamera();
        camera.Hold(RoomPoses.LookingAtTable, 3);
        var table = camera.PlaneOn("table-top")!;
        var hit = camera.CastFromCentre(TrackableType.PlaneWithinPolygon)[0];
        Assert.Equal(table.TrackableId, hit.TrackableId);
        return (camera, table, hit);
    }

    [Fact]
    public void An_anchor_on_a_plane_follows_its_surface_and_a_free_anchor_stays()
    {
        var (camera, table, hit) = TableFound();
        var anchors = camera.Session.AnchorManager;
        var onTable = anchors.AttachAnchor(table, hit.Pose);
        var free = anchors.AddAnchor(hit.Pose);
        var updated = new List<ArAnchor>();
        anchors.AnchorsChanged += (_, e) => updated.AddRange(e.Updated);
        Assert.Equal(table.TrackableId, onTable.PlaneId);
        Assert.Equal(TrackableId.Invalid, free.PlaneId);

        // The table is pushed half a metre along x and turned a quarter round.
        var before = camera.Session.SurfacePose("table-top")!.Value;
        // A move and a turn keep distances, so the plane's centre must end up as far from the
        // surface's position as it was before.
        var centreOffset = Vector3.Distance(table.Center, before.Position);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        camera.Session.MoveSurface("table-top", new Pose(before.Position + new Vector3(0.5f, 0, 0), turn * before.Rotation));
        // The moved surface reaches plane and anchors only while the session runs, so a short hold
        // comes before the checks.
        camera.Hold(RoomPoses.LookingAtTable, 0.1f);

        // The anchor keeps its place on the table, so its offset turns too: 0.1 along x becomes
        // 0.1 along −z after the quarter turn.
        var offset = Vector3.Transform(hit.Pose.Position - before.Position, turn);
        Assert.Equal(before.Position + new Vector3(0.5f, 0, 0) + offset, onTable.Pose.Position, Close);
        Assert.Equal(Vector3.UnitY, onTable.Pose.Up, Close);
        Assert.Equal(hit.Pose, free.Pose);
        // Only the attached anchor is reported as updated; the free one did not change.
        Assert.Equal([onTable], updated);
        // The plane went with its surface.
        Assert.Equal(Vector3.Transform(before.Forward, turn), table.Pose.Forward, Close);
        Assert.Equal(centreOffset, Vector3.Distance(table.Center, before.Position + new Vector3(0.5f, 0, 0)), 4);
    }

    [Fact]
    public void Anchors_hold_their_pose_while_the_device_moves_on()
    {
        var (camera, table, hit) = TableFound();
        var anchor = camera.Session.AnchorManager.AttachAnchor(table, hit.Pose);

        camera.Pan(RoomPoses.LookingAtTable, RoomPoses.LookingAtLeftWall, 1).Hold(RoomPoses.LookingAtLeftWall, 2);

        Assert.Equal(hit.Pose.Position, anchor.Pose.Position, Close);
        // Looking the anchor up by id gives the same object, not a new one.
        Assert.Same(anchor, camera.Session.AnchorManager.GetAnchor(anchor.TrackableId));
    }

    [Fact]
    public void Removed_anchors_are_gone_and_ids_follow_the_order_they_were_made_in()
    {
        var (camera, _, hit) = TableFound();
        var anchors = camera.Session.AnchorManager;
        var first = anchors.AddAnchor(hit.Pose);
        var second = anchors.AddAnchor(hit.Pose);

        Assert.True(anchors.RemoveAnchor(first));
        // Removing an anchor twice is no error; the second call just returns false.
        Assert.False(anchors.RemoveAnchor(first));
        Assert.Null(anchors.GetAnchor(first.TrackableId));
        Assert.Equal([second], anchors.Anchors);
        Assert.NotEqual(first.TrackableId, second.TrackableId);

        // Ids are repeatable: the first anchor of a second session played the same way gets the id
        // the first one had.
        var (again, _, _) = TableFound();
        Assert.Equal(first.TrackableId, again.Session.AnchorManager.AddAnchor(hit.Pose).TrackableId);
    }

    /// <summary>
    /// The table belongs to the first session, so the second refuses it. A position that is not a
    /// number is refused with the same exception type.
    /// </summary>
    [Fact]
    public void Attaching_to_a_plane_of_another_session_is_refused()
    {
        var (camera, table, hit) = TableFound();
        var (other, _, _) = TableFound();

        Assert.Throws<ArgumentException>(() => other.Session.AnchorManager.AttachAnchor(table, hit.Pose));
        Assert.Throws<ArgumentException>(() => camera.Session.AnchorManager.AddAnchor(new Pose(new Vector3(float.NaN, 0, 0), Quaternion.Identity)));
    }
}
