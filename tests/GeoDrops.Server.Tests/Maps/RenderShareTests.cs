/*
 * Checks fairness between clients at two levels: over HTTP, where one client floods a running
 * server with maps while another asks for one, and directly on a FairShareGate with a single slot.
 * The HTTP test tells clients apart by their loopback source address and first waits for a real
 * queue, since fairness shows only under contention.
 */
using System.Net;
using System.Net.Sockets;
using GeoDrops.Server.Hosting;

namespace GeoDrops.Server.Tests.Maps;

/// <summary>The render slots are shared out per client, so one client's burst of maps cannot starve another's.</summary>
public sealed class RenderShareTests
{
    private const string Map = "/maps/api/staticmap?center=41.94394,-85.63249&zoom=15&size=640x640";

    /// <summary>
    /// Binding the socket before connecting fixes the source address, so two clients in one process
    /// reach the server from different IPs. Port 0 lets the system pick a free port.
    /// </summary>
    private static HttpClient ClientFrom(string address, Uri server) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
            return new NetworkStream(socket, ownsSocket: true);
        },
    }) { BaseAddress = server, Timeout = TimeSpan.FromMinutes(2) };

    [Fact]
    public async Task A_client_with_many_maps_queued_does_not_hold_up_another_clients_map()
    {
        await using var server = new RunningServer();
        await server.InitializeAsync();
        using var busy = ClientFrom("127.0.0.2", server.Server.BaseUri);
        using var other = ClientFrom("127.0.0.1", server.Server.BaseUri);
        (await busy.GetAsync(Map)).Dispose();

        const int burst = 32;
        int busyDone = 0;
        var burstAnswers = Enumerable.Range(0, burst).Select(async _ =>
        {
            using var response = await busy.GetAsync(Map);
            Interlocked.Increment(ref busyDone);
            return response.StatusCode;
        }).ToArray();
        // Waits up to about five seconds for 16 of the 32 requests to be waiting; without that
        // queue the next request would prove nothing.
        for (int i = 0; i < 500 && server.Server.Maps.RendersWaiting < burst / 2; i++)
        {
            await Task.Delay(10);
        }
        Assert.True(server.Server.Maps.RendersWaiting >= burst / 2, "the burst never queued up");

        using (var response = await other.GetAsync(Map))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        // Read right after the other client's answer, while burst requests may still be finishing
        // on other threads; at most 8 may be done.
        int aheadOfIt = Volatile.Read(ref busyDone);

        // First in line at the next free slot: only the renders already running and the one it waited for go first,
        // where a single queue would have made it wait for the whole burst.
        Assert.True(aheadOfIt <= burst / 4, $"{aheadOfIt} of the busy client's {burst} maps were answered first");
        Assert.All(await Task.WhenAll(burstAnswers), status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Equal(0, server.Server.Maps.RendersWaiting);
    }

    [Fact]
    public async Task A_request_that_gives_up_waiting_leaves_its_slot_to_the_next()
    {
        // With one slot held by a, both b and c have to wait, b ahead of c.
        var gate = new FairShareGate(1);
        var holder = await gate.EnterAsync("a", CancellationToken.None);
        using var giveUp = new CancellationTokenSource();
        var abandoned = gate.EnterAsync("b", giveUp.Token);
        var next = gate.EnterAsync("c", CancellationToken.None);
        await giveUp.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned);

        holder.Dispose();
        // The time limit turns a slot lost to the cancelled waiter into a failure instead of a
        // hang.
        using (await next.WaitAsync(TimeSpan.FromSeconds(10)))
        {
            Assert.False(gate.Idle);
        }
        Assert.True(gate.Idle);
        Assert.Equal(0, gate.Waiting);
    }
}
