using GeoDrops.Engine.Logging;
using GeoDrops.Server;
using Microsoft.Extensions.Configuration;

namespace GeoDrops.Desktop;

/// <summary>The back end on its own, for several desktops on one machine or for tests that need a separate process.</summary>
public static class ServeCommand
{
    public static async Task<int> RunAsync(IConfiguration configuration, int? port, string? dataDirectory, CancellationToken cancellationToken)
    {
        var settings = configuration.GetSection("Server").Get<ServerSettings>() ?? new ServerSettings();
        var options = new ServerOptions
        {
            Port = port ?? settings.Port,
            DataDirectory = dataDirectory ?? DesktopApp.DefaultServerFolder(settings),
            AccessToken = string.IsNullOrEmpty(settings.AccessToken) ? null : settings.AccessToken,
        };
        EmbeddedServer server;
        try
        {
            server = await EmbeddedServer.StartAsync(options, cancellationToken).ConfigureAwait(false);
        }
        catch (PortInUseException ex)
        {
            await Console.Error.WriteLineAsync(ex.Message).ConfigureAwait(false);
            return 1;
        }
        await using (server.ConfigureAwait(false))
        {
            // The server logs its own "listening on" line; this adds only what that line leaves out.
            Console.WriteLine($"GeoDrops back end data folder: {options.DataDirectory}");
            try
            {
                await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            await server.StopAsync(CancellationToken.None).ConfigureAwait(false);
        }
        return 0;
    }
}
