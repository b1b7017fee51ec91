/*
 * Checks who may read an object's bytes when the back end requires an access token. Before each
 * test case InitializeAsync starts a fresh server, uploads one object with the access token and
 * keeps the download token from the reply. The tests then combine the two tokens with different
 * URLs. The shared client has no default credentials, so a request carries only what the test adds
 * to it.
 */
using System.Net;
using System.Text.Json;
using static GeoDrops.Server.Tests.Storage.StorageUpload;

namespace GeoDrops.Server.Tests.Storage;

/// <summary>
/// Media reads on a back end with an access token: the token of a download URL alone serves its object (pictures in
/// drop records load), the access token serves any object, and nothing else does.
/// </summary>
public sealed class MediaAccessTests : IAsyncLifetime
{
    /// <summary>
    /// Contains a slash and a plus sign, so the token also has to survive characters with a special
    /// meaning in URLs.
    /// </summary>
    private const string Secret = "s3cret/token+value";
    private readonly RunningServer server = RunningServer.With(o => o.AccessToken = Secret);
    /// <summary>
    /// Like the token below, set in InitializeAsync; the empty string is never used in a request.
    /// </summary>
    private string name = "";
    private string token = "";
    private readonly byte[] bytes = [1, 2, 3, 4];

    public async Task InitializeAsync()
    {
        await server.InitializeAsync();
        name = "Images/" + Guid.NewGuid().ToString("N") + ".jpg";
        var metadata = await UploadAsync(server.Client, name, "image/jpeg", bytes, null, ("Authorization", "Bearer " + Secret));
        token = metadata.GetProperty("downloadTokens").GetString()!;
    }

    public Task DisposeAsync() => server.DisposeAsync();

    [Fact]
    public async Task A_download_url_serves_its_object_without_the_access_token()
    {
        Assert.Equal(bytes, await server.Client.GetByteArrayAsync($"{ObjectUrl(name)}?alt=media&token={token}"));
    }

    /// <summary>
    /// Both the Bearer and the Firebase scheme must be accepted with the same secret.
    /// </summary>
    [Theory]
    [InlineData("Authorization", "Bearer " + Secret)]
    [InlineData("Authorization", "Firebase " + Secret)]
    public async Task The_access_token_serves_media_without_a_download_token(string header, string value)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ObjectUrl(name) + "?alt=media");
        request.Headers.TryAddWithoutValidation(header, value);
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// No token, an empty one, one that does not match the object, and a wrong access token must
    /// all end in the same 403 body.
    /// </summary>
    [Theory]
    [InlineData("?alt=media")]
    [InlineData("?alt=media&token=")]
    [InlineData("?alt=media&token=00000000-0000-0000-0000-000000000000")]
    [InlineData("?alt=media&auth=wrong")]
    public async Task Media_reads_without_either_token_are_refused_as_the_hosted_service_does(string query)
    {
        using var response = await server.Client.GetAsync(ObjectUrl(name) + query);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(403, error.RootElement.GetProperty("error").GetProperty("code").GetInt32());
        Assert.Equal("Permission denied.", error.RootElement.GetProperty("error").GetProperty("message").GetString());
    }

    [Fact]
    public async Task A_refused_media_read_of_a_missing_object_looks_like_any_refusal()
    {
        // The token is genuine but belongs to another object. The answer is 403 and not 404, so a
        // caller without access cannot learn which names exist.
        using var response = await server.Client.GetAsync(ObjectUrl("Images/none.jpg") + "?alt=media&token=" + token);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public async Task A_download_token_opens_nothing_but_its_own_object_and_its_media()
    {
        // Without alt=media this asks for metadata, where the download token does not count and
        // the access token is missing, hence 401. Refused media reads give 403 instead.
        using (var metadata = await server.Client.GetAsync($"{ObjectUrl(name)}?token={token}"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, metadata.StatusCode);
        }
        using (var list = await server.Client.GetAsync($"/v0/b/{Bucket}/o?prefix=Images%2F&token={token}"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, list.StatusCode);
        }
        // Adding alt=media must not make a delete pass as a media read.
        using (var delete = await server.Client.DeleteAsync($"{ObjectUrl(name)}?alt=media&token={token}"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, delete.StatusCode);
        }
        string other = "Images/" + Guid.NewGuid().ToString("N") + ".jpg";
        await UploadAsync(server.Client, other, "image/jpeg", [7], null, ("Authorization", "Bearer " + Secret));
        // The object exists and the token is valid for the first one, so this refusal shows that
        // tokens are bound to a single object.
        using (var wrongObject = await server.Client.GetAsync($"{ObjectUrl(other)}?alt=media&token={token}"))
        {
            Assert.Equal(HttpStatusCode.Forbidden, wrongObject.StatusCode);
        }
    }

    [Fact]
    public async Task Replacing_an_object_retires_the_token_of_its_old_download_url()
    {
        // Uploading to the same name again replaces the object. The token field still holds the
        // value from the first upload, which is the one that must stop working.
        await UploadAsync(server.Client, name, "image/jpeg", [5], null, ("Authorization", "Bearer " + Secret));
        using var old = await server.Client.GetAsync($"{ObjectUrl(name)}?alt=media&token={token}");
        Assert.Equal(HttpStatusCode.Forbidden, old.StatusCode);
    }
}
