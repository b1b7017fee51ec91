/*
 * Answers map requests on the embedded server from offline data. HandleAsync picks out the map
 * paths, and ServeAsync admits GET and HEAD, sends each path to its handler, logs the outcome and
 * turns an unexpected exception into a 500. The handlers share one loading task, Service, and
 * await it only when they need the data. Static maps and uncached tiles both draw through
 * RenderAsync, which holds a slot of the render gate while it works. The JSON handlers report
 * refusals in the body with status 200, while pictures and tiles use HTTP status codes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Maps;

/// <summary>
/// The maps web service's request paths on the embedded back end: static maps, place text search, reverse geocoding
/// and slippy tiles, all from offline data. Other paths pass on to the next handler. The data loads in the
/// background from the moment the server starts; early requests wait for it.
/// </summary>
public sealed class MapsEndpoint
{
    /// <summary>
    /// These paths are compared exactly and with case, so "/maps/api/staticmap/" with a trailing
    /// slash goes to the next handler.
    /// </summary>
    public const string StaticMapPath = "/maps/api/staticmap";
    public const string TextSearchPath = "/maps/api/place/textsearch/json";
    public const string GeocodePath = "/maps/api/geocode/json";
    public const string FeaturesPath = "/maps/api/features/json";
    /// <summary>
    /// The closing slash is part of the prefix: "/tiles" alone is not a tile path, and TileAsync
    /// cuts off exactly this length before it splits the rest.
    /// </summary>
    public const string TilesPrefix = "/tiles/";

    /// <summary>Longest query text searched; longer ones are refused as the hosted service refuses unusable queries.</summary>
    public const int MaxQueryLength = 400;

    private const string InvalidKeyText = "The Google Maps Platform server rejected your request. The provided API key is invalid.";

    // The data never changes while the process runs, so every server in the process shares one copy.
    private static readonly Lazy<Task<MapsService>> SharedService = new(() => Task.Run(MapsService.LoadAsync));

    /// <summary>
    /// Created on first use of Tiles; the Lazy lets simultaneous first requests end up with the
    /// same cache object.
    /// </summary>
    private readonly Lazy<TileCache> tiles;
    private readonly MapsOptions options;
    private readonly ILogger logger;
    // Each render holds a full bitmap (up to 2560 x 2560 x 4 bytes); this bounds how many exist at once. The slots
    // are shared out per client, as resumable sessions are, so one client's burst of maps cannot starve another's.
    private static readonly int ConcurrentRenders = Math.Clamp(Environment.ProcessorCount, 2, 4);
    /// <summary>
    /// The gate belongs to this instance, though its size is worked out once per process: 1
    /// processor gives 2 slots, 3 give 3 and 16 give 4.
    /// </summary>
    private readonly Hosting.FairShareGate renders = new(ConcurrentRenders);
    private readonly Hosting.MemoryRelease memoryRelease;

    internal MapsEndpoint(string dataRoot, MapsOptions? options, Hosting.MemoryRelease memoryRelease, ILogger logger)
    {
        this.options = options ?? new MapsOptions();
        // Must be set before LoadAsync is called below. If another server in the process has
        // already loaded the data, the await there completes at once and the logger is used before
        // this constructor returns.
        this.logger = logger;
        this.memoryRelease = memoryRelease;
        tiles = new Lazy<TileCache>(() => new TileCache(dataRoot, DataVersion()));
        // Start loading now so the first map request does not pay for it.
        Service = LoadAsync();
    }

    /// <summary>
    /// Requests await this same task. If loading failed, each await throws the stored exception
    /// again and ServeAsync answers 500; SharedService keeps its failed task, so the load is not
    /// tried again in this process.
    /// </summary>
    internal Task<MapsService> Service { get; }

    internal TileCache Tiles => tiles.Value;

    /// <summary>True when no render is running or waiting: their memory can go back.</summary>
    internal bool RendersIdle => renders.Idle;

    /// <summary>Renders waiting for a slot.</summary>
    internal int RendersWaiting => renders.Waiting;

    /// <summary>
    /// Wraps the shared load so that each server logs its own waiting time. A second server started
    /// after the data is ready reports close to 0 ms.
    /// </summary>
    private async Task<MapsService> LoadAsync()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var loaded = await SharedService.Value.ConfigureAwait(false);
            logger.LogInformation("Offline maps ready in {Milliseconds} ms: {Places} places, {Streets} streets of {City}", clock.ElapsedMilliseconds,
                loaded.Data.Gazetteer.Places.Count, loaded.Data.City.Roads.Count, loaded.Data.City.Name);
            return loaded;
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "The offline map data could not be loaded; map requests will fail");
            // Rethrowing keeps Service in the failed state; swallowing the exception here would
            // leave the handlers without a service to use.
            throw;
        }
    }

    /// <summary>Middleware: answers the maps paths and hands every other request to <paramref name="next"/>.</summary>
    public Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        // The path comes without the query string, so parameters have no influence on which
        // handler is chosen.
        string path = context.Request.Path.Value ?? "";
        bool maps = path is StaticMapPath or TextSearchPath or GeocodePath or FeaturesPath || path.StartsWith(TilesPrefix, StringComparison.Ordinal);
        return maps ? ServeAsync(context, path) : next(context);
    }

    private async Task ServeAsync(HttpContext context, string path)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            // HEAD runs the same handler as GET, rendering included; only the writers at the end
            // leave out the body.
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            {
                await WriteTextAsync(context, 405, "Only GET is supported.").ConfigureAwait(false);
                return;
            }
            switch (path)
            {
                case StaticMapPath:
                    await StaticMapAsync(context).ConfigureAwait(false);
                    break;
                case TextSearchPath:
                    await TextSearchAsync(context).ConfigureAwait(false);
                    break;
                case GeocodePath:
                    await GeocodeAsync(context).ConfigureAwait(false);
                    break;
                case FeaturesPath:
                    await FeaturesAsync(context).ConfigureAwait(false);
                    break;
                default:
                    // HandleAsync lets through just the four fixed paths and the tile prefix, so
                    // whatever reaches this case starts with TilesPrefix.
                    await TileAsync(context, path).ConfigureAwait(false);
                    break;
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception ex) when (!context.Response.HasStarted)
        {
            // Runs only while nothing has been sent, because the status and headers can still be
            // replaced then. Once the response has started, the exception travels on to the server
            // instead.
            logger.LogError(ex, "GET {Target} failed", MaskedTarget(context));
            await WriteTextAsync(context, 500, "Internal error.").ConfigureAwait(false);
        }
        finally
        {
            // Being in the finally block, this also logs refused, failed and abandoned requests. A
            // client that leaves before a status is set is logged with the default 200.
            logger.LogInformation("GET {Target} {Status} {Milliseconds} ms", MaskedTarget(context), context.Response.StatusCode, clock.ElapsedMilliseconds);
        }
    }

    /// <summary>The request target with every trace of the key replaced, for logs.</summary>
    internal static string MaskedTarget(HttpContext context)
    {
        // The raw target is the request line as the client sent it, still percent-encoded. Without
        // that feature, the path and query are joined as a substitute.
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? (context.Request.Path + context.Request.QueryString);
        string masked = KeyMasking.Mask(target);
        foreach (string name in new[] { "key", "signature" })
        {
            string value = context.Request.Query[name].ToString();
            // Replacing a very short value would blot out unrelated letters of the target, and
            // Replace throws on an empty one, so values under four characters are left to
            // KeyMasking.
            if (value.Length >= 4)
            {
                // The query value is already decoded while the target may hold it encoded, so both
                // spellings are replaced: "ab/cd" and "ab%2Fcd".
                masked = masked.Replace(value, "***", StringComparison.Ordinal).Replace(Uri.EscapeDataString(value), "***", StringComparison.Ordinal);
            }
        }
        return masked;
    }

    /// <summary>
    /// The comparison is exact and case-sensitive. A repeated parameter is joined with commas, so
    /// "key=a&amp;key=b" is compared as "a,b".
    /// </summary>
    private bool KeyAccepted(HttpContext context)
        => options.RequiredKey is null || string.Equals(context.Request.Query["key"].ToString(), options.RequiredKey, StringComparison.Ordinal);

    // ---- static map ------------------------------------------------------------------------------------------

    private async Task StaticMapAsync(HttpContext context)
    {
        // Checked before Service is awaited, so a refusal does not have to wait for the data to
        // load.
        if (!KeyAccepted(context))
        {
            await WriteTextAsync(context, 403, InvalidKeyText).ConfigureAwait(false);
            return;
        }
        var maps = await Service.ConfigureAwait(false);
        StaticMapRequest request;
        try
        {
            // Parsing needs the loaded service, because a centre or marker may be a place name
            // that Locate turns into a position.
            request = StaticMapRequest.Parse(context.Request.Query, maps.Locate);
        }
        catch (MapsRequestException ex)
        {
            // Only a MapsRequestException counts as the client's error; anything else thrown while
            // parsing reaches ServeAsync and becomes a 500.
            await WriteTextAsync(context, 400, ex.Message).ConfigureAwait(false);
            return;
        }
        // The whole image is encoded in memory before the response begins, so a failed render can
        // still be answered with an error status.
        byte[] image = await RenderAsync(context, maps, request.View, request.Markers, request.Jpeg).ConfigureAwait(false);
        if (request.Warning is not null)
        {
            // Headers cannot change once the body has begun, so this has to come before
            // WriteImageAsync.
            context.Response.Headers["X-Staticmap-API-Warning"] = request.Warning;
        }
        await WriteImageAsync(context, image, request.Jpeg ? "image/jpeg" : "image/png").ConfigureAwait(false);
    }

    private async Task<byte[]> RenderAsync(HttpContext context, MapsService maps, MapView view, IReadOnlyList<MapMarker> markers, bool jpeg)
    {
        // Waiting for a slot ends when the client disconnects, through the abort token. The slot
        // covers drawing and encoding but not sending, so a slow download does not keep others
        // from rendering.
        using (await renders.EnterAsync(Hosting.ClientIdentity.Of(context), context.RequestAborted).ConfigureAwait(false))
        {
            try
            {
                return maps.RenderImage(view, markers, jpeg);
            }
            finally
            {
                // Reports the bitmap's size at four bytes per pixel, even after a failed render
                // and while the slot is still held. A 640 x 640 view at scale 2 is 1280 x 1280
                // pixels, or 6,553,600 bytes. The 4L makes the product a long.
                memoryRelease.WorkEnded(4L * view.PixelWidth * view.PixelHeight);
            }
        }
    }

    // ---- tiles -----------------------------------------------------------------------------------------------

    private async Task TileAsync(HttpContext context, string path)
    {
        // /tiles/{z}/{x}/{y}.png or {y}@2x.png
        var parts = path[TilesPrefix.Length..].Split('/');
        // "/tiles/12/1083/1510.png" gives "12", "1083" and "1510.png"; one slash more or less
        // changes the count and is answered with 404.
        if (parts.Length != 3 || !parts[2].EndsWith(".png", StringComparison.Ordinal))
        {
            await WriteTextAsync(context, 404, "No such tile.").ConfigureAwait(false);
            return;
        }
        string last = parts[2][..^4];
        int scale = 1;
        if (last.EndsWith("@2x", StringComparison.Ordinal))
        {
            scale = 2;
            last = last[..^3];
        }
        if (!TryTileNumber(parts[0], out int z) || !TryTileNumber(parts[1], out int x) || !TryTileNumber(last, out int y))
        {
            await WriteTextAsync(context, 400, "Tile coordinates must be whole numbers.").ConfigureAwait(false);
            return;
        }
        // The zoom test comes first so that the shifts only run for a permitted zoom; C# uses just
        // the low five bits of the count, making 1 << 32 equal to 1. At zoom 3 there are 8 tiles
        // each way, numbered 0 to 7.
        if (z > StaticMapRequest.MaxZoom || x >= 1 << z || y >= 1 << z)
        {
            await WriteTextAsync(context, 404, "No such tile.").ConfigureAwait(false);
            return;
        }
        var cache = Tiles;
        // The cache is asked before Service is awaited, so a cached tile can be served while the
        // data is still loading.
        byte[]? png = await cache.TryReadAsync(z, x, y, scale, context.RequestAborted).ConfigureAwait(false);
        if (png is null)
        {
            var maps = await Service.ConfigureAwait(false);
            png = await RenderAsync(context, maps, MapView.Tile(z, x, y, scale), [], jpeg: false).ConfigureAwait(false);
            try
            {
                // Uses no cancellation token, so a client leaving now does not interrupt the write
                // and waste the finished render.
                await cache.WriteAsync(z, x, y, scale, png, CancellationToken.None).ConfigureAwait(false);
            }
            catch (IOException ex)
            {
                // The tile is still served; it is drawn again next time.
                logger.LogWarning("Tile {Z}/{X}/{Y} could not be cached: {Message}", z, x, y, ex.Message);
            }
        }
        // 86400 seconds is one day. Refusals return earlier and do not carry this header.
        context.Response.Headers.CacheControl = "public, max-age=86400";
        await WriteImageAsync(context, png, "image/png").ConfigureAwait(false);
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5" and " 5" fail and the callers need no
    /// test for negatives. Seven characters allow at most 9,999,999; leading zeros count towards
    /// that length.
    /// </summary>
    private static bool TryTileNumber(string text, out int value)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && text.Length <= 7;

    /// <summary>Changes whenever the embedded data or the drawing code changes, so stale cached tiles are never served.</summary>
    private static string DataVersion() => typeof(MapsEndpoint).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];

    // ---- place text search -----------------------------------------------------------------------------------

    private async Task TextSearchAsync(HttpContext context)
    {
        if (!KeyAccepted(context))
        {
            await WriteJsonAsync(context, MapJson.TextSearch("REQUEST_DENIED", [], "The provided API key is invalid.")).ConfigureAwait(false);
            return;
        }
        var query = context.Request.Query;
        // A search yields a single page and no token is given to MapJson, so there is none a
        // client could send back. Mere presence is enough for refusal, even with an empty value.
        if (query.ContainsKey("pagetoken"))
        {
            await WriteJsonAsync(context, MapJson.TextSearch("INVALID_REQUEST", [], "The page token is invalid.")).ConfigureAwait(false);
            return;
        }
        string text = query["query"].ToString();
        // The first problem found is the one reported. The length is that of the untrimmed text:
        // 400 characters pass, 401 do not.
        string? problem = text.Trim().Length == 0 ? "The query parameter is missing."
            : text.Length > MaxQueryLength ? $"The query parameter is longer than {MaxQueryLength} characters."
            : CoordinateText.HasControlCharacters(text) ? "The query parameter holds control characters."
            : null;
        GeoPoint? location = null;
        string locationText = query["location"].ToString();
        // The location is read only if the query itself is usable, so a query problem takes
        // precedence. Without a location the search ranks with no nearness bonus.
        if (problem is null && locationText.Length > 0)
        {
            if (CoordinateText.TryParse(locationText, out var point) && CoordinateText.IsOnGlobe(point))
            {
                location = point;
            }
            else
            {
                problem = "The location parameter is invalid.";
            }
        }
        if (problem is not null)
        {
            await WriteJsonAsync(context, MapJson.TextSearch("INVALID_REQUEST", [], problem)).ConfigureAwait(false);
            return;
        }
        var maps = await Service.ConfigureAwait(false);
        var results = maps.Search.Search(text, location);
        await WriteJsonAsync(context, MapJson.TextSearch(results.Count > 0 ? "OK" : "ZERO_RESULTS", results, null)).ConfigureAwait(false);
    }

    // ---- geocoding -------------------------------------------------------------------------------------------

    private async Task GeocodeAsync(HttpContext context)
    {
        if (!KeyAccepted(context))
        {
            await WriteJsonAsync(context, MapJson.Geocode("REQUEST_DENIED", [], null, null, "The provided API key is invalid.")).ConfigureAwait(false);
            return;
        }
        var query = context.Request.Query;
        string latlng = query["latlng"].ToString();
        string address = query["address"].ToString();
        var maps = await Service.ConfigureAwait(false);
        // A given latlng wins over an address; the address is searched only when latlng is empty.
        if (latlng.Length == 0 && address.Length > 0)
        {
            await ForwardGeocodeAsync(context, maps, address).ConfigureAwait(false);
            return;
        }
        if (latlng.Length == 0)
        {
            await WriteJsonAsync(context, MapJson.Geocode("INVALID_REQUEST", [], null, null,
                "Invalid request. Missing the 'address', 'components', 'latlng' or 'place_id' parameter.")).ConfigureAwait(false);
            return;
        }
        if (!CoordinateText.TryParse(latlng, out var point) || !CoordinateText.IsOnGlobe(point))
        {
            await WriteJsonAsync(context, MapJson.Geocode("INVALID_REQUEST", [], null, null, "Invalid request. Invalid 'latlng' parameter.")).ConfigureAwait(false);
            return;
        }
        var results = maps.Geocoder.Resolve(point);
        // Computed from the coordinates alone, so the answer carries a plus code even with
        // ZERO_RESULTS.
        string plusCode = PlusCode.Encode(point.Latitude, point.Longitude);
        // Dropping the first four characters leaves the local code, which needs a town beside it:
        // "849VCWC8+R9" becomes "CWC8+R9 Mountain View, CA, USA". Without a locality among the
        // results there is no compound code.
        string? compound = results.FirstOrDefault(r => r.Types.Contains("locality")) is { } locality
            ? plusCode[4..] + " " + locality.FormattedAddress
            : null;
        await WriteJsonAsync(context, MapJson.Geocode(results.Count > 0 ? "OK" : "ZERO_RESULTS", results, plusCode, compound, null)).ConfigureAwait(false);
    }

    private static async Task ForwardGeocodeAsync(HttpContext context, MapsService maps, string address)
    {
        if (address.Length > MaxQueryLength || CoordinateText.HasControlCharacters(address))
        {
            await WriteJsonAsync(context, MapJson.Geocode("INVALID_REQUEST", [], null, null, "Invalid request. Invalid 'address' parameter.")).ConfigureAwait(false);
            return;
        }
        // Keeps only the best-ranked match, in a list of one or none, so the status below follows
        // from its count.
        var results = maps.Search.Search(address, null).Take(1).Select(r => r with { Components = [] }).ToList();
        await WriteJsonAsync(context, MapJson.Geocode(results.Count > 0 ? "OK" : "ZERO_RESULTS", results, null, null, null)).ConfigureAwait(false);
    }

    // ---- map features ---------------------------------------------------------------------------------------

    /// <summary>"bounds=south,west|north,east": the city's shapes touching that area, as GeoJSON.</summary>
    private async Task FeaturesAsync(HttpContext context)
    {
        if (!KeyAccepted(context))
        {
            await WriteJsonAsync(context, FeatureJson.Write("REQUEST_DENIED", [], false, "The provided API key is invalid.")).ConfigureAwait(false);
            return;
        }
        var corners = context.Request.Query["bounds"].ToString().Split('|');
        // The count is tested first because the later tests index both corners. Corners must be in
        // order, so a box across the 180th meridian, with west 179 and east -179, is refused; two
        // equal corners pass.
        if (corners.Length != 2 || !CoordinateText.TryParse(corners[0], out var southWest) || !CoordinateText.TryParse(corners[1], out var northEast)
            || !CoordinateText.IsOnGlobe(southWest) || !CoordinateText.IsOnGlobe(northEast)
            || southWest.Latitude > northEast.Latitude || southWest.Longitude > northEast.Longitude)
        {
            await WriteJsonAsync(context, FeatureJson.Write("INVALID_REQUEST", [], false,
                "Invalid request. The 'bounds' parameter must be 'south,west|north,east'.")).ConfigureAwait(false);
            return;
        }
        // Each side is limited separately, and a side of exactly the maximum passes.
        if (northEast.Latitude - southWest.Latitude > FeatureQuery.MaxSpanDegrees || northEast.Longitude - southWest.Longitude > FeatureQuery.MaxSpanDegrees)
        {
            await WriteJsonAsync(context, FeatureJson.Write("INVALID_REQUEST", [], false,
                $"Invalid request. The 'bounds' area may span at most {FeatureQuery.MaxSpanDegrees.ToString(CultureInfo.InvariantCulture)} degrees each way.")).ConfigureAwait(false);
            return;
        }
        var maps = await Service.ConfigureAwait(false);
        // The truncated flag goes into the body beside the features, so the client receives it
        // too.
        var features = FeatureQuery.Within(maps.Data.City, southWest, northEast, out bool truncated);
        await WriteJsonAsync(context, FeatureJson.Write(features.Count > 0 ? "OK" : "ZERO_RESULTS", features, truncated, null)).ConfigureAwait(false);
    }

    // ---- responses -------------------------------------------------------------------------------------------

    private static Task WriteJsonAsync(HttpContext context, byte[] body)
    {
        // The JSON services answer 200 even when they refuse: the verdict is the body's status.
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=UTF-8";
        // The length is set explicitly so that a HEAD answer states the size the GET body would
        // have.
        context.Response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    private static Task WriteImageAsync(HttpContext context, byte[] body, string contentType)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        // If the client leaves during the write, the abort token cancels it and ServeAsync ends
        // the request quietly.
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    private static Task WriteTextAsync(HttpContext context, int status, string text)
    {
        // Encoded before the headers are set, because the content length counts UTF-8 bytes and
        // not characters.
        byte[] body = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=UTF-8";
        context.Response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}
