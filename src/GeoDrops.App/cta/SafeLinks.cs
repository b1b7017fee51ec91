namespace GeoDrops.App.cta;

/// <summary>
/// Which drop links may reach the system URL handler. A link is someone else's text: a "javascript:", "file:",
/// "data:" or custom-scheme link could run or open something on this machine, so only absolute http and https
/// addresses pass, and phone numbers made of the characters a number is written with.
/// </summary>
public static class SafeLinks
{
    public const string PhonePrefix = "tel://";

    /// <summary>True for an absolute http or https URL with a host; otherwise false and why.</summary>
    public static bool IsWebLink(string link, out string reason)
    {
        if (link.Any(char.IsControl))
        {
            reason = "it holds control characters";
            return false;
        }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            reason = "it is not an address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = "only http and https addresses are opened, not " + uri.Scheme + ":";
            return false;
        }
        if (uri.Host.Length == 0)
        {
            reason = "it names no host";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>True for a number of digits, blanks and the signs numbers are written with (+ - ( ) . / * # ,).</summary>
    public static bool IsPhoneNumber(string number, out string reason)
    {
        if (!number.Any(char.IsAsciiDigit))
        {
            reason = "it holds no digit";
            return false;
        }
        foreach (var c in number)
        {
            if (!(char.IsAsciiDigit(c) || c is ' ' or '+' or '-' or '(' or ')' or '.' or '/' or '*' or '#' or ','))
            {
                reason = "it holds '" + c + "', which is not part of a phone number";
                return false;
            }
        }
        reason = "";
        return true;
    }
}
