using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Auth;

/// <summary>The credential a request carries: <c>auth=</c>, <c>access_token=</c>, or an Authorization header (Bearer or Firebase).</summary>
internal static class PresentedCredential
{
    public static string? Of(HttpRequest request)
    {
        string header = request.Headers.Authorization.ToString();
        int space = header.IndexOf(' ', StringComparison.Ordinal);
        if (space > 0)
        {
            string scheme = header[..space];
            if (scheme.Equals("Bearer", StringComparison.OrdinalIgnoreCase) || scheme.Equals("Firebase", StringComparison.OrdinalIgnoreCase))
            {
                return header[(space + 1)..].Trim();
            }
        }
        string? auth = request.Query["auth"];
        if (!string.IsNullOrEmpty(auth))
        {
            return auth;
        }
        string? accessToken = request.Query["access_token"];
        return string.IsNullOrEmpty(accessToken) ? null : accessToken;
    }
}
