/*
 * Checks whether a request, or a single value, carries the configured shared token. The
 * constructor turns the token into bytes once; IsAllowed looks through the places a request may
 * carry it and leaves each comparison to Matches.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Hosting;

/// <summary>The optional shared token: <c>auth=</c>, <c>access_token=</c>, or an Authorization header (Bearer or Firebase).</summary>
internal sealed class AccessTokenCheck
{
    /// <summary>
    /// UTF-8 bytes of the token, or null when none is configured; null lets everything through.
    /// </summary>
    private readonly byte[]? expected;

    public AccessTokenCheck(string? token)
    {
        expected = string.IsNullOrEmpty(token) ? null : Encoding.UTF8.GetBytes(token);
    }

    /// <summary>
    /// Any one match is enough, so a wrong query value does not spoil a right header. "Bearer abc"
    /// is split at its first space and "abc" compared; a header without a scheme is refused.
    /// </summary>
    public bool IsAllowed(HttpRequest request)
    {
        if (expected is null)
        {
            return true;
        }
        if (Matches(request.Query["auth"]) || Matches(request.Query["access_token"]))
        {
            return true;
        }
        string header = request.Headers.Authorization.ToString();
        int space = header.IndexOf(' ', StringComparison.Ordinal);
        if (space > 0)
        {
            string scheme = header[..space];
            if (scheme.Equals("Bearer", StringComparison.OrdinalIgnoreCase) || scheme.Equals("Firebase", StringComparison.OrdinalIgnoreCase))
            {
                return Matches(header[(space + 1)..].Trim());
            }
        }
        return false;
    }

    /// <summary>True when the value is the access token (or none is required).</summary>
    public bool Matches(string? candidate)
        => expected is null || !string.IsNullOrEmpty(candidate) && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(candidate), expected);
}
