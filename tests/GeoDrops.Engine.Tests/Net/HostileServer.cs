using System.Buffers.Binary;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Engine.Tests.Net;

/// <summary>
/// A loopback server that answers the way a hostile or broken one would: bodies larger than they should be (with
/// an honest length or none), bodies that never end or trickle a byte at a time, lengths that lie, a model file
/// whose header claims 100 MB, and redirects to wherever a test names. It counts how often each path was asked and
/// how often its client hung up before the body ended.
/// </summary>
public sealed partial class HostileServer
{
    private const int Chunk = 64 * 1024;
    private WebApplication? _app;
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentDictionary<string, int> _aborted = new();

    public string BaseUrl { get; private set; } = "";

    public int Port => new Uri(BaseUrl).Port;

    public int HitsFor(string path) => _hits.GetValueOrDefault(path);

    /// <summary>Requests to a path whose client went away before the body ended.</summary>
    public int AbortedFor(string path) => _aborted.GetValueOrDefault(path);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Use(async (context, next) =>
        {
            _hits.AddOrUpdate(context.Request.Path.Value!, 1, (_, n) => n + 1);
            var cut = false;
            try
            {
                await next(context);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                cut = true;
            }
            if (cut || context.RequestAborted.IsCancellationRequested)
            {
                _aborted.AddOrUpdate(context.Request.Path.Value!, 1, (_, n) => n + 1);
            }
        });
        // 100 MB with its true length: refused at the headers.
        _app.MapGet("/oversized", context => Send(context, 100L * 1024 * 1024, declare: true));
        // A body without a length that never ends.
        _app.MapGet("/endless", context => Send(context, long.MaxValue, declare: false));
        // Says 512 KB, sends 1 KB, then closes: the transfer ends short.
        _app.MapGet("/short", async context =>
        {
            context.Response.ContentLength = 512 * 1024;
            await Write(context, new byte[1024]);
            context.Abort();
        });
        // One byte every 100 ms, for ever: never idle, always too slow.
        _app.MapGet("/trickle", async context =>
        {
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await Write(context, new byte[1]);
                await Task.Delay(100, context.RequestAborted);
            }
        });
        // A GLB whose header declares 100 MB, then zeros without end and without a length.
        _app.MapGet("/huge.glb", async context =>
        {
            var header = new byte[12];
            BinaryPrimitives.WriteUInt32LittleEndian(header, 0x46546C67);
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), 2);
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), 100u * 1024 * 1024);
            await Write(context, header);
            await Send(context, long.MaxValue, declare: false);
        });
        // A model file of 100 MB by its declared length: refused before a byte of it is read.
        _app.MapGet("/long.glb", context => Send(context, 100L * 1024 * 1024, declare: true));
        // A maps service that answers every request with a body that never ends.
        _app.MapGet("/maps/api/{**rest}", context => Send(context, long.MaxValue, declare: false));
        _app.MapGet("/redirect", context =>
        {
            context.Response.Redirect(context.Request.Query["to"].ToString());
            return Task.CompletedTask;
        });
        _app.MapGet("/slow-ok", async context =>
        {
            await Task.Delay(300, context.RequestAborted);
            await Write(context, "fine"u8.ToArray());
        });
        _app.MapGet("/ok", context => Write(context, "fine"u8.ToArray()));
        _app.MapGet("/fails", context =>
        {
            context.Response.StatusCode = 500;
            return Task.CompletedTask;
        });
        await _app.StartAsync();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    private async Task Send(HttpContext context, long total, bool declare)
    {
        if (!context.Response.HasStarted)
        {
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = declare ? total : null;
        }
        var chunk = new byte[Chunk];
        for (long sent = 0; sent < total && !context.RequestAborted.IsCancellationRequested; sent += Chunk)
        {
            await Write(context, chunk.AsMemory(0, (int)Math.Min(Chunk, total - sent)));
        }
    }

    private async Task Write(HttpContext context, ReadOnlyMemory<byte> bytes)
    {
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
