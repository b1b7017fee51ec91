using System.Globalization;
using GeoDrops.Contracts;

namespace GeoDrops.App.records;

/// <summary>
/// How positions are stored in drop records: decimal degrees as text with "." as the decimal point and no
/// grouping, whatever the machine's culture, on the writing and on the reading side.
/// </summary>
public static class Coordinates
{
    // No thousands separators: "9,886" must not read as 9886 on one machine and fail on another.
    private const NumberStyles TextStyle = NumberStyles.Float;

    public static string Format(double degrees) => degrees.ToString("R", CultureInfo.InvariantCulture);

    public static string Format(float degrees) => degrees.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Parses a stored coordinate text; false when it is missing, empty or not a decimal number. "NaN", "Infinity"
    /// and numbers too large for a double are not positions and fail too; beyond that there is no range check.
    /// </summary>
    public static bool TryParse(string? text, out double degrees)
    {
        degrees = 0;
        return !string.IsNullOrWhiteSpace(text) && double.TryParse(text, TextStyle, CultureInfo.InvariantCulture, out degrees) && IsNumber(ref degrees);
    }

    /// <summary>Reads a coordinate member of a record by the same rule as <see cref="TryRead"/>, without copying its text.</summary>
    public static bool TryReadMember(DataSnapshot record, string member, out double degrees)
        => record.TryParseChildNumber(member, TextStyle, out degrees) && IsNumber(ref degrees);

    // A non-finite value would put the drop at no distance at all: every comparison with the radius is false,
    // and the marker would be placed nowhere.
    private static bool IsNumber(ref double degrees)
    {
        if (double.IsFinite(degrees))
        {
            return true;
        }
        degrees = 0;
        return false;
    }

    /// <summary>Reads a record member in its text form, so a JSON number reads like the same number stored as a string.</summary>
    public static bool TryRead(DataSnapshot? member, out double degrees)
    {
        degrees = 0;
        if (member is null || !member.Exists)
        {
            return false;
        }
        return TryParse(member.GetValueText(), out degrees);
    }
}
