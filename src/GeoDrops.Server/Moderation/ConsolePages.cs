using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Moderation;

/// <summary>
/// The moderator console's static files at "/console/", shipped inside the assembly. They hold no data and need no
/// credential: the page signs in through the accounts protocol and the rules decide what the signed-in account may
/// read and do. The policy lets the page load only its own files and talk only to this back end, and keeps it out
/// of frames, so injected text can neither run nor be clicked through another site.
/// </summary>
internal static class ConsolePages
{
    public const string PathPrefix = "/console/";

    public const string ContentSecurityPolicy
        = "default-src 'self'; img-src 'self' data:; script-src 'self'; style-src 'self'; connect-src 'self'; frame-ancestors 'none'";

    private static readonly Dictionary<string, (string Resource, string ContentType)> Files = new(StringComparer.Ordinal)
    {
        [PathPrefix] = ("index.html", "text/html; charset=utf-8"),
        [PathPrefix + "index.html"] = ("index.html", "text/html; charset=utf-8"),
        [PathPrefix + "console.js"] = ("console.js", "text/javascript; charset=utf-8"),
        [PathPrefix + "console.css"] = ("console.css", "text/css; charset=utf-8"),
    };

    private static readonly Dictionary<string, byte[]> Contents = new(StringComparer.Ordinal);

    /// <summary>
    /// True for the console's own paths, and for "/console" without its slash (which the page's relative links
    /// need, so it is redirected). Any other path below it stays the database's.
    /// </summary>
    public static bool Serves(string rawPath) => rawPath == "/console" || Files.ContainsKey(rawPath);

    public static async Task WriteAsync(HttpContext context, string rawPath)
    {
        var response = context.Response;
        if (!Files.TryGetValue(rawPath, out var file))
        {
            response.StatusCode = StatusCodes.Status301MovedPermanently;
            response.Headers.Location = PathPrefix;
            return;
        }
        var headers = response.Headers;
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-cache";
        response.ContentType = file.ContentType;
        byte[] body = Load(file.Resource);
        response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private static byte[] Load(string resource)
    {
        lock (Contents)
        {
            if (!Contents.TryGetValue(resource, out var bytes))
            {
                using var stream = typeof(ConsolePages).Assembly.GetManifestResourceStream("GeoDrops.Server.Moderation.Console." + resource)
                    ?? throw new InvalidOperationException("The console file " + resource + " is missing from the assembly.");
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                Contents[resource] = bytes = copy.ToArray();
            }
            return bytes;
        }
    }
}
