using System.Globalization;

namespace GeoDrops.App.creation;

/// <summary>
/// A drop's place as the form shows and stores it: invariant decimals, at most six of them (a tenth of a metre,
/// finer than any phone's fix), and read back only when both numbers lie on the globe.
/// </summary>
public static class PlaceText
{
    public static string Format(double degrees) => Math.Round(degrees, 6).ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>A fix's single-precision number by the decimals it reads as, so 41.94394f stays 41.94394.</summary>
    public static string Format(float degrees) => Format(double.Parse(degrees.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));

    public static (double Latitude, double Longitude)? Parse(string latitude, string longitude)
    {
        const NumberStyles style = NumberStyles.Float;
        if (double.TryParse(latitude, style, CultureInfo.InvariantCulture, out var lat)
            && double.TryParse(longitude, style, CultureInfo.InvariantCulture, out var lng)
            && double.IsFinite(lat) && double.IsFinite(lng) && Math.Abs(lat) <= 90 && Math.Abs(lng) <= 180)
        {
            return (lat, lng);
        }
        return null;
    }
}
