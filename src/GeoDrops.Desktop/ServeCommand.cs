/*
 * Turns the `serve` command line into one layered configuration and runs a back end from it until
 * cancelled. Create builds the command; its action collects the typed options as overrides, puts
 * them on top of what Settings.Build yields, and hands the result to RunAsync. RunAsync loads the
 * settings, starts the server, waits for cancellation, then stops and disposes it. The exit code
 * is 0 after a cancelled wait, 1 when the port or data folder is taken, and 2 when no settings
 * could be loaded.
 */
using System.CommandLine;
using GeoDrops.Desktop.options;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;
using GeoDrops.Server;
using Microsoft.Extensions.Configuration;

namespace GeoDrops.Desktop;

/// <summary>The back end on its own, for several desktops on one machine or for tests that need a separate process.</summary>
public static class ServeCommand
{
    /// <summary>The `serve` command, its options, and the configuration layering that the rest of its command line feeds.</summary>
    public static Command Create()
    {
        // Nullable so that an omitted option can be told from a given number; the default in the
        // help text is not set here, so without the option the port comes from the configuration.
        var portOption = new Option<int?>("--port") { Description = "Loopback port to serve on (default 9400)." };
        var dataDirOption = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder for the database and stored files." };
        var tokenFileOption = new Option<FileInfo?>("--access-token-file")
        {
            Description = "File holding the access token every request must carry (never pass the token itself on the command line).",
        };
        var serve = new Command("serve", "Run the embedded back end alone, until Ctrl+C.") { portOption, dataDirOption, tokenFileOption };
        // Lets tokens such as --Server:Port=9500 through as unmatched, so the action can pass them
        // to Settings.Build instead of failing to parse.
        serve.TreatUnmatchedTokensAsErrors = false;
        serve.Subcommands.Add(ServeAdminCommands.Users(Settings.Build));
        serve.Subcommands.Add(ServeAdminCommands.Keys(Settings.Build));
        serve.Subcommands.Add(ServeIndexCommand.Create(Settings.Build));
        serve.SetAction(async (parse, cancellationToken) =>
        {
            var overrides = new Dictionary<string, string?>();
            if (parse.GetValue(portOption) is { } port)
            {
                overrides["Server:Port"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            if (parse.GetValue(dataDirOption) is { } dataDir)
            {
                // FullName makes a relative path absolute against the current directory.
                overrides["Server:DataDirectory"] = dataDir.FullName;
            }
            if (parse.GetValue(tokenFileOption) is { } tokenFile)
            {
                overrides["Server:AccessTokenFile"] = tokenFile.FullName;
            }
            // The later source wins, so `--port 9500 --Server:Port=9600` gives 9500. An option
            // left out adds no key, and the lower layers keep their value.
            var configuration = new ConfigurationBuilder()
                .AddConfiguration(Settings.Build(parse.UnmatchedTokens))
                .AddInMemoryCollection(overrides)
                .Build();
            return await RunAsync(configuration, cancellationToken).ConfigureAwait(false);
        });
        return serve;
    }

    public static async Task<int> RunAsync(IConfiguration configuration, CancellationToken cancellationToken)
    {
        var settings = DesktopConfiguration.LoadOrReport(configuration, demo: false, Console.Error);
        if (settings is null)
        {
            return 2;
        }
        var options = new ServerOptions
        {
            Port = settings.Server.Port,
            DataDirectory = settings.Server.DataDirectoryOrDefault(UserFolders.DataFolder),
            AccessToken = settings.Server.AccessToken,
            Auth = { AdminCredential = settings.Server.AdminCredential },
            AllowedHosts = settings.Server.AllowedHosts,
            AllowedOrigins = settings.Server.AllowedOrigins,
            MaxMediaObjectBytes = settings.Server.MaxMediaObjectBytes,
            Maps = { Public = settings.Server.PublicMaps },
            Rules = settings.Server.Rules,
            DatabaseIndexOn = settings.Server.DatabaseIndexOn,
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
        catch (InvalidOperationException ex) when (ex.InnerException is IOException)
        {
            // The data folder is held by another back end.
            await Console.Error.WriteLineAsync(ex.Message).ConfigureAwait(false);
            return 1;
        }
        await using (server.ConfigureAwait(false))
        {
            // The server logs its own "listening on" line; this adds only what that line leaves out.
            Console.WriteLine($"GeoDrops back end data folder: {options.DataDirectory}"
                + (options.AccessToken is null ? "" : " (access token required)"));
            try
            {
                // This delay never elapses, so cancellation is what ends it, and the exception
                // caught below is the normal way to shut down.
                await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            // The caller's token is already cancelled here; passing it on could cut the orderly
            // stop short.
            await server.StopAsync(CancellationToken.None).ConfigureAwait(false);
        }
        return 0;
    }
}
