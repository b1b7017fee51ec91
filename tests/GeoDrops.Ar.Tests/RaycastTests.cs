/*
 * Checks what rays hit, which kind of hit they report and in what order, for planes, plane
 * estimates and feature points. Each test first holds the camera until the planes it needs are
 * found, often through RoomWithFloor, then casts from the screen centre, a screen point or a ray
 * of its own. Hits refer to planes and features by TrackableId, which the tests compare with the
 * plane manager or the visible feature points. A cast sees only what the session has found so far,
 * so the holds must come first.
 */
using System.Numerics;

namespace GeoDrops.Ar.Tests;

public class RaycastTests
{
    /// <summary>
    /// Used for positions in metres and for the components of unit vectors.
    /// </summary>
    private static readonly Vector3Tolerance Close = new(1e-3f);

    /// <summary>
    /// Leaves the camera looking at the floor with the plane already found. The assertion makes a
    /// detection failure show up here and not as a puzzling missed ray in the calling test.
    /// </summary>
    private static ScriptedCamera RoomWithFloor()
    {
        var camera = new ScriptedCamera();
        camera.Hold(RoomPoses.LookingAtFloor, 1);
        Assert.NotNull(camera.PlaneOn("floor"));
        return camera;
    }

    [Fact]
    public void The_centre_of_the_screen_hits_the_floor_plane_at_the_right_point_with_its_normal_up()
    {
        var camera = RoomWithFloor();
        var floor = camera.PlaneOn("floor")!;
        var device = RoomPoses.LookingAtFloor;
        // Eye 1.4 m up, looking 60 degrees down: the floor is 1.4 / sin 60 metres along the view.
        var distance = 1.4f / MathF.Sin(Pose.Radians(60));
        // 1.4 / sin 60 is about 1.617 m along the view, which meets the floor about 0.81 m ahead
        // of the device.
        var expected = device.Position + device.Forward * distance;

        var hits = camera.CastFromCentre(TrackableType.PlaneWithinPolygon);

        var hit = Assert.Single(hits);
        Assert.Equal(floor.TrackableId, hit.TrackableId);
        Assert.Equal(TrackableType.PlaneWithinPolygon, hit.HitType);
        Assert.Equal(expected, hit.Pose.Position, Close);
        Assert.Equal(0, hit.Pose.Position.Y, 4);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Pose.Up, Close);
        // The hit's forward axis (+z) runs along the floor towards the device.
        var towardsDevice = Vector3.Normalize(new Vector3(device.Position.X - expected.X, 0, device.Position.Z - expected.Z));
        // The height difference is left out because the axis has to lie in the floor. Together
        // with the check of the up axis this fixes the whole rotation of the hit.
        Assert.Equal(towardsDevice, Vector3.Transform(Vector3.UnitZ, hit.Pose.Rotation), Close);
        Assert.Same(floor, camera.Session.PlaneManager.GetPlane(hit.TrackableId));
    }

    [Theory]
    [InlineData("room", "floor")]
    [InlineData("plaza", "plaza")]
    public void From_the_start_pose_the_centre_ray_finds_the_ground_within_a_few_seconds(string environment, string ground)
    {
        var camera = new ScriptedCamera(environment);

        camera.Hold(camera.Environment.StartPose, 2);

        // Feature points of the ground within the ray's cone may come a little nearer than the plane.
        var hits = camera.CastFromCentre();
        // Skips feature points to reach the first plane hit; the last assertion then limits how
        // far from it those skipped points may lie.
        var first = hits.First(h => h.HitType != TrackableType.FeaturePoint);
        var plane = camera.Session.PlaneManager.GetPlane(first.TrackableId);
        Assert.NotNull(plane);
        Assert.Equal(ground, plane.SurfaceName);
        Assert.Equal(TrackableType.PlaneWithinPolygon, first.HitType);
        Assert.All(hits.TakeWhile(h => h != first), h => Assert.True(Vector3.Distance(h.Pose.Position, first.Pose.Position) < 0.5f));
    }

    [Fact]
    public void A_ray_at_the_table_hits_the_table_top_first_then_the_floor_beyond()
    {
        var camera = new ScriptedCamera();
        camera.Hold(RoomPoses.LookingAtFloor, 1)
            .Pan(RoomPoses.LookingAtFloor, RoomPoses.LookingAtTable, 0.5f)
            .Hold(RoomPoses.LookingAtTable, 2);
        var table = camera.PlaneOn("table-top")!;
        var floor = camera.PlaneOn("floor")!;

        // The infinite kind is asked for as well because the floor behind the table may lie
        // outside the part of it that has been seen.
        var hits = camera.CastFromCentre(TrackableType.PlaneWithinInfinity | TrackableType.PlaneWithinPolygon);

        // The walls' infinite extensions lie further along the ray.
        Assert.Equal([table.TrackableId, floor.TrackableId], hits.Take(2).Select(h => h.TrackableId));
        Assert.Equal(TrackableType.PlaneWithinPolygon, hits[0].HitType);
        Assert.Equal(new Vector3(0.9f, 0.75f, -0.9f), hits[0].Pose.Position, Close);
        Assert.True(hits[0].Distance < hits[1].Distance);
        Assert.Equal(0, hits[1].Pose.Position.Y, 4);
    }

    [Fact]
    public void Hits_are_sorted_nearest_first_across_kinds()
    {
        var camera = new ScriptedCamera();
        camera.Hold(RoomPoses.LookingAtTable, 3);

        var hits = camera.CastFromCentre();

        Assert.NotEmpty(hits);
        // Only distances are compared, so hits at equal distance may come in either order.
        Assert.Equal(hits.OrderBy(h => h.Distance).Select(h => h.Distance), hits.Select(h => h.Distance));
    }

    [Fact]
    public void A_feature_points_only_raycast_hits_a_visible_feature_point_within_its_cone_and_no_planes()
    {
        var camera = RoomWithFloor();
        var session = camera.Session;
        // Takes the visible point nearest the screen centre. Visible points are in view, so the
        // nullable screen position has a value.
        var feature = session.VisibleFeaturePoints
            .OrderBy(f => Vector2.Distance(session.Camera.WorldToScreenPoint(session.DevicePose, f.Position)!.Value, camera.ScreenCentre))
            .First();
        // Casting through the point's own screen position sends the ray straight at it.
        var screenPoint = session.Camera.WorldToScreenPoint(session.DevicePose, feature.Position)!.Value;
        var hits = new List<ArRaycastHit>();

        Assert.True(session.RaycastManager.Raycast(screenPoint, hits, TrackableType.FeaturePoint));

        Assert.All(hits, h => Assert.Equal(TrackableType.FeaturePoint, h.HitType));
        var hit = Assert.Single(hits, h => h.TrackableId == feature.Id);
        Assert.Equal(feature.Position, hit.Pose.Position, Close);
        Assert.Equal(Vector3.UnitY, hit.Pose.Up, Close);
        Assert.Null(session.PlaneManager.GetPlane(hit.TrackableId));
        var ray = session.Camera.ScreenPointToRay(session.DevicePose, screenPoint);
        // For unit vectors a dot product of at least the cosine of the cone angle means an angle
        // no larger than the cone; the 1e-5 allows for rounding.
        var cone = MathF.Cos(Pose.Radians(session.Options.FeaturePointConeDegrees));
        Assert.All(hits, h => Assert.True(Vector3.Dot(Vector3.Normalize(h.Pose.Position - ray.Origin), ray.Direction) >= cone - 1e-5f));
    }

    [Fact]
    public void A_feature_point_a_few_degrees_off_the_ray_is_missed()
    {
        var camera = RoomWithFloor();
        var session = camera.Session;
        var feature = session.VisibleFeaturePoints[0];
        var toFeature = Vector3.Normalize(feature.Position - session.DevicePose.Position);
        // A unit vector at right angles to the line of sight. Mixing the two by cosine and sine
        // gives a unit direction exactly one degree outside the cone. The cross product would
        // vanish for a feature straight above or below the device.
        var aside = Vector3.Normalize(Vector3.Cross(toFeature, Vector3.UnitY));
        var angle = Pose.Radians(session.Options.FeaturePointConeDegrees + 1);
        var offAxis = new Ray(session.DevicePose.Position, toFeature * MathF.Cos(angle) + aside * MathF.Sin(angle));
        var onAxis = new Ray(session.DevicePose.Position, toFeature);
        var hits = new List<ArRaycastHit>();

        session.RaycastManager.Raycast(onAxis, hits, TrackableType.FeaturePoint);
        Assert.Contains(hits, h => h.TrackableId == feature.Id);
        // The on-axis cast has shown that the feature can be hit, so the angle alone explains the
        // miss. The list is reused because each cast clears it.
        session.RaycastManager.Raycast(offAxis, hits, TrackableType.FeaturePoint);
        Assert.DoesNotContain(hits, h => h.TrackableId == feature.Id);
    }

    [Theory]
    [InlineData("plaza", 60f)]
    [InlineData("plaza", 85f)]
    [InlineData("room", 80f)]
    public void A_ray_at_the_sky_or_a_plain_ceiling_hits_nothing(string environment, float pitch)
    {
        var camera = new ScriptedCamera(environment);
        var start = camera.Environment.StartPose;
        camera.Hold(start, 2);
        Assert.Equal(ArSessionState.Tracking, camera.Session.State);
        // With planes already found, an empty result comes from where the ray points and not from
        // having nothing to hit.
        Assert.NotEmpty(camera.Session.PlaneManager.Planes);

        camera.Hold(Pose.FromYawPitch(start.Position, 0, pitch), 0.1f);

        Assert.Empty(camera.CastFromCentre());
    }

    [Fact]
    public void Outside_the_polygon_only_the_wider_kinds_hit()
    {
        var camera = RoomWithFloor();
        var floor = camera.PlaneOn("floor")!;
        // A point of the floor well beyond what has been seen: behind the device.
        var target = new Vector3(0, 0, 1.8f);
        var ray = new Ray(RoomPoses.Centre, target - RoomPoses.Centre);
        var hits = new List<ArRaycastHit>();

        // The same ray is cast twice: limited to the seen polygon it misses, while the plane
        // extended without edges is met at the target itself.
        Assert.False(camera.Session.RaycastManager.Raycast(ray, hits, TrackableType.PlaneWithinPolygon));
        Assert.True(camera.Session.RaycastManager.Raycast(ray, hits, TrackableType.PlaneWithinInfinity));
        var hit = Assert.Single(hits);
        Assert.Equal(floor.TrackableId, hit.TrackableId);
        Assert.Equal(TrackableType.PlaneWithinInfinity, hit.HitType);
        Assert.Equal(target, hit.Pose.Position, Close);
    }

    /// <summary>
    /// Each row gives the kinds asked for and the kind expected, with None standing for no hit. The
    /// point lies inside the bounds but outside the polygon, so asking for polygon and bounds
    /// yields bounds.
    /// </summary>
    [Theory]
    [InlineData(TrackableType.PlaneWithinPolygon, TrackableType.None)]
    [InlineData(TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds, TrackableType.PlaneWithinBounds)]
    [InlineData(TrackableType.PlaneWithinBounds | TrackableType.PlaneWithinInfinity, TrackableType.PlaneWithinBounds)]
    [InlineData(TrackableType.PlaneWithinInfinity, TrackableType.PlaneWithinInfinity)]
    public void Between_polygon_and_bounds_the_narrowest_kind_asked_for_answers(TrackableType asked, TrackableType expected)
    {
        var camera = RoomWithFloor();
        var floor = camera.PlaneOn("floor")!;
        // The polygon seen in perspective is no rectangle: a corner of the rectangle around it lies outside it.
        var corners = floor.WorldBoundary();
        // Takes the corner at the smallest x and largest z and moves it 1 cm inwards, so that it
        // lies inside the rectangle and not on its edge.
        var corner = new Vector3(corners.Min(c => c.X) + 0.01f, 0, corners.Max(c => c.Z) - 0.01f);
        // Confirms the setup. Boundary is relative to the plane's centre, so the centre is
        // subtracted first.
        Assert.False(Simulation.ConvexHull.Contains(floor.Boundary, new Vector2(corner.X - floor.Center.X, corner.Z - floor.Center.Z)));
        var hits = new List<ArRaycastHit>();

        // Starting one metre above and pointing straight down, the ray meets the floor at exactly
        // the chosen corner.
        camera.Session.RaycastManager.Raycast(new Ray(corner + new Vector3(0, 1, 0), -Vector3.UnitY), hits, asked);

        Assert.Equal(expected == TrackableType.None ? [] : [expected], hits.Select(h => h.HitType));
    }

    [Fact]
    public void Planes_are_not_hit_from_behind()
    {
        var camera = RoomWithFloor();
        // Starts a metre under the floor, below the area the device is looking at, and runs in the
        // direction of the plane's normal, so only the facing can make it miss.
        var fromBelow = new Ray(new Vector3(0, -1, -0.8f), Vector3.UnitY);

        Assert.False(camera.Session.RaycastManager.Raycast(fromBelow, [], TrackableType.Planes));
    }

    [Fact]
    public void An_estimated_hit_comes_before_a_plane_is_found_and_belongs_to_no_plane()
    {
        var camera = new ScriptedCamera();
        // 0.2 s is enough to start tracking but too short for the floor to become a plane.
        camera.Hold(RoomPoses.LookingAtFloor, 0.2f);
        Assert.Equal(ArSessionState.Tracking, camera.Session.State);
        Assert.Empty(camera.Session.PlaneManager.Planes);

        var hits = camera.CastFromCentre(TrackableType.Planes);

        var hit = Assert.Single(hits);
        Assert.Equal(TrackableType.PlaneEstimated, hit.HitType);
        // No plane stands behind an estimate, so its id cannot be used for a lookup in the plane
        // manager.
        Assert.Equal(TrackableId.Invalid, hit.TrackableId);
        Assert.Equal(0, hit.Pose.Position.Y, 4);
        Assert.Equal(Vector3.UnitY, hit.Pose.Up, Close);
    }

    [Fact]
    public void Inside_a_found_polygon_the_plane_answers_not_an_estimate()
    {
        var camera = RoomWithFloor();

        var hits = camera.CastFromCentre(TrackableType.Planes);

        // The same mask gave an estimate before the floor was found; now exactly one hit is
        // expected, so neither an estimate nor a wider kind is reported beside the polygon.
        Assert.Equal([TrackableType.PlaneWithinPolygon], hits.Select(h => h.HitType));
    }

    [Fact]
    public void A_raycast_clears_the_list_it_fills()
    {
        var camera = RoomWithFloor();
        // Starts with a leftover entry. The cast at 85 degrees upwards finds nothing, so the list
        // can only end up empty if the cast clears it even on a miss.
        var hits = new List<ArRaycastHit> { new(new TrackableId(1, 2), TrackableType.FeaturePoint, Pose.Identity, 1) };

        camera.Hold(Pose.FromYawPitch(RoomPoses.Centre, 0, 85), 0.1f);
        Assert.False(camera.Session.RaycastManager.Raycast(camera.ScreenCentre, hits));

        Assert.Empty(hits);
    }
}
