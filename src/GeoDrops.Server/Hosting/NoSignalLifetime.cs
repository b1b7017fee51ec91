using Microsoft.Extensions.Hosting;

namespace GeoDrops.Server.Hosting;

/// <summary>The server lives inside another program, which decides about Ctrl+C and SIGTERM itself.</summary>
internal sealed class NoSignalLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
