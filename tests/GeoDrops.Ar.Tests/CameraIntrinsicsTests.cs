/*
 * Checks how a camera described by its vertical field of view and screen size maps screen points
 * to world rays and back. Screen points count from the top left with y downwards, while the device
 * looks along −Z with Y up, so the tests pin down the signs as well as the angles. Each test
 * builds its own camera and pose, and directions are compared within a small tolerance.
 */
using System.Numerics;

namespace GeoDrops.Ar.Tests;

public class CameraIntrinsicsTests
{
    private static readonly Vector3Tolerance Close = new(1e-4f);

    /// <summary>
    /// The odd width 1081 has its centre at 540.5, which a whole-number halving would miss.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(1081, 2340)]
    [InlineData(800, 600)]
    public void The_screen_centre_looks_along_the_devices_forward_axis(int width, int height)
    {
        var camera = new CameraIntrinsics(60, width, height);
        var device = Pose.FromYawPitch(new Vector3(1, 2, 3), 30, -20);

        var ray = camera.ScreenPointToRay(device, new Vector2(width / 2f, height / 2f));

        Assert.Equal(device.Position, ray.Origin);
        Assert.Equal(device.Forward, ray.Direction, Close);
        Assert.Equal((float)width / height, camera.Aspect);
    }

    /// <summary>
    /// Half of 60 degrees is 30 at the top edge. The sides follow from the aspect: tan 30° × 1080 /
    /// 2340 is about 0.266, so the left edge is about 15 degrees out.
    /// </summary>
    [Fact]
    public void The_screen_edges_are_at_half_the_field_of_view_top_is_up_and_left_is_left()
    {
        var camera = new CameraIntrinsics(60, 1080, 2340);
        var device = Pose.Identity;

        var top = camera.ScreenPointToRay(device, new Vector2(540, 0)).Direction;
        var left = camera.ScreenPointToRay(device, new Vector2(0, 1170)).Direction;

        Assert.Equal(30, MathF.Atan2(top.Y, -top.Z) * 180 / MathF.PI, 3);
        Assert.Equal(camera.HorizontalFieldOfViewDegrees / 2, MathF.Atan2(-left.X, -left.Z) * 180 / MathF.PI, 3);
        Assert.True(camera.HorizontalFieldOfViewDegrees < 60, "a portrait screen is narrower than it is tall");
    }

    /// <summary>
    /// Two rows are opposite screen corners, so the edges themselves count as in view. The distance
    /// 2.5 is arbitrary, as each point in front along a ray projects to the same screen point.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1080, 2340)]
    [InlineData(200, 1900)]
    [InlineData(540, 1170)]
    public void Screen_point_and_world_point_map_back_and_forth(float x, float y)
    {
        var camera = new CameraIntrinsics(60, 1080, 2340);
        var device = Pose.FromYawPitch(new Vector3(0, 1.4f, 0), -40, -35);

        var world = camera.ScreenPointToRay(device, new Vector2(x, y)).PointAt(2.5f);
        var back = camera.WorldToScreenPoint(device, world);

        Assert.NotNull(back);
        Assert.Equal(x, back.Value.X, 1);
        Assert.Equal(y, back.Value.Y, 1);
        Assert.True(camera.IsInView(device, world));
    }

    [Fact]
    public void Points_behind_the_device_have_no_screen_point_and_are_not_in_view()
    {
        var camera = new CameraIntrinsics(60, 1080, 2340);
        var device = Pose.Identity;

        Assert.Null(camera.WorldToScreenPoint(device, new Vector3(0, 0, 1)));
        Assert.False(camera.IsInView(device, new Vector3(0, 0, 1)));
        // This point is in front of the device but about 79 degrees to the side, far outside the
        // view.
        Assert.False(camera.IsInView(device, new Vector3(5, 0, -1)));
    }

    /// <summary>
    /// Swapping to landscape widens the horizontal angle past the vertical one, which stays as
    /// given.
    /// </summary>
    [Fact]
    public void A_resized_screen_keeps_the_vertical_field_of_view()
    {
        var camera = new CameraIntrinsics(55, 1080, 2340).WithScreenSize(2340, 1080);

        Assert.Equal(55, camera.VerticalFieldOfViewDegrees);
        Assert.True(camera.HorizontalFieldOfViewDegrees > 55);
    }

    /// <summary>
    /// The angle must lie strictly between 0 and 180 and both sizes must be positive. NaN has its
    /// own row because ordinary comparisons with it are false.
    /// </summary>
    [Theory]
    [InlineData(0f, 100, 100)]
    [InlineData(180f, 100, 100)]
    [InlineData(float.NaN, 100, 100)]
    [InlineData(60f, 0, 100)]
    [InlineData(60f, 100, -1)]
    public void Unusable_intrinsics_are_refused(float fov, int width, int height) =>
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => new CameraIntrinsics(fov, width, height));

    /// <summary>
    /// Comparing Up as well as Forward shows that neither way of building a pose adds roll.
    /// </summary>
    [Fact]
    public void Look_at_and_yaw_pitch_agree()
    {
        var from = new Vector3(0, 1.4f, 0);
        var pose = Pose.FromYawPitch(from, 25, -30);

        var looking = Pose.LookAt(from, from + pose.Forward * 3);

        Assert.Equal(pose.Forward, looking.Forward, Close);
        Assert.Equal(pose.Up, looking.Up, Close);
    }
}
