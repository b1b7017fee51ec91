/*
 * Runs text searches against the place index of one shared server and checks matching, ranking,
 * result shape and refusals. SearchAsync sends a query string that is already escaped, asserts
 * what holds for every reply, such as status 200 and both arrays being present, and returns the
 * root element. The tests then read the verdict from the body's status and look mostly at the
 * first result, because the order of results is what ranking decides.
 */
using System.Text.Json;
using GeoDrops.Server.Maps;

namespace GeoDrops.Server.Tests.Maps;

public sealed class PlaceSearchTests(RunningServer server) : IClassFixture<RunningServer>
{
    private async Task<JsonElement> SearchAsync(string query)
    {
        using var response = await server.Client.GetAsync(MapsEndpoint.TextSearchPath + "?" + query);
        // Refusals included, the JSON services answer 200: the verdict is in the body.
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet, ignoreCase: true);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Cloned so that the element stays readable after the document is disposed.
        var root = document.RootElement.Clone();
        Assert.Equal(JsonValueKind.Array, root.GetProperty("html_attributions").ValueKind);
        Assert.Equal(JsonValueKind.Array, root.GetProperty("results").ValueKind);
        return root;
    }

    private static string Status(JsonElement root) => root.GetProperty("status").GetString()!;

    /// <summary>
    /// Throws on an empty result list, so callers check for the OK status first to get a clearer
    /// failure.
    /// </summary>
    private static JsonElement First(JsonElement root) => root.GetProperty("results")[0];

    [Fact]
    public async Task A_demo_city_place_is_found_by_its_name_with_the_hosted_shape()
    {
        // The key is an arbitrary value: this server has no access token set, and the search must
        // work with it present.
        var root = await SearchAsync("query=Three%20Rivers%20Public%20Library&key=k");

        Assert.Equal("OK", Status(root));
        var library = First(root);
        Assert.Equal("Three Rivers Public Library", library.GetProperty("name").GetString());
        var location = library.GetProperty("geometry").GetProperty("location");
        Assert.Equal(JsonValueKind.Number, location.GetProperty("lat").ValueKind);
        Assert.InRange(location.GetProperty("lat").GetDouble(), 41.93, 41.96);
        Assert.InRange(location.GetProperty("lng").GetDouble(), -85.65, -85.62);
        Assert.Contains("library", library.GetProperty("types").EnumerateArray().Select(t => t.GetString()));
        Assert.StartsWith("local:osm:", library.GetProperty("place_id").GetString(), StringComparison.Ordinal);
        Assert.True(library.GetProperty("geometry").TryGetProperty("viewport", out _));
        // Just the end is compared, which leaves room for a street part before the town.
        Assert.EndsWith("Three Rivers, MI, USA", library.GetProperty("formatted_address").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A null address means that only the name is checked. The three searches for Paris show the
    /// ranking: alone it gives the French city, while a nearby location or the added word texas
    /// gives the one in Texas. The state may be written in full or as its short form, in any case,
    /// and a plus sign stands for a space.
    /// </summary>
    [Theory]
    [InlineData("query=three+rivers,+mi", "Three Rivers", "Three Rivers, MI, USA")]
    [InlineData("query=THREE%20RIVERS%2C%20Michigan", "Three Rivers", "Three Rivers, MI, USA")]
    [InlineData("query=sao+paulo", "São Paulo", null)]
    [InlineData("query=S%C3%83O%20PAULO", "São Paulo", null)]
    [InlineData("query=zurich", "Zürich", "Zürich, Zurich, Switzerland")]
    [InlineData("query=paris", "Paris", "Paris, Île-de-France, France")]
    [InlineData("query=paris&location=33.66,-95.55", "Paris", "Paris, TX, USA")]
    [InlineData("query=paris,+texas", "Paris", "Paris, TX, USA")]
    [InlineData("query=springfield,+il", "Springfield", "Springfield, IL, USA")]
    // The start of a name, a letter that folds to two, a name known by its ASCII spelling, a word inside a name.
    [InlineData("query=three+riv&location=41.94,-85.63", "Three Rivers", "Three Rivers, MI, USA")]
    [InlineData("query=%C5%81%C3%B3d%C5%BA", "Łódź", "Łódź, Łódź Voivodeship, Poland")]
    [InlineData("query=ueruemqi", "Ürümqi", null)]
    [InlineData("query=obregon,+mexico", "Álvaro Obregón", null)]
    public async Task Names_fold_case_and_accents_and_rank_by_match_population_and_nearness(string query, string name, string? address)
    {
        var root = await SearchAsync(query);

        Assert.Equal("OK", Status(root));
        var first = First(root);
        Assert.Equal(name, first.GetProperty("name").GetString());
        if (address is not null)
        {
            Assert.Equal(address, first.GetProperty("formatted_address").GetString());
        }
        // Twenty is the upper limit for one reply, however many places match.
        Assert.InRange(root.GetProperty("results").GetArrayLength(), 1, 20);
    }

    /// <summary>
    /// The query text is the same in all four cases, so the location alone decides between the two
    /// towns. Each location is tried with and without a radius, which must not change the winner.
    /// </summary>
    [Theory]
    [InlineData("41.9439,-85.6325", "Three Rivers, MI, USA")]
    [InlineData("46.35,-62.6", "Three Rivers, Prince Edward Island, Canada")]
    [InlineData("41.9439,-85.6325&radius=50000", "Three Rivers, MI, USA")]
    [InlineData("46.35,-62.6&radius=50000", "Three Rivers, Prince Edward Island, Canada")]
    public async Task A_namesake_near_the_location_bias_ranks_first(string bias, string address)
    {
        var root = await SearchAsync("query=Three+Rivers&location=" + bias);

        Assert.Equal("OK", Status(root));
        Assert.Equal(address, First(root).GetProperty("formatted_address").GetString());
    }

    [Fact]
    public async Task The_town_outranks_the_buildings_named_after_it()
    {
        var root = await SearchAsync("query=Three+Rivers&location=41.94,-85.63");

        // Holds formatted addresses, despite its name. The town's address has no street part,
        // which sets it apart from a building in the town.
        var names = root.GetProperty("results").EnumerateArray().Select(r => r.GetProperty("formatted_address").GetString()).ToList();
        Assert.Equal("Three Rivers, MI, USA", names[0]);
        // The city hall must still be among the results: ranking puts it lower but does not drop
        // it.
        Assert.Contains(root.GetProperty("results").EnumerateArray(), r => r.GetProperty("name").GetString() == "Three Rivers City Hall");
    }

    [Fact]
    public async Task Nothing_found_is_ZERO_RESULTS_without_an_error_message()
    {
        var root = await SearchAsync("query=qqzzxxqqzz");

        Assert.Equal("ZERO_RESULTS", Status(root));
        Assert.Equal(0, root.GetProperty("results").GetArrayLength());
        // An empty result is not a failure, so the error_message member has to be absent and not
        // merely empty.
        Assert.False(root.TryGetProperty("error_message", out _));
    }

    /// <summary>
    /// The second value says what is wrong with the request and is used only as the failure
    /// message. In the decimal comma case the location splits into four parts where two are
    /// expected. The last case has a usable query, yet the unknown page token alone must get it
    /// refused.
    /// </summary>
    public static TheoryData<string, string> InvalidRequests => new()
    {
        { "", "no query" },
        { "query=", "empty query" },
        { "query=%20%20", "blank query" },
        { "query=" + new string('a', 5000), "5,000 characters" },
        { "query=paris%00", "NUL" },
        { "query=par%07is", "bell" },
        { "query=paris&location=abc", "location not numbers" },
        { "query=paris&location=10,5,76,25", "location with decimal commas" },
        { "query=paris&location=95,0", "location off the globe" },
        { "pagetoken=xyz&query=paris", "a page token never issued" },
    };

    [Theory]
    [MemberData(nameof(InvalidRequests))]
    public async Task Bad_requests_are_INVALID_REQUEST_with_a_message(string query, string why)
    {
        var root = await SearchAsync(query + "&key=k");

        // Assert.True is used because it takes a message, so a failing case names the kind of bad
        // input.
        Assert.True(Status(root) == "INVALID_REQUEST", why);
        // Covers a missing text as well as an empty one, and the results array must be there with
        // nothing in it.
        Assert.False(string.IsNullOrEmpty(root.GetProperty("error_message").GetString()));
        Assert.Equal(0, root.GetProperty("results").GetArrayLength());
    }
}
