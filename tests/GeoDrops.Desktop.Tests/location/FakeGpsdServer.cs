/*
 * Listens from construction on and passes each client to the test as a Connection. AcceptAsync
 * runs in the background, reads a client's first line and queues the connection in a channel, from
 * which NextConnectionAsync takes it. A test that takes a Connection owns it and should dispose
 * it; DisposeAsync cleans up only those still queued.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace GeoDrops.Desktop.Tests.location;

/// <summary>
/// A loopback stand-in for gpsd that lets a test script exactly what the client receives: it accepts
/// connections one at a time, records the client's command, and sends whatever the test queues.
/// </summary>
internal sealed class FakeGpsdServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Channel<Connection> _connections = Channel.CreateUnbounded<Connection>();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public FakeGpsdServer()
    {
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The next client connection, once it has sent its first command line.</summary>
    public async Task<Connection> NextConnectionAsync()
    {
        // The limit makes a client that never connects, or never sends a line, end the test with a
        // cancellation.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        return await _connections.Reader.ReadAsync(timeout.Token);
    }

    public async ValueTask DisposeAsync()
    {
        // The accept loop is stopped and awaited before the queue is drained, so no connection can
        // be added after the last TryRead.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            // Cancellation or the closed listener normally ends the loop with one of these
            // exceptions; any other is passed on to the test.
            await _accepting;
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        while (_connections.Reader.TryRead(out var connection))
        {
            connection.Dispose();
        }
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            var connection = new Connection(client);
            // The next client is accepted only after this line arrives. Command is null when the
            // client closes without sending one.
            connection.Command = await connection.Reader.ReadLineAsync(_stop.Token);
            await _connections.Writer.WriteAsync(connection, _stop.Token);
        }
    }

    internal sealed class Connection(TcpClient client) : IDisposable
    {
        private readonly NetworkStream _stream = client.GetStream();

        /// <summary>
        /// Command and ClosedByClientAsync share this one reader, since bytes it has buffered would
        /// be lost to a second one.
        /// </summary>
        public StreamReader Reader { get; } = new(client.GetStream(), Encoding.ASCII);

        public string? Command { get; set; }

        public async Task SendAsync(params string[] lines)
        {
            foreach (var line in lines)
            {
                await _stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\n"));
            }
            await _stream.FlushAsync();
        }

        /// <summary>
        /// Adds no line end, so a test can send partial lines or invalid bytes.
        /// </summary>
        public async Task SendRawAsync(byte[] bytes) => await _stream.WriteAsync(bytes);

        /// <summary>True once the client has closed its end (a read returns nothing).</summary>
        public async Task<bool> ClosedByClientAsync()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                // A null line means end of stream. A further line from the client, like the
                // timeout below, gives false.
                return await Reader.ReadLineAsync(timeout.Token) is null;
            }
            catch (IOException)
            {
                // A connection that was reset rather than closed in order also counts as closed.
                return true;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }

        public void Dispose() => client.Dispose();
    }
}
