using System.Globalization;
using GeoDrops.App.discovery;
using GeoDrops.Contracts;

namespace GeoDrops.App.records;

/// <summary>
/// One drop's entry in the geohash index beside the records: {"g": its geohash, "l": [latitude, longitude]}, the
/// layout GeoFire uses, so the nearby query can select drops by hash range and keep them by distance before it
/// reads a single record.
/// </summary>
public static class GeoIndexEntry
{
    public const string HashMember = "g";
    public const string PositionMember = "l";

    /// <summary>The entry's JSON text for a drop at a position; null when the position is not a number.</summary>
    public static string? Json(double latitude, double longitude)
    {
        if (!double.IsFinite(latitude) || !double.IsFinite(longitude) || Math.Abs(latitude) > 90 || Math.Abs(longitude) > 180)
        {
            return null;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"{HashMember}\":\"{Geohash.Encode(latitude, longitude)}\",\"{PositionMember}\":[{latitude:R},{longitude:R}]}}");
    }

    /// <summary>The entry's JSON text for a drop record's stored position texts; null when they are not a position.</summary>
    public static string? Json(string latitudeText, string longitudeText)
        => Coordinates.TryParse(latitudeText, out var latitude) && Coordinates.TryParse(longitudeText, out var longitude)
            ? Json(latitude, longitude)
            : null;

    /// <summary>Reads an entry's position; false for an entry of another shape (it is then left out, never guessed).</summary>
    public static bool TryReadPosition(DataSnapshot entry, out double latitude, out double longitude)
    {
        latitude = longitude = 0;
        var position = entry.Child(PositionMember);
        return Coordinates.TryParse(position.Child("0").GetValueText(), out latitude)
            && Coordinates.TryParse(position.Child("1").GetValueText(), out longitude);
    }
}
