using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Auth;

/// <summary>The credentials a request carries: <c>auth=</c>, <c>access_token=</c>, and an Authorization header (Bearer or Firebase).</summary>
internal readonly record struct PresentedCredential(string? Auth, string? AccessToken, string? Header)
{
    /// <summary>The first of them, for callers that take one credential (the header first).</summary>
    public static string? Of(HttpRequest request)
    {
        var all = All(request);
        return NullIfEmpty(all.Header) ?? NullIfEmpty(all.Auth) ?? NullIfEmpty(all.AccessToken);
    }

    public static PresentedCredential All(HttpRequest request)
    {
        string? header = null;
        string value = request.Headers.Authorization.ToString();
        int space = value.IndexOf(' ', StringComparison.Ordinal);
        if (space > 0)
        {
            string scheme = value[..space];
            if (scheme.Equals("Bearer", StringComparison.OrdinalIgnoreCase) || scheme.Equals("Firebase", StringComparison.OrdinalIgnoreCase))
            {
                header = value[(space + 1)..].Trim();
            }
        }
        return new PresentedCredential(NullIfEmpty(request.Query["auth"]), NullIfEmpty(request.Query["access_token"]), NullIfEmpty(header));
    }

    private static string? NullIfEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
