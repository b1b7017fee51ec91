using System.Text;

namespace GeoDrops.App.platform;

/// <summary>
/// The one rule for what may reach the system's URL handler. Links come from the database, which is outside
/// input: a javascript:, file:, data: or custom-scheme address handed to the handler could run script, open a
/// local file or start another program. So only absolute http and https addresses with a host pass, and phone
/// addresses this class builds itself. Every screen that opens a link and every desktop handler asks here, so a
/// link refused by one is refused by all.
/// </summary>
public static class SafeWebLinks
{
    public const string PhoneScheme = "tel:";

    public static bool IsHttpOrHttps(string? link) => CheckWebLink(link, out _);

    /// <summary>True for an absolute http or https address with a host; otherwise false and why, in words.</summary>
    public static bool CheckWebLink(string? link, out string reason)
    {
        if (string.IsNullOrEmpty(link))
        {
            reason = "it is empty";
            return false;
        }
        // Control characters are dropped or read differently by URI parsers and handlers alike.
        if (link.Any(char.IsControl))
        {
            reason = "it holds control characters";
            return false;
        }
        // Parsers drop surrounding blanks where a handler may not: a link is opened as it is written or not at all.
        if (char.IsWhiteSpace(link[0]) || char.IsWhiteSpace(link[^1]))
        {
            reason = "it starts or ends with blanks";
            return false;
        }
        // The scheme must lead the text itself: the URI parser forgives leading blanks and odd spellings that the
        // handler may read differently.
        if (!link.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !link.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            reason = "only addresses starting with http:// or https:// are opened";
            return false;
        }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            reason = "it is not an address";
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

    /// <summary>
    /// Builds the "tel:" address for a number as people write it: digits, blanks and the signs numbers are written
    /// with (+ - ( ) . / and the dialling signs * # ,). The visual separators are left out, since a dialler reads
    /// "tel:0123 456" as no address at all; a leading + stays, as do the dialling signs.
    /// </summary>
    public static bool TryPhoneAddress(string? number, out string address, out string reason)
    {
        address = "";
        if (string.IsNullOrEmpty(number) || !number.Any(char.IsAsciiDigit))
        {
            reason = "it holds no digit";
            return false;
        }
        var digits = new StringBuilder(number.Length);
        foreach (var c in number)
        {
            if (char.IsAsciiDigit(c) || c is '*' or '#' or ',')
            {
                digits.Append(c);
            }
            else if (c == '+')
            {
                if (digits.Length > 0)
                {
                    reason = "its + is not at the start";
                    return false;
                }
                digits.Append(c);
            }
            else if (c is not (' ' or '-' or '(' or ')' or '.' or '/'))
            {
                reason = "it holds '" + c + "', which is not part of a phone number";
                return false;
            }
        }
        // A '#' opens a fragment in a URI, so it is written as its escape.
        address = PhoneScheme + digits.ToString().Replace("#", "%23", StringComparison.Ordinal);
        reason = "";
        return true;
    }

    /// <summary>True for an address a system handler may be given: a web link by the rule above, or a phone address as built above.</summary>
    public static bool MayOpen(string? address)
    {
        if (CheckWebLink(address, out _))
        {
            return true;
        }
        if (address is null || !address.StartsWith(PhoneScheme, StringComparison.Ordinal))
        {
            return false;
        }
        var number = address[PhoneScheme.Length..].Replace("%23", "#", StringComparison.Ordinal);
        return TryPhoneAddress(number, out var rebuilt, out _) && rebuilt == address;
    }
}
