/*
 * Tests how a server behaves at start, at its limits and across a restart. The tests cover a taken
 * port, a data folder already in use, a required access token, an oversized body and data kept
 * after a stop. Most start a RunningServer with one option changed; where a second server must use
 * an existing folder, EmbeddedServer is started directly. ListLoggerProvider collects the log text
 * that the token test searches.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Tests;

/// <summary>Port handling, the identity probe, the access token and body limits.</summary>
public sealed class SafetyTests
{
    [Fact]
    public async Task A_port_held_by_another_program_fails_with_a_clear_message()
    {
        // Port 0 lets the system choose a free port, which is read back once the listener has
        // started. The listener then holds it but answers no request, so it stands for a foreign
        // program.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = RunningServer.With(o => o.Port = port);
        var error = await Assert.ThrowsAsync<PortInUseException>(server.InitializeAsync);
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
        Assert.Contains("another program", error.Message);
        Assert.False(error.GeoDropsServerAnswers);
        // The probe must come back with false although the port is open, since nothing there
        // replies to it.
        Assert.False(await EmbeddedServer.IsGeoDropsServerAsync(new Uri($"http://127.0.0.1:{port}/")));
    }

    [Fact]
    public async Task A_second_server_on_the_same_port_learns_that_a_GeoDrops_back_end_answers_there()
    {
        await using var first = new RunningServer();
        await first.InitializeAsync();
        Assert.True(await EmbeddedServer.IsGeoDropsServerAsync(first.Server.BaseUri));
        // Takes the port the first server was given, but keeps its own data folder, so the port is
        // the one thing in conflict.
        var second = RunningServer.With(o => o.Port = first.Server.Port);
        var error = await Assert.ThrowsAsync<PortInUseException>(second.InitializeAsync);
        Assert.True(error.GeoDropsServerAnswers);
        Assert.Contains("GeoDrops back end", error.Message);
    }

    [Fact]
    public async Task Two_servers_cannot_share_one_data_folder()
    {
        await using var first = new RunningServer();
        await first.InitializeAsync();
        var options = new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = first.DataDirectory, ConfigureLogging = _ => { } };
        // Port 0 rules out a port conflict, so the shared folder is what makes this start fail.
        await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedServer.StartAsync(options));
        // The first server must still work after the refused start; a path without data reads as
        // null.
        Assert.Equal("null", await first.GetTextAsync("/x.json"));
    }

    [Fact]
    public async Task With_an_access_token_every_request_must_carry_it_and_logs_never_show_it()
    {
        const string secret = "s3cret-token-value";
        var logs = new ListLoggerProvider();
        await using var server = RunningServer.With(o =>
        {
            o.AccessToken = secret;
            o.ConfigureLogging = logging =>
            {
                logging.AddProvider(logs);
                logging.SetMinimumLevel(LogLevel.Trace);
            };
        });
        await server.InitializeAsync();

        // Covers no token, a wrong token and a file store address, so both the database and the
        // store are shown to ask for it.
        foreach (var url in new[] { "/x.json", $"/x.json?auth=wrong", "/v0/b/bucket/o/a" })
        {
            using var denied = await server.Client.GetAsync(url);
            Assert.Equal(HttpStatusCode.Unauthorized, denied.StatusCode);
            Assert.Contains("Permission denied", await denied.Content.ReadAsStringAsync());
        }
        // The token is accepted in the query here and as a Bearer header in the next request,
        // which also reads back the stored 1.
        using (var put = await server.SendAsync(HttpMethod.Put, $"/x.json?auth={secret}", "1"))
        {
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        }
        using (var bearer = await server.SendAsync(HttpMethod.Get, "/x.json", null, ("Authorization", "Bearer " + secret)))
        {
            Assert.Equal("1", await bearer.Content.ReadAsStringAsync());
        }
        // The token is right but the JSON is broken, so the log check below also covers a request
        // that fails with the token in its address.
        using (var broken = await server.SendAsync(HttpMethod.Put, $"/x.json?auth={secret}", "{oops"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, broken.StatusCode);
        }
        // The identity probe stays open so a desktop can find the back end before it knows the token.
        Assert.True(await EmbeddedServer.IsGeoDropsServerAsync(server.Server.BaseUri));
        // Stops the server before the messages are read: its last messages are then included, and
        // nothing is added to the list while it is searched. The using declaration disposes it a
        // second time.
        await server.DisposeAsync();
        // Guards the next check, which an empty log would pass without proving anything.
        Assert.NotEmpty(logs.Messages);
        Assert.DoesNotContain(logs.Messages, m => m.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Database_bodies_over_the_limit_are_refused_and_change_nothing()
    {
        await using var server = RunningServer.With(o => o.MaxDatabaseWriteBytes = 1024);
        await server.InitializeAsync();
        // 2000 letters and two quotes make 2002 bytes, above the limit of 1024, and valid JSON, so
        // the size is the reason for the refusal.
        string big = "\"" + new string('x', 2000) + "\"";
        using var response = await server.SendAsync(HttpMethod.Put, "/x.json", big);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("exceeds the maximum size", await response.Content.ReadAsStringAsync());
        Assert.Equal("null", await server.GetTextAsync("/x.json"));
    }

    [Fact]
    public async Task Data_survives_a_clean_restart()
    {
        var first = new RunningServer();
        await first.InitializeAsync();
        (await first.SendAsync(HttpMethod.Put, "/users.json", """{"a":{"t":"x","n":1.5,"b":true},"7":"seven"}""")).Dispose();
        (await first.SendAsync(HttpMethod.Patch, "/users/a.json", """{"n":null}""")).Dispose();
        string before = await first.GetTextAsync("/.json");
        // Stops only the server. Disposing the whole fixture here would delete the folder that the
        // next server has to open.
        await first.Server.StopAsync();
        await using var again = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = first.DataDirectory, ConfigureLogging = _ => { } });
        using var client = new HttpClient { BaseAddress = again.BaseUri };
        Assert.Equal(before, await client.GetStringAsync("/.json"));
        // Pins down the text itself, as two equal but wrong answers would pass the line above.
        // Setting n to null removed it, and the keys come back in order: 7 before a, b before t.
        Assert.Equal("""{"users":{"7":"seven","a":{"b":true,"t":"x"}}}""", before);
        await first.DisposeAsync();
    }

    /// <summary>
    /// Keeps log messages in memory. Loggers for all categories write to the one list of their
    /// provider.
    /// </summary>
    private sealed class ListLoggerProvider : ILoggerProvider
    {
        public List<string> Messages { get; } = new();

        public ILogger CreateLogger(string categoryName) => new ListLogger(this);

        public void Dispose()
        {
        }

        private sealed class ListLogger(ListLoggerProvider owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            /// <summary>
            /// Accepts every level; the test also lowers the minimum level to Trace, so detailed
            /// messages arrive here too.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // The server may log from several threads at once, and List is not made for
                // concurrent writes.
                lock (owner.Messages)
                {
                    // Adds the exception's text to the message, so a token that appears only in an
                    // exception is found as well.
                    owner.Messages.Add(formatter(state, exception) + " " + exception);
                }
            }
        }
    }
}
