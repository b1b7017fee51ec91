using GeoDrops.Ar.Geo;

namespace GeoDrops.App.discovery;

/// <summary>
/// Geohashes and the few ordered ranges of them that cover a circle, after GeoFire's query: choose the cell size
/// from the radius, take the cells under nine points of the circle's bounding box, one range of hashes per cell.
/// The box is measured on the same sphere as the discovery screen's haversine distance, and reaches as far east
/// and west as the circle truly does, so every drop the distance keeps lies in a queried cell.
/// </summary>
public static class Geohash
{
    /// <summary>The hash length stored in the index: cells of about a metre.</summary>
    public const int IndexPrecision = 10;

    private const string Base32 = "0123456789bcdefghjkmnpqrstuvwxyz";
    private const int BitsPerChar = 5;
    private const int MaxQueryBits = IndexPrecision * BitsPerChar;

    // Sorts after every base-32 digit, so "abc" .. "abc~" holds every hash that starts with "abc".
    private const char AfterEveryDigit = '~';

    /// <summary>The geohash of a position, <paramref name="precision"/> characters long (longitude's bit first).</summary>
    public static string Encode(double latitude, double longitude, int precision = IndexPrecision)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(precision, 1);
        latitude = Math.Clamp(latitude, -90, 90);
        longitude = WrapLongitude(longitude);
        Span<char> hash = stackalloc char[precision];
        double latMin = -90, latMax = 90, lngMin = -180, lngMax = 180;
        var even = true;
        for (var c = 0; c < precision; c++)
        {
            var value = 0;
            for (var bit = 0; bit < BitsPerChar; bit++)
            {
                if (even)
                {
                    var mid = (lngMin + lngMax) / 2;
                    if (longitude >= mid)
                    {
                        value = (value << 1) | 1;
                        lngMin = mid;
                    }
                    else
                    {
                        value <<= 1;
                        lngMax = mid;
                    }
                }
                else
                {
                    var mid = (latMin + latMax) / 2;
                    if (latitude >= mid)
                    {
                        value = (value << 1) | 1;
                        latMin = mid;
                    }
                    else
                    {
                        value <<= 1;
                        latMax = mid;
                    }
                }
                even = !even;
            }
            hash[c] = Base32[value];
        }
        return new string(hash);
    }

    /// <summary>
    /// The ranges of hashes (start and end, both included, as the database's startAt/endAt take them) whose cells
    /// together cover every position within <paramref name="radiusKilometres"/> of the centre by great-circle
    /// distance; duplicates removed, in ascending order. A circle around a pole covers every longitude, so
    /// there the ranges are the whole index.
    /// </summary>
    public static IReadOnlyList<(string Start, string End)> QueryRanges(double latitude, double longitude, double radiusKilometres)
    {
        var radiusMetres = double.IsFinite(radiusKilometres) ? Math.Max(0, radiusKilometres * 1000) : 0;
        // The angle the radius subtends, a hair wider so that rounding never leaves out a drop on the edge.
        var angle = radiusMetres / GeoMarkerMath.EarthRadiusMetres * (1 + 1e-9) + 1e-12;
        var latDegrees = RadiansToDegrees(angle);
        var lngDegrees = LongitudeReach(latitude, angle);
        if (lngDegrees >= 180)
        {
            return [("", AfterEveryDigit.ToString())];
        }
        var north = Math.Min(90, latitude + latDegrees);
        var south = Math.Max(-90, latitude - latDegrees);
        var bits = QueryBits(latDegrees, lngDegrees);
        var precision = (bits + BitsPerChar - 1) / BitsPerChar;
        var ranges = new SortedSet<(string, string)>();
        foreach (var lat in (ReadOnlySpan<double>)[latitude, north, south])
        {
            foreach (var lng in (ReadOnlySpan<double>)[longitude, longitude - lngDegrees, longitude + lngDegrees])
            {
                ranges.Add(CellRange(Encode(lat, lng, precision), bits));
            }
        }
        return [.. ranges];
    }

    /// <summary>How far east and west of the centre's meridian the circle reaches, in degrees; 180 or more when it holds a pole.</summary>
    private static double LongitudeReach(double latitude, double angle)
    {
        var cosLatitude = Math.Cos(DegreesToRadians(latitude));
        var ratio = Math.Sin(angle) / cosLatitude;
        if (angle >= Math.PI / 2 || cosLatitude <= 0 || ratio >= 1 || Math.Abs(latitude) + RadiansToDegrees(angle) >= 90)
        {
            return 360;
        }
        return RadiansToDegrees(Math.Asin(ratio)) * (1 + 1e-9) + 1e-12;
    }

    /// <summary>
    /// The most bits whose cells are at least as tall as the circle's half-height and as wide as its half-width:
    /// then the nine sample points, half a box apart, fall in every cell the box touches.
    /// </summary>
    private static int QueryBits(double latDegrees, double lngDegrees)
    {
        var latBits = latDegrees > 0 ? (int)Math.Floor(Math.Log2(180 / latDegrees)) : MaxQueryBits;
        var lngBits = lngDegrees > 0 ? (int)Math.Floor(Math.Log2(360 / lngDegrees)) : MaxQueryBits;
        // Bits alternate from longitude: b bits give ceil(b/2) longitude bits and floor(b/2) latitude bits.
        var bits = Math.Min(2 * latBits, 2 * lngBits - 1);
        return Math.Clamp(bits, 1, MaxQueryBits);
    }

    /// <summary>The range of every hash inside the cell of <paramref name="bits"/> bits that holds <paramref name="hash"/>.</summary>
    private static (string, string) CellRange(string hash, int bits)
    {
        var prefix = hash[..^1];
        var last = Base32.IndexOf(hash[^1], StringComparison.Ordinal);
        var unused = BitsPerChar - (bits - prefix.Length * BitsPerChar);
        var start = (last >> unused) << unused;
        var end = start + (1 << unused);
        return (prefix + Base32[start], end > 31 ? prefix + AfterEveryDigit : prefix + Base32[end]);
    }

    private static double WrapLongitude(double longitude)
    {
        if (longitude is >= -180 and <= 180)
        {
            return longitude;
        }
        var wrapped = (longitude + 180) % 360;
        return (wrapped < 0 ? wrapped + 360 : wrapped) - 180;
    }

    private static double DegreesToRadians(double degrees) => degrees * Math.PI / 180;

    private static double RadiansToDegrees(double radians) => radians * 180 / Math.PI;
}
