using System.Numerics;

namespace GeoDrops.Ar.Geo;

/// <summary>
/// The link between the earth and session space: a geographic origin that sits at session (0, 0, 0), with east
/// along +x, north along -z (where a device with yaw 0 looks) and up along +y. Positions are a local tangent
/// plane (east and north metres on the sphere the drop distances use), exact enough for the few kilometres one
/// walks in a session: a kilometre out it differs from the great-circle distance by millimetres.
/// </summary>
public sealed class GeoFrame
{
    private const double ToRadians = Math.PI / 180;
    private readonly double _metresPerDegreeLatitude;
    private readonly double _metresPerDegreeLongitude;

    public GeoFrame(double originLatitude, double originLongitude)
    {
        if (!double.IsFinite(originLatitude) || !double.IsFinite(originLongitude) || Math.Abs(originLatitude) > 89 || Math.Abs(originLongitude) > 180)
        {
            throw new ArgumentException($"A geographic origin must be finite, within 89 degrees of the equator; got {originLatitude}, {originLongitude}.");
        }
        OriginLatitude = originLatitude;
        OriginLongitude = originLongitude;
        _metresPerDegreeLatitude = GeoMarkerMath.EarthRadiusMetres * ToRadians;
        _metresPerDegreeLongitude = _metresPerDegreeLatitude * Math.Cos(originLatitude * ToRadians);
    }

    public double OriginLatitude { get; }

    public double OriginLongitude { get; }

    /// <summary>Where a place is in session space, at ground level (y = 0).</summary>
    public Vector3 ToLocal(double latitude, double longitude)
    {
        var (east, north) = EastNorth(latitude, longitude);
        return new Vector3((float)east, 0, (float)-north);
    }

    /// <summary>East and north metres from the origin, in double precision.</summary>
    public (double East, double North) EastNorth(double latitude, double longitude)
        => ((longitude - OriginLongitude) * _metresPerDegreeLongitude, (latitude - OriginLatitude) * _metresPerDegreeLatitude);

    /// <summary>The place under a session-space point.</summary>
    public (double Latitude, double Longitude) ToGeo(Vector3 local) => ToGeo(local.X, -local.Z);

    public (double Latitude, double Longitude) ToGeo(double east, double north)
        => (OriginLatitude + north / _metresPerDegreeLatitude, OriginLongitude + east / _metresPerDegreeLongitude);
}
