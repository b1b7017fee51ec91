using GeoDrops.App.platform;

namespace GeoDrops.Desktop.location;

/// <summary>
/// A closed walk through waypoints, measured in metres on the tangent plane at its first point (a walk spans
/// at most a few kilometres, where the plane is exact to centimetres). After the last waypoint it heads back to the first.
/// </summary>
internal sealed class WalkPath
{
    private readonly double _originLatitude;
    private readonly double _originLongitude;
    private readonly (double East, double North)[] _points;
    private readonly double[] _segmentStarts;

    private WalkPath(double originLatitude, double originLongitude, (double East, double North)[] points)
    {
        _originLatitude = originLatitude;
        _originLongitude = originLongitude;
        _points = points;
        _segmentStarts = new double[points.Length];
        var length = 0.0;
        for (var i = 0; i < points.Length; i++)
        {
            _segmentStarts[i] = length;
            var next = points[(i + 1) % points.Length];
            length += Math.Sqrt(Square(next.East - points[i].East) + Square(next.North - points[i].North));
        }
        LengthMeters = length;
    }

    /// <summary>Once round the loop, back to the first waypoint.</summary>
    public double LengthMeters { get; }

    /// <summary>The walk through the given waypoints, or null (with the reason) when a waypoint is not a valid position.</summary>
    public static WalkPath? Create(IReadOnlyList<LocationWaypoint> waypoints, out string? error)
    {
        error = null;
        if (waypoints.Count == 0)
        {
            error = "the path has no waypoints";
            return null;
        }
        for (var i = 0; i < waypoints.Count; i++)
        {
            if (waypoints[i] is null || !GeoCoordinates.IsValid(waypoints[i].Latitude, waypoints[i].Longitude))
            {
                error = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"waypoint {i} is not a valid latitude/longitude");
                return null;
            }
        }
        var originLatitude = waypoints[0].Latitude;
        var originLongitude = waypoints[0].Longitude;
        var points = waypoints
            .Select(w => GeoCoordinates.ToLocalMeters(originLatitude, originLongitude, w.Latitude, w.Longitude))
            .ToArray();
        return new WalkPath(originLatitude, originLongitude, points);
    }

    /// <summary>A regular polygon round the centre: a short stroll that stays near the configured position.</summary>
    public static List<LocationWaypoint> LoopAround(double latitude, double longitude, double radiusMeters = 60, int corners = 8)
    {
        var loop = new List<LocationWaypoint>(corners);
        for (var i = 0; i < corners; i++)
        {
            var angle = 2 * Math.PI * i / corners;
            var (lat, lon) = GeoCoordinates.Offset(latitude, longitude, radiusMeters * Math.Sin(angle), radiusMeters * Math.Cos(angle));
            loop.Add(new LocationWaypoint(lat, lon));
        }
        return loop;
    }

    /// <summary>Where a walker is after covering <paramref name="distanceMeters"/> from the first waypoint, in local metres.</summary>
    public (double East, double North) PointAt(double distanceMeters)
    {
        if (LengthMeters <= 0 || !double.IsFinite(distanceMeters))
        {
            return _points[0];
        }
        var along = distanceMeters % LengthMeters;
        if (along < 0)
        {
            along += LengthMeters;
        }
        var segment = Array.BinarySearch(_segmentStarts, along);
        if (segment < 0)
        {
            segment = ~segment - 1;
        }
        var from = _points[segment];
        var to = _points[(segment + 1) % _points.Length];
        var segmentLength = (segment + 1 < _segmentStarts.Length ? _segmentStarts[segment + 1] : LengthMeters) - _segmentStarts[segment];
        var t = segmentLength > 0 ? (along - _segmentStarts[segment]) / segmentLength : 0;
        return (from.East + ((to.East - from.East) * t), from.North + ((to.North - from.North) * t));
    }

    public (double Latitude, double Longitude) ToLatLon(double east, double north)
        => GeoCoordinates.Offset(_originLatitude, _originLongitude, east, north);

    private static double Square(double x) => x * x;
}
