/*
 * Runs a small web server on a free loopback port that answers geocoding queries with a body
 * chosen by the test. StartAsync builds the app, starts it and then reads the port it was given to
 * form Url. The handler takes the current body and a pending hold, records the query, waits if
 * held, and then answers. Body, Queries and the hold are shared between the test and the request
 * handler.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GeoDrops.App.Tests.support;

/// <summary>
/// A real reverse-geocoding endpoint on loopback answering with the hosted service's JSON shape: the body is
/// what the test sets, and the queries it received are kept.
/// </summary>
public sealed class GeocodeServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private GeocodeServer(WebApplication app, string baseUrl)
    {
        _app = app;
        Url = baseUrl + "/maps/api/geocode/json";
    }

    public string Url { get; }

    public string Body { get; set; } = ZeroResults;

    public List<string> Queries { get; } = [];

    private TaskCompletionSource? _hold;

    /// <summary>Holds the answer to the next query (with the body set now) until the returned source is completed.</summary>
    public TaskCompletionSource HoldNext()
    {
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _hold = hold;
        return hold;
    }

    public const string ZeroResults = """{"plus_code": {"global_code": "6FG22222+22"}, "results": [], "status": "ZERO_RESULTS"}""";

    /// <summary>
    /// The address goes into the JSON as it stands, so quotes or backslashes in it must already be
    /// escaped. The coordinates stay the same whatever the address, and the second result has no
    /// geometry.
    /// </summary>
    public static string Answer(string address) => $$"""
        {
          "plus_code": {"compound_code": "W9V9+H2 Three Rivers, MI, USA", "global_code": "86HPW9V9+H2"},
          "results": [
            {"address_components": [{"long_name": "Three Rivers", "short_name": "Three Rivers", "types": ["locality", "political"]}],
             "formatted_address": "{{address}}",
             "geometry": {"location": {"lat": 41.9439, "lng": -85.6325}, "location_type": "APPROXIMATE"},
             "place_id": "p1", "types": ["locality", "political"]},
            {"formatted_address": "Michigan, USA", "types": ["administrative_area_level_1", "political"]}
          ],
          "status": "OK"
        }
        """;

    public static async Task<GeocodeServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 asks the system for a free port, so servers in parallel tests do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The handler captures this variable, which is filled in only after the app has started.
        // Callers learn the address from the returned server, so their queries find it set.
        GeocodeServer? server = null;
        app.MapGet("/maps/api/geocode/json", async (HttpContext context) =>
        {
            // Reading the body before the wait fixes the answer: a test can hold one query, change
            // Body, and have a later query answered first with the new text.
            var body = server!.Body;
            // The exchange takes and clears the hold in one step, so two simultaneous queries
            // cannot both wait on it.
            var hold = Interlocked.Exchange(ref server._hold, null);
            lock (server.Queries)
            {
                // The query is recorded before the wait, so a test can see that a held request has
                // arrived. The text keeps its leading question mark.
                server.Queries.Add(context.Request.QueryString.Value ?? "");
            }
            if (hold is not null)
            {
                await hold.Task.WithinLimit();
            }
            return Results.Text(body, "application/json; charset=utf-8");
        });
        await app.StartAsync().WithinLimit();
        // The actual port is known only after the start, so the address is read here and not
        // earlier.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new GeocodeServer(app, address);
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().WithinLimit();
        await _app.DisposeAsync();
    }
}
