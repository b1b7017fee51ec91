using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Hosting;

/// <summary>
/// Who a request comes from, for the per-client shares of bounded resources: the credential it carries
/// (<c>auth=</c>, <c>access_token=</c> or the Authorization header), else the peer's address. Only a digest of the
/// credential is kept, so the key can sit in memory and logs without granting anything.
/// </summary>
internal static class ClientIdentity
{
    public static string Of(HttpContext context)
    {
        var request = context.Request;
        string credential = request.Headers.Authorization.ToString();
        if (credential.Length == 0)
        {
            credential = request.Query["auth"].ToString();
        }
        if (credential.Length == 0)
        {
            credential = request.Query["access_token"].ToString();
        }
        if (credential.Length > 0)
        {
            return "credential:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(credential)).AsSpan(0, 12));
        }
        return "address:" + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
    }
}
