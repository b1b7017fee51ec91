using System.Text.RegularExpressions;

namespace GeoDrops.Engine.UI.Map;

/// <summary>Request URLs as they may be logged: the value of a "key" query parameter is replaced by asterisks.</summary>
public static partial class MaskedUrl
{
    public static string Of(string url) => KeyParameter().Replace(url ?? "", "$1***");

    [GeneratedRegex("([?&]key=)[^&#]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex KeyParameter();
}
