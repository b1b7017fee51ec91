/*
 * Serves map tiles and a geocoding answer over real HTTP, and records what was asked.
 * InitializeAsync must finish before BaseUrl is of use, because the port is known only once the
 * server runs. Requests are handled in parallel, so the counters use a concurrent dictionary and
 * interlocked operations.
 */
using System.Collections.Concurrent;
using GeoDrops.Engine.Media;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Engine.Tests.UI.Map;

/// <summary>
/// A real tile server on a loopback port. "/ok" answers every tile with a small PNG, "/slow" too but after 40 ms (so that
/// downloads overlap), "/garbage" with HTML, "/error" with 500, "/mixed" with PNGs for even columns and HTML for
/// odd ones. It counts requests per path and the most "/slow" tiles it ever served at once.
/// </summary>
public sealed class TileServer : IAsyncLifetime
{
    private WebApplication? _app;
    private int _concurrent;
    private int _peakConcurrent;

    public static byte[] TilePng { get; } = TextureCodec.EncodePng(Texture2D.Solid(16, 16, 120, 160, 200));

    public string BaseUrl { get; private set; } = "";

    public ConcurrentDictionary<string, int> Requests { get; } = new();

    public int PeakConcurrent => Volatile.Read(ref _peakConcurrent);

    public string? LastGeocodeQuery { get; private set; }

    public string GeocodeBody { get; set; } = """{"results":[],"status":"ZERO_RESULTS"}""";

    /// <summary>
    /// End the prefix with a slash: "/ok/4/" leaves out zoom 40, which "/ok/4" would count as well.
    /// </summary>
    public int RequestsUnder(string prefix) => Requests.Where(r => r.Key.StartsWith(prefix, StringComparison.Ordinal)).Sum(r => r.Value);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so test runs side by side don't collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapGet("/{kind}/{z:int}/{x:int}/{y:int}.png", async (HttpContext context, string kind, int z, int x, int y) =>
        {
            // Counted before the delay, so a request that the client gives up on is included.
            Requests.AddOrUpdate(context.Request.Path.Value!, 1, (_, n) => n + 1);
            var slow = kind == "slow";
            if (slow)
            {
                var now = Interlocked.Increment(ref _concurrent);
                int peak;
                // Raises the peak without a lock. If another request changes it between the read
                // and the exchange, the exchange fails and the loop compares again, so a higher
                // peak is never overwritten by a lower one.
                while (now > (peak = Volatile.Read(ref _peakConcurrent)) && Interlocked.CompareExchange(ref _peakConcurrent, now, peak) != peak)
                {
                }
            }
            try
            {
                await Task.Delay(kind == "slow" ? 40 : 2, context.RequestAborted);
                var good = kind is "ok" or "slow" || (kind == "mixed" && x % 2 == 0);
                if (kind == "error")
                {
                    context.Response.StatusCode = 500;
                    await context.Response.WriteAsync("tile renderer down");
                    return;
                }
                context.Response.ContentType = "image/png";
                // The HTML goes out with status 200 and an image content type too, so a client
                // finds out only by decoding it.
                await context.Response.Body.WriteAsync(good ? TilePng : "<html>not a tile</html>"u8.ToArray());
            }
            finally
            {
                // In the finally block, so that a request cancelled during its delay is also taken
                // off the count.
                if (slow)
                {
                    Interlocked.Decrement(ref _concurrent);
                }
            }
        });
        _app.MapGet("/maps/api/geocode/json", (HttpContext context) =>
        {
            LastGeocodeQuery = context.Request.QueryString.Value;
            return Results.Text(GeocodeBody, "application/json; charset=utf-8");
        });
        await _app.StartAsync();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync()
    {
        // Null when initialization failed before the app was built.
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
