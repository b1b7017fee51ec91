using System.Globalization;
using System.Text.Json;
using GeoDrops.App.platform;

namespace GeoDrops.Desktop.location;

/// <summary>What one line from gpsd turned out to be.</summary>
internal enum GpsdLineKind
{
    /// <summary>A position report with a 2D or 3D fix.</summary>
    Fix,

    /// <summary>A position report without a fix (no satellites yet), or another kind of report: not an error.</summary>
    NoFix,
    Ignored,

    /// <summary>Malformed: the service logs each of these kinds once and carries on.</summary>
    NotJson,
    NotAReport,
    BadPosition,
}

internal readonly record struct GpsdReport(GpsdLineKind Kind, LocationFix Fix);

/// <summary>Reads gpsd's JSON reports: TPV with mode 2 or 3 and a valid latitude/longitude is a fix; everything else is not.</summary>
internal static class GpsdReportParser
{
    public static GpsdReport Parse(string line, Func<DateTimeOffset> now)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return new GpsdReport(GpsdLineKind.Ignored, default);
        }
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("class", out var kind) || kind.ValueKind != JsonValueKind.String)
            {
                return new GpsdReport(GpsdLineKind.NotAReport, default);
            }
            if (!kind.ValueEquals("TPV"))
            {
                return new GpsdReport(GpsdLineKind.Ignored, default);
            }
            return ParsePositionReport(root, now);
        }
        catch (JsonException)
        {
            return new GpsdReport(GpsdLineKind.NotJson, default);
        }
    }

    private static GpsdReport ParsePositionReport(JsonElement tpv, Func<DateTimeOffset> now)
    {
        // mode: 0 unknown, 1 no fix, 2 a 2D fix, 3 a 3D fix.
        if (Number(tpv, "mode") is not { } mode || mode < 2)
        {
            return new GpsdReport(GpsdLineKind.NoFix, default);
        }
        var hasLatitude = tpv.TryGetProperty("lat", out var lat);
        var hasLongitude = tpv.TryGetProperty("lon", out var lon);
        if (!hasLatitude || !hasLongitude)
        {
            return new GpsdReport(GpsdLineKind.NoFix, default);
        }
        if (lat.ValueKind != JsonValueKind.Number || lon.ValueKind != JsonValueKind.Number
            || !GeoCoordinates.IsValid(lat.GetDouble(), lon.GetDouble()))
        {
            return new GpsdReport(GpsdLineKind.BadPosition, default);
        }
        var fix = new LocationFix((float)lat.GetDouble(), (float)lon.GetDouble(), Timestamp(tpv, now), Accuracy(tpv));
        return new GpsdReport(GpsdLineKind.Fix, fix);
    }

    // The receiver's time of the fix; a report without one (gpsd's first, before the date is known) is dated on arrival.
    private static double Timestamp(JsonElement tpv, Func<DateTimeOffset> now)
    {
        var time = now();
        if (tpv.TryGetProperty("time", out var text) && text.ValueKind == JsonValueKind.String
            && DateTimeOffset.TryParse(text.GetString(), CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
        {
            time = parsed;
        }
        return time.ToUnixTimeMilliseconds() / 1000.0;
    }

    // eph is gpsd's horizontal error estimate; without it, the two axis estimates combined; without those, unknown.
    private static float Accuracy(JsonElement tpv)
    {
        if (Number(tpv, "eph") is { } eph && eph >= 0)
        {
            return (float)eph;
        }
        if (Number(tpv, "epx") is { } epx && Number(tpv, "epy") is { } epy && epx >= 0 && epy >= 0)
        {
            return (float)Math.Sqrt((epx * epx) + (epy * epy));
        }
        return float.NaN;
    }

    private static double? Number(JsonElement report, string name)
        => report.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number
            && value.TryGetDouble(out var number) && double.IsFinite(number)
            ? number
            : null;
}
