namespace GeoDrops.Server.Maps;

/// <summary>Open Location Code ("plus code") of a point, computed in integers so cell edges round the same way everywhere.</summary>
internal static class PlusCode
{
    private const string Alphabet = "23456789CFGHJMPQRVWX";

    // Units of the finest pair digit: 1/8000 degree; the grid digit splits that into 5 rows and 4 columns.
    private const long PairPrecision = 8000;

    public static string Encode(double latitude, double longitude, int length = 10)
    {
        double lat = Math.Clamp(latitude, -90, 90);
        double lng = longitude;
        while (lng < -180)
        {
            lng += 360;
        }
        while (lng >= 180)
        {
            lng -= 360;
        }
        long latUnits = (long)Math.Floor((lat + 90) * PairPrecision * 5 + 1e-9);
        long lngUnits = (long)Math.Floor((lng + 180) * PairPrecision * 4 + 1e-9);
        latUnits = Math.Min(latUnits, 180 * PairPrecision * 5 - 1);
        var code = new char[length + 1];
        int n = 0;
        long gridLat = latUnits % 5, gridLng = lngUnits % 4;
        long pairLat = latUnits / 5, pairLng = lngUnits / 4;
        // Five pairs, most significant first: 20 degrees, 1, 1/20, 1/400, 1/8000.
        var digits = new char[10];
        for (int i = 4; i >= 0; i--)
        {
            digits[i * 2] = Alphabet[(int)(pairLat % 20)];
            digits[i * 2 + 1] = Alphabet[(int)(pairLng % 20)];
            pairLat /= 20;
            pairLng /= 20;
        }
        for (int i = 0; i < 10; i++)
        {
            if (i == 8)
            {
                code[n++] = '+';
            }
            code[n++] = digits[i];
        }
        if (length > 10)
        {
            code[n++] = Alphabet[(int)(gridLat * 4 + gridLng)];
        }
        return new string(code, 0, n);
    }
}
