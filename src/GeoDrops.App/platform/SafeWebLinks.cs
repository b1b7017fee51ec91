namespace GeoDrops.App.platform;

/// <summary>
/// Which links from the database may go to the system's URL handler as web pages. Links are outside input: a
/// javascript:, file:, data: or custom-scheme address handed to the handler could run script, open a local file
/// or start another program, so only absolute http and https addresses with a host pass.
/// </summary>
public static class SafeWebLinks
{
    public static bool IsHttpOrHttps(string? link)
    {
        // Control characters are dropped or read differently by URI parsers and handlers alike.
        if (string.IsNullOrEmpty(link) || link.Any(char.IsControl))
        {
            return false;
        }
        // The scheme must lead the text itself: the URI parser forgives leading blanks and odd spellings that the
        // handler may read differently.
        if (!link.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !link.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        return Uri.TryCreate(link, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0;
    }
}
