using System.Net;
using System.Net.Sockets;
using GeoDrops.Server.Hosting;

namespace GeoDrops.Server.Tests;

/// <summary>Connections are capped under the descriptor limit; a connection past the cap is closed, the rest served.</summary>
public sealed class ConnectionLimitTests
{
    [Theory]
    [InlineData(1024, 384)]
    [InlineData(20_000, 4096)]
    [InlineData(300, 32)]
    [InlineData(long.MaxValue, 4096)]
    public void The_derived_limit_leaves_headroom_under_the_descriptor_limit(long descriptors, int expected)
    {
        Assert.Equal(expected, ConnectionLimits.ConnectionsFor(descriptors));
    }

    [Fact]
    public void The_descriptor_limit_of_this_process_is_read()
    {
        if (!File.Exists("/proc/self/limits"))
        {
            return;
        }
        string line = File.ReadAllLines("/proc/self/limits").Single(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        string soft = line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        long expected = soft == "unlimited" ? long.MaxValue : long.Parse(soft, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, ConnectionLimits.DescriptorLimit());
    }

    private static async Task<Socket> ConnectAsync(EmbeddedServer server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port), timeout.Token);
        return socket;
    }

    [Fact]
    public async Task A_connection_past_the_cap_is_closed_and_the_server_serves_again_once_others_leave()
    {
        await using var server = RunningServer.With(o => o.MaxConnections = 4);
        await server.InitializeAsync();
        (await server.SendAsync(HttpMethod.Put, "/v.json", "7")).Dispose();
        // The test's own client holds one of the four.
        var idle = new List<Socket>();
        for (int i = 0; i < 3; i++)
        {
            idle.Add(await ConnectAsync(server.Server));
        }
        await Task.Delay(200);
        using (var extra = await ConnectAsync(server.Server))
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await extra.SendAsync("GET /v.json HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray(), SocketFlags.None, timeout.Token);
            var buffer = new byte[1024];
            int read;
            try
            {
                read = await extra.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            }
            catch (SocketException)
            {
                read = 0;
            }
            Assert.Equal(0, read);
        }
        // The client that was already connected keeps being served.
        Assert.Equal("7", await server.GetTextAsync("/v.json"));
        foreach (var socket in idle)
        {
            socket.Dispose();
        }
        using var fresh = new HttpClient { BaseAddress = server.Server.BaseUri, Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal("7", await fresh.GetStringAsync("/v.json"));
    }
}
