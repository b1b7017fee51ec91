using GeoDrops.Server.Database;
using GeoDrops.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace GeoDrops.Server.Hosting;

/// <summary>The request steps that stand between a browser and the data: the Host/Origin gate, then CORS for configured origins.</summary>
internal static class BrowserAccess
{
    // The resumable protocol and conditional requests need these readable by page scripts.
    private static readonly string[] ExposedHeaders =
    [
        "X-Goog-Upload-URL", "X-Goog-Upload-Status", "X-Goog-Upload-Size-Received", "X-Goog-Upload-Chunk-Granularity",
        "x-gupload-uploadid", "ETag", "Content-Disposition", "Content-Range", "x-goog-generation", "x-goog-metageneration", "x-goog-hash",
    ];

    public static void Use(IApplicationBuilder app, BrowserRequestCheck check)
    {
        app.Use(async (context, next) =>
        {
            // No response of ours is meant to be sniffed into something a browser would run.
            context.Response.Headers.XContentTypeOptions = "nosniff";
            if (check.Refusal(context.Request) is { } refusal)
            {
                string rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
                if (rawTarget.StartsWith("/v0/", StringComparison.Ordinal))
                {
                    await StorageEndpoint.WriteErrorAsync(context, 403, refusal).ConfigureAwait(false);
                }
                else
                {
                    await DatabaseEndpoint.WriteErrorAsync(context, 403, refusal).ConfigureAwait(false);
                }
                return;
            }
            await next(context).ConfigureAwait(false);
        });
        if (check.AllowedOrigins.Count > 0)
        {
            app.UseCors(policy => policy
                .WithOrigins([.. check.AllowedOrigins])
                .AllowAnyMethod()
                .AllowAnyHeader()
                .WithExposedHeaders(ExposedHeaders)
                .SetPreflightMaxAge(TimeSpan.FromHours(1)));
        }
    }
}
