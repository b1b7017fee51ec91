/*
 * Requests sample pages from a server that has an access token set and checks where each request
 * ends up. A GET for a plain page name returns HTML with a restrictive content policy; other
 * requests under the same prefix fall through to the database, where they are refused with 401.
 * That status is how the tests tell the two routes apart.
 */
using System.Net;

namespace GeoDrops.Server.Tests;

/// <summary>The sample web AR pages: shown in a browser, unable to reach the data, and never in the way of a database path.</summary>
public sealed class ExperiencePageTests : IAsyncLifetime
{
    private readonly RunningServer server = RunningServer.With(o => o.AccessToken = "secret-token");

    /// <summary>
    /// The server is a field, not a class fixture, so it is started and stopped here around each
    /// test.
    /// </summary>
    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    [Fact]
    public async Task A_page_is_served_inline_as_html_in_a_script_free_sandbox_without_the_access_token()
    {
        using var response = await server.Client.GetAsync("/experiences/lantern-walk");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
        // A Content-Disposition header could make a browser download the page instead of showing
        // it.
        Assert.Null(response.Content.Headers.ContentDisposition);
        var policy = Assert.Single(response.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("sandbox", policy, StringComparison.Ordinal);
        Assert.Contains("default-src 'none'", policy, StringComparison.Ordinal);
        // A sandbox policy blocks scripts unless allow-scripts lifts the block, so its absence
        // matters as much as the sandbox itself.
        Assert.DoesNotContain("allow-scripts", policy, StringComparison.Ordinal);
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains("<h1>Lantern walk</h1>", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A dot, a capital letter, an empty name, an escaped slash and a second segment each keep the
    /// path from counting as a page name.
    /// </summary>
    [Theory]
    [InlineData("/experiences/lantern.json")]
    [InlineData("/experiences/Lantern")]
    [InlineData("/experiences/")]
    [InlineData("/experiences/a%2Fb")]
    [InlineData("/experiences/a/b")]
    public async Task Anything_but_a_plain_page_name_goes_to_the_database_and_needs_the_token(string path)
    {
        using var response = await server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task Only_reading_a_page_is_answered_by_the_page()
    {
        using var response = await server.SendAsync(HttpMethod.Post, "/experiences/lantern-walk", "{}");

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }
}
