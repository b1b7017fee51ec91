/*
 * Checks object listing against a small fixed set of names. xUnit creates a new instance for each
 * test case, so InitializeAsync starts a fresh server and uploads the set every time, plus one
 * object in another bucket that must stay invisible. ListAsync sends the query, checks the status
 * and returns the parsed body, from which Strings and ItemNames extract the arrays to compare.
 */
using System.Net;
using System.Text.Json;
using static GeoDrops.Server.Tests.Storage.StorageUpload;

namespace GeoDrops.Server.Tests.Storage;

/// <summary>Listing as the official client's list and listAll ask for it: a prefix, the '/' delimiter, pages.</summary>
public sealed class ListingTests : IAsyncLifetime
{
    /// <summary>
    /// "ab/6.jpg" shares the letter but not the folder "a/", and "a/d/7.jpg" is uploaded last
    /// although it sorts earlier, so both prefix matching and ordering are put to the test.
    /// </summary>
    private static readonly string[] Names =
    [
        "a/1.jpg", "a/2.jpg", "a/b/3.jpg", "a/b/c/4.jpg", "a/c/5.jpg", "a/z.jpg", "ab/6.jpg", "top.jpg", "a/d/7.jpg",
    ];

    private readonly RunningServer server = new();

    public async Task InitializeAsync()
    {
        await server.InitializeAsync();
        foreach (string name in Names)
        {
            await UploadAsync(server.Client, name, "image/jpeg", [1]);
        }
        // Another bucket's objects never show.
        using var other = Multipart("a/other.jpg", "image/jpeg", [1]);
        // Points the prepared upload at the other bucket; its name starts with "a/", so it would
        // turn up in the listings below if buckets were mixed.
        other.RequestUri = new Uri("/v0/b/other-bucket/o?name=a%2Fother.jpg", UriKind.Relative);
        (await server.Client.SendAsync(other)).Dispose();
    }

    public Task DisposeAsync() => server.DisposeAsync();

    private async Task<JsonElement> ListAsync(string query, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var response = await server.Client.GetAsync($"/v0/b/{Bucket}/o?{query}");
        string text = await response.Content.ReadAsStringAsync();
        // The response body serves as the failure message, so a wrong status shows the server's
        // own explanation.
        Assert.True(expected == response.StatusCode, text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    private static string[] Strings(JsonElement array) => array.EnumerateArray().Select(e => e.GetString()!).ToArray();

    private static string[] ItemNames(JsonElement page) => page.GetProperty("items").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToArray();

    [Fact]
    public async Task One_level_lists_the_items_and_folds_deeper_names_into_prefixes_in_name_order()
    {
        var page = await ListAsync("prefix=a%2F&delimiter=%2F");
        // "a/b/3.jpg" and "a/b/c/4.jpg" both have a slash after "a/", so they fold into the single
        // entry "a/b/"; "a/z.jpg" has none and stays an item.
        Assert.Equal(["a/b/", "a/c/", "a/d/"], Strings(page.GetProperty("prefixes")));
        Assert.Equal(["a/1.jpg", "a/2.jpg", "a/z.jpg"], ItemNames(page));
        Assert.All(page.GetProperty("items").EnumerateArray(), item => Assert.Equal(Bucket, item.GetProperty("bucket").GetString()));
        Assert.False(page.TryGetProperty("nextPageToken", out _));
        // The hosted field order: prefixes, items, then the page token.
        Assert.Equal(["prefixes", "items"], page.EnumerateObject().Select(p => p.Name).ToArray());

        var root = await ListAsync("prefix=&delimiter=%2F");
        Assert.Equal(["a/", "ab/"], Strings(root.GetProperty("prefixes")));
        Assert.Equal(["top.jpg"], ItemNames(root));
    }

    [Fact]
    public async Task Without_a_delimiter_every_name_below_the_prefix_is_an_item()
    {
        var page = await ListAsync("prefix=a%2Fb%2F");
        Assert.Equal(["a/b/3.jpg", "a/b/c/4.jpg"], ItemNames(page));
        // The prefixes array is still present when nothing is folded, only empty.
        Assert.Empty(page.GetProperty("prefixes").EnumerateArray());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public async Task Pages_of_maxResults_entries_together_give_the_whole_listing_once(int maxResults)
    {
        var prefixes = new List<string>();
        var items = new List<string>();
        string? token = null;
        // Six entries need 6, 3 or 2 pages for sizes 1, 2 and 5. The cap of 20 turns a token that
        // never runs out into a failed Assert.Null instead of an endless loop.
        for (int pages = 0; pages < 20; pages++)
        {
            var page = await ListAsync($"prefix=a%2F&delimiter=%2F&maxResults={maxResults}" + (token is null ? "" : "&pageToken=" + Uri.EscapeDataString(token)));
            var pagePrefixes = Strings(page.GetProperty("prefixes"));
            var pageItems = ItemNames(page);
            // Prefixes and items count together towards maxResults. The lower bound of 1 forbids
            // an empty last page, so with size 2 the third page must come without a token.
            Assert.InRange(pagePrefixes.Length + pageItems.Length, 1, maxResults);
            prefixes.AddRange(pagePrefixes);
            items.AddRange(pageItems);
            token = page.TryGetProperty("nextPageToken", out var next) ? next.GetString() : null;
            if (token is null)
            {
                break;
            }
        }
        Assert.Null(token);
        Assert.Equal(["a/b/", "a/c/", "a/d/"], prefixes);
        Assert.Equal(["a/1.jpg", "a/2.jpg", "a/z.jpg"], items);
    }

    /// <summary>
    /// In order: a delimiter with a prefix that does not end in a slash, a page size below and
    /// above the accepted range, one that is no number, and a page token that decodes to "%%".
    /// </summary>
    [Theory]
    [InlineData("prefix=a&delimiter=%2F")]
    [InlineData("prefix=a%2F&maxResults=0")]
    [InlineData("prefix=a%2F&maxResults=1001")]
    [InlineData("prefix=a%2F&maxResults=x")]
    [InlineData("prefix=a%2F&pageToken=%25%25")]
    public async Task Bad_listing_parameters_are_refused_with_the_hosted_error_body(string query)
    {
        var error = await ListAsync(query, HttpStatusCode.BadRequest);
        Assert.Equal(400, error.GetProperty("error").GetProperty("code").GetInt32());
    }
}
