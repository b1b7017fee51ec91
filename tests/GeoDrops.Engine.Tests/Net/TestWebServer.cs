using GeoDrops.Engine.Media;
using GeoDrops.Engine.Tests.Media;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Engine.Tests.Net;

/// <summary>A real Kestrel server on a free loopback port, serving the bodies the web request tests need.</summary>
public sealed class TestWebServer : IAsyncLifetime
{
    private readonly SemaphoreSlim _streamedRest = new(0);
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public static byte[] Png { get; } = TextureCodec.EncodePng(TestImages.Gradient(12, 7));

    public static byte[] Wav { get; } = TestAudio.Wav(8000, 1, 0.75);

    /// <summary>Lets the held "/streamed" response send its second half.</summary>
    public void SendTheRestOfStreamed() => _streamedRest.Release();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapGet("/hello", () => Results.Text("héllo wörld", "text/plain; charset=utf-8"));
        _app.MapGet("/latin1", () => Results.Bytes([0x63, 0x61, 0x66, 0xE9], "text/plain; charset=iso-8859-1"));
        _app.MapGet("/missing", () => Results.Text("no such drop", statusCode: 404));
        _app.MapGet("/huge", async (HttpContext context) =>
        {
            // Claims a gigabyte and sends a little: the client must give up at the headers.
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = 1L << 30;
            await context.Response.Body.WriteAsync(new byte[1024]);
        });
        _app.MapGet("/image.png", () => Results.Bytes(Png, "image/png"));
        _app.MapGet("/not-an-image.png", () => Results.Bytes("<html>oops</html>"u8.ToArray(), "image/png"));
        _app.MapGet("/tone.mp3", () => Results.Bytes(Wav, "audio/mpeg"));
        _app.MapGet("/streamed", async (HttpContext context) =>
        {
            // No Content-Length: the body is sent chunked, so progress has no total to divide by. The second half
            // waits for the test, which can so see the download part way.
            context.Response.ContentType = "application/octet-stream";
            var chunk = new byte[16 * 1024];
            for (var i = 0; i < 32; i++)
            {
                if (i == 16)
                {
                    await _streamedRest.WaitAsync(context.RequestAborted);
                }
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        });
        _app.MapGet("/stalls", async (HttpContext context) =>
        {
            // Headers and a first chunk, then nothing: the client's header time-out has already passed.
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = 1 << 20;
            await context.Response.Body.WriteAsync(new byte[1024], context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
        _app.MapGet("/trickles", async (HttpContext context) =>
        {
            // A byte every 50 ms, for ever: never idle for long, so only the overall deadline ends it.
            context.Response.ContentType = "application/octet-stream";
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(new byte[1], context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(50, context.RequestAborted);
            }
        });
        _app.MapGet("/never", async (HttpContext context) => await Task.Delay(Timeout.Infinite, context.RequestAborted));
        await _app.StartAsync();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        _streamedRest.Dispose();
    }
}
