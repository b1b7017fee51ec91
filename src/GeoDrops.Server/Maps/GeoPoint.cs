/*
 * Pairs a latitude and longitude in degrees and measures great-circle distance with the haversine
 * formula on a spherical Earth.
 */
namespace GeoDrops.Server.Maps;

internal readonly record struct GeoPoint(double Latitude, double Longitude)
{
    private const double EarthRadiusMetres = 6_371_008.8;

    public double DistanceMetres(GeoPoint other)
    {
        double lat1 = Latitude * Math.PI / 180, lat2 = other.Latitude * Math.PI / 180;
        double dLat = lat2 - lat1, dLng = (other.Longitude - Longitude) * Math.PI / 180;
        double h = Math.Sin(dLat / 2) * Math.Sin(dLat / 2) + Math.Cos(lat1) * Math.Cos(lat2) * Math.Sin(dLng / 2) * Math.Sin(dLng / 2);
        // Rounding can lift the root just above 1, where Asin would return NaN.
        return 2 * EarthRadiusMetres * Math.Asin(Math.Min(1, Math.Sqrt(h)));
    }
}
