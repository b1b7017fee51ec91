using System.Text.RegularExpressions;

namespace GeoDrops.Server.Maps;

/// <summary>Request targets as they may be logged: the values of the key and signature parameters replaced.</summary>
internal static partial class KeyMasking
{
    [GeneratedRegex("([?&](?:key|signature|client)=)[^&]*", RegexOptions.IgnoreCase)]
    private static partial Regex SecretParameter();

    public static string Mask(string target)
    {
        string masked = SecretParameter().Replace(target, "$1***");
        // A very long target would flood the log; its start says which request it was.
        return masked.Length > 300 ? masked[..300] + "…(" + masked.Length + " chars)" : masked;
    }
}
