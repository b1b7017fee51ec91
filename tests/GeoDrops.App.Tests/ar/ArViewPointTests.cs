using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.Engine.Layout;

namespace GeoDrops.App.Tests.ar;

/// <summary>Where a tap on the camera picture points the camera, for a view over the whole screen or a part of it.</summary>
public sealed class ArViewPointTests
{
    [Theory]
    // A view over the whole screen: the point itself.
    [InlineData(0, 0, 1080, 2340, 300, 500, 300, 500)]
    [InlineData(0, 0, 1080, 2340, 540, 1170, 540, 1170)]
    // The drops menu's view, the upper part of the screen: its centre is the line of sight ...
    [InlineData(0, 150, 1080, 900, 540, 600, 540, 1170)]
    // ... and its top and bottom edges are the camera picture's.
    [InlineData(0, 150, 1080, 900, 540, 150, 540, 0)]
    [InlineData(0, 150, 1080, 900, 540, 1050, 540, 2340)]
    // Sideways the same scale: a wide, short view sees past the picture's sides.
    [InlineData(0, 150, 1080, 900, 990, 600, 540 + (450 * 2.6f), 1170)]
    public void A_point_of_the_view_is_the_camera_point_on_the_same_line_of_sight(
        float viewX, float viewY, float viewWidth, float viewHeight, float x, float y, float cameraX, float cameraY)
    {
        var point = ArWorldTaps.CameraPoint(new Vector2(x, y), new LayoutRect(viewX, viewY, viewWidth, viewHeight), 1080, 2340);

        Assert.Equal(cameraX, point.X, 2);
        Assert.Equal(cameraY, point.Y, 2);
    }
}
