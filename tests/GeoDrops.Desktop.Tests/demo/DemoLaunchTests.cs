/*
 * Checks where the demo may write its sample drops: into the back end it starts itself, but not
 * into a configured hosted database. Each test loads a configuration from key and value pairs,
 * connects a BackEnd in demo mode, calls SeedOwnBackEndAsync, and then looks at the database
 * through a client built from that back end's settings. Data folders lie under one temporary
 * folder, which is deleted after the test.
 */
using System.Net;
using System.Net.Sockets;
using GeoDrops.App.records;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Desktop.demo;
using GeoDrops.Desktop.options;
using GeoDrops.Engine.Logging;
using GeoDrops.Server;
using Microsoft.Extensions.Configuration;

namespace GeoDrops.Desktop.Tests.demo;

public sealed class DemoLaunchTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-demo-launch-").FullName;
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Configured_for_a_hosted_database_the_demo_says_so_and_writes_nothing_there()
    {
        // A real server stands in for the hosted database.
        await using var hosted = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = Path.Combine(_folder, "hosted") });
        var configuration = Load(true, ("Cloud:DatabaseUrl", hosted.BaseUri.ToString()), ("Cloud:StorageApiBase", hosted.BaseUri.ToString()),
            ("Cloud:StorageBucket", "gs://hosted-bucket"));
        await using var backEnd = await BackEnd.ConnectAsync(configuration, new Logger(), demo: true, CancellationToken.None);
        // Reads from the same server the demo is connected to. Its rules are off, so a stray write
        // would be accepted there and show up below.
        var database = new RestCloudDatabase(backEnd.CloudSettings, _http);
        var output = new StringWriter();

        var seeded = await DemoLaunch.SeedOwnBackEndAsync(backEnd, configuration.Demo, new Logger(), output, CancellationToken.None);

        Assert.Null(seeded);
        Assert.Contains("a hosted database is configured", output.ToString(), StringComparison.Ordinal);
        Assert.False((await database.GetReference(DatabasePaths.Users).GetValueAsync()).Exists);
        // The seeder's marker is checked besides the drops, because a marker alone would also be a
        // write to the hosted database.
        Assert.False((await database.GetReference(DemoSeeder.MarkerPath).GetValueAsync()).Exists);
    }

    [Fact]
    public async Task The_demo_seeds_the_back_end_it_starts_on_its_own_port_and_folder_and_not_the_real_one()
    {
        var demoPort = FreePort();
        var demoFolder = Path.Combine(_folder, "demo");
        // The ordinary data folder is pointed into the temporary folder as well, so that a demo
        // using it by mistake would create "real" there and be noticed.
        var configuration = Load(true, ("Demo:Port", demoPort.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("Demo:DataDirectory", demoFolder),
            ("Server:DataDirectory", Path.Combine(_folder, "real")));
        await using var backEnd = await BackEnd.ConnectAsync(configuration, new Logger(), demo: true, CancellationToken.None);
        var database = new RestCloudDatabase(backEnd.CloudSettings, _http);

        var seeded = await DemoLaunch.SeedOwnBackEndAsync(backEnd, configuration.Demo, new Logger(), TextWriter.Null, CancellationToken.None);

        Assert.NotNull(seeded);
        Assert.Equal(demoPort, backEnd.EmbeddedBase!.Port);
        Assert.True(File.Exists(Path.Combine(demoFolder, "geodrops.db")));
        Assert.False(Directory.Exists(Path.Combine(_folder, "real")));
        Assert.Equal(DemoCatalogue.Drops.Length + 1, (await database.GetReference(DatabasePaths.Users).GetValueAsync()).ChildrenCount);
    }

    /// <summary>
    /// Fails the test with the loader's own messages if the settings are refused, so a mistyped
    /// pair shows up here and not as an odd result later.
    /// </summary>
    private static DesktopConfiguration Load(bool demo, params (string Key, string Value)[] pairs)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(pairs.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value))).Build();
        Assert.True(DesktopConfiguration.TryLoad(configuration, demo, out var loaded, out var errors), string.Join("\n", errors));
        return loaded;
    }

    /// <summary>
    /// Closes its listener before returning, which leaves the chosen port for the demo's back end
    /// to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
