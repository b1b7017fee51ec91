using GeoDrops.Protocol;
using GeoDrops.Server.Database;
using GeoDrops.Server.Maps;
using GeoDrops.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Hosting;

/// <summary>
/// Refuses a query string whose names or values hold a malformed escape or escapes that are not UTF-8, before any
/// endpoint reads it. The web stack would keep such an escape as literal text ("%FF"), so the same bytes would mean
/// text in one place and be stored verbatim in another; bodies are refused for the same bytes, and so are queries.
/// The refusal has the shape of the protocol the path belongs to.
/// </summary>
internal static class QueryTextCheck
{
    private const string Message = "Invalid query: a '%' must start an escape of two hex digits, and escapes must encode UTF-8 text.";

    public static void Use(WebApplication app)
    {
        app.Use((context, next) =>
        {
            string? query = context.Request.QueryString.Value;
            return query is null || IsText(query) ? next(context) : RefuseAsync(context);
        });
    }

    /// <summary>True when every name and value of the raw query (with or without its '?') decodes strictly.</summary>
    public static bool IsText(string rawQuery)
    {
        if (!rawQuery.Contains('%', StringComparison.Ordinal))
        {
            return true;
        }
        foreach (string pair in rawQuery.TrimStart('?').Split('&'))
        {
            foreach (string part in pair.Split('=', 2))
            {
                if (!DatabasePathSyntax.TryUnescapeSegment(part, out _))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static Task RefuseAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        if (path.StartsWith("/v0/", StringComparison.Ordinal))
        {
            return StorageEndpoint.WriteErrorAsync(context, 400, Message);
        }
        if (path == MapsEndpoint.TextSearchPath || path == MapsEndpoint.GeocodePath)
        {
            byte[] body = path == MapsEndpoint.TextSearchPath
                ? MapJson.TextSearch("INVALID_REQUEST", [], Message)
                : MapJson.Geocode("INVALID_REQUEST", [], null, null, Message);
            context.Response.StatusCode = 400;
            context.Response.ContentType = "application/json; charset=UTF-8";
            return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
        }
        if (MapsAccess.IsMapsPath(path))
        {
            context.Response.StatusCode = 400;
            context.Response.ContentType = "text/plain; charset=UTF-8";
            return context.Response.WriteAsync(Message, context.RequestAborted);
        }
        return DatabaseEndpoint.WriteErrorAsync(context, 400, Message);
    }
}
