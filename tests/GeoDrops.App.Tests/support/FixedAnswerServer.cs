/*
 * Runs a loopback web server that gives every request the same settable answer. StartAsync starts
 * the app, then wraps it with the address it was bound to. StatusCode and Body are read anew for
 * each request, so a test can change the answer while the server runs.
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
/// A maps service gone wrong, on loopback: every request, whatever its path, gets the status code and body the
/// test sets. The requests it received are kept, path and query.
/// </summary>
public sealed class FixedAnswerServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private FixedAnswerServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl + "/";
    }

    public string BaseUrl { get; }

    public int StatusCode { get; set; } = 200;

    public string Body { get; set; } = "";

    public List<string> Requests { get; } = [];

    public static async Task<FixedAnswerServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 has the system pick a free port, so the real address can be read only after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The handler captures the variable, not its value, and so sees the instance assigned
        // below, which cannot be built before the address is known.
        FixedAnswerServer? server = null;
        app.Run(async context =>
        {
            // Requests can be handled in parallel, and a List does not support concurrent adds.
            lock (server!.Requests)
            {
                server.Requests.Add(context.Request.Path + context.Request.QueryString);
            }
            context.Response.StatusCode = server.StatusCode;
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(server.Body);
        });
        await app.StartAsync().WithinLimit();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new FixedAnswerServer(app, address);
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().WithinLimit();
        await _app.DisposeAsync();
    }
}
