using System.Text;
using GeoDrops.Server.Maps;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Hosting;

/// <summary>
/// The maps paths follow the access token like the data paths do, unless <see cref="MapsOptions.Public"/> opens
/// them. Map clients carry their credential as the maps protocol's <c>key=</c>, so the access token is taken there
/// too. A refusal has the maps service's own shape: JSON with <c>REQUEST_DENIED</c> for search and geocoding,
/// plain text for pictures.
/// </summary>
internal static class MapsAccess
{
    private const string Refusal = "This back end requires its access token for maps requests.";

    public static void Use(WebApplication app, AccessTokenCheck token, MapsOptions options)
    {
        if (options.Public)
        {
            return;
        }
        app.Use((context, next) =>
        {
            string path = context.Request.Path.Value ?? "";
            if (!IsMapsPath(path) || token.IsAllowed(context.Request) || token.Matches(context.Request.Query["key"]))
            {
                return next(context);
            }
            return RefuseAsync(context, path);
        });
    }

    public static bool IsMapsPath(string path)
        => path is MapsEndpoint.StaticMapPath or MapsEndpoint.TextSearchPath or MapsEndpoint.GeocodePath or MapsEndpoint.FeaturesPath
            || path.StartsWith(MapsEndpoint.TilesPrefix, StringComparison.Ordinal);

    private static Task RefuseAsync(HttpContext context, string path)
    {
        byte[] body;
        if (path == MapsEndpoint.TextSearchPath)
        {
            body = MapJson.TextSearch("REQUEST_DENIED", [], Refusal);
            context.Response.ContentType = "application/json; charset=UTF-8";
        }
        else if (path == MapsEndpoint.GeocodePath)
        {
            body = MapJson.Geocode("REQUEST_DENIED", [], null, null, Refusal);
            context.Response.ContentType = "application/json; charset=UTF-8";
        }
        else if (path == MapsEndpoint.FeaturesPath)
        {
            body = FeatureJson.Write("REQUEST_DENIED", [], false, Refusal);
            context.Response.ContentType = "application/json; charset=UTF-8";
        }
        else
        {
            body = Encoding.UTF8.GetBytes(Refusal);
            context.Response.ContentType = "text/plain; charset=UTF-8";
        }
        context.Response.StatusCode = 401;
        context.Response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}
