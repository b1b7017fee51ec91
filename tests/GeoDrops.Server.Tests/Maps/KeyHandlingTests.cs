/*
 * Covers how the maps endpoints treat the key parameter: it is kept out of logs and responses,
 * ignored by default, and enforced once a required key is configured. Each test starts its own
 * server, because the options differ and must be set before InitializeAsync. The last test checks
 * that the maps routes leave database paths alone.
 */
using Microsoft.Extensions.Logging;
using System.Net;
using System.Text.Json;
using GeoDrops.Server.Maps;

namespace GeoDrops.Server.Tests.Maps;

public sealed class KeyHandlingTests
{
    private const string Secret = "AIzaSy-very-secret-key-123";

    [Fact]
    public async Task The_key_never_reaches_a_log_line_whatever_the_request()
    {
        var logs = new CollectingLoggerProvider();
        // The collecting provider is attached through the options before the server starts, so it
        // also receives lines logged during startup.
        await using var server = RunningServer.With(o => o.ConfigureLogging = logging => logging.AddProvider(logs));
        await server.InitializeAsync();

        string escaped = Uri.EscapeDataString(Secret);
        // The parameter appears last, first, in capitals and with an escaped letter (%65 is e, so
        // k%65y decodes to key). Masking has to recognise the decoded name in any case, not just
        // the literal text key=.
        foreach (string url in new[]
        {
            $"{MapsEndpoint.StaticMapPath}?center=41.94,-85.63&zoom=15&size=100x100&key={Secret}",
            $"{MapsEndpoint.StaticMapPath}?center=41.94,-85.63&zoom=99&size=100x100&key={escaped}",
            $"{MapsEndpoint.TextSearchPath}?key={Secret}&query=paris",
            $"{MapsEndpoint.GeocodePath}?latlng=1,2&KEY={Secret}",
            $"{MapsEndpoint.GeocodePath}?latlng=1,2&k%65y={Secret}",
        })
        {
            using var response = await server.Client.GetAsync(url);
            Assert.DoesNotContain(Secret, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        var lines = logs.Lines;
        // This check gives the next one its meaning: with no request lines collected, the search
        // for the secret would pass on an empty list.
        Assert.Contains(lines, l => l.Contains(MapsEndpoint.StaticMapPath, StringComparison.Ordinal) && l.Contains("key=***", StringComparison.Ordinal));
        // Searching for a fragment of the key also catches a line that has only part of it masked.
        Assert.DoesNotContain(lines, l => l.Contains("very-secret", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Any_key_or_none_is_accepted_by_default()
    {
        await using var server = new RunningServer();
        await server.InitializeAsync();

        using var none = await server.Client.GetAsync($"{MapsEndpoint.StaticMapPath}?center=0,0&zoom=1&size=64x64");
        using var some = await server.Client.GetAsync($"{MapsEndpoint.StaticMapPath}?center=0,0&zoom=1&size=64x64&key=whatever");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (none.StatusCode, some.StatusCode));
    }

    [Fact]
    public async Task With_a_required_key_other_keys_get_the_hosted_refusals()
    {
        await using var server = RunningServer.With(o => o.Maps.RequiredKey = "right");
        await server.InitializeAsync();

        using var image = await server.Client.GetAsync($"{MapsEndpoint.StaticMapPath}?center=0,0&zoom=1&size=64x64&key=wrong");
        // The image endpoint refuses with an HTTP status and plain text, whereas the JSON
        // endpoints below answer 200 and put the refusal in the body's status field.
        Assert.Equal(HttpStatusCode.Forbidden, image.StatusCode);
        Assert.StartsWith("The Google Maps Platform server rejected your request.", await image.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // The second URL has no key at all, so a missing key must be refused in the same way as a
        // wrong one.
        foreach (string url in new[] { $"{MapsEndpoint.TextSearchPath}?query=paris&key=wrong", $"{MapsEndpoint.GeocodePath}?latlng=1,2" })
        {
            using var response = await server.Client.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal("REQUEST_DENIED", json.RootElement.GetProperty("status").GetString());
            Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("error_message").GetString()));
        }

        using var allowed = await server.Client.GetAsync($"{MapsEndpoint.StaticMapPath}?center=0,0&zoom=1&size=64x64&key=right");
        Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
    }

    [Fact]
    public async Task Other_paths_still_reach_the_database()
    {
        await using var server = new RunningServer();
        await server.InitializeAsync();

        // Nothing has been stored on this new server, so null is the database's answer for an
        // empty location.
        Assert.Equal("null", await server.GetTextAsync("/maps.json"));
    }
}
