using System.Globalization;
using GeoDrops.Server;

// Usage: GeoDrops.Server.TestHost <data-dir> [port]. Prints "LISTENING <port>" once requests are taken,
// then serves until stdin closes.
var options = new ServerOptions
{
    Rules = { Enabled = false },
    DataDirectory = args[0],
    Port = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0,
    ConfigureLogging = _ => { },
};
await using var server = await EmbeddedServer.StartAsync(options);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"LISTENING {server.Port}"));
Console.Out.Flush();
while (await Console.In.ReadLineAsync() is not null)
{
}
await server.StopAsync();
