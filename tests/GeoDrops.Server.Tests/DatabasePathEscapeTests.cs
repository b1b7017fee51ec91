/*
 * Sends percent-escaped database URLs to a running server and checks which key, if any, they
 * write. Requests whose escapes matter go through RawHttp with the target as a plain string, while
 * the resulting tree is read back through the shared server fixture. Each test case works in a
 * random namespace, so a read of the root shows just what that case stored.
 */
using System.Text.Json;

namespace GeoDrops.Server.Tests;

/// <summary>
/// Percent escapes in database paths decode strictly: a malformed one, or one whose bytes are not UTF-8, is refused
/// instead of being kept as literal text, so no two different URLs can name the same key.
/// </summary>
public sealed class DatabasePathEscapeTests : IClassFixture<RunningServer>
{
    private const string InvalidPath = """{"error":"Invalid path: Invalid token in path"}""";

    private readonly RunningServer server;

    public DatabasePathEscapeTests(RunningServer server)
    {
        this.server = server;
    }

    [Theory]
    [InlineData("a%FFb")]
    [InlineData("%zz")]
    [InlineData("%4")]
    [InlineData("a%")]
    [InlineData("%%41")]
    [InlineData("%E9")] // Latin-1 rather than UTF-8
    [InlineData("%C3")] // a UTF-8 sequence cut short
    [InlineData("%C0%AF")] // an overlong '/'
    [InlineData("%ED%A0%80")] // a lone surrogate written as UTF-8
    public async Task A_segment_that_does_not_decode_is_refused_by_every_method_and_nothing_is_stored(string segment)
    {
        var ns = "e" + Guid.NewGuid().ToString("N");
        foreach (var (method, body) in new[] { ("PUT", "1"), ("PATCH", """{"x":1}"""), ("POST", "1"), ("GET", null), ("DELETE", null) })
        {
            // The bad segment is tried last, where the suffix follows it (%4 becomes %4.json,
            // still not two hex digits), and in the middle of a longer path.
            foreach (var target in new[] { $"/{segment}.json", $"/ok/{segment}/deeper.json" })
            {
                var (status, text) = await RawHttp.SendAsync(server.Server.BaseUri, method, target + "?ns=" + ns, body);
                Assert.True(status == 400, $"{method} {target}: {status} {text}");
                JsonAssert.Equivalent(InvalidPath, text);
            }
        }
        // A null root after the ten refusals also rules out a leftover "ok" parent from the deeper
        // target.
        Assert.Equal("null", await server.GetTextAsync($"/.json?ns={ns}"));
    }

    [Fact]
    public async Task An_escaped_percent_names_the_key_with_the_percent_in_it_and_only_that_key()
    {
        var ns = "e" + Guid.NewGuid().ToString("N");
        // %25 decodes to a percent sign, giving the five-character key a%FFb. Decoding must happen
        // once, since a second pass would run into %FF.
        var (put, _) = await RawHttp.SendAsync(server.Server.BaseUri, "PUT", $"/a%25FFb.json?ns={ns}", "1");
        Assert.Equal(200, put);
        var (refused, _) = await RawHttp.SendAsync(server.Server.BaseUri, "PUT", $"/a%FFb.json?ns={ns}", "2");
        Assert.Equal(400, refused);

        using var tree = JsonDocument.Parse(await server.GetTextAsync($"/.json?ns={ns}"));
        // One member with value 1 shows that the refused write of 2 neither added a key nor
        // replaced this one.
        var only = Assert.Single(tree.RootElement.EnumerateObject());
        Assert.Equal("a%FFb", only.Name);
        Assert.Equal(1, only.Value.GetInt32());
        var (read, text) = await RawHttp.SendAsync(server.Server.BaseUri, "GET", $"/a%25FFb.json?ns={ns}");
        Assert.Equal((200, "1"), (read, text));
    }

    /// <summary>
    /// Hex digits count in either case, four bytes may form one character, and a plus sign stays a
    /// plus instead of becoming a space.
    /// </summary>
    [Theory]
    [InlineData("%C3%A9", "é")]
    [InlineData("%c3%a9", "é")]
    [InlineData("%F0%9F%98%80", "\U0001F600")]
    [InlineData("with%20space", "with space")]
    [InlineData("a+b", "a+b")]
    public async Task A_well_formed_escape_decodes_to_its_utf8_text(string segment, string key)
    {
        var ns = "e" + Guid.NewGuid().ToString("N");
        var (status, text) = await RawHttp.SendAsync(server.Server.BaseUri, "PUT", $"/{segment}.json?ns={ns}", "true");
        Assert.True(status == 200, text);
        using var tree = JsonDocument.Parse(await server.GetTextAsync($"/.json?ns={ns}"));
        Assert.Equal(key, Assert.Single(tree.RootElement.EnumerateObject()).Name);
    }
}
