/*
 * Checks what the database and file store clients do when no HTTP answer arrives. One test uses a
 * port that accepts connections but stays silent, the other a port with no listener. In both, the
 * task must fault with status 0 and the error's full text must not contain the access token, which
 * the shared settings fill with a recognisable value.
 */
using System.Net;
using System.Net.Sockets;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud.Tests.Integration;

public class TransportFailureTests
{
    private static CloudSettings SettingsFor(int port) => new()
    {
        DatabaseUrl = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/",
        StorageBucket = "gs://b",
        StorageApiBase = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        AccessToken = "token-that-must-not-leak",
    };

    [Fact]
    public async Task A_service_that_never_answers_faults_the_task_instead_of_cancelling_it()
    {
        // Nothing here accepts or reads. The system completes the connection from the listener's
        // backlog, so the clients connect, send and then wait in vain.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // HttpClient reports its own timeout as a cancellation, although the caller cancelled
        // nothing. The clients must turn that into a fault, which IsFaulted checks below.
        using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };

        var read = new RestCloudDatabase(SettingsFor(port), http).RootReference.Child("users").GetValueAsync();
        var upload = new RestFileStore(SettingsFor(port), http).RootReference.Child("images/x").PutBytesAsync([1, 2, 3], "image/jpeg");

        // Both requests are already running, so their timeouts overlap and the loop merely
        // collects the results.
        foreach (var task in new Task[] { read, upload })
        {
            var error = await Assert.ThrowsAsync<CloudRequestException>(() => task);
            Assert.True(task.IsFaulted);
            Assert.Equal(0, error.StatusCode);
            Assert.DoesNotContain("token-that-must-not-leak", error.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_service_that_is_not_there_faults_with_a_clear_message()
    {
        int port;
        // Binds to port 0 to learn a free port, then releases it, so that a connection to that
        // number is refused.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var http = new HttpClient();

        var error = await Assert.ThrowsAsync<CloudRequestException>(
            () => new RestCloudDatabase(SettingsFor(port), http).RootReference.Child("users").SetValueAsync("v"));

        Assert.Equal(0, error.StatusCode);
        Assert.StartsWith("The service could not be reached", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("token-that-must-not-leak", error.ToString(), StringComparison.Ordinal);
    }
}
