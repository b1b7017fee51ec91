/*
 * Checks the arithmetic that places a geographic drop on the camera picture. Two coordinates give
 * a bearing, the device's yaw and the yaw that faces north give a heading, their difference is the
 * relative bearing, and Project turns that into a screen position or the edge to turn to. Distance
 * separately sets a marker's scale and its label. Bearings and headings grow clockwise from north,
 * whereas yaw grows to the left, which is where sign errors are most likely.
 */
using System.Numerics;
using GeoDrops.Ar.Geo;

namespace GeoDrops.Ar.Tests;

public class GeoMarkerMathTests
{
    /// <summary>One degree of arc on the app's sphere.</summary>
    private const double DegreeMetres = GeoMarkerMath.EarthRadiusMetres * Math.PI / 180;

    /// <summary>
    /// Results are brought into 0 to 360, so due west comes out as 270 and not -90.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 90)]
    [InlineData(-1, 0, 180)]
    [InlineData(0, -1, 270)]
    [InlineData(0.001, 0.001, 45)]
    [InlineData(-0.001, -0.001, 225)]
    public void Bearings_from_the_equator_point_the_compass_way(double toLatitude, double toLongitude, double expected)
    {
        Assert.Equal(expected, GeoMarkerMath.InitialBearingDegrees(0, 0, toLatitude, toLongitude), 6);
    }

    /// <summary>
    /// West is 270°, so about 288° is some 18° north of it; a straight line on a flat map would
    /// give less than 270°.
    /// </summary>
    [Fact]
    public void A_bearing_across_the_globe_follows_the_great_circle_not_the_map()
    {
        // From London to New York the great circle leaves north of west, though New York lies south of London.
        var bearing = GeoMarkerMath.InitialBearingDegrees(51.5074, -0.1278, 40.7128, -74.0060);
        Assert.InRange(bearing, 287, 289);
    }

    /// <summary>
    /// The last row shows meridians closing up: at 60° latitude a degree of longitude is about half
    /// its length at the equator, as cos 60° is 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, DegreeMetres)]
    [InlineData(0, 0, 0, 1, DegreeMetres)]
    [InlineData(41.9375, -85.625, 41.9375, -85.625, 0)]
    [InlineData(60, 0, 60, 1, 55_597)]
    public void Distances_follow_the_haversine_formula(double lat1, double lon1, double lat2, double lon2, double expected)
    {
        Assert.Equal(expected, GeoMarkerMath.DistanceMetres(lat1, lon1, lat2, lon2), 0);
    }

    /// <summary>
    /// The rows fit northYaw - yaw, wrapped to 0 up to but not including 360: yaw 90 with north at
    /// 0 gives -90, which becomes 270, and yaw -60 with north at 300 gives 360, which becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(-90, 0, 90)]
    [InlineData(90, 0, 270)]
    [InlineData(180, 0, 180)]
    [InlineData(30, 30, 0)]
    [InlineData(0, 90, 90)]
    [InlineData(-60, 300, 0)]
    public void The_heading_turns_right_as_the_yaw_turns_left_from_the_yaw_facing_north(double yaw, double northYaw, double expected)
    {
        Assert.Equal(expected, GeoMarkerMath.HeadingDegrees(yaw, northYaw), 9);
    }

    /// <summary>
    /// At a pitch of ±90 the forward axis is vertical and has no level part, so the yaw cannot be
    /// read from it alone.
    /// </summary>
    [Theory]
    [InlineData(40, -30, 40)]
    [InlineData(-120, 10, 240)]
    [InlineData(40, -90, 40)]
    [InlineData(40, 90, 40)]
    public void The_device_yaw_is_read_from_its_pose_even_looking_straight_down_or_up(float yaw, float pitch, double expected)
    {
        var device = Pose.FromYawPitch(new Vector3(1, 1.4f, 2), yaw, pitch);
        Assert.Equal(expected, GeoMarkerMath.DeviceYawDegrees(device), 2);
    }

    /// <summary>
    /// Inside the picture the position follows the tangent and not the angle: 15° gives 500 + 500 ×
    /// tan 15° / tan 30° = 732.05, where a linear rule would give 750. Exactly ±30° still counts as
    /// in view. Outside, X is held at the border on the shorter way to turn, and both 180° and NaN
    /// resolve to the right.
    /// </summary>
    [Theory]
    [InlineData(0, 500, true, ScreenEdge.None)]
    [InlineData(15, 732.05, true, ScreenEdge.None)]
    [InlineData(-15, 267.95, true, ScreenEdge.None)]
    [InlineData(30, 1000, true, ScreenEdge.None)]
    [InlineData(-30, 0, true, ScreenEdge.None)]
    [InlineData(31, 1000, false, ScreenEdge.Right)]
    [InlineData(-31, 0, false, ScreenEdge.Left)]
    [InlineData(-90, 0, false, ScreenEdge.Left)]
    [InlineData(179, 1000, false, ScreenEdge.Right)]
    [InlineData(-179, 0, false, ScreenEdge.Left)]
    [InlineData(180, 1000, false, ScreenEdge.Right)]
    [InlineData(double.NaN, 1000, false, ScreenEdge.Right)]
    public void A_direction_lands_across_a_60_degree_picture_or_at_the_edge_to_turn_to(double relative, float x, bool inView, ScreenEdge edge)
    {
        var placement = GeoMarkerMath.Project(relative, 60, 1000);
        Assert.Equal(inView, placement.InView);
        Assert.Equal(edge, placement.Edge);
        Assert.Equal(x, placement.ScreenX, 0.05f);
    }

    [Theory]
    // Facing east with north at yaw 0: east ahead, north on the left, south on the right, west behind.
    [InlineData(-90, 0, 0, 0.001, true, ScreenEdge.None)]
    [InlineData(-90, 0, 0.001, 0, false, ScreenEdge.Left)]
    [InlineData(-90, 0, -0.001, 0, false, ScreenEdge.Right)]
    [InlineData(-90, 0, 0, -0.001, false, ScreenEdge.Right)]
    // The same pose when north lies at yaw 90 faces south: south is ahead, east is on the left.
    [InlineData(-90, 90, -0.001, 0, true, ScreenEdge.None)]
    [InlineData(-90, 90, 0, 0.001, false, ScreenEdge.Left)]
    public void A_drop_is_ahead_or_behind_by_its_bearing_from_the_device_heading(double yaw, double northYaw, double latitude, double longitude, bool inView, ScreenEdge edge)
    {
        // Yaw -90 with north at 0 is heading 90. A drop to the north has bearing 0, so its
        // relative bearing is -90 and it lies left; one to the west has 270 - 90 = 180, directly
        // behind, which resolves to the right.
        var heading = GeoMarkerMath.HeadingDegrees(yaw, northYaw);
        var relative = GeoMarkerMath.RelativeBearingDegrees(GeoMarkerMath.InitialBearingDegrees(0, 0, latitude, longitude), heading);
        var placement = GeoMarkerMath.Project(relative, 60, 1000);
        Assert.Equal(inView, placement.InView);
        Assert.Equal(edge, placement.Edge);
        if (inView)
        {
            Assert.Equal(500, placement.ScreenX, 0.5f);
        }
    }

    /// <summary>
    /// Beyond 50 m the expected values follow the square root of 50 / metres: 70 m gives 0.8452 and
    /// 80 m gives 0.7906. At 100 m the root would be 0.707, so the lower limit of 0.75 holds, as it
    /// does for infinity and NaN.
    /// </summary>
    [Theory]
    [InlineData(10, 1)]
    [InlineData(50, 1)]
    [InlineData(70, 0.8452)]
    [InlineData(80, 0.7906)]
    [InlineData(100, 0.75)]
    [InlineData(5000, 0.75)]
    [InlineData(double.PositiveInfinity, 0.75)]
    [InlineData(double.NaN, 0.75)]
    public void Markers_shrink_with_distance_down_to_three_quarters(double metres, float expected)
    {
        Assert.Equal(expected, GeoMarkerMath.MarkerScale(metres), 0.0001f);
    }

    /// <summary>
    /// The unit is chosen on the rounded value: 999.6 would round to 1000 m, so it is shown as 1.0
    /// km.
    /// </summary>
    [Theory]
    [InlineData(65.4, "65 m")]
    [InlineData(0.2, "0 m")]
    [InlineData(999.4, "999 m")]
    [InlineData(999.6, "1.0 km")]
    [InlineData(1234, "1.2 km")]
    public void Distances_read_in_metres_below_a_kilometre(double metres, string expected)
    {
        Assert.Equal(expected, GeoMarkerMath.FormatDistance(metres));
    }
}
