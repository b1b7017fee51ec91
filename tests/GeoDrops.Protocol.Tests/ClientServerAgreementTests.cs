/*
 * Runs the client library and plain HTTP requests against one running back end and compares what
 * each reports. Data goes in through the client or through PutAsync, and ServerChildOrderAsync
 * reads the keys back in the order of the raw JSON answer. The back end is a class fixture that
 * lives across the tests, so each test writes under a node with a fresh GUID in its name and sees
 * only its own children.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using GeoDrops.Cloud;

namespace GeoDrops.Protocol.Tests;

/// <summary>
/// The back end, the client and the shared rules judged on the same tables: the order children come back in, the
/// keys each accepts, and where pushed children land.
/// </summary>
public sealed class ClientServerAgreementTests : IClassFixture<RunningBackEnd>
{
    private readonly RunningBackEnd _backEnd;

    public ClientServerAgreementTests(RunningBackEnd backEnd)
    {
        _backEnd = backEnd;
    }

    [Theory]
    [MemberData(nameof(KeyOrderCases.Orders), MemberType = typeof(KeyOrderCases))]
    public async Task The_server_returns_children_in_the_order_the_client_sorts_them(string name, string[] written, string[] expected)
    {
        var node = "order-" + Guid.NewGuid().ToString("N");
        // Some rows hold keys only a sort can meet ("1.5"); the back end would refuse them.
        written = [.. written.Where(DatabaseKey.IsValid)];
        expected = [.. expected.Where(DatabaseKey.IsValid)];
        // Keys go out in the order the table lists them, mostly unsorted, so a server that merely
        // echoed insertion order would fail.
        var json = "{" + string.Join(',', written.Select(k => JsonSerializer.Serialize(k) + ":\"v\"")) + "}";
        var reference = _backEnd.Database().RootReference.Child(node);
        await reference.SetRawJsonValueAsync(json);

        var fromServer = await ServerChildOrderAsync(_backEnd.Url(node));
        var fromClient = (await reference.GetValueAsync()).Children.Select(c => c.Key!).ToArray();

        Assert.True(expected.SequenceEqual(fromServer), name + ": server gave " + string.Join(',', fromServer));
        Assert.True(expected.SequenceEqual(fromClient), name + ": client gave " + string.Join(',', fromClient));
        // Ties the answer to the shared comparer as well: sorting an already sorted sequence must
        // leave it unchanged.
        Assert.Equal(fromServer.OrderBy(k => k, KeyOrder.Instance), fromServer);
    }

    [Theory]
    [MemberData(nameof(KeyCases.Keys), MemberType = typeof(KeyCases))]
    public async Task The_server_accepts_exactly_the_keys_the_shared_rule_allows(string key, KeyFault fault)
    {
        var node = "keys-" + Guid.NewGuid().ToString("N");
        var expected = fault == KeyFault.None ? HttpStatusCode.OK : HttpStatusCode.BadRequest;
        // An empty segment is dropped from a path, so the empty key is only tried in a body.
        if (key.Length > 0)
        {
            // The key is tried as a path segment here and as a JSON property name below. The two
            // are decoded differently but must be judged alike.
            using var inPath = await PutAsync(_backEnd.Url(node + "/path/" + DatabasePathSyntax.EscapeSegment(key)), "1");
            Assert.Equal(expected, inPath.StatusCode);
        }
        using var inBody = await PutAsync(_backEnd.Url(node + "/body"), "{" + JsonSerializer.Serialize(key) + ":1}");
        Assert.Equal(expected, inBody.StatusCode);

        // A refused write must leave nothing behind, so for a faulty key the node has no children
        // at all.
        var stored = await ServerChildOrderAsync(_backEnd.Url(node), "shallow=true");
        if (fault == KeyFault.None)
        {
            Assert.Equal(["body", "path"], stored);
            // Reading the key back shows that it was stored unaltered. "a%FFb", for instance, must
            // not be decoded a second time.
            Assert.Equal([key], await ServerChildOrderAsync(_backEnd.Url(node + "/path")));
            Assert.Equal([key], await ServerChildOrderAsync(_backEnd.Url(node + "/body")));
        }
        else
        {
            Assert.Empty(stored);
        }
    }

    [Fact]
    public async Task The_client_refuses_a_key_that_has_no_utf8_form_before_sending_it()
    {
        var node = "surrogates-" + Guid.NewGuid().ToString("N");
        foreach (var key in KeyCases.NotWellFormed)
        {
            // Building the reference sits outside the assertion, so it has to succeed; the refusal
            // is expected from SetValueAsync.
            var child = _backEnd.Database().RootReference.Child(node).Child(key);
            await Assert.ThrowsAnyAsync<Exception>(() => child.SetValueAsync(1));
        }
        // Had a request gone out with the surrogate replaced by U+FFFD, a child with that other
        // name would show here.
        Assert.Empty(await ServerChildOrderAsync(_backEnd.Url(node), "shallow=true"));
    }

    [Fact]
    public async Task Children_pushed_by_the_client_and_by_the_server_come_back_in_pushing_order()
    {
        var node = "pushed-" + Guid.NewGuid().ToString("N");
        var list = _backEnd.Database().RootReference.Child(node);
        var made = new List<string>();
        // Even numbers are pushed by the client and odd ones by the server, so neighbours in the
        // list come from different key generators. The value i records the pushing order.
        for (var i = 0; i < 60; i++)
        {
            if (i % 2 == 0)
            {
                var child = list.Push();
                await child.SetValueAsync(i);
                made.Add(child.Key!);
            }
            else
            {
                // The server's own push ids, from a POST.
                using var response = await _backEnd.Http.PostAsync(_backEnd.Url(node), new StringContent(i.ToString(System.Globalization.CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                // A POST answers with an object whose "name" is the key the server generated.
                made.Add(answer.RootElement.GetProperty("name").GetString()!);
            }
            // Both generators read the same wall clock; one millisecond apart keeps their order unambiguous.
            await Task.Delay(2);
        }

        var read = await ServerChildOrderAsync(_backEnd.Url(node));
        // Checks the server's order, then the shared comparer's, then the client's: its values
        // must read 0 to 59 without a gap or swap.
        Assert.Equal(made, read);
        Assert.Equal(made, made.OrderBy(k => k, KeyOrder.Instance));
        var values = (await list.GetValueAsync()).Children.Select(c => int.Parse(c.GetRawJsonValue()!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(0, 60), values);
    }

    /// <summary>
    /// An error status comes back as a normal response instead of an exception, so callers can
    /// assert on BadRequest. The caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> PutAsync(Uri url, string body)
        => await _backEnd.Http.PutAsync(url, new StringContent(body, Encoding.UTF8, "application/json"));

    /// <summary>
    /// Returns the child keys in the order the server wrote them. EnumerateObject follows the
    /// document's order, which loading into a dictionary would not guarantee. A node without
    /// children reads as null, not an object, and gives an empty array.
    /// </summary>
    private async Task<string[]> ServerChildOrderAsync(Uri url, string? query = null)
    {
        if (query is not null)
        {
            // Appended with "&", so the URL passed in must already carry a query string.
            url = new Uri(url.AbsoluteUri + "&" + query);
        }
        using var response = await _backEnd.Http.GetAsync(url);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, text);
        using var document = JsonDocument.Parse(text);
        return document.RootElement.ValueKind == JsonValueKind.Object
            ? [.. document.RootElement.EnumerateObject().Select(p => p.Name)]
            : [];
    }
}
