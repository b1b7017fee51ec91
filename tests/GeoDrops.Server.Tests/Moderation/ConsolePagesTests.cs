/*
 * Fetches the console's files from a running server and checks their types, security headers and
 * content, then checks that the console claims only its own paths. The remaining paths under
 * /console/ must still work as database paths. Each test case starts and stops its own server, so
 * data written by one is not seen by another.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace GeoDrops.Server.Tests.Moderation;

/// <summary>The console's files as the back end serves them: a tight policy, nothing inline, and nothing else taken over.</summary>
public sealed partial class ConsolePagesTests : IAsyncLifetime
{
    private readonly RunningServer server = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    /// <summary>
    /// Matches a script tag without src, a style tag, a style attribute or an event handler
    /// attribute. For example, &lt;script src="console.js"&gt; passes, while &lt;script&gt; and
    /// &lt;button onclick="..."&gt; are caught.
    /// </summary>
    [GeneratedRegex(@"<script(?![^>]*\bsrc=)|<style|\sstyle=|\son[a-z]+=", RegexOptions.IgnoreCase)]
    private static partial Regex InlineCode();

    [Theory]
    [InlineData("/console/", "text/html")]
    [InlineData("/console/index.html", "text/html")]
    [InlineData("/console/console.js", "text/javascript")]
    [InlineData("/console/console.css", "text/css")]
    public async Task Each_file_comes_with_the_policy_and_the_page_has_no_inline_script_or_style(string path, string contentType)
    {
        using var response = await server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        // Compared as a whole string, so any change to the policy, even in order or spacing, has
        // to be made here too.
        Assert.Equal("default-src 'self'; img-src 'self' data:; script-src 'self'; style-src 'self'; connect-src 'self'; frame-ancestors 'none'",
            response.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("DENY", response.Headers.GetValues("X-Frame-Options").Single());
        string body = await response.Content.ReadAsStringAsync();
        if (contentType == "text/html")
        {
            Assert.DoesNotMatch(InlineCode(), body);
        }
        if (contentType == "text/javascript")
        {
            // Text from the database goes in as text, never as markup.
            Assert.DoesNotContain("innerHTML", body, StringComparison.Ordinal);
            Assert.DoesNotContain("insertAdjacentHTML", body, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_bare_path_is_sent_to_the_page_and_other_paths_below_it_stay_the_database_s()
    {
        // The client must not follow redirects, or the 301 and its Location would be replaced by
        // the page's own answer.
        using var noRedirects = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.Server.BaseUri };
        using var bare = await noRedirects.GetAsync("/console");
        Assert.Equal(HttpStatusCode.MovedPermanently, bare.StatusCode);
        Assert.Equal("/console/", bare.Headers.Location?.OriginalString);

        // A value written below /console/ and read back unchanged shows that the request reached
        // the database.
        using (var write = await server.SendAsync(HttpMethod.Put, "/console/notes.json", "\"kept\""))
        {
            Assert.Equal(HttpStatusCode.OK, write.StatusCode);
        }
        Assert.Equal("\"kept\"", await server.GetTextAsync("/console/notes.json"));
        // A script name that the console does not have must not be answered with 200.
        using var missing = await server.Client.GetAsync("/console/other.js");
        Assert.NotEqual(HttpStatusCode.OK, missing.StatusCode);
    }
}
