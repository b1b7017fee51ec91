/*
 * Runs each kind of maps call against a server whose answers do not end, and checks that the
 * client stops with a fixed message. Requests go through the clients' own handler wrapped in a
 * read-counting one, so a test sees how much was read as well as how the call failed. xUnit builds
 * a new instance for each row, so the count starts afresh while the server is shared.
 */
using GeoDrops.Contracts;
using GeoDrops.Engine.Tests.Net;

namespace GeoDrops.Cloud.Tests.Maps;

/// <summary>A maps service whose every answer never ends: each kind is refused at its cap, never read whole.</summary>
public sealed class HostileMapsServiceTests : IClassFixture<HostileServer>, IDisposable
{
    private static readonly MapPoint Downtown = new(41.94394, -85.63249);
    private readonly HostileServer _server;
    private readonly ReadCountingHandler _counting = new(CloudHttpHandler.Create());
    private readonly HttpClient _http;

    public HostileMapsServiceTests(HostileServer server)
    {
        _server = server;
        _http = new HttpClient(_counting);
    }

    public void Dispose() => _http.Dispose();

    public static TheoryData<string, string, long> Answers => new()
    {
        { "search", "The maps answer is larger than 1 MB; it was not read.", 1L << 20 },
        { "geocode", "The maps answer is larger than 1 MB; it was not read.", 1L << 20 },
        { "static map", "The map picture is larger than 10 MB; it was not read.", 10L << 20 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task An_endless_answer_faults_at_its_kind_s_cap(string kind, string error, long cap)
    {
        var service = new RestMapsService(new MapsSettings { BaseUrl = _server.BaseUrl + "/", ApiKey = "k" }, _http);

        Task call = kind switch
        {
            "search" => service.SearchTextAsync("anything"),
            "geocode" => service.ReverseGeocodeAsync(Downtown),
            _ => service.GetStaticMapAsync(new StaticMapQuery(Downtown, 15, 640, 640)),
        };
        // The time limit keeps a client that reads on from hanging the run: WaitAsync then throws
        // TimeoutException, which fails the type check.
        var failure = await Assert.ThrowsAsync<CloudRequestException>(() => call.WaitAsync(TimeSpan.FromSeconds(30)));

        Assert.Equal(error, failure.Message);
        // At most one read past the cap: the read that crossed it.
        Assert.InRange(_counting.BytesRead, cap, cap + 80 * 1024);
    }
}
