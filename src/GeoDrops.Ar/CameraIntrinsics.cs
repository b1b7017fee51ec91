using System.Numerics;

namespace GeoDrops.Ar;

/// <summary>
/// The device camera's projection: a vertical field of view and the screen's size in pixels (its aspect is the
/// window's). Screen points are pixels with the origin at the top-left corner and y pointing down, as pointer
/// positions are; the screen centre point (width / 2, height / 2) looks straight along the device's forward axis.
/// </summary>
public sealed record CameraIntrinsics
{
    public const float NearClip = 0.05f;

    public CameraIntrinsics(float verticalFieldOfViewDegrees, int screenWidth, int screenHeight)
    {
        if (!float.IsFinite(verticalFieldOfViewDegrees) || verticalFieldOfViewDegrees is <= 1 or >= 179)
        {
            throw new ArgumentOutOfRangeException(nameof(verticalFieldOfViewDegrees), verticalFieldOfViewDegrees,
                "The vertical field of view must lie between 1 and 179 degrees.");
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(screenWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(screenHeight, 1);
        VerticalFieldOfViewDegrees = verticalFieldOfViewDegrees;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        TanHalfVertical = MathF.Tan(Pose.Radians(verticalFieldOfViewDegrees) / 2);
    }

    public float VerticalFieldOfViewDegrees { get; }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    public float Aspect => (float)ScreenWidth / ScreenHeight;

    public float HorizontalFieldOfViewDegrees => 2 * MathF.Atan(TanHalfHorizontal) * (180f / MathF.PI);

    internal float TanHalfVertical { get; }

    internal float TanHalfHorizontal => TanHalfVertical * Aspect;

    /// <summary>The same camera on a screen of another size (a resized window); the vertical field of view stays.</summary>
    public CameraIntrinsics WithScreenSize(int width, int height) => new(VerticalFieldOfViewDegrees, width, height);

    /// <summary>The ray from the device through a screen point.</summary>
    public Ray ScreenPointToRay(Pose device, Vector2 screenPoint)
    {
        var ndcX = screenPoint.X / ScreenWidth * 2 - 1;
        var ndcY = 1 - screenPoint.Y / ScreenHeight * 2;
        var local = new Vector3(ndcX * TanHalfHorizontal, ndcY * TanHalfVertical, -1);
        return new Ray(device.Position, Vector3.Transform(local, device.Rotation));
    }

    /// <summary>
    /// Where a session-space point shows on the screen, or null when it lies behind the near clip plane. Points
    /// outside the picture give coordinates outside the screen rectangle.
    /// </summary>
    public Vector2? WorldToScreenPoint(Pose device, Vector3 world)
    {
        var local = device.InverseTransformPoint(world);
        var depth = -local.Z;
        if (depth < NearClip)
        {
            return null;
        }
        var ndcX = local.X / (depth * TanHalfHorizontal);
        var ndcY = local.Y / (depth * TanHalfVertical);
        return new Vector2((ndcX + 1) / 2 * ScreenWidth, (1 - ndcY) / 2 * ScreenHeight);
    }

    /// <summary>Whether a session-space point is inside the view frustum (in front, within both fields of view).</summary>
    public bool IsInView(Pose device, Vector3 world) => IsInView(device.InverseTransformPoint(world));

    internal bool IsInView(Vector3 deviceLocal)
    {
        // A hair of slack so that a point on the screen's very edge counts as in view despite rounding.
        var depth = -deviceLocal.Z;
        var slack = depth * (1 + 1e-5f);
        return depth >= NearClip &&
            MathF.Abs(deviceLocal.X) <= slack * TanHalfHorizontal &&
            MathF.Abs(deviceLocal.Y) <= slack * TanHalfVertical;
    }
}
