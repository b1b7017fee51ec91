using GeoDrops.Ar.Geo;

namespace GeoDrops.Desktop.location;

/// <summary>Checks and small-distance arithmetic on latitude/longitude pairs.</summary>
internal static class GeoCoordinates
{
    // The app's one Earth sphere: at the few hundred metres of a walk it is exact enough.
    private const double EarthRadiusMeters = GeoMarkerMath.EarthRadiusMetres;

    public static bool IsValid(double latitude, double longitude)
        => double.IsFinite(latitude) && double.IsFinite(longitude)
            && latitude is >= -90 and <= 90 && longitude is >= -180 and <= 180;

    /// <summary>The point <paramref name="eastMeters"/>/<paramref name="northMeters"/> away, on the tangent plane at the origin.</summary>
    public static (double Latitude, double Longitude) Offset(double latitude, double longitude, double eastMeters, double northMeters)
    {
        var lat = latitude + RadiansToDegrees(northMeters / EarthRadiusMeters);
        var lon = longitude + RadiansToDegrees(eastMeters / (EarthRadiusMeters * Math.Cos(DegreesToRadians(latitude))));
        return (lat, NormalizeLongitude(lon));
    }

    /// <summary>East/north metres from the origin to the point, on the tangent plane at the origin.</summary>
    public static (double East, double North) ToLocalMeters(double originLatitude, double originLongitude, double latitude, double longitude)
    {
        var dLon = NormalizeLongitude(longitude - originLongitude);
        var east = DegreesToRadians(dLon) * EarthRadiusMeters * Math.Cos(DegreesToRadians(originLatitude));
        var north = DegreesToRadians(latitude - originLatitude) * EarthRadiusMeters;
        return (east, north);
    }

    public static double NormalizeLongitude(double longitude)
    {
        var lon = (longitude + 180) % 360;
        if (lon < 0)
        {
            lon += 360;
        }
        return lon - 180;
    }

    public static double DegreesToRadians(double degrees) => degrees * Math.PI / 180;

    public static double RadiansToDegrees(double radians) => radians * 180 / Math.PI;
}
