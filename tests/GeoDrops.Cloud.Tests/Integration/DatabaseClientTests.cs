/*
 * Checks the database client against the embedded back end: key order, text forms of values,
 * removal, awkward keys, refusals and cancellation. Most tests write through a reference, then
 * read the same node or its parent back to see what was stored. Failures fall into two groups:
 * those found by the client carry status 0, and those answered by the service carry its HTTP
 * status. xUnit builds a new instance per test case, so each case starts with its own empty root
 * node, and a root that does not exist afterwards proves that nothing was written.
 */
using System.Text;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud.Tests.Integration;

public class DatabaseClientTests(BackEnd backEnd) : IClassFixture<BackEnd>
{
    // Each test writes under its own node of the shared back end.
    private readonly IDatabaseReference _root = backEnd.Database().RootReference.Child("t" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Pushed_children_are_visited_in_the_order_they_were_made()
    {
        var users = _root.Child("users");
        var made = new List<string>();
        // Forty keys made in quick succession test that keys from push sort by the order of
        // creation, even when little time lies between them. The comparison below is by sequence,
        // so one swapped pair fails it.
        for (var i = 0; i < 40; i++)
        {
            var child = users.Push();
            made.Add(child.Key!);
            await child.SetRawJsonValueAsync("{\"titleOfDrop\":\"drop " + i + "\",\"latitude\":\"9.88\"}");
        }

        var snapshot = await users.GetValueAsync();

        Assert.Equal(made, snapshot.Children.Select(c => c.Key));
        Assert.Equal("drop 39", snapshot.Children[^1].Child("titleOfDrop").GetValueText());
    }

    [Fact]
    public async Task Values_and_arrays_read_back_in_their_text_forms_and_integer_keys_sort_first()
    {
        // Raw JSON mixes the value types and lists its keys out of order, so the order read back
        // cannot simply be the order of writing.
        await _root.Child("n").SetRawJsonValueAsync("{\"b\":\"x\",\"10\":76.77,\"2\":12,\"-Na\":true,\"list\":[\"a\",\"b\"]}");
        // Writes deeper into the existing node. It must add "comments" beside the other children
        // and not replace them.
        await _root.Child("n/comments/202401011200000000").SetValueAsync("first!");

        var node = await _root.Child("n").GetValueAsync();

        // Integer keys come first by number, so 2 precedes 10 although "10" is smaller as text.
        // The rest follow as text, with "-Na" ahead of "b".
        Assert.Equal(["2", "10", "-Na", "b", "comments", "list"], node.Children.Select(c => c.Key));
        Assert.Equal("76.77", node.Child("10").GetValueText());
        Assert.Equal("12", node.Child("2").GetValueText());
        Assert.Equal("true", node.Child("-Na").GetValueText());
        // The array comes back as a node whose children are its elements in index order.
        Assert.Equal(["a", "b"], node.Child("list").Children.Select(c => c.GetValueText()));
        Assert.Equal("first!", node.Child("comments/202401011200000000").GetValueText());
    }

    [Fact]
    public async Task Removing_a_value_leaves_a_location_that_does_not_exist()
    {
        var location = _root.Child("gone");
        await location.SetValueAsync("here");
        Assert.True((await location.GetValueAsync()).Exists);

        await location.RemoveValueAsync();

        var after = await location.GetValueAsync();
        // A missing place is not an error: the read succeeds with a snapshot that says it does not
        // exist and still carries its key. A path that was never written reads the same way.
        Assert.False(after.Exists);
        Assert.Equal("gone", after.Key);
        Assert.False((await _root.Child("never/written").GetValueAsync()).Exists);
    }

    [Theory]
    [InlineData("x?auth=y&print=pretty")]
    [InlineData("with space")]
    [InlineData("%2F%2E%2Eescape")]
    [InlineData("ünïcødé")]
    public async Task Keys_travel_as_data_and_never_change_the_request(string key)
    {
        // Each key holds something with a meaning in a URL: a query, a space, percent escapes or
        // non-ASCII letters. If "%2F" were sent unescaped, for example, the service could decode
        // it to a slash and write to another path.
        await _root.Child(key).SetValueAsync("v");

        var parent = await _root.GetValueAsync();

        // Exactly one child with the very same key shows that the key neither split into levels
        // nor lost characters.
        var child = Assert.Single(parent.Children);
        Assert.Equal(key, child.Key);
        Assert.Equal("v", child.GetValueText());
    }

    [Theory]
    [InlineData("a.b")]
    [InlineData("a$b")]
    [InlineData("a#b")]
    [InlineData("a[0]")]
    [InlineData("tab\there")]
    public async Task Keys_the_service_refuses_fault_before_anything_is_sent(string key)
    {
        // The call is outside ThrowsAsync on purpose: it must return a task that faults. An
        // exception thrown directly from Child or SetValueAsync would fail the test here.
        var write = _root.Child("ok").Child(key).SetValueAsync("v");

        var error = await Assert.ThrowsAsync<CloudRequestException>(() => write);
        Assert.Equal(0, error.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        // The root is read, not the refused key, so a partial write such as an empty "ok" node
        // would show too.
        Assert.False((await _root.GetValueAsync()).Exists);
    }

    [Fact]
    public async Task Malformed_json_faults_and_writes_nothing()
    {
        // The JSON breaks off after the colon. The fault must come from parsing, hence the fixed
        // start of the message.
        var error = await Assert.ThrowsAsync<CloudRequestException>(() => _root.Child("r").SetRawJsonValueAsync("{\"titleOfDrop\": "));

        Assert.StartsWith("Invalid data", error.Message, StringComparison.Ordinal);
        Assert.False((await _root.GetValueAsync()).Exists);
    }

    [Fact]
    public async Task A_refusal_by_the_service_faults_with_its_own_status_and_error_text()
    {
        // This is well-formed JSON, so it passes the parser, but one key inside it is forbidden.
        // The 400 below shows that the service refused it, unlike a bad key in the path, which
        // gives status 0.
        const string body = "{\"ok\":1,\"bad.key\":2}";
        // What the service itself answers to this write, asked without our client.
        var url = backEnd.Server.BaseUri.AbsoluteUri + _root.Path + "/r.json?ns=geodrops-test";
        using var raw = await backEnd.Http.PutAsync(url, new StringContent(body, Encoding.UTF8, "application/json"));
        // The service's error text is taken from its own answer, so the test does not depend on
        // the wording and still requires the client to pass it on unchanged.
        var rawError = DataSnapshot.FromJson(null, await raw.Content.ReadAsStringAsync()).Child("error").GetValueText();

        var error = await Assert.ThrowsAsync<CloudRequestException>(() => _root.Child("r").SetRawJsonValueAsync(body));

        Assert.Equal(400, error.StatusCode);
        Assert.Equal((int)raw.StatusCode, error.StatusCode);
        Assert.Equal(rawError, error.ServerMessage);
        Assert.Equal(rawError, error.Message);
        Assert.False((await _root.GetValueAsync()).Exists);
    }

    [Fact]
    public async Task A_cancelled_operation_ends_cancelled_not_faulted()
    {
        using var cancelled = new CancellationTokenSource();
        // Cancelled before either call starts, so the outcome does not depend on timing.
        await cancelled.CancelAsync();

        var read = _root.GetValueAsync(cancelled.Token);
        var write = _root.Child("c").SetValueAsync("v", cancelled.Token);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => read);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => write);
        // Catching the exception is not enough, because a task can also fault with a cancellation
        // exception. Callers that look at IsCanceled need the task itself to end as cancelled.
        Assert.True(read.IsCanceled);
        Assert.True(write.IsCanceled);
    }
}
