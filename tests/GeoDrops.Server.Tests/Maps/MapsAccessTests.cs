/*
 * Requests every listed maps path from a server that has an access token, first with maps
 * protected and then with maps public. Each case starts its own server, because the token and the
 * public switch are set before it starts. A refusal is 401 in both forms, but its body is JSON or
 * plain text depending on the path.
 */
using System.Net;
using System.Text.Json;

namespace GeoDrops.Server.Tests.Maps;

/// <summary>With an access token set, the maps paths need it like every other path, unless maps are made public.</summary>
public sealed class MapsAccessTests
{
    private const string Token = "maps-access-token";

    /// <summary>
    /// The second value is the form of the refusal, not of the normal answer: image paths refuse in
    /// text. Every path already has a query string, which the test relies on when it appends
    /// "&amp;key=".
    /// </summary>
    public static TheoryData<string, string> MapsPaths => new()
    {
        { "/maps/api/staticmap?center=41.94,-85.63&zoom=15&size=64x64", "text" },
        { "/tiles/3/2/2.png?v=1", "text" },
        { "/maps/api/place/textsearch/json?query=Three%20Rivers", "json" },
        { "/maps/api/geocode/json?latlng=41.94,-85.63", "json" },
        { "/maps/api/features/json?bounds=41.94,-85.64%7C41.945,-85.63", "json" },
    };

    [Theory]
    [MemberData(nameof(MapsPaths))]
    public async Task A_maps_request_without_the_access_token_is_refused_in_the_maps_shape_and_served_with_it(string path, string shape)
    {
        await using var server = RunningServer.With(o => o.AccessToken = Token);
        await server.InitializeAsync();

        using (var refused = await server.Client.GetAsync(path))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            string body = await refused.Content.ReadAsStringAsync();
            if (shape == "json")
            {
                using var answer = JsonDocument.Parse(body);
                Assert.Equal("REQUEST_DENIED", answer.RootElement.GetProperty("status").GetString());
            }
            else
            {
                Assert.Contains("access token", body, StringComparison.Ordinal);
            }
        }
        // The token is accepted as the key parameter as well as in the Authorization header, so
        // both ways are tried.
        using (var asKey = await server.Client.GetAsync(path + "&key=" + Token))
        {
            Assert.Equal(HttpStatusCode.OK, asKey.StatusCode);
        }
        using var withHeader = new HttpRequestMessage(HttpMethod.Get, path);
        withHeader.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        using var served = await server.Client.SendAsync(withHeader);
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
    }

    [Theory]
    [MemberData(nameof(MapsPaths))]
    public async Task Public_maps_answer_without_the_access_token_while_the_data_still_needs_it(string path, string shape)
    {
        // Both theories share the same data, so the parameter must exist here although nothing is
        // refused in this test.
        _ = shape;
        await using var server = RunningServer.With(o =>
        {
            o.AccessToken = Token;
            o.Maps.Public = true;
        });
        await server.InitializeAsync();
        using (var served = await server.Client.GetAsync(path))
        {
            Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        }
        // Making maps public must not open the database paths, so this request without a token
        // still gets 401.
        using var data = await server.Client.GetAsync("/drops.json");
        Assert.Equal(HttpStatusCode.Unauthorized, data.StatusCode);
    }
}
