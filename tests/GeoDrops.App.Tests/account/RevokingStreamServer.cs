using GeoDrops.App.Tests.support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GeoDrops.App.Tests.account;

/// <summary>
/// A database event stream on loopback that, as the hosted service does when a stream's ID token expires, ends
/// the first connection with "auth_revoked" after its first value; later connections get a second value and stay
/// open. The credential ("auth=") each connection carried is kept.
/// </summary>
public sealed class RevokingStreamServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly List<string> _credentials = [];

    private RevokingStreamServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl + "/";
    }

    public string BaseUrl { get; }

    /// <summary>How long the first connection stays up before it is revoked.</summary>
    public TimeSpan RevokeAfter { get; init; } = TimeSpan.FromSeconds(1.1);

    public IReadOnlyList<string> Credentials
    {
        get
        {
            lock (_credentials)
            {
                return [.. _credentials];
            }
        }
    }

    public static async Task<RevokingStreamServer> StartAsync(TimeSpan revokeAfter)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        RevokingStreamServer? server = null;
        app.Run(async context =>
        {
            int connection;
            lock (server!._credentials)
            {
                server._credentials.Add(context.Request.Query["auth"].ToString());
                connection = server._credentials.Count;
            }
            context.Response.ContentType = "text/event-stream";
            await context.Response.WriteAsync("event: put\ndata: {\"path\":\"/\",\"data\":\"value " + connection + "\"}\n\n", context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            if (connection == 1)
            {
                await Task.Delay(revokeAfter, context.RequestAborted);
                await context.Response.WriteAsync("event: auth_revoked\ndata: \"credential is no longer valid\"\n\n", context.RequestAborted);
                return;
            }
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client went away.
            }
        });
        await app.StartAsync().WithinLimit();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new RevokingStreamServer(app, address) { RevokeAfter = revokeAfter };
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().WithinLimit();
        await _app.DisposeAsync();
    }
}
