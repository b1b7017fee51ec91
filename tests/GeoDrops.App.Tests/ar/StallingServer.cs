/*
 * Plays the part of a web server whose download never finishes. The constructor opens a port and
 * starts a background loop, which answers each connection in turn and leaves it open. Disposal
 * ends the loop and closes the connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GeoDrops.App.Tests.ar;

/// <summary>
/// A loopback HTTP server that answers every request with a declared length, sends only the first part of the
/// body and then holds the connection open: a download that stalls part way.
/// </summary>
public sealed class StallingServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Holds the accepted connections so that they stay open until disposal. The serving loop and
    /// disposal may run on different threads, hence the lock.
    /// </summary>
    private readonly List<TcpClient> _clients = [];
    private readonly Task _loop;

    public StallingServer(byte[] body, int sendBytes)
    {
        // The listener must start before its endpoint is read, because port 0 becomes a real port
        // number only then.
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/model.glb";
        _loop = Task.Run(() => ServeAsync(body, sendBytes));
    }

    public string Url { get; }

    private async Task ServeAsync(byte[] body, int sendBytes)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients)
                {
                    _clients.Add(client);
                }
                var stream = client.GetStream();
                var buffer = new byte[4096];
                _ = await stream.ReadAsync(buffer, _stop.Token);
                // Declares the full length whatever is sent: with a 1000-byte body and sendBytes
                // 400, the client keeps waiting for 600 more. sendBytes must not exceed the body's
                // length.
                var head = $"HTTP/1.1 200 OK\r\nContent-Type: model/gltf-binary\r\nContent-Length: {body.Length}\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body.AsMemory(0, sendBytes), _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends pending waits in the loop. The token source goes last because the
        // loop uses its token until it has finished.
        await _stop.CancelAsync();
        _listener.Stop();
        lock (_clients)
        {
            _clients.ForEach(c => c.Dispose());
        }
        await _loop.WaitAsync(TimeSpan.FromSeconds(10));
        _stop.Dispose();
    }
}
