namespace GeoDrops.Ar.Geo;

/// <summary>Which screen edge an off-screen marker's arrow sits at; none while the marker is in the picture.</summary>
public enum ScreenEdge
{
    None,
    Left,
    Right,
}

/// <summary>Where a geo-anchored marker goes across the screen: a pixel column when in view, else the edge whose arrow points towards it.</summary>
public readonly record struct MarkerPlacement(bool InView, float ScreenX, ScreenEdge Edge);

/// <summary>
/// The math of geo-anchored markers: how far and in which compass direction a place lies from the device on the
/// sphere, which compass heading the device faces, and where a direction lands across the camera picture.
/// Bearings and headings are compass degrees, clockwise from north, in [0, 360).
/// </summary>
public static class GeoMarkerMath
{
    /// <summary>The mean Earth radius the app's drop distances are measured with, so a marker and its list row agree.</summary>
    public const double EarthRadiusMetres = 6_371_000;

    /// <summary>A marker this near or nearer is drawn at full size.</summary>
    public const double FullSizeWithinMetres = 50;

    /// <summary>The smallest size a marker shrinks to, however far its drop lies: the least that keeps its letters readable.</summary>
    public const float SmallestScale = 0.75f;

    private const double ToRadians = Math.PI / 180;

    /// <summary>The great-circle distance in metres (haversine).</summary>
    public static double DistanceMetres(double fromLatitude, double fromLongitude, double toLatitude, double toLongitude)
    {
        var s1 = Math.Sin((toLatitude - fromLatitude) * ToRadians * 0.5);
        var s2 = Math.Sin((toLongitude - fromLongitude) * ToRadians * 0.5);
        var a = s1 * s1 + Math.Cos(fromLatitude * ToRadians) * Math.Cos(toLatitude * ToRadians) * s2 * s2;
        return EarthRadiusMetres * 2 * Math.Atan2(Math.Sqrt(a), Math.Sqrt(Math.Max(0, 1 - a)));
    }

    /// <summary>The initial great-circle bearing from the first point towards the second; 0 for the same point.</summary>
    public static double InitialBearingDegrees(double fromLatitude, double fromLongitude, double toLatitude, double toLongitude)
    {
        var phi1 = fromLatitude * ToRadians;
        var phi2 = toLatitude * ToRadians;
        var deltaLambda = (toLongitude - fromLongitude) * ToRadians;
        var y = Math.Sin(deltaLambda) * Math.Cos(phi2);
        var x = Math.Cos(phi1) * Math.Sin(phi2) - Math.Sin(phi1) * Math.Cos(phi2) * Math.Cos(deltaLambda);
        return NormaliseDegrees(Math.Atan2(y, x) / ToRadians);
    }

    /// <summary>
    /// The device's yaw in session space, in the convention of <see cref="Pose.FromYawPitch"/> (0 looks along -z,
    /// positive turns left). A device looking straight up or down takes its heading from where its top points.
    /// </summary>
    public static double DeviceYawDegrees(Pose device)
    {
        var direction = device.Forward;
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-8f)
        {
            direction = device.Forward.Y < 0 ? device.Up : -device.Up;
        }
        return NormaliseDegrees(Math.Atan2(-direction.X, -direction.Z) / ToRadians);
    }

    /// <summary>
    /// The compass heading of a device at <paramref name="deviceYawDegrees"/> when the yaw
    /// <paramref name="northYawDegrees"/> faces north (yaw turns left, compass headings turn right).
    /// </summary>
    public static double HeadingDegrees(double deviceYawDegrees, double northYawDegrees)
        => NormaliseDegrees(northYawDegrees - deviceYawDegrees);

    /// <summary>A bearing seen from a heading: negative to the left, positive to the right, in (-180, 180].</summary>
    public static double RelativeBearingDegrees(double bearingDegrees, double headingDegrees)
    {
        var relative = NormaliseDegrees(bearingDegrees - headingDegrees);
        return relative > 180 ? relative - 360 : relative;
    }

    /// <summary>
    /// Where a direction <paramref name="relativeBearingDegrees"/> off the view's centre lands on a picture
    /// <paramref name="screenWidth"/> pixels wide with the camera's horizontal field of view (a pinhole
    /// projection, as the picture is drawn). Outside the field of view, or behind, it is an arrow at the edge on
    /// the side the viewer should turn to.
    /// </summary>
    public static MarkerPlacement Project(double relativeBearingDegrees, double horizontalFieldOfViewDegrees, float screenWidth)
    {
        var half = horizontalFieldOfViewDegrees / 2;
        if (!double.IsFinite(relativeBearingDegrees) || Math.Abs(relativeBearingDegrees) > half || half <= 0 || half >= 90)
        {
            var edge = relativeBearingDegrees < 0 ? ScreenEdge.Left : ScreenEdge.Right;
            return new MarkerPlacement(false, edge == ScreenEdge.Left ? 0 : screenWidth, edge);
        }
        var ndc = Math.Tan(relativeBearingDegrees * ToRadians) / Math.Tan(half * ToRadians);
        return new MarkerPlacement(true, (float)((ndc + 1) / 2 * screenWidth), ScreenEdge.None);
    }

    /// <summary>A marker's size: full within <see cref="FullSizeWithinMetres"/>, shrinking with distance down to <see cref="SmallestScale"/>.</summary>
    public static float MarkerScale(double distanceMetres)
    {
        if (!double.IsFinite(distanceMetres))
        {
            return SmallestScale;
        }
        if (distanceMetres <= FullSizeWithinMetres)
        {
            return 1;
        }
        return (float)Math.Max(SmallestScale, Math.Sqrt(FullSizeWithinMetres / distanceMetres));
    }

    /// <summary>A distance as a marker says it: whole metres below a kilometre, then kilometres with one decimal.</summary>
    public static string FormatDistance(double distanceMetres)
    {
        var rounded = Math.Round(distanceMetres);
        return rounded < 1000
            ? rounded.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " m"
            : (distanceMetres / 1000).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " km";
    }

    private static double NormaliseDegrees(double degrees)
    {
        var d = degrees % 360;
        if (d < 0)
        {
            d += 360;
        }
        return d >= 360 ? 0 : d;
    }
}
